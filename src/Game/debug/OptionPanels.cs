/*
 * Builds the option lists shown in the debug panel. A DebugOptionsPanel reads the injected option
 * list in Start, makes one view per option from its template and calls the view's Init, which ties
 * the control to the option. From then on a change of the control runs OnChanged, which passes the
 * value to the option's UpdateWith, and that calls the handler and stores the preference. Reset
 * goes the same way, by setting each control to its option's default.
 */
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Debug.DebugOptions;

namespace Kestrova.DebugPanel;

public abstract class DebugOptionView<TOption> : Behaviour where TOption : class, IDebugOption
{
    public Label? nameLabel;

    public abstract void Init(TOption option);

    public abstract void ResetToDefault();
}

/// <summary>A slider for one runtime option, with its value and range.</summary>
public sealed class RuntimeOptionView : DebugOptionView<RuntimeOption>
{
    public Slider? slider;
    public Label? valueLabel;
    public Label? minLabel;
    public Label? maxLabel;

    [NonSerialized] private RuntimeOption? option;

    public RuntimeOption? Option => option;

    public override void Init(RuntimeOption runtimeOption)
    {
        option = runtimeOption ?? throw new ArgumentNullException(nameof(runtimeOption));
        if (nameLabel is not null) nameLabel.Text = option.Name;
        // The slider is required while the labels are optional, since without it the option could
        // not be changed.
        if (slider is null) throw new InvalidOperationException($"{nameof(RuntimeOptionView)} on '{Name}' has no slider.");
        slider.MinValue = option.Min;
        slider.MaxValue = option.Max;
        if (minLabel is not null) minLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:F}", option.Min);
        if (maxLabel is not null) maxLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:F}", option.Max);
        // Listening starts only after the range is set, so no change event raised while the limits
        // move can overwrite the option's value.
        slider.OnValueChanged.AddListener(OnChanged);
        slider.SetValueWithoutNotify(option.Value);
        // The line above raises no event, so OnChanged is called by hand to fill the value label.
        // It also sends the slider's value back through the option, so the option's handler runs
        // once more.
        OnChanged(slider.Value);
    }

    private void OnChanged(float value)
    {
        option?.UpdateWith(value);
        if (valueLabel is not null) valueLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:F2}", value);
    }

    public override void ResetToDefault()
    {
        // Sets the slider rather than the option, so the change event updates the handle, the
        // label and the option together.
        if (option is not null && slider is not null) slider.Value = option.Default;
    }

    protected override void OnDestroy() => slider?.OnValueChanged.RemoveListener(OnChanged);
}

/// <summary>A switch for one toggle option.</summary>
public sealed class ToggleOptionView : DebugOptionView<ToggleOption>
{
    public Toggle? toggle;
    public ViewAnimator? animator;

    [NonSerialized] private ToggleOption? option;

    public ToggleOption? Option => option;

    public override void Init(ToggleOption toggleOption)
    {
        option = toggleOption ?? throw new ArgumentNullException(nameof(toggleOption));
        if (nameLabel is not null) nameLabel.Text = option.Name;
        if (toggle is null) throw new InvalidOperationException($"{nameof(ToggleOptionView)} on '{Name}' has no toggle.");
        // Set silently and before listening, because the option already applied its value when it
        // was offered; showing the view must not run its handler again.
        toggle.SetIsOnWithoutNotify(option.Value);
        toggle.OnValueChanged.AddListener(OnChanged);
        // Puts the animator straight into the state that matches the option, whereas OnChanged
        // fires a trigger to animate the switch.
        animator?.Play(option.Value ? "On" : "Off", 1f);
    }

    private void OnChanged(bool value)
    {
        option?.UpdateWith(value);
        animator?.SetTrigger("Toggle");
    }

    public override void ResetToDefault()
    {
        if (option is not null && toggle is not null) toggle.IsOn = option.Default;
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(OnChanged);
}

/// <summary>Lists the options of one kind; with none offered it removes itself.</summary>
public abstract class DebugOptionsPanel<TOption> : Behaviour where TOption : class, IDebugOption
{
    public RectTransform? footer;
    public RectTransform? panelRect;
    public Button? resetButton;

    [Inject] protected DiContainer container = null!;

    /// <summary>
    /// Filled by Start, in option order; until then Reset has nothing to do.
    /// </summary>
    [NonSerialized] protected readonly List<DebugOptionView<TOption>> currentOptions = new();

    public IReadOnlyList<DebugOptionView<TOption>> CurrentOptions => currentOptions;

    protected abstract IReadOnlyList<TOption> Options { get; }
    protected abstract DebugOptionView<TOption>? ViewTemplate { get; }

    protected override void Awake() => resetButton?.OnClick.AddListener(Reset);

    protected override void Start()
    {
        // Read once: an option offered after this point gets no view here.
        var options = Options;
        // Also the case in the shipped configuration, where AddOption keeps nothing.
        if (options.Count == 0)
        {
            Destroy(GameObject);
            return;
        }
        var template = ViewTemplate ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no option view template.");
        currentOptions.Clear();
        foreach (var option in options)
        {
            // Looks up the template's runtime type, such as RuntimeOptionView, because
            // ViewTemplate is typed only as the abstract base.
            var view = (DebugOptionView<TOption>)container.InstantiatePrefab(template.GameObject, Transform).GetComponent(template.GetType())!;
            view.Init(option);
            currentOptions.Add(view);
        }
        var rect = panelRect ?? GetComponent<RectTransform>();
        var viewHeight = template.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        // Grows the panel by one template height per option: three options with a template 40 high
        // add 120. The width stays as it is.
        if (rect is not null) rect.SizeDelta += new Vector2(0, viewHeight * options.Count);
        // The footer was there before the views were added, so it is moved behind them.
        footer?.Transform.SetAsLastSibling();
    }

    public void Reset()
    {
        foreach (var view in currentOptions) view.ResetToDefault();
    }
}

/// <summary>
/// Supplies the slider options and their view template to the shared panel code.
/// </summary>
public sealed class RuntimeOptionsPanel : DebugOptionsPanel<RuntimeOption>
{
    public RuntimeOptionView? runtimeOptionViewPrefab;

    [Inject] private RuntimeOptions runtimeOptions = null!;

    protected override IReadOnlyList<RuntimeOption> Options => runtimeOptions.Options;
    protected override DebugOptionView<RuntimeOption>? ViewTemplate => runtimeOptionViewPrefab;
}

/// <summary>
/// Does the same for the switch options, whose views hold a toggle.
/// </summary>
public sealed class ToggleOptionsPanel : DebugOptionsPanel<ToggleOption>
{
    public ToggleOptionView? toggleOptionViewPrefab;

    [Inject] private ToggleOptions toggleOptions = null!;

    protected override IReadOnlyList<ToggleOption> Options => toggleOptions.Options;
    protected override DebugOptionView<ToggleOption>? ViewTemplate => toggleOptionViewPrefab;
}
