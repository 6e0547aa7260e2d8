using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>
/// Builds UI objects in code: for templates (under a detached parent, nothing wakes) and for live scenes alike.
/// Widgets come with their parts wired and the default look of <see cref="UiStyle"/>; size and place them with
/// <see cref="RectTransform.Place"/> or <see cref="RectTransform.Stretch"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// A new UI object. Under a parent it joins the parent's scene (or stays detached under a template);
    /// without one it is a root of the active scene, or detached when <paramref name="detached"/> is set.
    /// </summary>
    public static RectTransform Create(string name, Component? parent, bool detached = false)
    {
        GameObject go;
        if (parent is null) go = detached ? GameObject.CreateDetached(name) : new GameObject(name);
        else go = parent.GameObject.Scene is null ? GameObject.CreateDetached(name) : GameObject.CreateIn(name, parent.GameObject.Scene);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return rt;
    }

    /// <summary>A screen canvas scaled from a reference resolution.</summary>
    public static Canvas Canvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortingOrder = 0, bool detached = false)
    {
        var rt = Create(name, null, detached);
        var scaler = rt.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static Image Image(Component parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = Create(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A rounded panel (sliced) in a colour.</summary>
    public static Image Panel(Component parent, string name, Color color, bool rounded = true)
    {
        var image = Image(parent, name, color, rounded ? UiSprites.RoundedRect : null);
        if (rounded) image.Type = ImageType.Sliced;
        return image;
    }

    public static Label Label(Component parent, string name, string text, float size = 32f, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var rt = Create(name, parent);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? UiStyle.Text;
        label.Alignment = alignment;
        label.FontStyle = style;
        return label;
    }

    /// <summary>A rounded button with a centred bold caption (child "Text").</summary>
    public static Button Button(Component parent, string name, string caption, Color? color = null, float fontSize = 32f)
    {
        var image = Panel(parent, name, color ?? UiStyle.Accent);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(image.Transform, "Text", caption, fontSize, UiStyle.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.RectTransform.Stretch(12, 4, 12, 4);
        label.BestFit = true;
        return button;
    }

    /// <summary>A box with a check mark and a caption to its right ("Background/Checkmark", "Label").</summary>
    public static Toggle Toggle(Component parent, string name, string caption, bool isOn = true, float fontSize = 30f)
    {
        var rt = Create(name, parent);
        var box = Panel(rt.Transform, "Background", UiStyle.Track);
        box.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var check = Image(box.Transform, "Checkmark", UiStyle.Accent, UiSprites.Checkmark);
        check.RectTransform.Stretch(6, 6, 6, 6);
        var label = Label(rt.Transform, "Label", caption, fontSize, UiStyle.Text, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(72, 0, 0, 0);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // Clicks on the caption count as clicks on the toggle.
        label.RaycastTarget = true;
        return toggle;
    }

    /// <summary>A horizontal slider: a rounded track ("Background"), "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var rt = Create(name, parent);
        var track = Panel(rt.Transform, "Background", UiStyle.Track);
        track.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, 20));
        var fillArea = Create("Fill Area", rt.Transform);
        fillArea.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, 20));
        var fill = Panel(fillArea.Transform, "Fill", UiStyle.Accent);
        fill.RectTransform.Stretch();
        var handleArea = Create("Handle Slide Area", rt.Transform);
        handleArea.Stretch(0, 0, 0, 0);
        var handle = Image(handleArea.Transform, "Handle", Color.White, UiSprites.Circle);
        handle.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(48, 0));
        var ring = Image(handle.Transform, "Ring", UiStyle.Accent, UiSprites.Circle);
        ring.RectTransform.Stretch(10, 10, 10, 10);
        ring.RaycastTarget = false;
        // The whole height catches the pointer, not just the thin track.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A horizontal scroll view: a panel with a clipping "Viewport" and a "Content" row that fits its children.</summary>
    public static ScrollRect HorizontalScrollView(Component parent, string name, out RectTransform content, float spacing = 16f)
    {
        var panel = Panel(parent, name, UiStyle.Field);
        var viewport = Create("Viewport", panel.Transform);
        viewport.Stretch(10, 10, 10, 10);
        viewport.GameObject.AddComponent<RectMask>();
        content = Create("Content", viewport.Transform);
        content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0));
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.Padding = new Padding(8, 8, 0, 0);
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.FitToContents = true;
        var scroll = panel.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        return scroll;
    }

    /// <summary>A text field with its "Text" and "Placeholder" labels.</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", float fontSize = 32f)
    {
        var background = Panel(parent, name, UiStyle.Field);
        var hint = Label(background.Transform, "Placeholder", placeholder, fontSize, UiStyle.Placeholder, TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(20, 6, 20, 6);
        hint.Wrap = false;
        var text = Label(background.Transform, "Text", "", fontSize, UiStyle.Text, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(20, 6, 20, 6);
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A drop-down with a caption ("Label") and an arrow ("Arrow").</summary>
    public static Dropdown Dropdown(Component parent, string name, IEnumerable<string> options, float fontSize = 30f)
    {
        var background = Panel(parent, name, UiStyle.Field);
        var caption = Label(background.Transform, "Label", "", fontSize, UiStyle.Text, TextAnchor.MiddleLeft);
        caption.RectTransform.Stretch(20, 4, 64, 4);
        var arrow = Image(background.Transform, "Arrow", UiStyle.Text, UiSprites.ArrowDown);
        arrow.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(36, 36));
        arrow.RaycastTarget = false;
        var dropdown = background.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }
}
