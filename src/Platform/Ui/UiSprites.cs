using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>
/// The toolkit's own generated sprites (white, to be tinted): a rounded panel for sliced drawing, a circle, a
/// check mark and a small down arrow. Made once per process; rasterised only when a renderer draws them.
/// </summary>
public static class UiSprites
{
    private static readonly Lazy<Sprite> roundedRect = new(() =>
        Sprite.FromArt("Ui/RoundedRect", new SpriteArt(64, 64).RoundedRect(new Rect(0, 0, 64, 64), 18, Color.White), new Vector4(22)));

    private static readonly Lazy<Sprite> circle = new(() =>
        Sprite.FromArt("Ui/Circle", new SpriteArt(96, 96).Circle(new Vector2(48, 48), 46, Color.White)));

    private static readonly Lazy<Sprite> checkmark = new(() =>
        Sprite.FromArt("Ui/Checkmark", new SpriteArt(64, 64)
            .Line(new Vector2(14, 34), new Vector2(27, 47), 10, Color.White)
            .Line(new Vector2(27, 47), new Vector2(51, 18), 10, Color.White)));

    private static readonly Lazy<Sprite> arrowDown = new(() =>
        Sprite.FromArt("Ui/ArrowDown", new SpriteArt(48, 48).Polygon(Color.White, new Vector2(8, 15), new Vector2(40, 15), new Vector2(24, 35))));

    public static Sprite RoundedRect => roundedRect.Value;
    public static Sprite Circle => circle.Value;
    public static Sprite Checkmark => checkmark.Value;
    public static Sprite ArrowDown => arrowDown.Value;
}

/// <summary>The default look of widgets made by <see cref="UiFactory"/>.</summary>
public static class UiStyle
{
    public static Color Text => Color.Parse("#2B2D42");
    public static Color TextOnAccent => Color.White;
    public static Color Panel => Color.White;
    public static Color Accent => Color.Parse("#FF7A59");
    public static Color Secondary => Color.Parse("#3DA5D9");
    public static Color Track => Color.Parse("#DCE3EC");
    public static Color Field => Color.Parse("#F4F6FA");
    public static Color Placeholder => Color.Parse("#9AA3B2");
    public static Color Highlight => Color.Parse("#FFE3D8");
}
