namespace Glumpa.Engine.Tweening;

/// <summary>
/// Fluent settings for every kind of tween; each returns the tween with its own type so calls chain:
/// <c>transform.Move(target, 0.5f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Close)</c>.
/// Callbacks replace an earlier one of the same kind.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        tween.ease = ease;
        tween.customEase = null;
        tween.overshoot = Easing.DefaultOvershoot;
        return tween;
    }

    /// <summary>An ease with the overshoot of the Back curves set (1.70158 by default; 0 removes it).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        if (!float.IsFinite(overshoot)) throw new ArgumentOutOfRangeException(nameof(overshoot), overshoot, "Overshoot must be a finite number.");
        tween.SetEase(ease);
        tween.overshoot = overshoot;
        return tween;
    }

    /// <summary>A custom curve (progress 0..1 in, eased progress out), like an animation curve's Evaluate.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.customEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>Seconds to wait before starting (scaled or unscaled like the tween itself).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be a finite number of seconds, zero or more.");
        tween.ThrowIfStarted("The delay");
        tween.delay = seconds;
        tween.delayElapsed = 0f;
        tween.delayDone = seconds <= 0f;
        return tween;
    }

    /// <summary>How many times to play (-1: forever; 0 counts as 1) and how each further loop plays.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (forever) or a count.");
        if (!Enum.IsDefined(loopType)) throw new ArgumentOutOfRangeException(nameof(loopType), loopType, "Unknown loop type.");
        if (loops < 0 && tween.owner is not null) throw new InvalidOperationException("A tween inside a sequence cannot loop forever.");
        tween.loops = loops == 0 ? 1 : loops;
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>
    /// Reads the duration as a speed instead: units per second (degrees per second for rotations); the real
    /// duration is worked out from the distance when the tween starts.
    /// </summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        if (speedBased == tween.speedBased) return tween;
        tween.ThrowIfStarted("Speed-based timing");
        if (speedBased)
        {
            if (!tween.SupportsSpeedBased) throw new NotSupportedException($"A {tween.KindName} cannot be speed-based.");
            if (!(tween.duration > 0f)) throw new ArgumentException("A speed-based tween needs a speed above zero in place of its duration.", nameof(tween));
            tween.speed = tween.duration;
            tween.duration = 0f;
        }
        else
        {
            tween.duration = tween.speed;
            tween.speed = 0f;
        }
        tween.speedBased = speedBased;
        tween.speedResolved = false;
        return tween;
    }

    /// <summary>Plays on real time, ignoring the time scale (true), or on game time (false, the default).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.unscaled = unscaled;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float timeScale) where T : Tween
    {
        tween.TimeScale = timeScale;
        return tween;
    }

    /// <summary>The object the tween animates: kill/complete by target find it, and it stops if the object is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.id = id;
        return tween;
    }

    /// <summary>Whether the tween is killed when it completes (default); keep it to restart or rewind it later.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>The end value is added to the start value (for rotations: turned by it).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.ThrowIfStarted("Relative");
        tween.relative = relative;
        return tween;
    }

    /// <summary>Once, when the tween starts after its delay.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>After the value was applied, every update.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    /// <summary>When the tween reaches its end, by playing or by <see cref="Tween.Complete"/>; never when killed.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>When the tween is killed, also by the automatic kill after completing.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onKill = callback;
        return tween;
    }

    /// <summary>
    /// Plays <paramref name="next"/> when this tween completes (killing this one kills it too) and returns it,
    /// so chains read in order: <c>panel.FadeIn(0.5f).Then(panel.FadeOut(0.5f)).OnComplete(Close)</c>.
    /// The next tween takes its start value when it starts.
    /// </summary>
    public static TNext Then<TNext>(this Tween tween, TNext next) where TNext : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(tween, next)) throw new ArgumentException("A tween cannot follow itself.", nameof(next));
        tween.ThrowIfNested();
        if (next.owner is not null) throw new ArgumentException("A tween inside a sequence cannot be chained; chain the sequence.", nameof(next));
        if (!ReferenceEquals(tween.manager, next.manager)) throw new ArgumentException("The tweens belong to different engines.", nameof(next));
        if (next.started) throw new ArgumentException("The next tween has already started.", nameof(next));
        if (next.waitingFor is not null) throw new ArgumentException("The next tween already follows another tween.", nameof(next));
        for (var t = tween; t is not null; t = t.waitingFor)
            if (ReferenceEquals(t, next)) throw new ArgumentException("Chaining these tweens would make them wait for each other.", nameof(next));
        if (!next.isActive) return next;
        if (tween.isComplete) return next;
        if (!tween.isActive)
        {
            // Killed before completing: what follows it never plays.
            next.KillInternal();
            return next;
        }
        next.waitingFor = tween;
        (tween.followers ??= new List<Tween>(1)).Add(next);
        return next;
    }
}
