using System.Collections;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;

namespace Morvane.Input;

/// <summary>
/// The joystick's picture: an origin marker under the finger and a span that stretches from it towards the stick,
/// fading out when the finger lifts. It lives in a scene and is injected by the scene's container. A drag the
/// keys or a gamepad make (<see cref="DeviceSteering"/>) has no finger under it, so the picture stays hidden.
/// </summary>
public sealed class JoystickView : Behaviour
{
    private const float ReleaseTime = 0.2f;
    private const float RadToDeg = 57.29578f;

    /// <summary>Radius of the stick in screen pixels, handed to the joystick when the view starts.</summary>
    public float size = 120f;

    /// <summary>Dead-zone radius in screen pixels, handed to the joystick when the view starts.</summary>
    public float threshold = 12f;

    public bool isVisible = true;
    public RectTransform? originMarker;
    public RectTransform? span;
    public List<Image> images = new();
    public float spanCoef = 4f;

    [Inject(Optional = true)] private Joystick? joystick = null;
    [Inject(Optional = true)] private DeviceSteering? deviceSteering = null;

    [NonSerialized] private Tween? scaling;
    [NonSerialized] private Tween? fade;
    [NonSerialized] private Coroutine? routine;
    [NonSerialized] private bool tracking;
    [NonSerialized] private Joystick? subscribed;

    /// <summary>True from an accepted drag start to its end.</summary>
    public bool IsTracking => tracking;

    public Joystick? Joystick => joystick;

    protected override void Start()
    {
        SetAlpha(0f);
        if (joystick is null) return;
        if (size > 0) joystick.Size = size;
        else Log.Error($"JoystickView on '{Name}': size must be greater than 0, was {size}; the joystick keeps its size {joystick.Size}");
        joystick.Threshold = threshold;
        joystick.OnStart += HandleStart;
        joystick.OnEnd += HandleEnd;
        subscribed = joystick;
    }

    protected override void OnDisable()
    {
        // Routines stop with the object; without one the picture would freeze where it was.
        if (!tracking) return;
        tracking = false;
        routine = null;
        KillAnimations();
        SetAlpha(0f);
    }

    protected override void OnDestroy()
    {
        KillAnimations();
        if (subscribed is null) return;
        subscribed.OnStart -= HandleStart;
        subscribed.OnEnd -= HandleEnd;
        subscribed = null;
    }

    private void HandleStart()
    {
        if (!isVisible || joystick is null || !IsActiveAndEnabled) return;
        if (deviceSteering is { IsSteering: true }) return;
        KillAnimations();
        var at = new Vector3(joystick.Position.X, joystick.Position.Y, 0f);
        if (originMarker is not null) originMarker.Transform.Position = at;
        if (span is not null) span.Transform.Position = at;
        tracking = true;
        if (routine is not null) StopCoroutine(routine);
        routine = StartCoroutine(Track());
        SetAlpha(1f);
    }

    private void HandleEnd()
    {
        if (!tracking) return;
        tracking = false;
        if (routine is not null) StopCoroutine(routine);
        routine = null;
        if (!isVisible)
        {
            // Switched off mid-drag: nothing may stay on screen.
            SetAlpha(0f);
            return;
        }
        // Unscaled: the picture answers the finger, whatever the game's time scale is doing.
        if (span is not null) scaling = span.Transform.ScaleX(1f, ReleaseTime).SetUpdate(true);
        fade = Tweens.Float(1f, 0f, ReleaseTime, SetAlpha).SetTarget(this).SetUpdate(true);
    }

    private IEnumerator Track()
    {
        while (true)
        {
            UpdatePicture();
            yield return null;
        }
    }

    /// <summary>Stretches and turns the span and turns the marker towards the stick.</summary>
    public void UpdatePicture()
    {
        if (joystick is null || span is null) return;
        var height = span.Rect.Height * (span.Transform.Parent?.LossyScale.Y ?? 1f);
        var scale = span.Transform.LocalScale;
        var stretch = height > 0 ? MathF.Max(joystick.Distance / height * spanCoef, 1f) : 1f;
        span.Transform.LocalScale = scale with { X = stretch };

        var origin = originMarker?.Transform.Position ?? span.Transform.Position;
        var angle = MathF.Atan2(joystick.Position.Y - origin.Y, joystick.Position.X - origin.X) * RadToDeg + 180f;
        span.Transform.LocalRotation = AboutForward(angle);
        if (originMarker is not null) originMarker.Transform.LocalRotation = AboutForward(angle - 180f);
    }

    private static Quaternion AboutForward(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees / RadToDeg);

    private void KillAnimations()
    {
        scaling?.Kill();
        fade?.Kill();
        scaling = null;
        fade = null;
    }

    private void SetAlpha(float alpha)
    {
        foreach (var image in images)
            if (image is not null && image.IsAlive) image.Alpha = alpha;
    }
}
