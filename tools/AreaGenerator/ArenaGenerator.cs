using System.Numerics;
using Morvane.Content.Arena;

namespace AreaGeneration;

/// <summary>
/// Lays out an arena from a seed: a walled rectangle, the player's spawn points near the middle with pebble
/// clusters around them (a new ball grows within seconds), bot spawn points on a ring with clusters of their own,
/// then loose objects of every size spread so that bigger things are farther apart and never on a spawn point.
/// Medium and bigger things keep well away from the spawn points: every ball starts on small food alone, so no
/// one is twice another's size (big enough to swallow it) a few seconds in, and the round stays open for longer.
/// About two in five of the small objects come from holders; the rest are placed by hand and listed for the bots.
/// </summary>
public sealed class ArenaGenerator
{
    public const float WallThickness = PropTemplates.WallThickness;
    private const float WallMargin = WallThickness / 2f + 1f;
    private const float SpawnClearance = 3f;
    private const float Gap = 0.2f;
    public const float DefaultFloorPerProp = 9f;

    // Shares of the objects by size class (walking ones apart), then how many of them sit in clusters.
    private static readonly (PropClass Class, float Share)[] shares =
    [
        (PropClass.Pebble, 0.39f), (PropClass.Small, 0.27f), (PropClass.Medium, 0.18f),
        (PropClass.Large, 0.10f), (PropClass.Big, 0.04f), (PropClass.Huge, 0.02f),
    ];

    // How far from any spawn point things of a class may lie (their own footprint aside).
    private static float SpawnKeepOut(PropClass c) => c switch
    {
        PropClass.Medium => 7f,
        PropClass.Large => 9f,
        PropClass.Big or PropClass.Huge => 11f,
        _ => 0f,
    };

    private readonly Random random;
    private readonly List<(Vector2 Center, float Radius)> taken = new();
    private readonly List<Vector2> spawns = new();
    private ArenaLayout layout = null!;

    public ArenaGenerator(int seed)
    {
        Seed = seed;
        random = new Random(unchecked(seed * 7919 + 104729));
    }

    public int Seed { get; }

    public ArenaLayout Generate(string areaId, int props = 600, int botSpawns = 14, int playerSpawns = 3, float floorPerProp = DefaultFloorPerProp)
    {
        if (props < 0) throw new ArgumentOutOfRangeException(nameof(props), props, "The number of props is zero or more.");
        if (botSpawns < 1 || playerSpawns < 1) throw new ArgumentOutOfRangeException(nameof(botSpawns), "An area needs at least one spawn point of each kind.");
        // Bigger arenas for more props: floorPerProp square units of floor per object.
        if (!(floorPerProp > 0)) throw new ArgumentOutOfRangeException(nameof(floorPerProp), floorPerProp, "Each object needs some floor.");
        var side = MathF.Max(40f, MathF.Sqrt(props * floorPerProp));
        var size = new Vector2(Round(side * Next(0.9f, 1.15f)), Round(side * Next(0.9f, 1.15f)));
        layout = new ArenaLayout { AreaId = areaId, Seed = Seed, Size = size };
        taken.Clear();
        spawns.Clear();

        PlaceSpawns(playerSpawns, botSpawns);
        var walking = (int)MathF.Round(props * 0.05f);
        var counts = Split(props - walking);

        // Largest first, so the big things find room; clusters of pebbles around the spawn points first of all.
        PlaceClusters(counts[PropClass.Pebble] * 2 / 3, counts);
        foreach (var (c, _) in shares.Reverse())
        {
            Scatter(c, counts[c]);
            // Walkers need some room to start walking: before the small things fill the gaps.
            if (c == PropClass.Large) Scatter(walking, walkingOnly: true);
        }
        // Whatever did not fit where it was meant to go is made up with small things wherever there is room.
        for (var attempt = 0; layout.PropCount < props && attempt < 50_000; attempt++)
            TryPlace(Pick(random.Next(3) == 0 ? PropClass.Small : PropClass.Pebble), RandomPoint(0f), 0.4f);
        return layout;
    }

    private static float Round(float v) => MathF.Round(v / 2f) * 2f;

    private float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);

    private Dictionary<PropClass, int> Split(int total)
    {
        var counts = new Dictionary<PropClass, int>();
        var left = total;
        foreach (var (c, share) in shares)
        {
            var n = (int)MathF.Round(total * share);
            counts[c] = Math.Min(n, left);
            left -= counts[c];
        }
        counts[PropClass.Pebble] += left;
        return counts;
    }

    private void PlaceSpawns(int playerSpawns, int botSpawns)
    {
        for (var i = 0; i < playerSpawns; i++)
        {
            var angle = MathF.Tau * i / playerSpawns + Next(-0.3f, 0.3f);
            var p = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Next(2f, 5f);
            layout.PlayerSpawns.Add(new Vector3(p.X, 0.5f, p.Y));
            taken.Add((p, SpawnClearance));
            spawns.Add(p);
        }
        var half = layout.Size / 2f - new Vector2(WallMargin + 3f);
        for (var i = 0; i < botSpawns; i++)
        {
            var angle = MathF.Tau * i / botSpawns + Next(-0.15f, 0.15f);
            var ring = Next(0.55f, 0.85f);
            var p = new Vector2(MathF.Cos(angle) * half.X, MathF.Sin(angle) * half.Y) * ring;
            layout.BotSpawns.Add(new Vector3(p.X, 0.5f, p.Y));
            taken.Add((p, SpawnClearance));
            spawns.Add(p);
        }
    }

    /// <summary>Pebble clusters: two near every spawn point, the rest anywhere.</summary>
    private void PlaceClusters(int pebbles, Dictionary<PropClass, int> counts)
    {
        var spawns = layout.PlayerSpawns.Concat(layout.BotSpawns).Select(s => new Vector2(s.X, s.Z)).ToList();
        var placed = 0;
        var cluster = 0;
        while (placed < pebbles)
        {
            Vector2 center;
            if (cluster < spawns.Count * 2)
            {
                var spawn = spawns[cluster % spawns.Count];
                var angle = Next(0f, MathF.Tau);
                center = spawn + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Next(SpawnClearance + 1.5f, SpawnClearance + 5f);
            }
            else
            {
                center = RandomPoint(2f);
            }
            cluster++;
            var size = random.Next(5, 10);
            for (var i = 0; i < size && placed < pebbles; i++)
            {
                var angle = Next(0f, MathF.Tau);
                var p = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Next(0f, 2.2f);
                if (TryPlace(Pick(PropClass.Pebble), p, holderShare: 0.35f)) placed++;
            }
            if (cluster > 10_000) break;
        }
        counts[PropClass.Pebble] -= placed;
    }

    private void Scatter(PropClass c, int count)
    {
        var holderShare = c switch
        {
            PropClass.Pebble => 0.4f,
            PropClass.Small => 0.4f,
            PropClass.Medium => 0.3f,
            _ => 0f,
        };
        // Big things keep more room around them and away from the spawn points.
        var clearance = c switch { PropClass.Huge => 1.5f, PropClass.Big => 1f, PropClass.Large => 0.5f, _ => 0f };
        for (var i = 0; i < count; i++)
        {
            for (var attempt = 0; attempt < 300; attempt++)
                if (TryPlace(Pick(c), RandomPoint(clearance + 2f), holderShare, clearance)) break;
        }
    }

    private void Scatter(int count, bool walkingOnly)
    {
        var walkers = PropCatalog.All.Where(k => k.Walking == walkingOnly).ToArray();
        for (var i = 0; i < count; i++)
        {
            var kind = walkers[random.Next(walkers.Length)];
            for (var attempt = 0; attempt < 300; attempt++)
                if (TryPlace(kind, RandomPoint(3f), 0f, 0.6f)) break;
        }
    }

    private PropKind Pick(PropClass c)
    {
        var kinds = PropCatalog.OfClass(c).ToArray();
        return kinds[random.Next(kinds.Length)];
    }

    private Vector2 RandomPoint(float margin)
    {
        var half = layout.Size / 2f - new Vector2(WallMargin + margin);
        return new Vector2(Next(-half.X, half.X), Next(-half.Y, half.Y));
    }

    /// <summary>Places one object (or a holder of objects of its class) if it fits inside the walls without touching anything.</summary>
    private bool TryPlace(PropKind kind, Vector2 p, float holderShare, float clearance = 0f)
    {
        var useHolder = holderShare > 0 && random.NextDouble() < holderShare;
        IReadOnlyList<PropKind> choices = [kind];
        if (useHolder)
        {
            var pool = PropCatalog.OfClass(kind.Class).ToList();
            var pickCount = Math.Min(pool.Count, random.Next(2, 4));
            var list = pool.OrderBy(_ => random.Next()).Take(pickCount).ToList();
            // The last template of a holder is never picked when there are several: repeat the first there.
            if (list.Count > 1) list.Add(list[0]);
            choices = list;
        }
        var radius = choices.Max(k => k.FootprintRadius) + clearance;
        var half = layout.Size / 2f - new Vector2(WallMargin);
        if (MathF.Abs(p.X) + radius > half.X || MathF.Abs(p.Y) + radius > half.Y) return false;
        var keepOut = SpawnKeepOut(kind.Class);
        if (keepOut > 0)
            foreach (var spawn in spawns)
                if (Vector2.Distance(spawn, p) < keepOut + radius) return false;
        foreach (var (center, r) in taken)
            if (Vector2.Distance(center, p) < r + radius + Gap) return false;
        taken.Add((p, radius));
        if (useHolder)
        {
            // Held objects are created at the holder and drop the little way down to the ground.
            var height = choices.Max(k => k.HalfHeight) + 0.02f;
            layout.Holders.Add(new PlacedHolder(choices, new Vector3(p.X, height, p.Y)));
        }
        else
        {
            var yaw = kind.Shape == PropShape.Box ? 90f * random.Next(4) : 0f;
            layout.Props.Add(new PlacedProp(kind, new Vector3(p.X, kind.HalfHeight + 0.01f, p.Y), yaw));
        }
        return true;
    }
}
