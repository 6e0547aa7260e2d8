using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Views;

namespace Morvane.Content.Arena.Looks;

/// <summary>
/// A cheap procedural walk for the animals: legs swing about their hips in step with how fast the body moves over
/// the ground, the body bobs (and birds waddle). Nothing moves while the animal stands still or rides on a ball.
/// Drawing only: headless runs switch it off, and an animal the last frame did not draw is skipped.
/// </summary>
public sealed class WalkCycle : Behaviour, IModelAnimator
{
    /// <summary>Hip joints; each swings about its local X axis.</summary>
    public Transform[] legs = [];
    /// <summary>Per leg, where in the cycle it is (0..1): diagonal pairs share a phase.</summary>
    public float[] legPhases = [];
    public Transform? body;
    /// <summary>Ground covered by one full cycle of the legs.</summary>
    public float stride = 0.5f;
    /// <summary>Leg swing either way, in degrees.</summary>
    public float swing = 35f;
    public float bob = 0.03f;
    /// <summary>Side to side roll of the body, in degrees (birds).</summary>
    public float waddle;

    [NonSerialized] private Rigidbody? rigidbody;
    [NonSerialized] private float phase;
    [NonSerialized] private float weight;
    [NonSerialized] private Vector3 bodyRest;
    [NonSerialized] private bool started;
    [NonSerialized] private bool atRest;
    [NonSerialized] private MeshRenderer[] renderers = [];

    /// <summary>The "Speed" parameter: how fast the cycle plays for a given pace.</summary>
    public float PlaybackSpeed { get; private set; } = 1f;

    public float Phase => phase;

    /// <summary>Below this share of its swing (and of the pace that makes a full one) an animal stands: its legs are simply put down.</summary>
    private const float RestWeight = 1e-3f;

    public void SetFloat(string name, float value)
    {
        if (name == "Speed") PlaybackSpeed = value;
    }

    public void SetController(string controller, bool applyRootMotion) { }

    protected override void Start()
    {
        rigidbody = GetComponentInParent<Rigidbody>();
        if (body is not null) bodyRest = body.LocalPosition;
        renderers = GetComponentsInChildren<MeshRenderer>();
        started = true;
        // Nothing draws it: switched off, it costs a headless frame nothing, however many animals the arena holds.
        if (Engine.Current.IsHeadless) Enabled = false;
    }

    protected override void Update()
    {
        if (!started || !InSight()) return;
        Step(Time.DeltaTime);
    }

    /// <summary>Whether the last frame drew any part of the model: out of sight the legs keep the pose they had.</summary>
    private bool InSight()
    {
        for (var i = 0; i < renderers.Length; i++)
            if (renderers[i].IsVisible) return true;
        return false;
    }

    /// <summary>Advances the cycle by <paramref name="dt"/> seconds at the body's current pace.</summary>
    public void Step(float dt)
    {
        var v = rigidbody is { IsKinematic: false } rb ? rb.Velocity : Vector3.Zero;
        var pace = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        // Ease in and out of walking so stopping does not freeze a leg mid-air.
        var target = MathF.Min(1f, pace / 0.4f);
        // Most animals stand still most of the time: once settled, the pose is written once and then left alone,
        // since every write makes the model's transforms be worked out and drawn afresh.
        if (target < RestWeight && weight < RestWeight)
        {
            if (atRest) return;
            atRest = true;
            weight = 0f;
        }
        else
        {
            atRest = false;
        }
        weight += (target - weight) * MathF.Min(1f, dt * 8f);
        phase = (phase + pace / MathF.Max(0.05f, stride) * dt * PlaybackSpeed) % 1f;
        var amplitude = swing * MathF.PI / 180f * weight;
        for (var i = 0; i < legs.Length; i++)
        {
            var offset = i < legPhases.Length ? legPhases[i] : (i % 2) * 0.5f;
            var angle = MathF.Sin((phase + offset) * MathF.Tau) * amplitude;
            legs[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        }
        if (body is null) return;
        var step = MathF.Sin(phase * MathF.Tau * 2f);
        body.LocalPosition = bodyRest + new Vector3(0, MathF.Abs(step) * bob * weight, 0);
        if (waddle != 0f)
            body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(phase * MathF.Tau) * waddle * MathF.PI / 180f * weight);
    }
}
