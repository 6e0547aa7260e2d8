/*
 * Checks how final places are worded, coloured and ordered once a level has ended. The view tests
 * share EndWithPlayerSecond, which sets the volumes, fires LevelEnding and returns the leaderboard
 * that results. That call has to come before a view is placed, since the rows and the label take
 * their data from that leaderboard. Frames are then run before the shown content is read.
 */
using Glumpa.Engine;
using Morvane.Content;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena.Views.Ui;

/// <summary>
/// The result row and the place label each have their own GetPlaceString, so both are held to the
/// same table.
/// </summary>
public sealed class PlaceStringTests
{
    /// <summary>
    /// The suffix depends on the whole number and not on its last digit: 1, 2 and 3 are special,
    /// while 21, 22, 23 and 101 take "th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    [InlineData(23, "23th")]
    [InlineData(101, "101th")]
    public void Only_the_first_three_places_have_their_own_suffix(int place, string shown)
    {
        Assert.Equal(shown, LeaderBoardPlaceItem.GetPlaceString(place));
        Assert.Equal(shown, PlayerPlaceLabel.GetPlaceString(place));
    }
}

/// <summary>The result leaderboard and the place label, on the leaderboard the app builds when the level ends.</summary>
public sealed class LeaderBoardViewTests : IDisposable
{
    private readonly AppHud h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// UpdateVolume is given the amount above the start volume, so the start is subtracted to make
    /// the argument a total: a target of 30 with a start of 1 passes 29.
    /// </summary>
    private static void SetVolume(CharacterView view, float volume) => view.UpdateVolume(volume - view.volumeCalculator.startVolume);

    /// <summary>
    /// Volumes of 30, 10, 5 and 3 put the first bot ahead of the player and the other two behind.
    /// The volumes must be set before LevelEnding is fired, and the place is asserted here so that
    /// a wrong setup fails before any view is examined.
    /// </summary>
    private List<LeaderBoardPlaceInfo> EndWithPlayerSecond()
    {
        var level = h.Level;
        SetVolume(level.Bots[0], 30);
        SetVolume(level.Bots[1], 5);
        SetVolume(level.Bots[2], 3);
        SetVolume(h.Player, 10);
        h.Bus.Fire(new LevelEnding());
        var board = AppHud.Get<ILeaderBoardProvider>().LeaderBoard;
        Assert.Equal(2, board.Single(e => e.character.Type == CharacterType.Player).place);
        return board;
    }

    [Fact]
    public void Each_place_gets_a_row_in_order_with_its_colour_name_experience_and_rank_badge_and_the_player_stands_out()
    {
        var board = EndWithPlayerSecond();
        // With no delay between rows, a single frame is enough before they are counted.
        var view = h.Place<LeaderBoardView>(HudTemplates.AddLeaderBoardView, v => v.rowDelay = 0);
        view.PopulateLeaderBoard();
        h.Frames(1);

        var rows = view.content!.GetComponentsInChildren<LeaderBoardPlaceItem>().ToList();
        Assert.Equal(board.Count, rows.Count);
        var sprites = AppHud.Get<RankSpritesProvider>();
        for (var i = 0; i < rows.Count; i++)
        {
            var (row, entry) = (rows[i], board[i]);
            Assert.Equal(LeaderBoardPlaceItem.GetPlaceString(i + 1), row.placeText!.Text);
            Assert.Equal(entry.character.Name, row.nicknameText!.Text);
            Assert.Equal(entry.starCount.ToString(), row.experienceText!.Text);
            Assert.Same(sprites.GetSpriteFor(entry.character.Rank), row.rankIcon!.Sprite);
            // The emphasis object is active on the player's row and inactive on the bots' rows.
            Assert.Equal(entry.character.Type == CharacterType.Player, row.playerEmphasizer!.ActiveSelf);
        }
        // Assert.Same above would also pass if both sprites were null, so one badge is checked to
        // exist.
        Assert.NotNull(rows[0].rankIcon!.Sprite);
        Assert.Equal(new[] { rows[0].firstPlaceColor, rows[0].secondPlaceColor, rows[0].thirdPlaceColor, rows[0].defaultPlaceColor },
            rows.Select(r => r.placeText!.Color));
        // The rows stack downwards in place order.
        var tops = rows.Select(r => r.GetComponent<Glumpa.Engine.Ui.RectTransform>()!.WorldRect.YMax).ToList();
        Assert.Equal(tops.OrderByDescending(y => y), tops);
    }

    [Fact]
    public void Populating_again_replaces_the_rows()
    {
        EndWithPlayerSecond();
        var view = h.Place<LeaderBoardView>(HudTemplates.AddLeaderBoardView);
        view.PopulateLeaderBoard();
        h.Frames(1);
        // Init fills the list a second time with the default row delay, hence the full second of
        // frames. Four characters must still give four rows; rows left from the first filling
        // would raise the count.
        view.Init();
        h.Seconds(1);
        Assert.Equal(4, view.content!.GetComponentsInChildren<LeaderBoardPlaceItem>().Count());
        // Each remaining row must have reached full scale by then, with none stuck part way
        // through appearing.
        Assert.All(view.Items, r => Assert.Equal(System.Numerics.Vector3.One, r.Transform.LocalScale));
    }

    [Fact]
    public void The_place_label_shows_the_player_place()
    {
        EndWithPlayerSecond();
        var label = h.Place<PlayerPlaceLabel>(HudTemplates.AddPlaceLabel);
        h.Frames(1);
        Assert.Equal("2nd", label.label!.Text);
    }
}
