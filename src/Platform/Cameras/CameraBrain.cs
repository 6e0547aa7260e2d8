using Glumpa.Engine.Rendering;

namespace Glumpa.Engine.Cameras;

/// <summary>
/// Sits on the main camera and moves it to the live <see cref="VirtualCameraRig"/> after every frame's late
/// updates, blending (position, rotation, field of view) when the live rig changes. The first rig is cut to.
/// A blend starts from wherever the camera was, so switching again mid-blend never jumps.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    [NonSerialized] private Action? tick;
    [NonSerialized] private VirtualCameraRig? active;
    [NonSerialized] private CameraBlend? blend;
    [NonSerialized] private CameraState output;
    [NonSerialized] private bool hasOutput;

    public CameraBlendDefinition DefaultBlend { get; set; } = CameraBlendDefinition.Default;

    /// <summary>Blends and noise run on real time instead of scaled time (they then continue while paused).</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCameraRig? ActiveRig => active;

    /// <summary>The blend under way, or null.</summary>
    public CameraBlend? ActiveBlend => blend;

    public bool IsBlending => blend is not null;

    /// <summary>What the camera was given in the last update.</summary>
    public CameraState CurrentState => output;

    /// <summary>The live rig changed (old, new); raised before the blend's first step.</summary>
    public event Action<VirtualCameraRig?, VirtualCameraRig?>? ActiveRigChanged;

    protected internal override void OnEnable()
    {
        tick ??= () => UpdateCameras(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
        CameraBrains.For(GameObject.Engine).Add(tick);
    }

    protected internal override void OnDisable()
    {
        if (tick is not null) CameraBrains.For(GameObject.Engine).Remove(tick);
    }

    /// <summary>One step of every enabled rig and of the blend; the frame loop calls it, tests may too.</summary>
    public void UpdateCameras(float deltaTime)
    {
        var rigs = EnabledComponents<VirtualCameraRig>.Of(GameObject.Engine).Items;
        for (var i = 0; i < rigs.Count; i++) rigs[i].UpdateRig(deltaTime);

        var next = VirtualCameraRig.HighestAmong(rigs);
        if (!ReferenceEquals(next, active))
        {
            var previous = active;
            active = next;
            if (next is null) blend = null;
            else
            {
                var definition = next.BlendIn ?? DefaultBlend;
                blend = hasOutput && previous is not null && !definition.IsCut ? new CameraBlend(output, next, definition) : null;
            }
            ActiveRigChanged?.Invoke(previous, next);
        }
        else if (blend is not null)
        {
            blend.Elapsed += deltaTime;
            if (blend.IsComplete) blend = null;
        }

        if (active is null) return;
        output = blend?.Evaluate() ?? active.State;
        hasOutput = true;
        Transform.SetPositionAndRotation(output.Position, output.Rotation);
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = output.FieldOfView;
    }
}

/// <summary>The enabled brains of one engine, stepped in the camera-brain stage in the order they were enabled.</summary>
internal sealed class CameraBrains
{
    private readonly List<Action> ticks = new();

    private CameraBrains(Engine engine) => engine.Stages[FrameStage.CameraBrain].Fill("camera brains", Step);

    public static CameraBrains For(Engine engine) => engine.Part(static e => new CameraBrains(e));

    public void Add(Action tick) => ticks.Add(tick);
    public void Remove(Action tick) => ticks.Remove(tick);

    private void Step()
    {
        for (var i = 0; i < ticks.Count; i++)
        {
            try
            {
                ticks[i]();
            }
            catch (Exception e)
            {
                Log.Error("<color=red>CameraBrain failed</color>");
                Log.Exception(e);
            }
        }
    }
}
