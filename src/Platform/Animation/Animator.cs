using System.Runtime.CompilerServices;

namespace Glumpa.Engine.Animation;

/// <summary>A read-only look at an animator's parameter values, for rates computed from them.</summary>
public readonly struct AnimatorParameterValues
{
    private readonly Animator animator;

    internal AnimatorParameterValues(Animator animator) => this.animator = animator;

    public float Float(string name) => animator.ValueOf(name);
    public int Int(string name) => (int)animator.ValueOf(name);
    public bool Bool(string name) => animator.ValueOf(name) != 0f;
}

/// <summary>
/// Plays a controller's states on the model under its object: parameters by name (or by
/// <see cref="StringToHash"/>), transitions checked once a frame after the scripts' updates, cross-fades
/// between clips. Setting a parameter the controller does not have (or of another kind) is reported once and
/// otherwise ignored. Procedural clips move no root, so <see cref="ApplyRootMotion"/> only records the wish.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;

    public float Speed { get; set; } = 1f;
    public bool ApplyRootMotion { get; set; }

    /// <summary>Runs on real time instead of scaled time (keeps dancing while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    [NonSerialized] private float[] values = Array.Empty<float>();
    [NonSerialized] private Dictionary<int, int> parameterIndex = new();
    [NonSerialized] private AnimationRig? rig;
    [NonSerialized] private AnimatorState? current;
    [NonSerialized] private float currentTime;
    [NonSerialized] private AnimatorState? next;
    [NonSerialized] private float nextTime;
    [NonSerialized] private float fadeElapsed;
    [NonSerialized] private float fadeDuration;
    [NonSerialized] private HashSet<string>? reported;

    /// <summary>The state machine; changing it resets the parameters to its defaults and restarts at its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            ResetToController();
        }
    }

    public AnimationRig Rig => rig ??= AnimationRig.Bind(Transform);

    public string? CurrentStateName => current?.Name;
    public string? NextStateName => next?.Name;
    public bool IsInTransition => next is not null;

    /// <summary>Passes of the current state's clip played so far (1.5 = one and a half).</summary>
    public float CurrentNormalizedTime => current is null ? 0f : currentTime / current.Clip.Length;

    /// <summary>How far the cross-fade is, 0..1 (0 when none).</summary>
    public float TransitionProgress => next is null || fadeDuration <= 0 ? 0f : MathUtil.Clamp01(fadeElapsed / fadeDuration);

    /// <summary>The identifier of a parameter or state name: the same number in every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // FNV-1a over UTF-16 code units.
            var h = (int)2166136261;
            foreach (var c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return h;
        }
    }

    protected internal override void Awake()
    {
        if (values.Length == 0 && controller is not null) ResetToController();
    }

    protected internal override void OnEnable() => AnimationSystem.For(GameObject.Engine).Add(this);
    protected internal override void OnDisable()
    {
        AnimationSystem.For(GameObject.Engine).Remove(this);
    }

    /// <summary>Binds the bones again (after the model under the animator was replaced).</summary>
    public void Rebind() => rig = null;

    // --- parameters ---

    public void SetFloat(string name, float value) => Set(name, StringToHash(name), value, AnimatorParameterType.Float);
    public void SetFloat(int id, float value) => Set(null, id, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(name, StringToHash(name), AnimatorParameterType.Float);
    public float GetFloat(int id) => Get(null, id, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, StringToHash(name), value, AnimatorParameterType.Int);
    public void SetInteger(int id, int value) => Set(null, id, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Get(name, StringToHash(name), AnimatorParameterType.Int);
    public int GetInteger(int id) => (int)Get(null, id, AnimatorParameterType.Int);

    public void SetBool(string name, bool value) => Set(name, StringToHash(name), value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetBool(int id, bool value) => Set(null, id, value ? 1 : 0, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(name, StringToHash(name), AnimatorParameterType.Bool) != 0;
    public bool GetBool(int id) => Get(null, id, AnimatorParameterType.Bool) != 0;

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires (or it is reset).</summary>
    public void SetTrigger(string name) => Set(name, StringToHash(name), 1, AnimatorParameterType.Trigger);
    public void SetTrigger(int id) => Set(null, id, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, StringToHash(name), 0, AnimatorParameterType.Trigger);
    public void ResetTrigger(int id) => Set(null, id, 0, AnimatorParameterType.Trigger);
    public bool IsTriggerSet(string name) => Get(name, StringToHash(name), AnimatorParameterType.Trigger) != 0;

    private void Set(string? name, int hash, float value, AnimatorParameterType type)
    {
        if (Find(name, hash, type) is { } i) values[i] = type == AnimatorParameterType.Int ? MathF.Round(value) : value;
    }

    private float Get(string? name, int hash, AnimatorParameterType type) => Find(name, hash, type) is { } i ? values[i] : 0f;

    private int? Find(string? name, int hash, AnimatorParameterType type)
    {
        if (controller is null)
        {
            Report("<no controller>", $"Animator on '{SafeName()}' has no controller; parameter {Describe(name, hash)} is ignored");
            return null;
        }
        if (!parameterIndex.TryGetValue(hash, out var i))
        {
            Report(name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Animator on '{SafeName()}' ({controller.Name}) has no parameter {Describe(name, hash)}");
            return null;
        }
        var declared = controller.Parameters[i].Type;
        if (declared != type)
        {
            Report(controller.Parameters[i].Name + "/" + type, $"Animator on '{SafeName()}' ({controller.Name}): parameter '{controller.Parameters[i].Name}' is a {declared}, not a {type}; ignored");
            return null;
        }
        return i;
    }

    private string Describe(string? name, int hash) => name is null ? $"with id {hash}" : $"'{name}'";

    private string SafeName()
    {
        try { return Name; } catch (InvalidOperationException) { return "?"; }
    }

    private void Report(string key, string message)
    {
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(key)) Log.Warning(message);
    }

    internal float ValueOf(string name) =>
        controller is not null && parameterIndex.TryGetValue(StringToHash(name), out var i) ? values[i] : 0f;

    private void ResetToController()
    {
        parameterIndex = new Dictionary<int, int>();
        values = Array.Empty<float>();
        current = next = null;
        currentTime = nextTime = fadeElapsed = fadeDuration = 0;
        if (controller is null) return;
        values = new float[controller.Parameters.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var p = controller.Parameters[i];
            parameterIndex[p.Hash] = i;
            values[i] = p.DefaultValue;
        }
        current = controller.DefaultState;
        foreach (var problem in controller.FindProblems()) Report("problem:" + problem, $"Animator controller '{controller.Name}': {problem}");
    }

    // --- playing ---

    /// <summary>Jumps straight to a state (no cross-fade), at a point of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = controller?.FindState(stateName);
        if (state is null)
        {
            Report("state:" + stateName, $"Animator on '{SafeName()}' ({controller?.Name ?? "no controller"}) has no state '{stateName}'");
            return;
        }
        current = state;
        currentTime = normalizedTime * state.Clip.Length;
        next = null;
    }

    /// <summary>Starts a cross-fade to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        var state = controller?.FindState(stateName);
        if (state is null)
        {
            Report("state:" + stateName, $"Animator on '{SafeName()}' ({controller?.Name ?? "no controller"}) has no state '{stateName}'");
            return;
        }
        Begin(state, seconds);
    }

    /// <summary>One step: transitions, clock, pose. The frame loop calls it after the scripts' updates.</summary>
    public void Advance(float deltaTime)
    {
        if (controller is null || current is null) return;
        if (next is null) CheckTransitions();
        var step = deltaTime * Speed;
        currentTime += step * RateOf(current);
        if (next is not null)
        {
            nextTime += step * RateOf(next);
            fadeElapsed += MathF.Abs(step);
            // Frame steps summed fall a hair short of the duration; that close is done.
            if (fadeElapsed >= fadeDuration - 1e-4f)
            {
                current = next;
                currentTime = nextTime;
                next = null;
            }
        }
        Pose();
    }

    private float RateOf(AnimatorState state)
    {
        var rate = state.Speed;
        if (state.SpeedParameter is { } p) rate *= ValueOf(p);
        if (state.SpeedFrom is { } f) rate *= f(new AnimatorParameterValues(this));
        return float.IsFinite(rate) ? rate : 0f;
    }

    private void CheckTransitions()
    {
        // Indexed loops: a foreach over the read-only list interfaces boxes an enumerator every frame.
        var any = controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.Destination, current) && !t.CanTransitionToSelf) continue;
            if (TryFire(t)) return;
        }
        var own = current!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ExitTime is { } exit && CurrentNormalizedTime < exit) continue;
            if (TryFire(t)) return;
        }
    }

    private bool TryFire(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (var k = 0; k < conditions.Count; k++)
            if (!Holds(conditions[k])) return false;
        for (var k = 0; k < conditions.Count; k++)
            if (parameterIndex.TryGetValue(StringToHash(conditions[k].Parameter), out var i) && controller!.Parameters[i].Type == AnimatorParameterType.Trigger)
                values[i] = 0;
        Begin(t.Destination, t.Duration);
        return true;
    }

    private void Begin(AnimatorState state, float seconds)
    {
        if (seconds <= 0f)
        {
            current = state;
            currentTime = 0;
            next = null;
            return;
        }
        next = state;
        nextTime = 0;
        fadeElapsed = 0;
        fadeDuration = seconds;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!parameterIndex.TryGetValue(StringToHash(c.Parameter), out var i)) return false;
        var v = values[i];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void Pose()
    {
        var r = Rig;
        if (r.BoneCount == 0) return;
        var pose = r.Pose;
        pose.Clear();
        var w = TransitionProgress;
        Sample(current!, currentTime, next is null ? 1f : 1f - w, pose);
        if (next is not null) Sample(next, nextTime, w, pose);
        r.Apply();
    }

    private static void Sample(AnimatorState state, float time, float weight, AnimationPose pose)
    {
        if (weight <= 0f) return;
        var clip = state.Clip;
        var passes = time / clip.Length;
        var phase = clip.Loop ? passes - MathF.Floor(passes) : MathUtil.Clamp01(passes);
        clip.Sample(pose, phase, weight);
    }
}

/// <summary>Steps the enabled animators of one engine once a frame, after the scripts' updates and routines.</summary>
internal sealed class AnimationSystem
{
    private readonly List<Animator> animators = new();
    private readonly List<Animator> stepping = new();

    private AnimationSystem(Engine engine) => engine.Stages[FrameStage.Animation].Fill("animation system", Step);

    public static AnimationSystem For(Engine engine) => engine.Part(static e => new AnimationSystem(e));

    public void Add(Animator animator) => animators.Add(animator);
    public void Remove(Animator animator) => animators.Remove(animator);

    private void Step()
    {
        // A copy: an animator's pose may switch objects on and off.
        stepping.Clear();
        stepping.AddRange(animators);
        foreach (var a in stepping)
        {
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.Advance(a.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
            catch (Exception e)
            {
                // One broken clip must not stop every other model.
                BehaviourRunner.ReportFailure(a, "Advance", e);
            }
        }
    }
}
