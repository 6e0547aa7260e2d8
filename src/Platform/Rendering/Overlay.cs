using System.Numerics;
using Raylib_cs;

namespace Glumpa.Engine.Rendering;

/// <summary>Flat screen-space drawing for views that have no UI canvas (the splash).</summary>
public interface IOverlayPainter
{
    int Width { get; }
    int Height { get; }
    void FillRect(float x, float y, float width, float height, Color color);
    void Text(string text, float centerX, float centerY, float size, Color color, bool bold = false);
}

/// <summary>A component drawn over the 3D view while its object is active; higher orders are drawn later.</summary>
public abstract class Overlay : Behaviour
{

    public int Order { get; set; }

    protected internal override void OnEnable() => EnabledComponents<Overlay>.Of(GameObject.Engine).Add(this);
    protected internal override void OnDisable() => EnabledComponents<Overlay>.Of(GameObject.Engine).Remove(this);

    public abstract void Draw(IOverlayPainter painter);

    internal static IEnumerable<Overlay> Live => EnabledComponents<Overlay>.OfCurrent.Where(o => o.IsAlive).OrderBy(o => o.Order);
}

/// <summary>A full-screen panel with a centred title: the splash look.</summary>
public sealed class OverlayPanel : Overlay
{
    public static readonly Color DefaultBackground = Color.Parse("#FFD166");
    public static readonly Color DefaultTextColor = Color.Parse("#3A2E5C");

    public Color Background = DefaultBackground;
    public Color TextColor = DefaultTextColor;
    public string Title = "";
    public string Subtitle = "";

    public override void Draw(IOverlayPainter painter) => DrawPanel(painter, Background, TextColor, Title, Subtitle);

    /// <summary>The panel's look, also drawn by the host before the engine has built anything.</summary>
    public static void DrawPanel(IOverlayPainter painter, Color background, Color textColor, string title, string subtitle)
    {
        painter.FillRect(0, 0, painter.Width, painter.Height, background);
        // The size the engine's splash canvas gives its title (180 units on a 1080 × 1920 canvas matched half way), so
        // the hand-over from this frame to that canvas does not move the text.
        var size = MathF.Max(24f, MathF.Sqrt((float)painter.Width * painter.Height) * 0.125f);
        painter.Text(title, painter.Width / 2f, painter.Height * 0.45f, size, textColor, bold: true);
        if (subtitle.Length > 0) painter.Text(subtitle, painter.Width / 2f, painter.Height * 0.45f + size, size * 0.3f, textColor);
    }
}

/// <summary>Draws the live overlays with the UI's fonts when given them, else with Raylib's default font.</summary>
public sealed class RaylibOverlayPainter : IOverlayPainter
{
    private readonly RaylibUiPainter? fonts;

    public RaylibOverlayPainter(RaylibUiPainter? fonts = null) => this.fonts = fonts;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void FillRect(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(width, height), color.ToRaylib());

    public void Text(string text, float centerX, float centerY, float size, Color color, bool bold = false)
    {
        var font = fonts is { UsesTrueType: true } ui ? bold ? ui.BoldFont : ui.RegularFont : Raylib.GetFontDefault();
        // The pixel font needs room between letters; a TTF face brings its own.
        var spacing = fonts is { UsesTrueType: true } ? 0f : size / 10f;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, new Vector2(centerX - measured.X / 2f, centerY - measured.Y / 2f), size, spacing, color.ToRaylib());
    }

    public void DrawAll()
    {
        foreach (var overlay in Overlay.Live.ToArray()) overlay.Draw(this);
    }
}
