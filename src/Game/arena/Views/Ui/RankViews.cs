using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>
/// The player's progress through the current rank, with its badge. With new experience it fills rank by rank:
/// to the end of each rank the gain reaches, showing the next badge each time, and stops inside the rank where
/// the total ends. The new experience is committed when the bar goes away.
/// </summary>
public sealed class RankProgressBar : Behaviour
{
    public const float FillTime = 1f;

    public Slider? progressBar;
    public Image? rankIcon;

    /// <summary>Shows "progress / span" of the rank; optional.</summary>
    public Label? progressText;

    /// <summary>Shows the title of the rank whose badge is shown; optional.</summary>
    public Label? rankTitle;

    [Inject] private RankSpritesProvider? rankSpritesProvider = null;
    [Inject] private IPlayerExperienceProvider? playerExperienceProvider = null;
    [Inject] private ICharacterRankProvider? characterRankProvider = null;
    [Inject] private GlumpaConfig? GlumpaConfig = null;

    [NonSerialized] private List<Rank> ranks = new();
    [NonSerialized] private Tween? tween;
    [NonSerialized] private int currentIndex;
    [NonSerialized] private float initialOffset;
    [NonSerialized] private float upperBound;

    /// <summary>Index of the rank whose bar is shown (it advances while the bar fills).</summary>
    public int CurrentIndex => currentIndex;

    /// <summary>The rank whose badge the bar shows now.</summary>
    public Rank? ShownRank { get; private set; }

    /// <summary>Whether the bar is still filling.</summary>
    public bool IsAnimating => tween is { IsActive: true };

    protected override void Awake()
    {
        if (GlumpaConfig is null || characterRankProvider is null) return;
        ranks = GlumpaConfig.Ranks.OrderBy(r => r.experience).ToList();
        currentIndex = ranks.IndexOf(characterRankProvider.GetPlayerRank(false));
    }

    protected override void OnDestroy()
    {
        tween?.Kill();
        tween = null;
        playerExperienceProvider?.AddPlayerExp();
    }

    /// <summary>
    /// The bar of the rank at <see cref="CurrentIndex"/>: its span and how far the committed experience is into
    /// it (0 when that rank is not the player's rank, counted with or without the new experience). Full (1 of 1)
    /// when there is no rank above.
    /// </summary>
    public (float Maximum, float Value) CalculateRankValues(bool actualValue)
    {
        if (playerExperienceProvider is null || characterRankProvider is null) return (1f, 0f);
        if (currentIndex < 0 || currentIndex + 1 >= ranks.Count) return (1f, 1f);
        var maximum = ranks[currentIndex + 1].experience - ranks[currentIndex].experience;
        var exp = playerExperienceProvider.GetPlayerExp();
        // The threshold the experience has reached: exactly on a threshold the bar of that rank starts empty.
        var reached = ranks.LastOrDefault(r => r.experience <= exp)?.experience ?? 0;
        var value = exp - reached;
        if (!ReferenceEquals(ranks[currentIndex], characterRankProvider.GetPlayerRank(actualValue))) value = 0;
        return (maximum, value);
    }

    public void Init(Rank rank, (float Maximum, float Value) pair)
    {
        ShownRank = rank;
        if (rankTitle is not null) rankTitle.Text = rank.title;
        if (rankIcon is not null && rankSpritesProvider is not null) rankIcon.Sprite = rankSpritesProvider.GetSpriteFor(rank);
        if (progressBar is not null)
        {
            progressBar.MinValue = 0f;
            progressBar.MaxValue = pair.Maximum;
            progressBar.Value = pair.Value;
        }
        ShowProgress();
    }

    /// <summary>The bar as it stands, new experience counted for the badge only.</summary>
    public void InitWithoutAnimation()
    {
        if (characterRankProvider is null) return;
        Init(characterRankProvider.GetPlayerRank(true), CalculateRankValues(false));
    }

    /// <summary>Fills the bar through every rank the new experience reaches.</summary>
    public void InitWithAnimation()
    {
        if (playerExperienceProvider is null || characterRankProvider is null) return;
        tween?.Kill();
        tween = null;
        FillStep(first: true);
    }

    private void FillStep(bool first)
    {
        if (!IsAlive || playerExperienceProvider is null) return;
        if (currentIndex < 0 || currentIndex >= ranks.Count) return;
        var total = playerExperienceProvider.GetPlayerExp() + playerExperienceProvider.NewExperience;
        if (total < ranks[currentIndex].experience) return;
        var pair = CalculateRankValues(false);
        if (pair.Value > 0) initialOffset = pair.Value;
        Init(ranks[currentIndex], pair);
        if (!first && rankIcon is not null) rankIcon.Transform.PunchScale(0.25f, 0.35f, 6, 0.5f);
        var target = MathF.Min(pair.Maximum, initialOffset + playerExperienceProvider.NewExperience - upperBound);
        // The top rank has no span to fill: its bar stays full even when the total lands exactly on it.
        if (currentIndex + 1 >= ranks.Count) target = pair.Maximum;
        var bar = progressBar;
        if (bar is null) return;
        var maximum = pair.Maximum;
        tween = bar.ValueTo(target, FillTime).SetEase(Ease.OutCubic).OnUpdate(ShowProgress).OnComplete(() =>
        {
            tween?.Kill();
            tween = null;
            currentIndex++;
            upperBound += maximum;
            FillStep(first: false);
        });
    }

    private void ShowProgress()
    {
        if (progressText is null || progressBar is null) return;
        var top = ranks.Count > 0 && currentIndex + 1 >= ranks.Count;
        progressText.Text = top ? "MAX" : $"{MathF.Round(progressBar.Value):0} / {MathF.Round(progressBar.MaxValue):0}";
    }
}

/// <summary>One rank's badge and title.</summary>
public sealed class RankIconItem : Behaviour
{
    public Image? rankIcon;
    public Label? rankName;

    public void Init(Sprite? sprite, string title)
    {
        if (rankIcon is not null) rankIcon.Sprite = sprite;
        if (rankName is not null) rankName.Text = title;
    }
}
