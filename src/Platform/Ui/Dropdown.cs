/*
 * Keeps a list of options and the index of the selected one, and mirrors that option's text into a
 * caption label. Show builds a full-canvas blocker and a panel of item buttons under the outermost
 * canvas, and Hide destroys both. An item click runs Choose, which closes the list and then goes
 * through Set, the path shared by Value and SetValueWithoutNotify. The open list is a snapshot:
 * later changes to options, sizes or selection appear only at the next Show.
 */
using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>One choice of a drop-down.</summary>
[Serializable]
public sealed class OptionData
{
    public string Text = "";
    public Sprite? Image;

    public OptionData()
    {
    }

    public OptionData(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }
}

/// <summary>
/// A choice among options: a click opens the list under it (over everything else on its canvas, above it when
/// there is no room below); clicking an option selects it and closes the list, clicking elsewhere closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private Label? captionText;
    private List<OptionData> options = new();
    private int value;
    private float itemHeight = 56f;
    private float fontSize = 30f;
    private UiEvent<int> onValueChanged = new();
    [NonSerialized] private GameObject? list;
    [NonSerialized] private GameObject? blocker;
    [NonSerialized] private readonly List<Button> items = new();

    public UiEvent<int> OnValueChanged => onValueChanged;

    public Label? CaptionText
    {
        get => captionText;
        set
        {
            captionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>
    /// The live list, so edits made through it bypass the caption; call RefreshShownValue
    /// afterwards.
    /// </summary>
    public List<OptionData> Options => options;

    public float ItemHeight
    {
        get => itemHeight;
        set => itemHeight = MathF.Max(8f, value);
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = MathF.Max(1f, value);
    }

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Checks liveness too, because the list hangs under the canvas and can be destroyed without
    /// Hide being called.
    /// </summary>
    public bool IsExpanded => list is not null && list.IsAlive && list.ActiveSelf;

    /// <summary>The buttons of the open list, one per option (empty while closed).</summary>
    public IReadOnlyList<Button> Items => IsExpanded ? items : Array.Empty<Button>();

    /// <summary>
    /// Resets the index without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    /// <summary>
    /// An index left outside the options, for instance after direct edits to Options, shows as an
    /// empty caption.
    /// </summary>
    public void RefreshShownValue()
    {
        if (captionText is null || !captionText.IsAlive) return;
        captionText.Text = value >= 0 && value < options.Count ? options[value].Text : "";
    }

    /// <summary>
    /// Clamps the index into range: with three options, 7 becomes 2 and -1 becomes 0; with none it
    /// is 0.
    /// </summary>
    private void Set(int v, bool notify)
    {
        var next = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // The same index still goes on when the caption is stale, so the text is repainted, but
        // without an event.
        if (next == value && (captionText is null || captionText.Text == (options.Count > 0 ? options[next].Text : ""))) return;
        var changed = next != value;
        // Stored before the event is raised, so listeners reading Value get the new index.
        value = next;
        RefreshShownValue();
        if (notify && changed) onValueChanged.Invoke(next);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnDisable()
    {
        // The list is not a child of this object, so disabling the drop-down would leave it on
        // screen.
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var canvas = RootCanvas();
        if (canvas is null) return;
        var canvasRect = canvas.RectTransform;
        var scale = canvas.ScaleFactor;
        var world = RectTransform.WorldRect;

        // Made before the panel because raycasts favour graphics later in the hierarchy; the other
        // way round, the blocker would take the clicks meant for items.
        var shield = UiFactory.Create("Dropdown Blocker", canvas.Transform);
        shield.Stretch();
        var shieldImage = shield.GameObject.AddComponent<Image>();
        shieldImage.Color = Color.Clear;
        var shieldButton = shield.GameObject.AddComponent<Button>();
        shieldButton.Transition = SelectableTransition.None;
        shieldButton.OnClick.AddListener(Hide);
        blocker = shield.GameObject;

        // World sizes are screen pixels here; dividing by the scale gives canvas units.
        var width = world.Width / scale;
        var height = options.Count * itemHeight + 12f;
        var panel = UiFactory.Panel(canvas.Transform, "Dropdown List", UiStyle.Panel);
        canvasRect.ScreenPointToLocalPoint(new Vector2(world.XMin, world.YMin), out var below);
        canvasRect.ScreenPointToLocalPoint(new Vector2(world.XMin, world.YMax), out var above);
        var canvasBottom = canvasRect.Rect.YMin;
        // With a height of 180 and the canvas bottom at -540, a lower edge at -300 fits (-480),
        // while -400 does not (-580) and opens upwards.
        var fitsBelow = below.Y - height >= canvasBottom;
        // The pivot is the corner touching the drop-down: top left grows the list down, bottom
        // left grows it up.
        panel.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), fitsBelow ? new Vector2(0, 1) : new Vector2(0, 0),
            fitsBelow ? below - new Vector2(0, 4) : above + new Vector2(0, 4), new Vector2(width, height));
        list = panel.GameObject;

        items.Clear();
        for (var i = 0; i < options.Count; i++)
        {
            // A copy per pass, since lambdas share the loop variable and would all see its final
            // value.
            var index = i;
            var selected = i == value;
            var item = UiFactory.Panel(panel.Transform, "Item " + i + ": " + options[i].Text, selected ? UiStyle.Highlight : UiStyle.Panel);
            // At the default height, item 2 spans -118 to -174, leaving 6 units of the 180 high
            // panel as bottom margin.
            item.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6 - i * itemHeight), new Vector2(-12, itemHeight));
            var button = item.GameObject.AddComponent<Button>();
            button.TargetGraphic = item;
            var label = UiFactory.Label(item.Transform, "Label", options[i].Text, fontSize, UiStyle.Text, TextAnchor.MiddleLeft, selected ? FontStyle.Bold : FontStyle.Normal);
            label.RectTransform.Stretch(18, 0, 48, 0);
            if (selected)
            {
                var check = UiFactory.Image(item.Transform, "Checkmark", UiStyle.Accent, UiSprites.Checkmark);
                check.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(32, 32));
                check.RaycastTarget = false;
            }
            button.OnClick.AddListener(() => Choose(index));
            items.Add(button);
        }
    }

    private void Choose(int index)
    {
        // Closes first, so a listener that reopens the list does not have it closed again.
        Hide();
        Value = index;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // Harmless when nothing is open, so every closing path may call it.
        items.Clear();
        foreach (var go in new[] { list, blocker })
        {
            if (go is null || !go.IsAlive) continue;
            // Inactive objects are skipped by raycasts, so input stops at once, whenever the
            // destruction takes effect.
            go.SetActive(false);
            Destroy(go);
        }
        list = null;
        blocker = null;
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        // Walks to the top without stopping, so the outermost of nested canvases wins.
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
