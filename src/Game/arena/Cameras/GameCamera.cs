using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Cameras;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Cameras;

/// <summary>
/// On the play camera: backs the camera away along its first line of sight as the player grows, so the player
/// and what is around it stay in view. The offset jumps to its target when a level starts and eases after it
/// at <see cref="speed"/> units per second from then on.
/// </summary>
public sealed class GameCamera : Behaviour
{
    /// <summary>Distance from the player at its start size.</summary>
    public float startDistance = 17f;
    /// <summary>Extra distance per unit of size the player has gained.</summary>
    public float distancePerRadius = 3f;
    /// <summary>Units per second the distance may change by.</summary>
    public float speed = 4f;

    [NonSerialized] private RigFollow? follow;
    [NonSerialized] private Vector3 direction;
    [NonSerialized] private SignalBus? signalBus;

    /// <summary>Null in a game scene without the arena's services (trimmed module sets): the distance then stays at the start.</summary>
    public ILevelViewProvider? LevelViewProvider { get; private set; }

    /// <summary>The unit vector the offset keeps.</summary>
    public Vector3 Direction => direction;

    [Inject]
    public void Construct([Inject(Optional = true)] ILevelViewProvider? levelViewProvider, SignalBus bus)
    {
        LevelViewProvider = levelViewProvider;
        // Injected twice (scene and project containers) it still listens once.
        signalBus?.TryUnsubscribe<LevelStarted>(OnLevelStarted);
        signalBus = bus;
        // Game scenes of trimmed module sets have no level cycle to listen to.
        if (bus.IsDeclared(typeof(LevelStarted))) bus.Subscribe<LevelStarted>(OnLevelStarted);
        TakeFollow();
    }

    protected override void Awake() => TakeFollow();

    private void TakeFollow()
    {
        if (follow is not null) return;
        follow = GetComponent<VirtualCameraRig>()?.Body ?? GetComponent<RigFollow>()
            ?? throw new InvalidOperationException($"The game camera on '{Name}' has no follow component next to it.");
        var offset = follow.FollowOffset;
        direction = offset.LengthSquared() > 1e-12f ? Vector3.Normalize(offset) : -Vector3.UnitZ;
    }

    /// <summary>Where the offset is heading for the player's size now.</summary>
    public Vector3 TargetOffset
    {
        get
        {
            var gained = LevelViewProvider?.GlumpaLevel?.Player is { } player && player.IsAlive ? player.GainedSize : 0f;
            return direction * (startDistance + gained * distancePerRadius);
        }
    }

    private void OnLevelStarted()
    {
        if (follow is not null) follow.FollowOffset = TargetOffset;
    }

    protected override void LateUpdate()
    {
        if (follow is null) return;
        var current = follow.FollowOffset;
        var target = TargetOffset;
        var gap = target - current;
        var step = speed * Time.DeltaTime;
        var length = gap.Length();
        follow.FollowOffset = length <= step || length < 1e-6f ? target : current + gap / length * step;
    }

    protected override void OnDestroy() => signalBus?.TryUnsubscribe<LevelStarted>(OnLevelStarted);
}
