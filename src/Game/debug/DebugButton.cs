/*
 * A click asks the factory for a new panel, unless the last one made is still alive and not being
 * closed. Awake either destroys the button or adds the click listener; Start then hands the button
 * to the visibility controller, which at once applies its kept value as an alpha of 1 or 0.
 */
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Debug.DebugOptions;

namespace Kestrova.DebugPanel;

/// <summary>Opens the panel. In the shipped configuration it removes itself as soon as it is created.</summary>
public sealed class DebugButton : DebugViewParameter<bool>
{
    public CanvasGroup? canvasGroup;
    public Button? button;

    [Inject] private IDebugPanelFactory panelFactory = null!;
    [Inject] private DebugButtonVisibilityController visibilityController = null!;
    [Inject] private DebugConfiguration configuration = null!;

    [NonSerialized] private DebugPanel? panel;

    public DebugPanel? Panel => panel is not null && panel.IsAlive ? panel : null;

    protected override void Awake()
    {
        if (!configuration.Development)
        {
            Destroy(GameObject);
            return;
        }
        button?.OnClick.AddListener(ShowDebugPanel);
    }

    public bool Started { get; private set; }

    protected override void Start()
    {
        Started = true;
        visibilityController.SetInstance(this);
    }

    public void ShowDebugPanel()
    {
        // Closing only requests destruction, so a closed panel can still be alive for the rest of
        // the frame; the second test lets a click open a new one even then.
        if (Panel is null || Panel.IsDestroyRequested) panel = panelFactory.Create();
    }

    public override void ApplyValue(bool value)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = value ? 1f : 0f;
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ShowDebugPanel);
}
