/*
 * Lays out the HUD pieces with made-up values and no running match. Build makes the canvas, gives
 * each half an empty container and lets BuildMatch fill the left one and BuildResults the right
 * one. Both get their pieces from HudTemplates, place them, then set the values by hand, through
 * the pieces' own handlers or straight into their labels. SampleRanks supplies the ranks for both
 * halves, and the close button destroys the whole canvas.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Logic;
using Morvane.Glumpa.Views.Ui;

namespace Morvane.Content;

using Character = Morvane.Glumpa.Character.Character;
using CharacterType = Morvane.Glumpa.Character.CharacterType;

/// <summary>
/// Every HUD piece on one canvas with sample values, for looking at them: the match HUD on the left (clock,
/// counters, "READY", the final count-down, the finger hint, bot arrows) and the result pieces on the right
/// (place, leaderboard, rank bar, nickname field, a rank-up badge). Shown over the UI gallery.
/// </summary>
public sealed class HudGallery : Behaviour
{
    /// <summary>
    /// Over the scene's UI root (10) and the joystick (5), but under the splash (1000).
    /// </summary>
    public const int SortingOrder = 50;

    public static HudGallery Build()
    {
        var canvas = UiFactory.Canvas("HudGallery", UiTemplates.ReferenceResolution, 0.5f, SortingOrder);
        var gallery = canvas.GameObject.AddComponent<HudGallery>();
        var ground = UiFactory.Image(canvas.Transform, "Ground", Color.Parse("#9ED36A"));
        ground.RectTransform.Stretch();
        var results = UiFactory.Image(canvas.Transform, "Results", Color.Parse("#5B4B9A"));
        results.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var match = UiFactory.Create("Match", canvas.Transform);
        // The container must have its rectangle before BuildMatch runs, because the arrows there
        // are placed from the area's size.
        match.Set(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        BuildMatch(match);
        var side = UiFactory.Create("Side", canvas.Transform);
        side.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        BuildResults(side);

        var close = UiFactory.Button(canvas.Transform, "Close", "×", UiStyle.Accent, 44);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(72, 72), new Vector2(1, 1));
        // The HudGallery component sits on the canvas object itself, so this removes it along with
        // the pieces; the returned reference is dead afterwards.
        close.OnClick.AddListener(() => Destroy(canvas.GameObject));
        return gallery;
    }

    /// <summary>
    /// Picked by position below, so reordering changes which rank a piece shows, and removing one
    /// can break the leaderboard rows, which use indexes 0 to 4. By the rule in
    /// GameSprites.RankBadge the ids span four tiers: bronze with one and two chevrons, then
    /// silver, gold and jade.
    /// </summary>
    private static readonly Rank[] SampleRanks =
    [
        new() { id = "rank_1", title = "Pebble" }, new() { id = "rank_2", title = "Marble" }, new() { id = "rank_4", title = "Snowball" },
        new() { id = "rank_7", title = "Boulder" }, new() { id = "rank_11", title = "Hill" },
    ];

    private static void BuildMatch(RectTransform area)
    {
        var clock = HudTemplates.AddCountDown(area);
        // Anchor and pivot are both the top centre, so the offset of -30 leaves a gap of 30 under
        // the upper edge. The other pieces are pinned to their edges or corners in the same way.
        clock.Place(new Vector2(0.5f, 1), new Vector2(0, -30), HudTemplates.CountDownSize, new Vector2(0.5f, 1));
        // No match raises events here, so the handler is called directly with a sample value.
        clock.GetComponent<CountDownDisplayer>()!.OnValueChanged(83);

        var kills = HudTemplates.AddKillCounter(area);
        kills.Place(new Vector2(0, 1), new Vector2(30, -30), HudTemplates.CounterSize, new Vector2(0, 1));
        kills.GetComponent<PlayerKillCountDisplayer>()!.OnCharacterMadeKill(new Character(0, "You", CharacterType.Player, 1, SampleRanks[0]), 3);
        var wins = HudTemplates.AddVictoryCounter(area);
        wins.Place(new Vector2(0, 1), new Vector2(30, -140), HudTemplates.CounterSize, new Vector2(0, 1));
        wins.GetComponent<VictoryCountDisplayer>()!.victoryCountText!.Text = "12";

        var start = HudTemplates.AddGameStartAwaitInfo(area);
        start.RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(900, 200));
        start.readyLabel!.GameObject.SetActive(true);

        var final = HudTemplates.AddFinalCountDown(area);
        final.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), HudTemplates.FinalCountDownSize);
        var number = final.GetComponent<FinalCountDownDisplayer>()!.coutDownText!;
        number.Text = "7";
        // Sets the opacity explicitly, so the number shows without the count-down having to run.
        number.Alpha = 1f;

        var hint = HudTemplates.AddFingerHint(area);
        hint.Place(new Vector2(0.5f, 0), new Vector2(0, 40), HudTemplates.FingerHintSize, new Vector2(0.5f, 0));

        var arrows = HudTemplates.AddCharacterIndicators(area);
        var size = area.Size;
        var names = new[] { "Blobby", "Sir Roll", "Mochi" };
        // Parallel to names: entry i belongs to the same arrow, so this array must be at least as
        // long or the loop runs past its end.
        var directions = new[] { new Vector3(1, 0, 0.35f), new Vector3(-1, 0, 0.15f), new Vector3(0.45f, 0, -1) };
        for (var i = 0; i < names.Length; i++)
        {
            var arrow = Instantiate(arrows.indicatorPrefab!, arrows.Transform);
            arrow.nicknameText!.Text = names[i];
            // Place may return nothing, and .Value would then throw, so a changed sample direction
            // must still be one it gives an arrow for.
            var placed = CharacterIndicators.Place(new Vector3(2, 2, 10), directions[i], size.X, size.Y, 1f)!.Value;
            arrow.Point(placed.Position, placed.Degrees);
        }
    }

    private static void BuildResults(RectTransform area)
    {
        var sprites = new RankSpritesProvider();

        var place = HudTemplates.AddPlaceLabel(area);
        place.Place(new Vector2(0.5f, 1), new Vector2(-230, -10), HudTemplates.PlaceLabelSize * 0.8f, new Vector2(0.5f, 1));
        // Matches the sample board below, where "You" stands second.
        place.GetComponent<PlayerPlaceLabel>()!.label!.Text = PlayerPlaceLabel.GetPlaceString(2);

        var badge = HudTemplates.RankIconItemTemplate();
        var item = Instantiate(badge, area.Transform);
        item.Init(sprites.GetSpriteFor(SampleRanks[3]), SampleRanks[3].title);
        item.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(230, -10), HudTemplates.RankIconItemSize, new Vector2(0.5f, 1));
        item.Transform.LocalScale = new Vector3(0.5f);

        var board = HudTemplates.AddLeaderBoardView(area);
        var boardRect = board.RectTransform();
        boardRect.Place(new Vector2(0.5f, 1), new Vector2(0, -160), HudTemplates.LeaderBoardSize, new Vector2(0.5f, 1));
        // Shrinks the board as a whole; its rectangle keeps the full LeaderBoardSize, so the rows
        // are not laid out for a narrower board.
        boardRect.Transform.LocalScale = new Vector3(0.62f);
        // Rank is an index into SampleRanks, not the number in a rank id. The rows must be listed
        // by falling stars, because the loop numbers them as they stand: "Noodle" and "Pip" both
        // have 5 stars but get places 9 and 10.
        var rows = new (string Name, int Stars, int Rank, bool Player)[]
        {
            ("Blobby", 60, 3, false), ("You", 52, 2, true), ("Sir Roll", 40, 4, false), ("Mochi", 30, 1, false),
            ("Dumpling", 22, 0, false), ("Pudding", 16, 1, false), ("Gumdrop", 12, 0, false), ("Bubbles", 10, 2, false),
            ("Noodle", 5, 0, false), ("Pip", 5, 1, false),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var row = Instantiate(board.leaderBoardItemPrefab!, board.content);
            var r = rows[i];
            row.Init(i + 1, r.Stars, new Character(i, r.Name, r.Player ? CharacterType.Player : CharacterType.Bot, 1, SampleRanks[r.Rank]), sprites);
        }

        var bar = HudTemplates.AddRankProgressBar(area);
        bar.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0, 130), HudTemplates.RankProgressBarSize * 0.9f, new Vector2(0.5f, 0));
        bar.Init(SampleRanks[2], (100f, 62f));
        // The icon is assigned separately after Init, from the same rank, so change both lines
        // together.
        bar.rankIcon!.Sprite = sprites.GetSpriteFor(SampleRanks[2]);

        var field = HudTemplates.AddNickNameField(area);
        field.Place(new Vector2(0.5f, 0), new Vector2(0, 20), HudTemplates.NickNameFieldSize * 0.85f, new Vector2(0.5f, 0));
        field.GetComponentInChildren<InputField>()!.Text = "Glumpa";
    }
}

internal static class HudGalleryParts
{
    /// <summary>
    /// Shorthand for components reached by their own type. The object must carry a RectTransform:
    /// the "!" only silences the compiler, and a missing one fails at the caller's next use.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
