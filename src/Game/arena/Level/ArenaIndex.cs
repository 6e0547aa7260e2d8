using System.Numerics;
using System.Runtime.InteropServices;
using Glumpa.Engine;
using Morvane.Glumpa.Level.Obstacles;

namespace Morvane.Glumpa.Level;

using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>
/// The level's listed obstacles that are free (alive and not swallowed) and its bots, each in a grid of its own
/// whose ids are their places in the level's lists. A grid is brought up to date when it is asked for, and only
/// for what changed since: a replaced list entry, a transform that moved (each free entry's transform tells its grid
/// when it does), an obstacle swallowed or let go. So a query sees exactly the positions the objects have at that
/// moment, whoever moved them, at a cost that follows what moved rather than how much is listed.
/// </summary>
public sealed class ArenaIndex
{
    private const float BotCellSize = 8f;
    private const float MinCellSize = 2f;
    private const float MaxCellSize = 32f;

    private readonly GlumpaLevelView level;
    private readonly Slots<Obstacle> obstacles = new();
    private readonly Slots<CharacterView> bots = new();
    private bool lookAtEverything;

    public ArenaIndex(GlumpaLevelView level)
    {
        ArgumentNullException.ThrowIfNull(level);
        this.level = level;
    }

    /// <summary>A list to gather candidates in, for one query at a time on the main thread.</summary>
    internal List<Obstacle> ScratchObstacles { get; } = new();

    internal List<int> ScratchIds { get; } = new();

    /// <summary>The free listed obstacles, by their place in <see cref="GlumpaLevelView.Obstacles"/>.</summary>
    public SpatialGrid Obstacles() => Obstacles(rebuilt: false);

    private SpatialGrid Obstacles(bool rebuilt)
    {
        var list = level.Obstacles;
        obstacles.Ensure(list.Count);
        var grid = obstacles.Grid ??= NewGrid(ObstacleCell(list.Count));
        var everything = lookAtEverything;
        lookAtEverything = false;
        var entries = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < entries.Length; i++)
        {
            var o = entries[i];
            // Most entries neither moved nor changed: told apart without touching the obstacle or its transform.
            if (!everything && obstacles.Quiet(i, o)) continue;
            if (!obstacles.Same(i, o))
            {
                grid.Remove(i);
                // Nothing comes back from destruction: a slot that starts dead stays out for good.
                if (o is null || !o.IsAlive) continue;
                o.ListedIn = this;
                obstacles.Track(i, o);
            }
            else if ((obstacles.Parked(i) && !everything) || !obstacles.Changed(i, everything))
            {
                // A swallowed or destroyed one comes back only when it is let go, which says so; an unmoved free
                // one is where the grid has it. Neither needs the obstacle read, and the swallowed not even its
                // transform, which moves with whoever carries it.
                continue;
            }
            if (!o!.IsAlive || o.IsSwallowed)
            {
                grid.Remove(i);
                obstacles.Park(i, true);
                continue;
            }
            obstacles.Park(i, false);
            obstacles.Place(grid, i);
        }
        obstacles.Trim(grid, list.Count);
        return !rebuilt && obstacles.Drop(grid) ? Obstacles(rebuilt: true) : grid;
    }

    /// <summary>A listed obstacle was let go without moving: the next look checks every one of them.</summary>
    internal void ObstacleFreed() => lookAtEverything = true;

    /// <summary>The bots, dead or not, by their place in <see cref="GlumpaLevelView.Bots"/>.</summary>
    public SpatialGrid Bots() => Bots(rebuilt: false);

    private SpatialGrid Bots(bool rebuilt)
    {
        var list = level.Bots;
        bots.Ensure(list.Count);
        var grid = bots.Grid ??= NewGrid(BotCellSize);
        var entries = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < entries.Length; i++)
        {
            var b = entries[i];
            // Every rule of every bot asks, and between two physics steps nobody moves.
            if (bots.Quiet(i, b) && grid.Contains(i)) continue;
            if (!bots.Same(i, b)) grid.Remove(i);
            if (b is null)
            {
                grid.Remove(i);
                continue;
            }
            bots.Refresh(grid, i, b);
        }
        bots.Trim(grid, list.Count);
        return !rebuilt && bots.Drop(grid) ? Bots(rebuilt: true) : grid;
    }

    private float ObstacleCell(int count)
    {
        var (min, max) = Bounds();
        var area = (max.X - min.X) * (max.Y - min.Y);
        // About two objects to a cell.
        return count == 0 ? MaxCellSize : Math.Clamp(MathF.Sqrt(2f * area / count), MinCellSize, MaxCellSize);
    }

    private SpatialGrid NewGrid(float cellSize)
    {
        var (min, max) = Bounds();
        // Far-flung things make bigger cells rather than a grid too large to keep.
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        return new SpatialGrid(min, max, MathF.Max(cellSize, extent / 1024f));
    }

    /// <summary>The walls' rectangle and everything listed now, a little wider.</summary>
    private (Vector2 Min, Vector2 Max) Bounds()
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        void Add(Vector3 p)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        if (level.GetComponentInChildren<WallCreator>() is { lowerLeftBound: { } lower, upperRightBound: { } upper })
        {
            Add(lower.Position);
            Add(upper.Position);
        }
        foreach (var o in level.Obstacles)
            if (o is not null && o.IsAlive && !o.IsSwallowed) Add(o.Transform.Position);
        foreach (var b in level.Bots)
            if (b is not null && b.IsAlive) Add(b.Transform.Position);
        if (min.X > max.X) return (new Vector2(-1f), new Vector2(1f));
        return (min - Vector2.One, max + Vector2.One);
    }

    /// <summary>
    /// What a grid last saw of each entry of its list: the object and its transform. A free entry's transform is
    /// listened to, so an entry that did not move costs no look at its transform; one whose transform has another
    /// listener already (or sits in two places of the list) is compared by version instead.
    /// </summary>
    private sealed class Slots<T> where T : Component
    {
        private T?[] known = [];
        private Transform?[] transforms = [];
        private int[] versions = [];
        private bool[] parked = [];
        private Follower?[] followers = [];
        private bool[] listened = [];
        private bool[] moved = [];
        private int count;

        public SpatialGrid? Grid;

        public void Ensure(int listCount)
        {
            if (known.Length >= listCount) return;
            var size = Math.Max(listCount, known.Length * 2);
            Array.Resize(ref known, size);
            Array.Resize(ref transforms, size);
            Array.Resize(ref versions, size);
            Array.Resize(ref parked, size);
            Array.Resize(ref followers, size);
            Array.Resize(ref listened, size);
            Array.Resize(ref moved, size);
        }

        public bool Same(int i, T? item)
        {
            if (i < count && ReferenceEquals(known[i], item)) return true;
            Unlisten(i);
            known[i] = item;
            transforms[i] = null;
            return false;
        }

        /// <summary>Starts following a new entry: its transform as it is now.</summary>
        public void Track(int i, T item)
        {
            transforms[i] = item.Transform;
            parked[i] = false;
            Listen(i);
        }

        public bool Parked(int i) => parked[i];

        /// <summary>The same entry as before, parked, or listened to and not moved since it was last seen.</summary>
        public bool Quiet(int i, T? item) =>
            i < count && ReferenceEquals(known[i], item) && (parked[i] || (listened[i] && !moved[i]));

        /// <summary>
        /// A parked entry rides on whoever carries it and is not listened to, so its carrier's moves do not have to
        /// reach it; it is looked at again when it is let go.
        /// </summary>
        public void Park(int i, bool value)
        {
            parked[i] = value;
            if (value) Unlisten(i);
            else if (!listened[i]) Listen(i);
        }

        /// <summary>True when the entry's transform moved since it was last seen (or <paramref name="always"/>).</summary>
        public bool Changed(int i, bool always)
        {
            if (transforms[i] is not { } t) return false;
            if (listened[i])
            {
                if (!moved[i] && !always) return false;
                moved[i] = false;
                return true;
            }
            var version = t.Version;
            if (version == versions[i] && !always) return false;
            versions[i] = version;
            return true;
        }

        public void Place(SpatialGrid grid, int i)
        {
            var p = transforms[i]!.Position;
            grid.Set(i, new Vector2(p.X, p.Z));
        }

        public void Refresh(SpatialGrid grid, int i, T item)
        {
            if (transforms[i] is null) Track(i, item);
            else if (!Changed(i, !grid.Contains(i))) return;
            var p = transforms[i]!.Position;
            grid.Set(i, new Vector2(p.X, p.Z));
        }

        public void Trim(SpatialGrid grid, int listCount)
        {
            for (var i = listCount; i < count; i++)
            {
                grid.Remove(i);
                Unlisten(i);
                known[i] = null;
                transforms[i] = null;
            }
            count = listCount;
        }

        /// <summary>True when too much has left the grid's rectangle: the grid is dropped, to be made anew around everything.</summary>
        public bool Drop(SpatialGrid current)
        {
            var outside = current.OutsideCount - current.NonFiniteCount;
            if (outside <= 16 || outside * 8 <= current.Count) return false;
            Grid = null;
            for (var i = 0; i < count; i++) Unlisten(i);
            Array.Clear(known);
            Array.Clear(transforms);
            count = 0;
            return true;
        }

        private void Listen(int i)
        {
            var t = transforms[i]!;
            moved[i] = false;
            versions[i] = t.Version;
            if (t.Listener is not null) return;
            t.Listener = followers[i] ??= new Follower(this, i);
            listened[i] = true;
        }

        private void Unlisten(int i)
        {
            if (!listened[i]) return;
            listened[i] = false;
            if (transforms[i] is { } t && ReferenceEquals(t.Listener, followers[i])) t.Listener = null;
        }

        private sealed class Follower(Slots<T> owner, int index) : ITransformListener
        {
            public void TransformChanged(Transform transform) => owner.moved[index] = true;
        }
    }
}
