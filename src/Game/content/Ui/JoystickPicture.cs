using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Input;

namespace Morvane.Content;

/// <summary>
/// Builds the joystick's picture: a ring with a notch at the origin (turned towards the stick) and a cone-shaped
/// span from the origin to the stick. Nothing in it catches the pointer.
/// </summary>
public static class JoystickPicture
{
    /// <summary>Height of the span's rectangle over the stick's radius; its width is a quarter of the height, so the stretched span ends at the stick.</summary>
    public const float SpanThickness = 0.45f;

    /// <summary>A screen canvas of its own in pixels (the joystick's size and dead zone are pixels), holding the view.</summary>
    public static JoystickView AddCanvas(string name, int sortingOrder, float size, float threshold)
    {
        var canvas = UiFactory.Canvas(name, new Vector2(1280, 720), 0.5f, sortingOrder);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        return Add(canvas, size, threshold);
    }

    /// <summary>The view stretched over <paramref name="parent"/>; hidden (alpha 0) until a drag starts.</summary>
    public static JoystickView Add(Component parent, float size, float threshold)
    {
        var root = UiFactory.Create("JoystickView", parent);
        root.Stretch();
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.9f;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var ring = UiFactory.Image(root, "OriginMarker", Color.White.WithAlpha(0f), Resources.Load<Sprite>(GameSprites.JoystickRing));
        var side = 2f * size / GameSprites.RingRadius;
        ring.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(side, side));
        ring.RaycastTarget = false;

        // The span draws over the ring's disc.
        var span = UiFactory.Image(root, "Span", Color.White.WithAlpha(0f), Resources.Load<Sprite>(GameSprites.JoystickSpan));
        span.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(size * SpanThickness / 4f, size * SpanThickness));
        span.RaycastTarget = false;

        var view = root.GameObject.AddComponent<JoystickView>();
        view.size = size;
        view.threshold = threshold;
        view.originMarker = ring.RectTransform;
        view.span = span.RectTransform;
        view.images.Add(span);
        view.images.Add(ring);
        return view;
    }
}
