using Glumpa.Engine.Rendering;

namespace Glumpa.Engine.Services.Ads;

/// <summary>
/// The desktop network's banner: a 320 × 50 strip (scaled with the screen) at the top or bottom centre, drawn
/// with the flat overlay painter while shown.
/// </summary>
public sealed class BannerPanel : Overlay
{
    public const int DrawOrder = 4000;
    public const float ReferenceWidth = 320f;
    public const float ReferenceHeight = 50f;

    public string AdUnitId { get; internal set; } = "";
    public BannerPosition Position { get; internal set; } = BannerPosition.BottomCenter;
    public Color BackgroundColor { get; internal set; } = Color.Clear;
    public bool IsShown { get; private set; }

    public Color Strip = Color.Parse("#3A2E5C");
    public Color TextColor = Color.Parse("#FFD166");

    protected internal override void Awake() => Order = DrawOrder;

    /// <summary>Where the strip sits on a screen of this size, in pointer coordinates.</summary>
    public ScreenRect RectOn(int width, int height)
    {
        // 720 pixels high is the reference; a smaller screen gets a smaller strip, never wider than the screen.
        var scale = MathF.Min(height / 720f * 1.5f, width / ReferenceWidth);
        var w = ReferenceWidth * scale;
        var h = ReferenceHeight * scale;
        var y = Position == BannerPosition.BottomCenter ? 0 : height - h;
        return new ScreenRect((width - w) / 2f, y, w, h);
    }

    internal void SetShown(bool shown)
    {
        IsShown = shown;
        GameObject.SetActive(shown);
    }

    public override void Draw(IOverlayPainter painter)
    {
        if (!IsShown) return;
        var rect = RectOn(painter.Width, painter.Height);
        var top = rect.TopFromTop(painter.Height);
        if (BackgroundColor.A > 0) painter.FillRect(0, top, painter.Width, rect.Height, BackgroundColor);
        painter.FillRect(rect.X, top, rect.Width, rect.Height, Strip);
        painter.Text("Advert - " + AdNetworkInfo.DesktopNetworkName, rect.Center.X, top + rect.Height / 2f, rect.Height * 0.4f, TextColor);
    }
}
