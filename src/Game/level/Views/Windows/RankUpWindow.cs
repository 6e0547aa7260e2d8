using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Logic;
using Morvane.Glumpa.Sounds;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>
/// A new rank: a strip of the badges from the previous rank to the new one scrolls to its end and bumps; "Great"
/// sends the panel off. However the window goes, the level's new experience is spent with it.
/// </summary>
public sealed class RankUpWindow : Window<RankUpWindowOptions>
{
    internal Transform? positionToFlyTo;
    internal Transform? rankUpInfoPanel;
    internal ScrollRect? scrollRect;
    internal RectTransform? content;
    internal RankIconItem? rankIconItem;
    internal float delayBeforeAnimation = 0.4f;
    internal float scrollSpeed = 1f;
    internal float hideTime = 1f;
    internal float punchStrength = 0.12f;
    internal float punchDuration = 0.5f;
    internal Button? greatButton;

    [Inject] private IPlayerExperienceProvider playerExperienceProvider = null!;
    [Inject(Optional = true)] private RankSpritesProvider? rankSpritesProvider = null;
    [Inject(Optional = true)] private SignalBus? signalBus = null;
    [Inject(Optional = true)] private GlumpaGameSounds? sounds = null;

    [NonSerialized] private List<Rank> ranks = new();
    [NonSerialized] private readonly List<RankIconItem> items = new();
    [NonSerialized] private Sequence? animation;
    [NonSerialized] private bool hiding;

    public IReadOnlyList<Rank> Ranks => ranks;
    public IReadOnlyList<RankIconItem> Items => items;
    public Button? GreatButtonControl => greatButton;

    protected override void Awake()
    {
        base.Awake();
        greatButton?.OnClick.AddListener(GreatButton);
    }

    protected override void Start() => signalBus?.Subscribe<LevelStarted>(OnLevelStarted);

    /// <summary>A level started while this was up (a developer's restart from the home screen): it just goes.</summary>
    private void OnLevelStarted()
    {
        hiding = true;
        Close();
    }

    protected override void BeforeClosing()
    {
        base.BeforeClosing();
        signalBus?.TryUnsubscribe<LevelStarted>(OnLevelStarted);
    }

    protected override void Prepare()
    {
        ranks = Options.ranks ?? new List<Rank>();
        if (rankIconItem is not null && content is not null)
        {
            foreach (var rank in ranks)
            {
                var item = Instantiate(rankIconItem, content.Transform);
                item.GameObject.SetActive(true);
                item.Init(rankSpritesProvider?.GetSpriteFor(rank), rank.title);
                items.Add(item);
            }
        }
        Animate();
    }

    private void Animate()
    {
        if (scrollRect is null) return;
        var scroll = scrollRect;
        scroll.HorizontalNormalizedPosition = 0f;
        // The scroll runs at scrollSpeed of the strip per second: a strip scrolled from its start takes 1 / speed.
        var duration = 1f / Math.Max(0.01f, scrollSpeed);
        animation = Tweens.Sequence()
            .AppendInterval(delayBeforeAnimation)
            .Append(scroll.HorizontalNormalizedPos(1f, duration).SetEase(Ease.InOutBack))
            .AppendCallback(() => sounds?.RankUp())
            .Append(scroll.Transform.PunchScale(new Vector3(punchStrength), punchDuration, 1, 10f));
        animation.SetUpdate(true).SetTarget(this);
    }

    /// <summary>Sends the panel off to the corner; the window closes when it gets there.</summary>
    public void GreatButton()
    {
        if (hiding) return;
        hiding = true;
        if (greatButton is not null) greatButton.Interactable = false;
        if (rankUpInfoPanel is null || positionToFlyTo is null)
        {
            Close();
            return;
        }
        rankUpInfoPanel.Scale(0f, hideTime).SetUpdate(true);
        rankUpInfoPanel.Move(positionToFlyTo.Position, hideTime).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(Close);
    }

    /// <summary>
    /// The experience shown here is committed already; quitting tears the home screen down too, and its rank bar
    /// would commit it again if this window happened to go after it.
    /// </summary>
    protected override void OnApplicationQuit() => playerExperienceProvider.AnnulNewExperience();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        signalBus?.TryUnsubscribe<LevelStarted>(OnLevelStarted);
        animation?.Kill();
        if (rankUpInfoPanel is not null && rankUpInfoPanel.IsAlive) Tweens.Kill(rankUpInfoPanel);
        playerExperienceProvider.AnnulNewExperience();
    }
}
