using System.Numerics;

namespace Glumpa.Engine.Tweening;

/// <summary>
/// Makes tweens on the current engine and controls them by target or id. A new tween plays by itself and
/// is first advanced in the tween phase of the frame it was made in (or the next frame, if made there).
/// </summary>
/// <example>
/// <code>
/// Tweens.To(() => gain, g => gain = g, 1f, 0.15f);
/// Tweens.To(panel, static p => p.Alpha, static (p, a) => p.Alpha = a, 0f, 0.2f).SetEase(Ease.OutCubic);
/// Tweens.DelayedCall(2f, Close, unscaled: true);
/// </code>
/// </example>
public static class Tweens
{
    public static TweenManager Manager => TweenManager.Current;

    /// <summary>The ease of new tweens that are not given one (out-quad unless changed).</summary>
    public static Ease DefaultEase
    {
        get => Manager.DefaultEase;
        set => Manager.DefaultEase = value;
    }

    /// <summary>Top-level tweens that are alive.</summary>
    public static int ActiveCount => Manager.ActiveCount;

    // ---- any property through a getter and a setter ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Property<float, FloatMath>(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Property<Vector2, Vector2Math>(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Property<Vector3, Vector3Math>(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Property<Color, ColorMath>(getter, setter, endValue, duration);

    /// <summary>Rotations take the shortest way; a speed-based one is in degrees per second.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Property<Quaternion, QuaternionMath>(getter, setter, endValue, duration);

    // ---- a property of a target, which also becomes the tween's target (for kill-by-target and the dead-object check) ----
    // This is the extension point for components: one line per tween, e.g.
    //   public static Tweener<float> Fade(this CanvasGroup g, float to, float d) => Tweens.To(g, static x => x.Alpha, static (x, a) => x.Alpha = a, to, d);

    public static Tweener<float> To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration)
        where TTarget : class =>
        Property<TTarget, float, FloatMath>(target, getter, setter, endValue, duration);

    public static Tweener<Vector2> To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 endValue, float duration)
        where TTarget : class =>
        Property<TTarget, Vector2, Vector2Math>(target, getter, setter, endValue, duration);

    public static Tweener<Vector3> To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 endValue, float duration)
        where TTarget : class =>
        Property<TTarget, Vector3, Vector3Math>(target, getter, setter, endValue, duration);

    public static Tweener<Color> To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color endValue, float duration)
        where TTarget : class =>
        Property<TTarget, Color, ColorMath>(target, getter, setter, endValue, duration);

    public static Tweener<Quaternion> To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion endValue, float duration)
        where TTarget : class =>
        Property<TTarget, Quaternion, QuaternionMath>(target, getter, setter, endValue, duration);

    // ---- virtual tweens: a value handed to a callback ----

    public static Tweener<float> Float(float from, float to, float duration, Action<float> onUpdate) =>
        Virtual<float, FloatMath>(from, to, duration, onUpdate);

    public static Tweener<float> Virtual(float from, float to, float duration, Action<float> onUpdate) =>
        Virtual<float, FloatMath>(from, to, duration, onUpdate);

    public static Tweener<Vector2> Virtual(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate) =>
        Virtual<Vector2, Vector2Math>(from, to, duration, onUpdate);

    public static Tweener<Vector3> Virtual(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) =>
        Virtual<Vector3, Vector3Math>(from, to, duration, onUpdate);

    public static Tweener<Color> Virtual(Color from, Color to, float duration, Action<Color> onUpdate) =>
        Virtual<Color, ColorMath>(from, to, duration, onUpdate);

    public static Tweener<Quaternion> Virtual(Quaternion from, Quaternion to, float duration, Action<Quaternion> onUpdate) =>
        Virtual<Quaternion, QuaternionMath>(from, to, duration, onUpdate);

    // ---- punch, delayed calls, sequences ----

    /// <summary>
    /// Shakes a vector around its current value and ends exactly on it. <paramref name="vibrato"/>: full
    /// swings over the punch (0 is one push out and back); <paramref name="elasticity"/> 0..1: how far each swing
    /// goes back past the start, relative to the swing out (values outside are clamped).
    /// </summary>
    public static Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = new PunchTweener(getter, setter, punch, duration, vibrato, elasticity);
        return t.manager.Add(t);
    }

    /// <summary>Runs <paramref name="action"/> after some seconds of game time, or of real time when unscaled.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        var t = new CallbackTween(seconds, action);
        t.unscaled = unscaled;
        return t.manager.Add(t);
    }

    public static Sequence Sequence()
    {
        var s = new Sequence();
        return s.manager.Add(s);
    }

    // ---- control by target or id ----

    /// <inheritdoc cref="TweenManager.Kill"/>
    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    /// <inheritdoc cref="TweenManager.Complete"/>
    public static int Complete(object targetOrId) => Manager.Complete(targetOrId);

    public static int Pause(object targetOrId) => Manager.Pause(targetOrId);

    public static int Play(object targetOrId) => Manager.Play(targetOrId);

    /// <inheritdoc cref="TweenManager.IsTweening"/>
    public static bool IsTweening(object targetOrId) => Manager.IsTweening(targetOrId);

    // ---- construction ----

    private static Tweener<T> Property<T, TMath>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where T : struct
        where TMath : ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var manager = Manager;
        var t = new ValueTweener<T, TMath>(getter, setter, endValue, duration, manager.DefaultEase);
        return manager.Add(t);
    }

    private static Tweener<T> Property<TTarget, T, TMath>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T endValue, float duration)
        where TTarget : class
        where T : struct
        where TMath : ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var manager = Manager;
        var t = new ValueTweener<T, TMath>(() => getter(target), v => setter(target, v), endValue, duration, manager.DefaultEase)
        {
            target = target,
        };
        return manager.Add(t);
    }

    private static Tweener<T> Virtual<T, TMath>(T from, T to, float duration, Action<T> onUpdate)
        where T : struct
        where TMath : ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var manager = Manager;
        var t = new ValueTweener<T, TMath>(from, to, duration, onUpdate, manager.DefaultEase);
        return manager.Add(t);
    }

    internal static Tweener<Vector3> Jump(Transform target, Vector3 endValue, float jumpPower, int jumps, float duration)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jumps, 1);
        if (!float.IsFinite(jumpPower)) throw new ArgumentOutOfRangeException(nameof(jumpPower), jumpPower, "Jump power must be a finite number.");
        var manager = Manager;
        var t = new ValueTweener<Vector3, Vector3Math>(() => target.Position, v => target.Position = v, endValue, duration, manager.DefaultEase)
        {
            target = target,
            shape = (v, p) => v + Vector3.UnitY * (jumpPower * MathF.Abs(MathF.Sin(MathF.PI * jumps * p))),
        };
        return manager.Add(t);
    }
}
