using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Debug.DebugOptions;
using Kestrova.Utils;

namespace Kestrova.DebugPanel;

/// <summary>Marks a debug component template: the tab it belongs to and its place there.</summary>
public sealed class DebugComponent : Behaviour
{
    public string tabId = "";

    /// <summary>Smaller comes first.</summary>
    public int priority;

    public bool needToShow = true;
}

/// <summary>The title line above a debug component on the page.</summary>
public sealed class DebugComponentHeader : Behaviour
{
    public Label? text;

    public string Text => text?.Text ?? "";

    public void SetName(string componentName)
    {
        if (text is not null) text.Text = componentName;
    }
}

/// <summary>One tab of the panel: its button and label and the component templates it shows.</summary>
public sealed class DebugTab : Behaviour
{
    public Button? TabButton;
    public Label? TabLabel;
    public Image? background;
    public Color activeColor = Color.White;
    public Color disabledColor = Color.Gray;

    [NonSerialized] public List<DebugComponent> components = new();

    public string Id { get; private set; } = "";

    public void Setup(string id, IEnumerable<DebugComponent> templates, Action onClick)
    {
        Id = id;
        if (TabLabel is not null) TabLabel.Text = id;
        components = templates.ToList();
        TabButton?.OnClick.RemoveAllListeners();
        TabButton?.OnClick.AddListener(() => onClick());
    }

    /// <summary>Active: background in the active colour, label in the other; inactive the other way round.</summary>
    public void SetActive(bool active)
    {
        if (background is not null) background.Color = active ? activeColor : disabledColor;
        if (TabLabel is not null) TabLabel.Color = active ? disabledColor : activeColor;
    }
}

/// <summary>The tab ids of the panel, in tab order.</summary>
public sealed class DebugTabSettingsData
{
    public const int MaxSize = 4;

    public List<string> ids = new();

    /// <summary>The ids that count: a list that does not hold exactly <see cref="MaxSize"/> is cut to its first ones.</summary>
    public IReadOnlyList<string> Ids => ids.Take(MaxSize).ToList();
}

public sealed class DebugTabSettings : SettingsAsset<DebugTabSettingsData>
{
}

/// <summary>The last opened tab, kept under the raw preference key "DebugLastTabIndex".</summary>
public sealed class LastTabIndexProvider
{
    public const string Key = "DebugLastTabIndex";

    public int Index
    {
        get => PlayerPrefs.GetInt(Key, 0);
        set => PlayerPrefs.SetInt(Key, value);
    }
}

/// <summary>The column where the components of the active tab are placed, each with a header and a separator.</summary>
public sealed class DebugPage : Behaviour
{
    public DebugComponentHeader? headerPrefab;
    public GameObject? separationLine;
    public RectTransform? content;

    [Inject] private DiContainer container = null!;

    public Transform Column => content is not null ? content.Transform : Transform;

    public void Show(IEnumerable<DebugComponent> templates)
    {
        foreach (var child in Column.Children.ToArray())
        {
            // Hidden at once so the layout does not place them until they are gone at the end of the frame.
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
        foreach (var template in templates)
        {
            if (headerPrefab is not null)
            {
                var header = container.InstantiatePrefabForComponent<DebugComponentHeader>(headerPrefab.GameObject, Column);
                header.SetName(template.GameObject.Name.Replace("DebugComponent", ""));
            }
            container.InstantiatePrefab(template.GameObject, Column);
            if (separationLine is not null) container.InstantiatePrefab(separationLine, Column);
        }
    }
}

/// <summary>The developer panel: up to four tabs of debug components, drawn over everything else.</summary>
public sealed class DebugPanel : DebugViewParameter<float>
{
    public const string ComponentsFolder = "DebugPanel";

    public DebugPage? debugPage;
    public CanvasGroup? canvasGroup;
    public Button? closeButton;

    [Inject] private DebugPanelAlphaController alphaController = null!;
    [Inject] private DebugTabSettings tabSettings = null!;
    [Inject] private LastTabIndexProvider lastTabIndex = null!;

    [NonSerialized] private DebugTab[] tabs = [];
    [NonSerialized] private DebugTab? currentTab;
    [NonSerialized] private List<string> ids = new();
    [NonSerialized] private List<DebugComponent> components = new();

    public IReadOnlyList<DebugTab> Tabs => tabs;
    public DebugTab? CurrentTab => currentTab;
    public int CurrentTabIndex => currentTab is null ? -1 : Array.IndexOf(tabs, currentTab);

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    protected override void Start()
    {
        tabs = GetComponentsInChildren<DebugTab>(true);
        components = Resources.LoadAll<DebugComponent>(ComponentsFolder);
        ids = (tabSettings.Data?.Ids ?? []).ToList();
        if (ids.Count > tabs.Length)
            throw new InvalidOperationException($"The debug panel has {tabs.Length} tabs but the tab settings name {ids.Count} ids.");
        for (var i = 0; i < ids.Count; i++)
        {
            var index = i;
            var id = ids[i];
            var shown = components.Where(c => c.tabId == id && c.needToShow).OrderBy(c => c.priority);
            tabs[i].Setup(id, shown, () => ActivateTab(index));
            tabs[i].SetActive(false);
        }
        // Tabs beyond the ids have nothing to show.
        for (var i = ids.Count; i < tabs.Length; i++) tabs[i].GameObject.SetActive(false);
        if (ids.Count > 0)
        {
            var orphans = components.Where(c => !ids.Contains(c.tabId)).OrderBy(c => c.priority);
            tabs[ids.Count - 1].components.AddRange(orphans);
            var stored = lastTabIndex.Index;
            // A stored index from a panel with more tabs would break the panel for good; the first tab is shown instead.
            if (stored < 0 || stored >= ids.Count)
            {
                Log.Warning($"{LastTabIndexProvider.Key} {stored} is beyond the {ids.Count} tabs; the first tab is shown.");
                stored = 0;
            }
            ActivateTab(stored);
        }
        alphaController.SetInstance(this);
    }

    public void ActivateTab(int index)
    {
        if (index < 0 || index >= ids.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The debug panel has {ids.Count} tabs.");
        currentTab?.SetActive(false);
        currentTab = tabs[index];
        currentTab.SetActive(true);
        debugPage?.Show(currentTab.components);
        lastTabIndex.Index = index;
    }

    public override void ApplyValue(float value)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = value;
    }

    public void Close() => Destroy(GameObject);
}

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
        if (Panel is null || Panel.IsDestroyRequested) panel = panelFactory.Create();
    }

    public override void ApplyValue(bool value)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = value ? 1f : 0f;
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ShowDebugPanel);
}

/// <summary>Marks the scene object the panel is placed under.</summary>
public sealed class DebugPanelRoot : Behaviour
{
}

public interface IDebugPanelFactory
{
    DebugPanel Create();
}

/// <summary>Makes a panel from a template under the root, as its last child so it draws over the rest.</summary>
public sealed class DebugPanelFactoryNormal : IDebugPanelFactory
{
    private readonly DiContainer container;
    private readonly DebugPanel? template;
    private readonly DebugPanelRoot? root;

    public DebugPanelFactoryNormal(DiContainer container, DebugPanel? template, DebugPanelRoot? root)
    {
        this.container = container;
        this.template = template;
        this.root = root;
    }

    public DebugPanel Create()
    {
        if (template is null) throw new InvalidOperationException($"No debug panel template at '{DebugPanelFactoryProxy.TemplatePath}'.");
        if (root is null || !root.IsAlive) throw new InvalidOperationException($"No live {nameof(DebugPanelRoot)} in the scenes to place the debug panel under.");
        var panel = container.InstantiatePrefabForComponent<DebugPanel>(template.GameObject, root.Transform);
        panel.Transform.SetAsLastSibling();
        return panel;
    }
}

/// <summary>Finds the template and the root when it is made, then makes panels like <see cref="DebugPanelFactoryNormal"/>.</summary>
public sealed class DebugPanelFactoryProxy : IDebugPanelFactory
{
    public const string TemplatePath = "Debug Panel";

    private readonly DebugPanelFactoryNormal inner;

    public DebugPanelFactoryProxy(DiContainer container)
    {
        var template = Resources.Load<DebugPanel>(TemplatePath);
        var root = GameObject.FindObjectOfType<DebugPanelRoot>();
        inner = new DebugPanelFactoryNormal(container, template, root);
    }

    public DebugPanel Create() => inner.Create();
}
