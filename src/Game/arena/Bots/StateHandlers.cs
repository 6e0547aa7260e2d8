using System.Numerics;
using Glumpa.Engine;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;

namespace Morvane.Glumpa.Characters.Bot;

using BotView = Morvane.Glumpa.Character.BotView;
using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>
/// Looks at the arena for one of a bot's rules. Every handler also picks a loose object to go for whenever the bot
/// enters its collect state, and again whenever an object it once picked is swallowed.
/// </summary>
public abstract class StateHandler
{
    public const int SmartnessPercentage = 50;
    public const float AttackRadius = 5f;
    public const string CollectStateName = "CollectState";

    protected readonly ILevelViewProvider levelViewProvider;
    protected readonly BotView botView;
    private readonly Action onCachedObstacleSwallowed;

    protected StateHandler(BotView botView, ILevelViewProvider levelViewProvider)
    {
        this.botView = botView;
        this.levelViewProvider = levelViewProvider;
        onCachedObstacleSwallowed = OnCachedObstacleSwallowed;
        botView.StateMachine.OnStateChanged += OnStateChanged;
    }

    public InteractableObjectInfo<Obstacle>? CachedObstacleInfo { get; private set; }
    public InteractableObjectInfo<CharacterView> EnemyToAttack { get; } = new();

    public abstract bool CheckRule();

    protected CharacterView Self => botView.CharacterView;
    protected IReadOnlyList<CharacterView> Bots => levelViewProvider.GlumpaLevel?.Bots ?? (IReadOnlyList<CharacterView>)[];

    private void OnStateChanged(State state)
    {
        if (state.Name == CollectStateName) CacheNewObstacle();
    }

    /// <summary>
    /// Half the time the nearest free object smaller than the bot, otherwise any of them; with none, the old choice
    /// stays.
    /// </summary>
    public void CacheNewObstacle() => CacheNewObstacle(-1);

    /// <summary>As <see cref="CacheNewObstacle()"/>, with the draw from 0 to 100 given (or made when negative).</summary>
    internal void CacheNewObstacle(int givenDraw)
    {
        var level = levelViewProvider.GlumpaLevel;
        var own = Self.Volume;
        var position = Self.Transform.Position;
        // No draw depends on the candidates, so it can come first; the nearest needs only the index.
        var draw = givenDraw >= 0 ? givenDraw : RandomSource.Range(0, 101);
        if (level is null) return;
        Obstacle? choice;
        if (draw <= SmartnessPercentage)
        {
            choice = NearestCandidate(level, own, position);
            if (choice is null) return;
        }
        else
        {
            // Any candidate of the whole arena, in list order: the pick is uniform over all of them.
            var candidates = level.Index.ScratchObstacles;
            candidates.Clear();
            foreach (var obstacle in level.Obstacles)
                if (IsCandidate(obstacle, own)) candidates.Add(obstacle);
            if (candidates.Count == 0) return;
            choice = candidates[RandomSource.Range(0, candidates.Count)];
            candidates.Clear();
        }
        var info = CachedObstacleInfo ??= new InteractableObjectInfo<Obstacle>();
        info.objectView = choice;
        info.distance = Vector3.Distance(choice.Transform.Position, position);
        choice.onGetSwallowed += onCachedObstacleSwallowed;
        Choices++;
    }

    /// <summary>The candidate of least squared distance, the first in list order among equals; null when there is none.</summary>
    private static Obstacle? NearestCandidate(GlumpaLevelView level, float own, Vector3 position)
    {
        var obstacles = level.Obstacles;
        var grid = level.Index.Obstacles();
        if (grid.NonFiniteCount > 0 || !IsFinite(position))
        {
            // What lies nowhere cannot be placed in cells: every object is looked at, as the rule reads.
            Obstacle? nearest = null;
            var nearestDistance = float.PositiveInfinity;
            foreach (var obstacle in obstacles)
            {
                var d = CandidateDistance(obstacle, own, position);
                if (d < nearestDistance)
                {
                    nearestDistance = d;
                    nearest = obstacle;
                }
            }
            return nearest;
        }
        var query = new NearestQuery(obstacles, own, position);
        var id = grid.Nearest(new Vector2(position.X, position.Z), ref query);
        return id < 0 ? null : obstacles[id];
    }

    private readonly struct NearestQuery(List<Obstacle> obstacles, float own, Vector3 position) : INearestQuery
    {
        public float Score(int id) => CandidateDistance(obstacles[id], own, position);

        // The squared distance in space is at least the squared one on the ground.
        public float Bound(float distance) => distance * distance;

        public bool MayContain(Vector2 min, Vector2 max) => true;
    }

    internal static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    /// <summary>How many times an object was chosen.</summary>
    public int Choices { get; private set; }

    /// <summary>The squared distance of a candidate; infinity for what is no candidate.</summary>
    private static float CandidateDistance(Obstacle obstacle, float own, Vector3 position) =>
        IsCandidate(obstacle, own) ? Vector3.DistanceSquared(obstacle.Transform.Position, position) : float.PositiveInfinity;

    private static bool IsCandidate(Obstacle obstacle, float ownVolume) =>
        obstacle.IsAlive && !obstacle.IsSwallowed && obstacle.Volume < ownVolume;

    private void OnCachedObstacleSwallowed()
    {
        if (CachedObstacleInfo?.objectView is { } cached) cached.onGetSwallowed -= onCachedObstacleSwallowed;
        CacheNewObstacle();
    }

    protected static float Distance(CharacterView a, CharacterView b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);

    /// <summary>
    /// The places in <see cref="Bots"/>, ascending, of every bot whose ground position lies within reach of
    /// <paramref name="self"/>'s square: all the bots a rule of reach can pick, in spawn order. Null when the index
    /// cannot tell (a position that is not finite): then every bot is looked at.
    /// </summary>
    protected List<int>? BotsWithinReach(CharacterView self)
    {
        if (levelViewProvider.GlumpaLevel is not { } level) return null;
        var grid = level.Index.Bots();
        var p = self.Transform.Position;
        if (grid.NonFiniteCount > 0 || !IsFinite(p)) return null;
        // A little wider than the reach: a distance in space under the reach has both ground offsets under it too.
        var reach = new Vector2(AttackRadius * 1.001f + 1e-3f);
        var ids = level.Index.ScratchIds;
        grid.QueryBox(new Vector2(p.X, p.Z) - reach, new Vector2(p.X, p.Z) + reach, ids);
        return ids;
    }
}

/// <summary>Collecting goes on while the bot lives.</summary>
public sealed class CollectStateHandler(BotView botView, ILevelViewProvider levelViewProvider) : StateHandler(botView, levelViewProvider)
{
    public override bool CheckRule() => !Self.IsDead;
}

/// <summary>The first living smaller bot within reach, in spawn order; the player is never attacked.</summary>
public sealed class AttackStateHandler(BotView botView, ILevelViewProvider levelViewProvider) : StateHandler(botView, levelViewProvider)
{
    public override bool CheckRule()
    {
        var self = Self;
        if (self.IsDead) return false;
        var own = self.Volume;
        var bots = Bots;
        var near = BotsWithinReach(self);
        var n = near?.Count ?? bots.Count;
        for (var k = 0; k < n; k++)
        {
            var other = bots[near?[k] ?? k];
            // A swallowed bot rides inside its killer: it is no prey, and it hides none behind it.
            if (other.IsDead || Distance(self, other) >= AttackRadius || !(other.Volume < own)) continue;
            EnemyToAttack.objectView = other;
            return true;
        }
        return false;
    }
}

/// <summary>
/// Some bigger bot within reach, dead or not; the player is never fled. The nearest of them is the threat, and the
/// way out is an object on the far side of the bot from it (within 60° of straight away), else straight away.
/// </summary>
public sealed class EscapeStateHandler(BotView botView, ILevelViewProvider levelViewProvider) : StateHandler(botView, levelViewProvider)
{
    private const float FarSideCosine = 0.5f;

    /// <summary>The nearest bigger bot within reach when the rule last held.</summary>
    public CharacterView? Threat { get; private set; }

    public override bool CheckRule()
    {
        var self = Self;
        if (self.IsDead) return false;
        var own = self.Volume;
        var bots = Bots;
        CharacterView? threat = null;
        var nearest = float.PositiveInfinity;
        var near = BotsWithinReach(self);
        var n = near?.Count ?? bots.Count;
        for (var k = 0; k < n; k++)
        {
            var other = bots[near?[k] ?? k];
            var d = Distance(self, other);
            if (d >= AttackRadius || !(other.Volume > own) || d >= nearest) continue;
            nearest = d;
            threat = other;
        }
        if (threat is null) return false;
        Threat = threat;
        return true;
    }

    /// <summary>Where to run from <see cref="Threat"/>: null when there is no threat or it sits right on the bot.</summary>
    public Vector3? EscapeTarget()
    {
        if (Threat is not { } threat || !threat.IsAlive) return null;
        var position = Self.Transform.Position;
        var away = new Vector2(position.X - threat.Transform.Position.X, position.Z - threat.Transform.Position.Z);
        if (away.LengthSquared() < 1e-6f) return null;
        away = Vector2.Normalize(away);
        var own = Self.Volume;
        Obstacle? best = null;
        if (levelViewProvider.GlumpaLevel is { } level)
        {
            var obstacles = level.Obstacles;
            var grid = level.Index.Obstacles();
            if (grid.NonFiniteCount > 0 || !IsFinite(position))
            {
                // What lies nowhere cannot be placed in cells: every object is looked at, as the rule reads.
                var bestDistance = float.PositiveInfinity;
                foreach (var obstacle in obstacles)
                {
                    var length = FarSideDistance(obstacle, position, away, own);
                    if (length >= bestDistance) continue;
                    bestDistance = length;
                    best = obstacle;
                }
            }
            else
            {
                var query = new FarSideQuery(obstacles, position, away, own);
                var id = grid.Nearest(new Vector2(position.X, position.Z), ref query);
                if (id >= 0) best = obstacles[id];
            }
        }
        if (best is not null) return best.Transform.Position;
        return position + new Vector3(away.X, 0f, away.Y) * AttackRadius;
    }

    /// <summary>
    /// How far a free object smaller than <paramref name="own"/> lies on the ground, when it is on the far side
    /// (within 60° of <paramref name="away"/>) and not right on the bot; infinity when it is no way out. The tests
    /// are the same for the full scan and the index's query.
    /// </summary>
    private static float FarSideDistance(Obstacle obstacle, Vector3 position, Vector2 away, float own)
    {
        if (!obstacle.IsAlive || obstacle.IsSwallowed || !(obstacle.Volume < own)) return float.PositiveInfinity;
        var to = new Vector2(obstacle.Transform.Position.X - position.X, obstacle.Transform.Position.Z - position.Z);
        var length = to.Length();
        if (length < 1e-3f || Vector2.Dot(to / length, away) < FarSideCosine) return float.PositiveInfinity;
        return length;
    }

    private readonly struct FarSideQuery : INearestQuery
    {
        private readonly List<Obstacle> obstacles;
        private readonly Vector3 position;
        private readonly Vector2 away;
        private readonly float own;
        // Inward normals of the two edges of the 120° wedge about the way away.
        private readonly Vector2 left;
        private readonly Vector2 right;

        public FarSideQuery(List<Obstacle> obstacles, Vector3 position, Vector2 away, float own)
        {
            this.obstacles = obstacles;
            this.position = position;
            this.away = away;
            this.own = own;
            const float sin60 = 0.8660254f;
            var edgeLeft = new Vector2(away.X * FarSideCosine - away.Y * sin60, away.X * sin60 + away.Y * FarSideCosine);
            var edgeRight = new Vector2(away.X * FarSideCosine + away.Y * sin60, -away.X * sin60 + away.Y * FarSideCosine);
            left = new Vector2(edgeLeft.Y, -edgeLeft.X);
            right = new Vector2(-edgeRight.Y, edgeRight.X);
        }

        public float Score(int id) => FarSideDistance(obstacles[id], position, away, own);

        public float Bound(float distance) => distance;

        /// <summary>False when the whole cell lies behind one edge of the wedge, by more than rounding could blur.</summary>
        public bool MayContain(Vector2 min, Vector2 max)
        {
            var apex = new Vector2(position.X, position.Z);
            return !Behind(left, min, max, apex) && !Behind(right, min, max, apex);
        }

        private static bool Behind(Vector2 normal, Vector2 min, Vector2 max, Vector2 apex)
        {
            // The corner farthest along the normal decides; the slack grows with the distance, as rounding does.
            var corner = new Vector2(normal.X >= 0f ? max.X : min.X, normal.Y >= 0f ? max.Y : min.Y) - apex;
            var slack = 0.01f + 1e-5f * (MathF.Abs(corner.X) + MathF.Abs(corner.Y));
            return Vector2.Dot(corner, normal) < -slack;
        }
    }
}
