using System.Numerics;
using System.Reflection;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Logic;
using Newtonsoft.Json;

namespace Morvane.LevelBased.Debug;

/// <summary>Shows the current level's config, one element per property, and grows its panel to fit them.</summary>
public sealed class LevelConfigDebug : Behaviour
{
    public LevelConfigElement? levelConfigElementPrefab;
    public RectTransform? panelRect;

    [Inject] private ILevelProvider levelProvider = null!;
    [Inject] private DiContainer container = null!;

    [NonSerialized] private LevelConfig? config;
    [NonSerialized] private PropertyInfo[] fields = [];
    [NonSerialized] private readonly List<LevelConfigElement> elements = new();

    public LevelConfig? Config => config;
    public IReadOnlyList<LevelConfigElement> Elements => elements;

    protected override void Start()
    {
        var template = levelConfigElementPrefab ?? throw new InvalidOperationException($"{nameof(LevelConfigDebug)} on '{Name}' has no element template.");
        config = levelProvider.CurrentLevel.Config;
        // Declaration order: the order the config's properties are written in.
        fields = config.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken).ToArray();
        foreach (var property in fields)
        {
            var element = container.InstantiatePrefabForComponent<LevelConfigElement>(template.GameObject, Transform);
            element.Setup(property.Name + ": <b>" + JsonConvert.SerializeObject(property.GetValue(config), Formatting.Indented) + "</b>");
            elements.Add(element);
        }
        var rect = panelRect ?? GetComponent<RectTransform>();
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
