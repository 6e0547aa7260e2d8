/*
 * Start pairs the tab objects below the panel with the ids from the tab settings, hands each tab
 * the component templates for its id, opens the tab stored last and then registers with the alpha
 * controller, which applies its kept value. Start and the tab buttons both switch through
 * ActivateTab, which recolours the old and the new tab, has the page rebuild its column and stores
 * the index.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;

namespace Kestrova.DebugPanel;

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
    /// <summary>
    /// Is -1 until ActivateTab has run, and stays so when the settings name no ids.
    /// </summary>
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
            // Each click handler needs its own copy: a lambda over i would see the loop's final
            // value, ids.Count, which ActivateTab rejects.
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
            // Templates whose tabId matches no id go to the end of the last named tab: with ids A
            // and B, one for C lands behind B's own. This must come before ActivateTab, because
            // the page reads the tab's list only when it is shown.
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
        // The bound is ids.Count, not tabs.Length, since the tabs beyond the ids were never set
        // up.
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
