using System.Numerics;
using System.Runtime.CompilerServices;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;

namespace Morvane.Glumpa.Character.Heroes;

/// <summary>
/// Text standing in the world at its object's place: drawn by a label of a screen canvas (under the HUD) that
/// follows the projection of the object each frame, as tall on screen as <see cref="height"/> world units times
/// the object's scale would be. Hidden while its object is off or behind the camera. An <see cref="Icon"/> (a rank
/// badge) stands just left of the text, as tall as a line.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    /// <summary>Under the joystick and the windows.</summary>
    public const int SortingOrder = 1;
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    private static readonly ConditionalWeakTable<Scene, Canvas> canvases = new();

    public string text = "";
    public float height = 0.3f;
    public Color color = Color.White;
    public Color shadowColor = new(0.1f, 0.08f, 0.2f, 0.75f);
    public Sprite? icon;
    public Color plateColor = Color.Clear;

    [NonSerialized] private Label? label;
    [NonSerialized] private Canvas? canvas;
    [NonSerialized] private Image? iconImage;
    [NonSerialized] private Image? plate;
    // The text's width per unit of font size, measured once per text: the width grows linearly with the size.
    [NonSerialized] private float widthPerFontSize = -1f;

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            widthPerFontSize = -1f;
            if (Alive(label)) label!.Text = text;
        }
    }

    /// <summary>The text's colour.</summary>
    public Color TextColor
    {
        get => color;
        set
        {
            color = value;
            if (Alive(label) && label!.Color != value) label.Color = value;
        }
    }

    /// <summary>A rounded plate behind the text (and badge) in this colour; clear draws none.</summary>
    public Color PlateColor
    {
        get => plateColor;
        set
        {
            plateColor = value;
            if (Alive(plate) && plate!.Color != value) plate.Color = value;
        }
    }

    /// <summary>Keeps the label off the screen while set (it would stand under the HUD, say), without turning its object off.</summary>
    [NonSerialized] public bool suppressed;

    /// <summary>Where the label was drawn last, in the units of its canvas (origin at the lower left); null while hidden.</summary>
    public Vector2? CanvasPosition => Alive(label) && label!.GameObject.ActiveSelf ? label.RectTransform.AnchoredPosition : null;

    /// <summary>The size of the labels' canvas in its own units.</summary>
    public Vector2? CanvasSize => canvas is { IsAlive: true } c && c.GetComponent<RectTransform>() is { } rt ? rt.Size : null;

    /// <summary>The badge before the text; null shows the text alone.</summary>
    public Sprite? Icon
    {
        get => icon;
        set
        {
            icon = value;
            if (Alive(label)) UpdateIcon(label!);
        }
    }

    /// <summary>The screen image of <see cref="Icon"/>, while the label is drawn with one.</summary>
    public Image? ScreenIcon => Alive(iconImage) && iconImage!.GameObject.ActiveSelf ? iconImage : null;

    /// <summary>The screen label, once the label has been drawn through a camera.</summary>
    public Label? ScreenLabel => Alive(label) ? label : null;

    protected override void OnDisable()
    {
        if (Alive(label)) label!.GameObject.SetActive(false);
        if (Alive(plate)) plate!.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Alive(label)) Destroy(label!.GameObject);
        if (Alive(plate)) Destroy(plate!.GameObject);
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var at = Transform.Position;
        var screen = camera.WorldToScreenPoint(at);
        var shown = screen.Z > camera.NearClipPlane && text.Length > 0 && !suppressed;
        var l = shown ? Ensure() : ScreenLabel;
        if (l is null) return;
        if (l.GameObject.ActiveSelf != shown) l.GameObject.SetActive(shown);
        var plated = shown && plateColor.A > 0f;
        if (plated && !Alive(plate)) plate = MakePlate(l);
        if (Alive(plate) && plate!.GameObject.ActiveSelf != plated) plate.GameObject.SetActive(plated);
        if (!shown) return;
        var top = camera.WorldToScreenPoint(at + camera.Transform.Up * (height * Transform.LossyScale.Y));
        var scale = canvas is { ScaleFactor: > 0 } ? canvas.ScaleFactor : 1f;
        var pixels = new Vector2(top.X - screen.X, top.Y - screen.Y).Length();
        l.FontSize = MathF.Max(1f, pixels / scale);
        l.RectTransform.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
        l.RectTransform.SizeDelta = new Vector2(l.FontSize * MathF.Max(4, text.Length), l.FontSize * 1.6f);
        if (Alive(iconImage) && iconImage!.GameObject.ActiveSelf) PlaceIcon(l, iconImage);
        if (plated) PlacePlate(l, plate!);
    }

    /// <summary>The plate: a sibling drawn just before the text, so it lies under it.</summary>
    private Image MakePlate(Label l)
    {
        var image = UiFactory.Image(canvas!, Name + " plate", plateColor, UiSprites.RoundedRect);
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        image.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        image.Transform.SetSiblingIndex(l.Transform.GetSiblingIndex());
        return image;
    }

    private void PlacePlate(Label l, Image image)
    {
        if (widthPerFontSize < 0f) widthPerFontSize = l.FontSize > 0f ? l.PreferredWidth / l.FontSize : 0f;
        var textWidth = widthPerFontSize * l.FontSize;
        var withIcon = Alive(iconImage) && iconImage!.GameObject.ActiveSelf;
        var iconSide = withIcon ? l.FontSize * 1.3f * 1.2f : 0f;
        var pad = l.FontSize * 0.45f;
        var width = textWidth + iconSide + pad * 2f;
        var offset = -iconSide / 2f;
        image.RectTransform.AnchoredPosition = l.RectTransform.AnchoredPosition + new Vector2(offset, 0f);
        image.RectTransform.SizeDelta = new Vector2(width, l.FontSize * 1.45f);
    }

    private void UpdateIcon(Label l)
    {
        if (icon is null)
        {
            if (Alive(iconImage)) iconImage!.GameObject.SetActive(false);
            return;
        }
        if (!Alive(iconImage))
        {
            iconImage = UiFactory.Image(l, "Icon", Color.White, icon);
            iconImage.PreserveAspect = true;
            iconImage.RaycastTarget = false;
        }
        iconImage!.Sprite = icon;
        if (!iconImage.GameObject.ActiveSelf) iconImage.GameObject.SetActive(true);
        PlaceIcon(l, iconImage);
    }

    private void PlaceIcon(Label l, Image image)
    {
        if (widthPerFontSize < 0f) widthPerFontSize = l.FontSize > 0f ? l.PreferredWidth / l.FontSize : 0f;
        var side = l.FontSize * 1.3f;
        var x = -(widthPerFontSize * l.FontSize / 2f + side * 0.6f);
        image.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, 0f), new Vector2(side, side));
    }

    private Label Ensure()
    {
        if (Alive(label)) return label!;
        var scene = GameObject.Scene ?? Engine.Current.Scenes.GetActiveScene();
        if (!canvases.TryGetValue(scene, out canvas) || !canvas.IsAlive)
        {
            canvases.Remove(scene);
            // In the character's own scene, so the labels go with it.
            var go = GameObject.CreateIn("CharacterLabels", scene);
            go.AddComponent<RectTransform>();
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = ReferenceResolution;
            scaler.MatchWidthOrHeight = 0.5f;
            canvas = go.AddComponent<Canvas>();
            canvas.SortingOrder = SortingOrder;
            canvases.Add(scene, canvas);
        }
        label = UiFactory.Label(canvas, Name + " label", text, 24f, color, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.ShadowColor = shadowColor;
        label.Wrap = false;
        label.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40));
        widthPerFontSize = -1f;
        UpdateIcon(label);
        return label;
    }
}
