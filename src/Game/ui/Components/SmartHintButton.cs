/*
 * Keeps a hint object in step with conditions that subclasses watch: Subscribe runs at Start,
 * Unsubscribe at destruction, and in between the subclass calls TryShow and TryHide. Repeated
 * calls in the same state do nothing, and Init runs after each successful show, not just once.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;

namespace Morvane.Plinkit.View.UI.HUD.Elements.Buttons;

/// <summary>A button with an attention hint that subclasses show and hide as their conditions change.</summary>
public abstract class SmartHintButton : Behaviour
{
    internal GameObject? hintObject;
    [NonSerialized] protected Tween? movementTween;
    [NonSerialized] private bool isActive;

    public bool IsActive => isActive;

    public abstract void OnClick();
    protected abstract void Subscribe();
    protected abstract void Init();
    protected abstract void Unsubscribe();

    protected override void Start() => Subscribe();

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Shows the hint (popping it up, or punching it if it was being hidden).</summary>
    protected void TryShow()
    {
        if (isActive || hintObject is null) return;
        var t = hintObject.Transform;
        // A running tween here is normally the shrink from TryHide. Killing it stops its
        // completion from deactivating the hint just shown, and the scale is reset because the
        // shrink left it part way.
        if (Tweens.IsTweening(t))
        {
            Tweens.Kill(t);
            t.LocalScale = Vector3.One;
            t.PunchScale(0.2f, 0.5f);
        }
        else
        {
            t.LocalScale = Vector3.Zero;
            t.Scale(Vector3.One, 0.15f).SetEase(Ease.OutBack);
        }
        hintObject.SetActive(true);
        movementTween?.Rewind();
        isActive = true;
        Init();
    }

    protected void TryHide()
    {
        if (!isActive || hintObject is null) return;
        // Cleared before the shrink ends, so a TryShow within those 0.12 seconds is accepted.
        isActive = false;
        var hint = hintObject;
        var t = hint.Transform;
        t.Scale(Vector3.Zero, 0.12f).OnComplete(() =>
        {
            if (!hint.IsAlive) return;
            t.LocalScale = Vector3.One;
            hint.SetActive(false);
        });
        movementTween?.Rewind();
    }
}
