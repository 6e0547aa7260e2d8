/*
 * Starts tweens on UI components by handing Tweens.To the component, a getter, a setter, an end
 * value and a duration. The component is passed into static lambdas instead of being captured, so
 * starting a tween creates no closure. Callers get the Tweener back and can hold on to it.
 */
using System.Numerics;
using Glumpa.Engine.Tweening;

namespace Glumpa.Engine.Ui;

/// <summary>
/// Tweens of UI parts that read as sentences: <c>group.Fade(0f, 0.2f)</c>, <c>bar.ValueTo(3f, 1f)</c>. Each one
/// targets the component, so <c>Tweens.Kill(component)</c> (or its object) stops it.
/// </summary>
public static class UiTweens
{
    public static Tweener<float> Fade(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    /// <summary>
    /// Reads the colour afresh at each write and replaces only its alpha, so a tint changed
    /// elsewhere during the fade is kept.
    /// </summary>
    public static Tweener<float> Fade(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(graphic, static g => g.Color.A, static (g, a) => g.Color = g.Color.WithAlpha(a), alpha, duration);

    /// <summary>
    /// Writes the whole colour, alpha included, so it competes with a Fade running on the same
    /// graphic. To keep the transparency, pass a colour with the current alpha.
    /// </summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        Tweens.To(graphic, static g => g.Color, static (g, c) => g.Color = c, color, duration);

    public static Tweener<float> FillTo(this Image image, float amount, float duration) =>
        Tweens.To(image, static i => i.FillAmount, static (i, a) => i.FillAmount = a, amount, duration);

    /// <summary>
    /// Goes through the Value setter, not SetValueWithoutNotify, so whatever that setter triggers
    /// happens during the tween as well.
    /// </summary>
    public static Tweener<float> ValueTo(this Slider slider, float value, float duration) =>
        Tweens.To(slider, static s => s.Value, static (s, v) => s.Value = v, value, duration);

    public static Tweener<float> HorizontalNormalizedPos(this ScrollRect scroll, float position, float duration) =>
        Tweens.To(scroll, static s => s.HorizontalNormalizedPosition, static (s, p) => s.HorizontalNormalizedPosition = p, position, duration);

    public static Tweener<float> VerticalNormalizedPos(this ScrollRect scroll, float position, float duration) =>
        Tweens.To(scroll, static s => s.VerticalNormalizedPosition, static (s, p) => s.VerticalNormalizedPosition = p, position, duration);

    public static Tweener<Vector2> AnchorPos(this RectTransform rect, Vector2 position, float duration) =>
        Tweens.To(rect, static r => r.AnchoredPosition, static (r, p) => r.AnchoredPosition = p, position, duration);

    public static Tweener<Vector2> SizeDeltaTo(this RectTransform rect, Vector2 size, float duration) =>
        Tweens.To(rect, static r => r.SizeDelta, static (r, s) => r.SizeDelta = s, size, duration);
}
