using Glumpa.Engine;
using Glumpa.Engine.Tweening;

namespace Kestrova.Ui.Faders;

/// <summary>
/// Slides the window along one local axis: in from its resting position offset by the effective delta, out by
/// the effective delta (then back to where it was, for the next show). The effective delta is <c>delta</c> when
/// <c>invert</c> is set and <c>-delta</c> otherwise, fixed when the fader is created. A slide that interrupts
/// another keeps the resting position the first one started from.
/// </summary>
public abstract class SlideFader : UiFader
{
    internal bool invert;
    internal float duration = 0.2f;
    internal int delta;
    [NonSerialized] private float effectiveDelta;
    [NonSerialized] private bool prepared;
    [NonSerialized] private Tween? slide;
    [NonSerialized] private System.Numerics.Vector3 rest;

    protected abstract bool Vertical { get; }

    public float EffectiveDelta
    {
        get
        {
            Prepare();
            return effectiveDelta;
        }
    }

    protected override void Awake() => Prepare();

    private void Prepare()
    {
        if (prepared) return;
        prepared = true;
        effectiveDelta = invert ? delta : -delta;
    }

    public override void FadeIn(Action? onFinished)
    {
        Prepare();
        var t = Transform;
        // A slide cut short keeps the rest it started from; only a fresh one takes the rest from where it stands.
        var interrupted = TakeRest(t);
        Tweens.Kill(t);
        if (!interrupted) SetAxis(t, Axis(rest) + effectiveDelta);
        slide = Move(t, Axis(rest)).OnComplete(() => onFinished?.Invoke());
    }

    public override void FadeOut(Action? onFinished)
    {
        Prepare();
        var t = Transform;
        TakeRest(t);
        Tweens.Kill(t);
        var back = rest;
        slide = Move(t, Axis(back) + effectiveDelta).OnComplete(() =>
        {
            if (t.IsAlive) t.LocalPosition = back;
            onFinished?.Invoke();
        });
    }

    /// <summary>True when a slide is under way (its rest stays); otherwise the rest becomes where the object is.</summary>
    private bool TakeRest(Transform t)
    {
        if (slide is { IsActive: true }) return true;
        rest = t.LocalPosition;
        return false;
    }

    private float Axis(System.Numerics.Vector3 v) => Vertical ? v.Y : v.X;

    private void SetAxis(Transform t, float value) =>
        t.LocalPosition = Vertical ? t.LocalPosition with { Y = value } : t.LocalPosition with { X = value };

    // Windows move in real time, so they still open and close while the game is paused.
    private Tween Move(Transform t, float to) => (Vertical ? t.LocalMoveY(to, duration) : t.LocalMoveX(to, duration)).SetUpdate(true);
}

/// <summary>Slides along the local vertical axis.</summary>
public sealed class BottomUpFader : SlideFader
{
    protected override bool Vertical => true;
}

/// <summary>Slides along the local horizontal axis.</summary>
public sealed class RightLeftFader : SlideFader
{
    protected override bool Vertical => false;
}
