/*
 * Builds the result leaderboard as one instantiated row per entry of the injected provider. Init
 * leads to PopulateLeaderBoard, which removes the rows of an earlier call, then creates, fills and
 * records the new ones and staggers their pop-in. Nothing is sorted here: rows follow the
 * provider's list, while the number shown is the entry's own place.
 */
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;

namespace Morvane.Glumpa.Views.Ui;

using Character = Morvane.Glumpa.Character.Character;
using CharacterType = Morvane.Glumpa.Character.CharacterType;

/// <summary>The result leaderboard: one item per place.</summary>
public sealed class LeaderBoardView : Behaviour
{
    public Transform? content;
    public LeaderBoardPlaceItem? leaderBoardItemPrefab;

    /// <summary>Seconds between the rows popping in, top first; 0 shows them all at once.</summary>
    public float rowDelay = 0.06f;

    [Inject] private ILeaderBoardProvider? leaderBoardProvider = null;
    [Inject] private RankSpritesProvider? rankSpritesProvider = null;

    [NonSerialized] private readonly List<LeaderBoardPlaceItem> items = new();

    public IReadOnlyList<LeaderBoardPlaceItem> Items => items;

    public void Init() => PopulateLeaderBoard();

    /// <summary>One row per leaderboard entry, in order; rows of an earlier call are replaced.</summary>
    public void PopulateLeaderBoard()
    {
        if (leaderBoardProvider is null) return;
        // Checked before the old rows are destroyed, so a missing template throws with the
        // existing board intact.
        if (leaderBoardItemPrefab is null) throw new InvalidOperationException($"'{GameObject.Name}' has no row template for the leaderboard.");
        // Goes through the recorded rows, not the parent's children, so anything else under the
        // content stays.
        foreach (var old in items)
            if (old.IsAlive) Destroy(old.GameObject);
        items.Clear();
        var parent = content ?? Transform;
        var index = 0;
        foreach (var info in leaderBoardProvider.LeaderBoard)
        {
            var item = Instantiate(leaderBoardItemPrefab, parent);
            // A template kept inactive would give inactive copies.
            item.GameObject.SetActive(true);
            item.Init(info.place, info.starCount, info.character, rankSpritesProvider);
            items.Add(item);
            // At 0.06 the first row starts at once and the fourth after 0.18 seconds.
            if (rowDelay > 0f) PopIn(item.Transform, rowDelay * index);
            index++;
        }
    }

    private static void PopIn(Transform row, float delay)
    {
        // Flattened immediately, before the delay runs, so a row has no height until its turn
        // comes.
        row.LocalScale = new Vector3(1f, 0f, 1f);
        row.Scale(1f, 0.25f).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
    }
}

/// <summary>One row of the result leaderboard: place, rank badge, nickname, experience earned; the player's row stands out.</summary>
public sealed class LeaderBoardPlaceItem : Behaviour
{
    public Label? placeText;
    public Image? rankIcon;
    public Label? nicknameText;
    public Label? experienceText;
    public GameObject? playerEmphasizer;
    public Color firstPlaceColor = Color.Parse("#FFB400");
    public Color secondPlaceColor = Color.Parse("#9AA8BC");
    public Color thirdPlaceColor = Color.Parse("#D2834A");
    public Color defaultPlaceColor = Color.Parse("#5C5F7A");

    /// <summary>
    /// Labels, icon and emphasizer may each be unset and are then skipped; a null character throws.
    /// Without a sprite provider the icon keeps the template's picture.
    /// </summary>
    public void Init(int place, int starCount, Character character, RankSpritesProvider? rankSpritesProvider)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (placeText is not null)
        {
            placeText.Text = GetPlaceString(place);
            placeText.Color = PlaceColor(place);
        }
        if (nicknameText is not null) nicknameText.Text = character.Name;
        if (experienceText is not null) experienceText.Text = starCount.ToString(CultureInfo.InvariantCulture);
        if (rankIcon is not null && rankSpritesProvider is not null) rankIcon.Sprite = rankSpritesProvider.GetSpriteFor(character.Rank);
        // Set for both outcomes, so the template's own active state does not matter.
        playerEmphasizer?.SetActive(character.Type == CharacterType.Player);
    }

    /// <summary>
    /// Places outside 1 to 3, 0 included, get the default colour.
    /// </summary>
    public Color PlaceColor(int place) => place switch
    {
        1 => firstPlaceColor,
        2 => secondPlaceColor,
        3 => thirdPlaceColor,
        _ => defaultPlaceColor,
    };

    public static string GetPlaceString(int place) => PlaceStrings.Of(place);
}
