using System.Numerics;
using System.Reflection;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Newtonsoft.Json;

namespace Morvane.LevelBased.Debug;

/// <summary>
/// Shows the current level's config, one element per property, and grows its panel to fit them. A level made
/// ready later (a level jump, the next level) replaces the lines, so the tab never shows a previous level.
/// </summary>
public sealed class LevelConfigDebug : Behaviour
{
    public LevelConfigElement? levelConfigElementPrefab;
    public RectTransform? panelRect;

    [Inject] private ILevelProvider levelProvider = null!;
    [Inject] private DiContainer container = null!;
    [Inject(Optional = true)] private SignalBus? signalBus = null;

    [NonSerialized] private LevelConfig? config;
    [NonSerialized] private PropertyInfo[] fields = [];
    [NonSerialized] private readonly List<LevelConfigElement> elements = new();
    [NonSerialized] private bool listening;

    public LevelConfig? Config => config;
    public IReadOnlyList<LevelConfigElement> Elements => elements;

    protected override void Start()
    {
        Show(levelProvider.CurrentLevel.Config);
        if (signalBus is null) return;
        signalBus.Subscribe<LevelReadyToStart>(OnLevelReady);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) signalBus!.TryUnsubscribe<LevelReadyToStart>(OnLevelReady);
        listening = false;
    }

    private void OnLevelReady(LevelReadyToStart signal)
    {
        var ready = signal.level?.Config ?? levelProvider.CurrentLevel.Config;
        if (!ReferenceEquals(ready, config)) Show(ready);
    }

    private void Show(LevelConfig shown)
    {
        var template = levelConfigElementPrefab ?? throw new InvalidOperationException($"{nameof(LevelConfigDebug)} on '{Name}' has no element template.");
        var rect = panelRect ?? GetComponent<RectTransform>();
        if (elements.Count > 0)
        {
            if (rect is not null) rect.SizeDelta -= new Vector2(0, elements.Sum(e => e.CalculatedHeight));
            foreach (var old in elements)
            {
                // Off at once so the layout does not count them until they are gone at the end of the frame.
                old.GameObject.SetActive(false);
                Destroy(old.GameObject);
            }
            elements.Clear();
        }
        config = shown;
        // Declaration order: the order the config's properties are written in.
        fields = config.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken).ToArray();
        foreach (var property in fields)
        {
            var element = container.InstantiatePrefabForComponent<LevelConfigElement>(template.GameObject, Transform);
            element.Setup(property.Name + ": <b>" + JsonConvert.SerializeObject(property.GetValue(config), Formatting.Indented) + "</b>");
            elements.Add(element);
        }
        if (rect is not null) rect.SizeDelta += new Vector2(0, elements.Sum(e => e.CalculatedHeight));
    }
}

/// <summary>One line (or a few, for a value written over several) of the level config display.</summary>
public sealed class LevelConfigElement : Behaviour
{
    public RectTransform? rectTransform;
    public float lineHeight = 34f;
    public Label? configInscription;

    public float CalculatedHeight { get; private set; }

    public void Setup(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (configInscription is not null) configInscription.Text = text;
        CalculatedHeight = lineHeight * text.Split('\n').Length;
        var rect = rectTransform ?? GetComponent<RectTransform>();
        if (rect is not null) rect.SizeDelta = new Vector2(rect.SizeDelta.X, CalculatedHeight);
    }
}
