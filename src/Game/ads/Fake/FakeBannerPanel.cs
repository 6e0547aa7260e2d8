using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Kestrova.Advertising.Fake;

/// <summary>
/// An image standing for a banner at the bottom centre: 320 × 50 points (at 163 dots per inch) in canvas units.
/// A phone build would remove the image so that only the developer's machine shows it; this build runs only on the
/// desktop, which is such a machine: the image stays and follows the window's size every frame.
/// </summary>
public sealed class FakeBannerPanel : Behaviour
{
    public const string TemplatePath = "UI/" + nameof(FakeBannerPanel);
    public const float ReferenceDpi = 163f;
    public static readonly Vector2 BannerPoints = new(320, 50);

    internal Image? image;

    public Image? Image => image;

    /// <summary>Whether the banner shows.</summary>
    public bool IsShown => image is not null && image.Enabled;

    /// <summary>The banner's size in canvas units for a screen of this many pixels and dots per inch, under a canvas this many units wide.</summary>
    public static Vector2 SizeFor(float dpi, float screenWidthPixels, float canvasWidth)
    {
        var pixelsPerUnit = screenWidthPixels / canvasWidth;
        return new Vector2(dpi * BannerPoints.X / ReferenceDpi / pixelsPerUnit, dpi * BannerPoints.Y / ReferenceDpi / pixelsPerUnit);
    }

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        Resize();
        Hide();
    }

    protected override void Update() => Resize();

    public void Show()
    {
        if (image is not null) image.Enabled = true;
    }

    public void Hide()
    {
        if (image is not null) image.Enabled = false;
    }

    private void Resize()
    {
        var canvas = GetComponentInParent<Canvas>();
        var rect = GetComponent<RectTransform>();
        if (canvas is null || rect is null || canvas.Size.X <= 0) return;
        var size = SizeFor(UiScreen.Dpi, UiScreen.Width, canvas.Size.X);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }

    [Template(TemplatePath)]
    public static GameObject Build()
    {
        var canvas = UiFactory.Canvas(nameof(FakeBannerPanel), new Vector2(1080, 1920), 0.5f, 20000, detached: true);
        var banner = UiFactory.Image(canvas, "Banner", new Color(0.2f, 0.6f, 0.85f, 0.9f));
        banner.RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, BannerPoints);
        banner.GameObject.AddComponent<FakeBannerPanel>().image = banner;
        return canvas.GameObject;
    }
}
