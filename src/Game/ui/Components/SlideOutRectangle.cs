/*
 * Slides a panel's body between two positions set once in Awake, half a slide either side of a
 * stored midpoint. The toggle and state methods all go through Slide, which records the new state,
 * fires the events and starts the tween. Toggling also schedules a timed return, held under a
 * separate tween id. Awake must run first, since direction and positions are zero until then.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;

namespace Morvane.Shared.Tools.Ui;

public enum SlidingDirection
{
    Upside = 0,
    Downside = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// A panel that slides out (in <c>slidingDirection</c>) and back in by a part of its own size. The in and out
/// positions are fixed when it is created from where the body is and whether it starts out.
/// </summary>
public sealed class SlideOutRectangle : Behaviour
{
    internal RectTransform? slidingBody;
    internal SlidingDirection slidingDirection;
    internal bool isActiveAtStartup;
    internal float defaultSlidingDuration = 1f;
    internal float defaultToggleDuration = 2.5f;
    internal float normalizedSlidingPart = 1f;
    /// <summary>
    /// Extra distance beyond either end: sliding right with ends at 0 and 200, a value of 10 makes
    /// Slide go to 210 when out and -10 when in.
    /// </summary>
    internal float additionalSlideValue;
    internal Ease slidingEaseType = Ease.OutQuint;
    internal UiEvent onTogglingOn = new();
    internal UiEvent onTogglingOff = new();
    [NonSerialized] private bool isCurrentlyActive;
    [NonSerialized] private Vector2 transition;
    [NonSerialized] private Vector2 anchor;
    [NonSerialized] private Vector2 direction;

    public bool IsCurrentlyOut => isCurrentlyActive;
    public UiEvent OnTogglingOn => onTogglingOn;
    public UiEvent OnTogglingOff => onTogglingOff;
    public Vector2 OutPosition => anchor + transition / 2f;
    public Vector2 InPosition => anchor - transition / 2f;

    private RectTransform Body => slidingBody ?? throw new InvalidOperationException($"SlideOutRectangle '{Name}' has no sliding body");

    protected override void Awake()
    {
        var body = Body;
        direction = slidingDirection switch
        {
            SlidingDirection.Upside => Vector2.UnitY,
            SlidingDirection.Downside => -Vector2.UnitY,
            SlidingDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        var size = body.Size;
        var scale = body.Transform.LocalScale;
        // The anchored position is in the parent's units, so the body's own scale is multiplied
        // in.
        var length = slidingDirection is SlidingDirection.Upside or SlidingDirection.Downside ? size.Y * scale.Y : size.X * scale.X;
        transition = direction * (normalizedSlidingPart * length);
        var position = body.AnchoredPosition;
        // The start position is one of the two ends, so the midpoint is half a transition away. An
        // unscaled body 200 wide at x 0, sliding right with part 1 and starting in, gets midpoint
        // 100: in at 0, out at 200.
        anchor = isActiveAtStartup ? position - transition / 2f : position + transition / 2f;
        isCurrentlyActive = isActiveAtStartup;
    }

    public void ToggleSlider() => ToggleSliderFor(defaultToggleDuration, null);

    /// <summary>Out for <paramref name="isOnDuration"/> seconds of real time and back in (or, when out, in after that time), then the callback.</summary>
    public void ToggleSliderFor(float isOnDuration, Action? callback)
    {
        Stop();
        if (isCurrentlyActive)
        {
            Tweens.DelayedCall(isOnDuration, () => Slide(false, defaultSlidingDuration, callback), unscaled: true).SetId(this);
            return;
        }
        // The wait starts when the out slide completes, so with the default durations the callback
        // comes after about 1 + 2.5 + 1 = 4.5 seconds.
        Slide(true, defaultSlidingDuration, () =>
            Tweens.DelayedCall(isOnDuration, () => Slide(false, defaultSlidingDuration, callback), unscaled: true).SetId(this));
    }

    public void SetSliderState(bool isOut) => Slide(isOut, defaultSlidingDuration, null);
    public void SetSliderState(bool isOut, float duration) => Slide(isOut, duration, null);
    public void SetSliderState(bool isOut, Action? callback) => Slide(isOut, defaultSlidingDuration, callback);
    public void SetSliderState(bool isOut, float duration, Action? callback) => Slide(isOut, duration, callback);

    private void Slide(bool isOut, float duration, Action? callback)
    {
        var body = Body;
        Tweens.Kill(body);
        var target = isOut ? OutPosition + direction * additionalSlideValue : InPosition - direction * additionalSlideValue;
        // Fires only on a change of state and before the flag is updated, so a listener reading
        // IsCurrentlyOut still sees the old state.
        if (isOut && !isCurrentlyActive) onTogglingOn.Invoke();
        else if (!isOut && isCurrentlyActive) onTogglingOff.Invoke();
        isCurrentlyActive = isOut;
        body.AnchorPos(target, duration).SetEase(slidingEaseType).OnComplete(() => callback?.Invoke());
    }

    /// <summary>
    /// The slide belongs to the body and the pending return to this component, so both are killed;
    /// otherwise an earlier toggle's return could cut a new one short.
    /// </summary>
    private void Stop()
    {
        if (slidingBody is not null) Tweens.Kill(slidingBody);
        Tweens.Kill(this);
    }

    protected override void OnDestroy()
    {
        if (slidingBody is not null) Tweens.Kill(slidingBody, complete: true);
        Tweens.Kill(this, complete: true);
    }
}
