using System.Numerics;
using Glumpa.Engine.Ui;

namespace Glumpa.Engine.Services.Ads;

/// <summary>
/// The desktop network's banner: a 320 × 50 strip (scaled with the screen like the advert card) at the top or the
/// bottom centre, on a screen canvas of its own just under the advert cards, with an optional full-width backdrop.
/// </summary>
public sealed class BannerPanel : Behaviour
{
    public const int SortingOrder = AdCard.SortingOrder - 1;
    public static readonly Vector2 Size = new(320, 50);

    [NonSerialized] private Image? backdrop;
    [NonSerialized] private Image? strip;
    [NonSerialized] private BannerPosition position = BannerPosition.BottomCenter;

    public string AdUnitId { get; private set; } = "";

    public bool IsShown { get; private set; }

    public BannerPosition Position
    {
        get => position;
        internal set
        {
            position = value;
            Place();
        }
    }

    /// <summary>The full-width colour behind the strip; fully transparent shows the game there.</summary>
    public Color BackgroundColor
    {
        get => backdrop?.Color ?? Color.Clear;
        internal set
        {
            if (backdrop is not null) backdrop.Color = value;
        }
    }

    /// <summary>Where the strip is, in screen pixels from the bottom-left corner.</summary>
    public Rect StripRect => strip?.RectTransform.WorldRect ?? default;

    internal static BannerPanel Create(string adUnitId)
    {
        var canvas = UiFactory.Canvas("Banner", AdCard.ReferenceResolution, 0.5f, SortingOrder);
        DontDestroyOnLoad(canvas.GameObject);
        var banner = canvas.GameObject.AddComponent<BannerPanel>();
        banner.AdUnitId = adUnitId;
        banner.backdrop = UiFactory.Image(canvas, "Backdrop", Color.Clear);
        banner.backdrop.RaycastTarget = false;
        banner.strip = UiFactory.Image(canvas, "Strip", AdCard.PanelColor);
        var text = UiFactory.Label(banner.strip, "Text", "Advert - " + AdNetworkInfo.DesktopNetworkName, 20, AdCard.Accent);
        text.RectTransform.Stretch(8, 4, 8, 4);
        text.BestFit = true;
        text.RaycastTarget = false;
        banner.Place();
        return banner;
    }

    internal void SetShown(bool shown)
    {
        IsShown = shown;
        GameObject.SetActive(shown);
    }

    private void Place()
    {
        if (strip is null || backdrop is null) return;
        var anchor = position == BannerPosition.BottomCenter ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        strip.RectTransform.Place(anchor, Vector2.Zero, Size);
        backdrop.RectTransform.Set(new Vector2(0, anchor.Y), new Vector2(1, anchor.Y), anchor, Vector2.Zero, new Vector2(0, Size.Y));
        Canvas.ForceUpdateCanvases();
    }
}
