using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Morvane.Input;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>
/// A finger that invites the first drag; it fades away once the player steers, by dragging or by any device that
/// feeds the joystick (keys, a gamepad stick).
/// </summary>
public sealed class FingerHint : Behaviour
{
    public CanvasGroup? canvasGroup;
    public float showTime = 0.3f;
    public float hideTime = 0.3f;

    /// <summary>The finger picture swung from side to side while the hint shows; optional.</summary>
    public Transform? finger;
    public float swingDistance = 140f;
    public float swingTime = 0.9f;

    [Inject] public IInputProvider? InputProvider { get; set; }
    [Inject(Optional = true)] public Joystick? Joystick { get; set; }

    [NonSerialized] private bool listening;

    protected override void Start()
    {
        if (InputProvider is not null)
        {
            InputProvider.OnDrag += OnDrag;
            listening = true;
        }
        if (Joystick is not null)
        {
            Joystick.OnDrag += OnSteer;
            listening = true;
        }
        if (finger is not null && finger.IsAlive)
        {
            var from = finger.LocalPosition;
            finger.LocalPosition = from - new Vector3(swingDistance * 0.5f, 0, 0);
            finger.LocalMoveX(from.X + swingDistance * 0.5f, swingTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
    }

    protected override void OnDestroy() => StopListening();

    private void OnDrag(DragInfo drag)
    {
        StopListening();
        Hide();
    }

    // Keys and sticks steer the joystick without a pointer drag.
    private void OnSteer(Vector2 direction)
    {
        if (direction == Vector2.Zero) return;
        StopListening();
        Hide();
    }

    private void StopListening()
    {
        if (!listening) return;
        listening = false;
        if (InputProvider is not null) InputProvider.OnDrag -= OnDrag;
        if (Joystick is not null) Joystick.OnDrag -= OnSteer;
    }

    public void Show() => FadeTo(1f, showTime);

    public void Hide() => FadeTo(0f, hideTime);

    public void HideQuickly()
    {
        if (canvasGroup is null) return;
        Tweens.Kill(canvasGroup);
        canvasGroup.Alpha = 0f;
    }

    private void FadeTo(float alpha, float duration)
    {
        if (canvasGroup is null || !canvasGroup.IsAlive) return;
        // Drops a fade still running, which would otherwise keep writing alpha against the new
        // one.
        Tweens.Kill(canvasGroup);
        canvasGroup.Fade(alpha, duration).SetUpdate(true);
    }
}
