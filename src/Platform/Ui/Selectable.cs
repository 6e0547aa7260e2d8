namespace Glumpa.Engine.Ui;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum SelectableTransition
{
    None,
    ColorTint,
}

/// <summary>Tints of a selectable's target graphic per state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls: interactable or not (its own flag and every canvas group above), a state from the
/// pointer (normal, highlighted, pressed, selected, disabled) shown as a tint of its target graphic, and the
/// selection: pressing a selectable gives it the event system's selection (keyboard focus).
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private SelectableTransition transition = SelectableTransition.ColorTint;
    private ColorBlock colors = ColorBlock.Default;
    [NonSerialized] private bool pointerInside;
    [NonSerialized] private bool pointerDown;
    [NonSerialized] private bool hasSelection;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyState();
        }
    }

    /// <summary>The graphic the state tint goes to; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is not null && targetGraphic.IsAlive ? targetGraphic : null;
        set
        {
            targetGraphic = value;
            ApplyState();
        }
    }

    public SelectableTransition Transition
    {
        get => transition;
        set => transition = value;
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyState();
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Its own flag, every canvas group above, and being active and enabled.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.Effective(GameObject).Interactable;

    public bool IsPointerInside => pointerInside;
    public bool IsPointerDown => pointerDown;
    public bool IsSelected => hasSelection;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Gives this control the selection.</summary>
    public void Select()
    {
        if (!IsInteractable()) return;
        UiSystem.Current.Events.SetSelectedGameObject(GameObject);
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        pointerInside = false;
        pointerDown = false;
        if (hasSelection && UiSystem.For(GameObject.Engine).Events is var events && ReferenceEquals(events.CurrentSelectedGameObject, GameObject))
            events.SetSelectedGameObject(null);
        hasSelection = false;
        if (TargetGraphic is { } g) g.Tint = Color.White;
    }

    // Canvas groups above may change at any time; the tint follows every frame.
    protected internal override void LateUpdate() => ApplyState();

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
        eventData.EventSystem.SetSelectedGameObject(GameObject);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (!IsAlive || transition != SelectableTransition.ColorTint) return;
        var g = TargetGraphic;
        if (g is null) return;
        g.Tint = colors.For(CurrentState);
    }
}

/// <summary>A control that fires <see cref="OnClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private UiEvent onClick = new();

    public UiEvent OnClick => onClick;

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code (ignored when it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off control; its <see cref="Graphic"/> (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn = true;
    private Graphic? graphic;
    private ToggleGroup? group;
    private UiEvent<bool> onValueChanged = new();

    public UiEvent<bool> OnValueChanged => onValueChanged;

    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            if (value is not null && IsActiveAndEnabled) value.Add(this);
            if (value is not null && isOn) value.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // In a group that must keep one on, clicking the one that is on changes nothing.
        if (isOn && group is { AllowSwitchOff: false } && group.Contains(this)) return;
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.Add(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Remove(this);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (value) group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic is not null && graphic.IsAlive) graphic.Enabled = isOn;
    }
}

/// <summary>Toggles of which at most one is on; with <see cref="AllowSwitchOff"/> false, exactly one stays on.</summary>
public sealed class ToggleGroup : Behaviour
{
    [NonSerialized] private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool Contains(Toggle t) => toggles.Contains(t);

    internal void Add(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }

    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);
}
