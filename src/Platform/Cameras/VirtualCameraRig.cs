using System.Numerics;

namespace Glumpa.Engine.Cameras;

/// <summary>In which frame a follow offset is given.</summary>
public enum FollowSpace
{
    /// <summary>World axes: the camera keeps its angle on the target whatever way the target turns.</summary>
    World,
    /// <summary>The target's own axes: the camera swings round with it.</summary>
    Target,
    /// <summary>The target's heading only: it swings round with its turns but ignores its tilt.</summary>
    TargetYaw,
}

/// <summary>
/// A placement the main camera can take: it follows a target at an offset (with a <see cref="RigFollow"/>),
/// aims at a look-at target, and may wobble (with a <see cref="RigNoise"/>). The live rig is the enabled one
/// with the highest priority (the latest enabled among equals); the <see cref="CameraBrain"/> moves the real
/// camera to it. A rig also moves its own object to where it computes the camera should be (without noise).
/// </summary>
public sealed class VirtualCameraRig : Behaviour
{

    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Seconds to turn (nearly all the way) towards a moving look-at target; 0 turns at once.</summary>
    public float LookAtDamping { get; set; }

    /// <summary>
    /// Where on the screen the look-at target is held, in viewport coordinates (0..1 from the bottom left): the
    /// middle by default; off the middle to leave room for what the screen shows around it.
    /// </summary>
    public Vector2 ScreenPosition { get; set; } = new(0.5f, 0.5f);

    /// <summary>The blend used when the brain switches to this rig; the brain's default when null.</summary>
    public CameraBlendDefinition? BlendIn { get; set; }

    [NonSerialized] private CameraState state;
    [NonSerialized] private bool stateValid;
    [NonSerialized] private Vector3 rawPosition;
    [NonSerialized] private Quaternion rawRotation = Quaternion.Identity;
    [NonSerialized] internal long ActivationOrder;

    /// <summary>This frame's result, noise included.</summary>
    public CameraState State => state;

    public RigFollow? Body => GetComponent<RigFollow>();
    public RigNoise? Noise => GetComponent<RigNoise>();

    /// <summary>The rig the brain should follow now, or null when none is enabled.</summary>
    public static VirtualCameraRig? Highest => HighestAmong(EnabledRigs);

    /// <summary>The enabled rigs of the running engine.</summary>
    public static IReadOnlyList<VirtualCameraRig> EnabledRigs => EnabledComponents<VirtualCameraRig>.OfCurrent;

    internal static VirtualCameraRig? HighestAmong(IReadOnlyList<VirtualCameraRig> rigs)
    {
        VirtualCameraRig? best = null;
        // Indexed, so the brain's every-frame question boxes no enumerator.
        for (var i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            if (best is null || rig.Priority > best.Priority || (rig.Priority == best.Priority && rig.ActivationOrder > best.ActivationOrder))
                best = rig;
        }
        return best;
    }

    protected internal override void OnEnable()
    {
        stateValid = false;
        ActivationOrder = EnabledComponents<VirtualCameraRig>.Of(GameObject.Engine).Add(this);
    }

    protected internal override void OnDisable() => EnabledComponents<VirtualCameraRig>.Of(GameObject.Engine).Remove(this);

    /// <summary>
    /// Turns a rotation that looks straight along <paramref name="direction"/> so what lies that way sits at
    /// <see cref="ScreenPosition"/> instead, by yaw about the world's up and pitch (the horizon stays level). Yaw
    /// and pitch shift each other's effect on the screen a little, so a few corrections close the gap.
    /// </summary>
    private Quaternion Compose(Quaternion aim, Vector3 direction)
    {
        if (ScreenPosition == new Vector2(0.5f, 0.5f)) return aim;
        var tanY = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var tanX = tanY * Rendering.Screen.Aspect;
        var start = MathUtil.ToEuler(aim);
        float yaw = 0f, pitch = 0f;
        var rotation = aim;
        for (var i = 0; i < 4; i++)
        {
            var seen = Vector3.Transform(direction, Quaternion.Inverse(rotation));
            if (seen.Z <= 1e-4f) break;
            var x = 0.5f + 0.5f * seen.X / seen.Z / tanX;
            var y = 0.5f + 0.5f * seen.Y / seen.Z / tanY;
            // Turning right moves the target left on the screen; pitching down (positive) moves it up.
            yaw += MathF.Atan((x - ScreenPosition.X) * 2f * tanX) * MathUtil.Rad2Deg;
            pitch -= MathF.Atan((y - ScreenPosition.Y) * 2f * tanY) * MathUtil.Rad2Deg;
            rotation = MathUtil.FromEuler(start.X + pitch, start.Y + yaw, 0f);
        }
        return rotation;
    }

    /// <summary>Drops damping history: the next update puts the rig exactly where its targets say.</summary>
    public void SnapToTargets() => stateValid = false;

    /// <summary>Moves the rig on by <paramref name="deltaTime"/> seconds (the brain calls this every frame).</summary>
    public void UpdateRig(float deltaTime)
    {
        var follow = EngineObject.Alive(Follow) ? Follow : null;
        var lookAt = EngineObject.Alive(LookAt) ? LookAt : null;
        var body = Body;

        var position = body is not null && follow is not null ? body.Place(follow, stateValid ? rawPosition : (Vector3?)null, deltaTime) : Transform.Position;

        Quaternion rotation;
        if (lookAt is not null && (lookAt.Position - position).LengthSquared() > 1e-10f)
        {
            var aim = Compose(MathUtil.LookRotation(lookAt.Position - position, Vector3.UnitY), lookAt.Position - position);
            rotation = stateValid ? Quaternion.Slerp(rawRotation, aim, Damper.Factor(LookAtDamping, deltaTime)) : aim;
        }
        else rotation = Transform.Rotation;

        rawPosition = position;
        rawRotation = Quaternion.Normalize(rotation);
        stateValid = true;
        Transform.SetPositionAndRotation(rawPosition, rawRotation);

        var noisy = new CameraState(rawPosition, rawRotation, FieldOfView);
        if (Noise is { } noise) noisy = noise.Apply(noisy, deltaTime);
        state = noisy;
    }
}

/// <summary>Keeps a rig at an offset from its follow target, easing after it with per-axis damping.</summary>
public sealed class RigFollow : Component
{
    public Vector3 FollowOffset { get; set; } = new(0f, 5f, -10f);

    /// <summary>Seconds to close (nearly all of) a gap along each axis of the offset's frame; 0 follows rigidly.</summary>
    public Vector3 Damping { get; set; } = Vector3.One;

    public FollowSpace Space { get; set; } = FollowSpace.World;

    /// <summary>Where the rig wants to be for the target as it is now.</summary>
    public Vector3 DesiredPosition(Transform target) => target.Position + Vector3.Transform(FollowOffset, Frame(target));

    private Quaternion Frame(Transform target) => Space switch
    {
        FollowSpace.Target => target.Rotation,
        FollowSpace.TargetYaw => MathUtil.FromEuler(0, MathUtil.ToEuler(target.Rotation).Y, 0),
        _ => Quaternion.Identity,
    };

    internal Vector3 Place(Transform target, Vector3? previous, float deltaTime)
    {
        var desired = DesiredPosition(target);
        if (previous is not { } from) return desired;
        // Damp in the offset's own frame so "behind" and "above" keep their own damping as the target turns.
        var frame = Frame(target);
        var inverse = Quaternion.Inverse(frame);
        var gap = Vector3.Transform(desired - from, inverse);
        var step = new Vector3(
            gap.X * Damper.Factor(Damping.X, deltaTime),
            gap.Y * Damper.Factor(Damping.Y, deltaTime),
            gap.Z * Damper.Factor(Damping.Z, deltaTime));
        return from + Vector3.Transform(step, frame);
    }
}

/// <summary>
/// Wobble on top of a rig: the profile's noise scaled by <see cref="AmplitudeGain"/>, run through at
/// <see cref="FrequencyGain"/> times its speed. Gains of 0 leave the camera still; both can be animated.
/// </summary>
public sealed class RigNoise : Component
{
    public NoiseProfile? Profile { get; set; }
    public float AmplitudeGain { get; set; } = 1f;
    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Picks which stretch of noise this rig runs through; equal seeds shake alike.</summary>
    public int Seed { get; set; }

    [NonSerialized] private double noiseTime;

    /// <summary>How far the noise has run (seconds × frequency gain), so a change of speed never jumps.</summary>
    public double NoiseTime => noiseTime;

    internal CameraState Apply(CameraState state, float deltaTime)
    {
        noiseTime += deltaTime * FrequencyGain;
        if (Profile is null || AmplitudeGain == 0f) return state;
        var (position, rotation) = Profile.Sample(noiseTime, Seed);
        position *= AmplitudeGain;
        rotation *= AmplitudeGain;
        var worldOffset = Vector3.Transform(position, state.Rotation);
        return state with
        {
            Position = state.Position + worldOffset,
            Rotation = Quaternion.Normalize(state.Rotation * MathUtil.FromEuler(rotation)),
        };
    }
}
