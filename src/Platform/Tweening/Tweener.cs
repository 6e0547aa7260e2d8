using System.Numerics;

namespace Glumpa.Engine.Tweening;

/// <summary>
/// A tween of one value from a start to an end. Unless given with <see cref="From(T, bool)"/>, the start value is
/// read when the tween starts (after its delay), not when it is created.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    internal T startValue;
    internal T endValue;
    internal T givenEnd;
    internal bool hasExplicitStart;
    internal bool isFrom;

    private protected Tweener(T endValue, float duration, Ease ease) : base(duration, ease)
    {
        givenEnd = endValue;
        this.endValue = endValue;
    }

    /// <summary>The start value (known once started, or when given).</summary>
    public T StartValue => startValue;

    /// <summary>The end value (with a relative tween, known once started).</summary>
    public T EndValue => endValue;

    /// <summary>
    /// Plays backwards: the value given as the end becomes the start (applied at once) and the current value
    /// becomes the end. Set <c>SetRelative</c> first for a start relative to the current value.
    /// </summary>
    public abstract Tweener<T> From();

    /// <summary>Starts from <paramref name="value"/> instead of the current value, applied at once unless told not to.</summary>
    public abstract Tweener<T> From(T value, bool setImmediately = true);

    internal override bool SupportsSpeedBased => true;
    internal override string KindName => $"Tweener<{typeof(T).Name}>";
}

/// <summary>A property or virtual tween of any value type with its arithmetic.</summary>
internal class ValueTweener<T, TMath> : Tweener<T>
    where T : struct
    where TMath : ITweenMath<T>
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private int offsetLoop;
    private T offset = TMath.Zero;

    /// <summary>Optional shape laid over the interpolation (a jump's arcs), given the raw loop progress.</summary>
    internal Func<T, float, T>? shape;

    internal ValueTweener(Func<T>? getter, Action<T> setter, T endValue, float duration, Ease ease)
        : base(endValue, duration, ease)
    {
        this.getter = getter;
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    internal ValueTweener(T startValue, T endValue, float duration, Action<T> setter, Ease ease)
        : this(null, setter, endValue, duration, ease)
    {
        this.startValue = startValue;
        hasExplicitStart = true;
    }

    public override Tweener<T> From()
    {
        ThrowIfStarted("From");
        if (getter is null)
            throw new InvalidOperationException("A virtual tween has no current value to go back to; use From(value).");
        var current = getter();
        startValue = relative ? TMath.Offset(current, givenEnd) : givenEnd;
        givenEnd = current;
        endValue = current;
        hasExplicitStart = true;
        isFrom = true;
        setter(startValue);
        return this;
    }

    public override Tweener<T> From(T value, bool setImmediately = true)
    {
        ThrowIfStarted("From");
        startValue = value;
        hasExplicitStart = true;
        if (setImmediately) setter(value);
        return this;
    }

    internal override void Startup()
    {
        if (!hasExplicitStart) startValue = getter!();
        endValue = ResolveEnd(startValue);
        if (speedBased && !speedResolved)
        {
            duration = TMath.Distance(startValue, endValue) / speed;
            speedResolved = true;
        }
        offsetLoop = 0;
        offset = TMath.Zero;
    }

    internal override void PrepareDuration()
    {
        if (!speedBased || speedResolved) return;
        var start = hasExplicitStart ? startValue : getter!();
        duration = TMath.Distance(start, ResolveEnd(start)) / speed;
        speedResolved = true;
    }

    private T ResolveEnd(T start) => isFrom ? givenEnd : relative ? TMath.Offset(start, givenEnd) : givenEnd;

    internal override void ApplyAt(int loop, float loopPosition, bool fire)
    {
        var t = LoopProgress(loop, loopPosition);
        var value = TMath.Lerp(startValue, endValue, EaseValue(t));
        if (loopType == LoopType.Incremental && loop > 0) value = TMath.Offset(value, OffsetFor(loop));
        if (shape is not null) value = shape(value, t);
        setter(value);
    }

    private T OffsetFor(int loop)
    {
        if (loop == offsetLoop) return offset;
        if (loop < offsetLoop)
        {
            offsetLoop = 0;
            offset = TMath.Zero;
        }
        var delta = TMath.Delta(startValue, endValue);
        while (offsetLoop < loop)
        {
            offset = TMath.Offset(offset, delta);
            offsetLoop++;
        }
        return offset;
    }
}

/// <summary>
/// A damped shake around the value the tween starts from, ending exactly on it. The value swings out along
/// the punch, then back past the start (by the elasticity), <c>vibrato</c> times, shrinking linearly.
/// </summary>
internal sealed class PunchTweener : Tweener<Vector3>
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int halfSwings;
    private readonly float elasticity;

    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(Vector3.Zero, duration, Ease.Linear)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vibrato);
        if (float.IsNaN(elasticity)) throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "Elasticity must be a number.");
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.punch = punch;
        halfSwings = Math.Max(1, vibrato * 2);
        this.elasticity = MathUtil.Clamp01(elasticity);
    }

    public override Tweener<Vector3> From() => throw new NotSupportedException("A punch always returns to where it started; it has no From.");
    public override Tweener<Vector3> From(Vector3 value, bool setImmediately = true) => From();
    internal override bool SupportsSpeedBased => false;
    internal override string KindName => "Punch";

    internal override void Startup()
    {
        startValue = getter();
        endValue = startValue;
    }

    internal override void ApplyAt(int loop, float loopPosition, bool fire) =>
        setter(startValue + punch * Shape(EaseValue(LoopProgress(loop, loopPosition))));

    private float Shape(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var s = MathF.Sin(MathF.PI * halfSwings * t);
        if (s < 0f) s *= elasticity;
        return s * (1f - t);
    }
}

/// <summary>Waits its duration, then runs an action (again at the end of every further loop).</summary>
internal sealed class CallbackTween : Tween
{
    private readonly Action action;

    internal CallbackTween(float seconds, Action action) : base(seconds, Ease.Linear)
    {
        this.action = action ?? throw new ArgumentNullException(nameof(action));
    }

    internal override void Startup()
    {
    }

    internal override void ApplyAt(int loop, float loopPosition, bool fire)
    {
    }

    internal override void OnLoopEnd() => action();
    internal override string KindName => "DelayedCall";
}
