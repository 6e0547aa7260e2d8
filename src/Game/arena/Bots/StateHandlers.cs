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
        var obstacles = levelViewProvider.GlumpaLevel?.Obstacles;
        var own = Self.Volume;
        var position = Self.Transform.Position;
        var count = 0;
        Obstacle? nearest = null;
        var nearestDistance = float.PositiveInfinity;
        if (obstacles is not null)
        {
            foreach (var obstacle in obstacles)
            {
                if (!IsCandidate(obstacle, own)) continue;
                count++;
                var d = Vector3.DistanceSquared(obstacle.Transform.Position, position);
                if (d < nearestDistance)
                {
                    nearestDistance = d;
                    nearest = obstacle;
                }
            }
        }
        var draw = givenDraw >= 0 ? givenDraw : RandomSource.Range(0, 101);
        if (count == 0) return;
        var choice = draw <= SmartnessPercentage ? nearest! : Pick(obstacles!, own, RandomSource.Range(0, count));
        var info = CachedObstacleInfo ??= new InteractableObjectInfo<Obstacle>();
        info.objectView = choice;
        info.distance = Vector3.Distance(choice.Transform.Position, position);
        choice.onGetSwallowed += onCachedObstacleSwallowed;
        Choices++;
    }

    /// <summary>How many times an object was chosen.</summary>
    public int Choices { get; private set; }

    private static bool IsCandidate(Obstacle obstacle, float ownVolume) =>
        obstacle.IsAlive && !obstacle.IsSwallowed && obstacle.Volume < ownVolume;

    private static Obstacle Pick(List<Obstacle> obstacles, float own, int index)
    {
        foreach (var obstacle in obstacles)
        {
            if (!IsCandidate(obstacle, own)) continue;
            if (index-- == 0) return obstacle;
        }
        throw new InvalidOperationException("The candidate count changed while picking.");
    }

    private void OnCachedObstacleSwallowed()
    {
        if (CachedObstacleInfo?.objectView is { } cached) cached.onGetSwallowed -= onCachedObstacleSwallowed;
        CacheNewObstacle();
    }

    protected static float Distance(CharacterView a, CharacterView b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);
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
        for (var i = 0; i < bots.Count; i++)
        {
            var other = bots[i];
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
        for (var i = 0; i < bots.Count; i++)
        {
            var other = bots[i];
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
        var bestDistance = float.PositiveInfinity;
        if (levelViewProvider.GlumpaLevel?.Obstacles is { } obstacles)
        {
            foreach (var obstacle in obstacles)
            {
                if (!obstacle.IsAlive || obstacle.IsSwallowed || !(obstacle.Volume < own)) continue;
                var to = new Vector2(obstacle.Transform.Position.X - position.X, obstacle.Transform.Position.Z - position.Z);
                var length = to.Length();
                if (length < 1e-3f || Vector2.Dot(to / length, away) < FarSideCosine || length >= bestDistance) continue;
                bestDistance = length;
                best = obstacle;
            }
        }
        if (best is not null) return best.Transform.Position;
        return position + new Vector3(away.X, 0f, away.Y) * AttackRadius;
    }
}
