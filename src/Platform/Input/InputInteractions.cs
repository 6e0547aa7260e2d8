using System.Globalization;

namespace Glumpa.Engine.Input;

/// <summary>When a press interaction performs.</summary>
public enum PressBehavior
{
    /// <summary>Started and performed on press, cancelled on release (the default).</summary>
    PressOnly = 0,
    /// <summary>Started on press, performed on release.</summary>
    ReleaseOnly = 1,
    /// <summary>Started and performed on press, performed again on release.</summary>
    PressAndRelease = 2,
}

/// <summary>The text form of the interactions a binding may carry, for code that builds actions.</summary>
public static class InputInteraction
{
    /// <summary>Default longest press that still counts as a tap, in unscaled seconds.</summary>
    public const float DefaultTapDuration = 0.2f;

    public static string Press(PressBehavior behavior = PressBehavior.PressOnly, float? pressPoint = null) =>
        behavior == PressBehavior.PressOnly && pressPoint is null
            ? "press"
            : "press(behavior=" + (int)behavior + PressPointText(pressPoint) + ")";

    public static string Tap(float duration = DefaultTapDuration, float? pressPoint = null) =>
        "tap(duration=" + duration.ToString(CultureInfo.InvariantCulture) + PressPointText(pressPoint) + ")";

    private static string PressPointText(float? pressPoint) =>
        pressPoint is { } p ? ",pressPoint=" + p.ToString(CultureInfo.InvariantCulture) : "";
}

internal enum InteractionPhase : byte
{
    Waiting,
    Started,
    Performed,
}

internal enum PhaseTransition : byte
{
    Started,
    /// <summary>Performed and still in progress (a held press).</summary>
    Performed,
    /// <summary>Performed and done (a tap, a release).</summary>
    PerformedAndEnd,
    Canceled,
}

/// <summary>Up to three transitions one change produces, in order; no allocation.</summary>
internal struct Transitions
{
    private PhaseTransition a;
    private PhaseTransition b;
    private PhaseTransition c;

    public int Count { get; private set; }

    public void Add(PhaseTransition t)
    {
        switch (Count)
        {
            case 0: a = t; break;
            case 1: b = t; break;
            case 2: c = t; break;
            default: throw new InvalidOperationException("An interaction produced more than three transitions for one change.");
        }
        Count++;
    }

    public readonly PhaseTransition this[int i] => i switch { 0 => a, 1 => b, _ => c };
}

/// <summary>The state machine of one binding: it turns the binding's actuation over time into transitions.</summary>
internal abstract class Interaction
{
    protected Interaction(float pressPoint)
    {
        PressPoint = pressPoint;
    }

    public float PressPoint { get; }
    public float ReleasePoint => PressPoint * 0.75f;
    public InteractionPhase Phase { get; protected set; }
    public double StartTime { get; protected set; }

    /// <summary>When the interaction wants to be asked again without a change (tap time-out); infinity for never.</summary>
    public double TimeoutAt { get; protected set; } = double.PositiveInfinity;

    /// <summary>The name callbacks report ("press", "tap"); null for the default behaviour of an action type.</summary>
    public abstract string? Name { get; }

    public abstract void Process(float magnitude, InputValue value, double time, bool timerExpired, ref Transitions output);

    public virtual void Reset()
    {
        Phase = InteractionPhase.Waiting;
        TimeoutAt = double.PositiveInfinity;
    }

    protected void Start(double time, ref Transitions output)
    {
        Phase = InteractionPhase.Started;
        StartTime = time;
        output.Add(PhaseTransition.Started);
    }

    protected void PerformAndStay(ref Transitions output)
    {
        Phase = InteractionPhase.Performed;
        output.Add(PhaseTransition.Performed);
    }

    protected void PerformAndEnd(ref Transitions output)
    {
        Reset();
        output.Add(PhaseTransition.PerformedAndEnd);
    }

    protected void Cancel(ref Transitions output)
    {
        Reset();
        output.Add(PhaseTransition.Canceled);
    }
}

/// <summary>Button actions without an interaction: started and performed on press, cancelled on release.</summary>
internal sealed class DefaultButtonInteraction : Interaction
{
    public DefaultButtonInteraction() : base(ButtonControl.DefaultPressPoint)
    {
    }

    public override string? Name => null;

    public override void Process(float magnitude, InputValue value, double time, bool timerExpired, ref Transitions output)
    {
        if (Phase == InteractionPhase.Waiting)
        {
            if (magnitude < PressPoint) return;
            Start(time, ref output);
            PerformAndStay(ref output);
        }
        else if (magnitude < ReleasePoint)
        {
            Cancel(ref output);
        }
    }
}

/// <summary>Value actions without an interaction: started when actuated, performed on every change, cancelled at rest.</summary>
internal sealed class DefaultValueInteraction : Interaction
{
    private InputValue last;

    public DefaultValueInteraction() : base(ButtonControl.DefaultPressPoint)
    {
    }

    public override string? Name => null;

    public override void Process(float magnitude, InputValue value, double time, bool timerExpired, ref Transitions output)
    {
        if (Phase == InteractionPhase.Waiting)
        {
            if (magnitude <= 0) return;
            last = value;
            Start(time, ref output);
            PerformAndStay(ref output);
        }
        else if (magnitude <= 0)
        {
            last = default;
            Cancel(ref output);
        }
        else if (!value.Equals(last))
        {
            last = value;
            PerformAndStay(ref output);
        }
    }

    public override void Reset()
    {
        base.Reset();
        last = default;
    }
}

internal sealed class PressInteraction : Interaction
{
    private readonly PressBehavior behavior;

    public PressInteraction(PressBehavior behavior, float pressPoint) : base(pressPoint)
    {
        this.behavior = behavior;
    }

    public override string? Name => "press";

    public override void Process(float magnitude, InputValue value, double time, bool timerExpired, ref Transitions output)
    {
        if (Phase == InteractionPhase.Waiting)
        {
            if (magnitude < PressPoint) return;
            Start(time, ref output);
            if (behavior != PressBehavior.ReleaseOnly) PerformAndStay(ref output);
            return;
        }
        if (magnitude >= ReleasePoint) return;
        if (behavior == PressBehavior.PressOnly) Cancel(ref output);
        else PerformAndEnd(ref output);
    }
}

/// <summary>
/// A press released within the duration performs (on release); held longer, it is cancelled as soon as the
/// duration has passed and the rest of that press is ignored.
/// </summary>
internal sealed class TapInteraction : Interaction
{
    // Frame times are sums of float deltas; a release at exactly the duration must still count as a tap.
    private const double Tolerance = 1e-6;
    private readonly float duration;
    private bool waitingForRelease;

    public TapInteraction(float duration, float pressPoint) : base(pressPoint)
    {
        this.duration = duration;
    }

    public override string? Name => "tap";

    public override void Process(float magnitude, InputValue value, double time, bool timerExpired, ref Transitions output)
    {
        if (waitingForRelease)
        {
            if (magnitude < ReleasePoint) waitingForRelease = false;
            return;
        }
        if (Phase == InteractionPhase.Waiting)
        {
            if (magnitude < PressPoint) return;
            Start(time, ref output);
            TimeoutAt = time + duration + Tolerance;
            return;
        }
        if (timerExpired || time - StartTime > duration + Tolerance)
        {
            var stillHeld = magnitude >= ReleasePoint;
            Cancel(ref output);
            waitingForRelease = stillHeld;
            return;
        }
        if (magnitude < ReleasePoint) PerformAndEnd(ref output);
    }

    public override void Reset()
    {
        base.Reset();
        waitingForRelease = false;
    }
}

/// <summary>A parsed interaction ("press(behavior=1)", "tap(duration=0.3)") that makes one state machine per binding.</summary>
internal sealed class InteractionDefinition
{
    private readonly Func<Interaction> create;

    private InteractionDefinition(Func<Interaction> create)
    {
        this.create = create;
    }

    public Interaction Create() => create();

    public static InteractionDefinition Parse(string text, string what)
    {
        if (SplitTopLevel(text) > 1) throw new ArgumentException($"{what}: '{text}' names several interactions; a binding takes one.");
        var (name, parameters) = NamedParameters.Parse(text, "interaction", what);
        var pressPoint = NamedParameters.Float(parameters, "pressPoint", ButtonControl.DefaultPressPoint, text, what);
        if (pressPoint <= 0 || pressPoint > 1) throw new ArgumentException($"{what}: '{text}': pressPoint must be above 0 and at most 1.");
        InteractionDefinition definition;
        switch (name.ToLowerInvariant())
        {
            case "press":
                var behavior = NamedParameters.Enum(parameters, "behavior", PressBehavior.PressOnly, text, what);
                definition = new InteractionDefinition(() => new PressInteraction(behavior, pressPoint));
                break;
            case "tap":
                var duration = NamedParameters.Float(parameters, "duration", InputInteraction.DefaultTapDuration, text, what);
                if (duration <= 0) throw new ArgumentException($"{what}: '{text}': a tap's duration must be above 0.");
                definition = new InteractionDefinition(() => new TapInteraction(duration, pressPoint));
                break;
            default:
                throw new ArgumentException($"{what}: there is no interaction '{name}' (known: press, tap).");
        }
        NamedParameters.EnsureEmpty(parameters, text, what);
        return definition;
    }

    private static int SplitTopLevel(string text)
    {
        var depth = 0;
        var count = 1;
        foreach (var ch in text)
        {
            if (ch == '(') depth++;
            else if (ch == ')') depth--;
            else if (ch == ',' && depth == 0) count++;
        }
        return count;
    }
}
