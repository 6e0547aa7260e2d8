/*
 * Checks the rank bar's layout, its still display and its animated fill. The constructor sets four
 * ranks, Commit builds up settled experience, and a further AddPlayerNewExp leaves a pending gain
 * for the bar to animate. The bar is placed after that and started with InitWithoutAnimation or
 * InitWithAnimation. Shown reduces its state to rank id, maximum and value, counted from the start
 * of the current rank. Destroying the bar moves the pending gain into the total.
 */
using Glumpa.Engine;
using Morvane.Content;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Logic;
using Morvane.Glumpa.Views.Ui;

namespace Game.Tests.Arena.Views.Ui;

/// <summary>The rank bar of the home and result windows over thresholds 0, 100, 250 and 500.</summary>
public sealed class RankProgressBarTests : IDisposable
{
    private readonly AppHud h = new();
    private readonly IPlayerExperienceProvider experience = AppHud.Get<IPlayerExperienceProvider>();

    public RankProgressBarTests()
    {
        // The gaps between thresholds give bar maximums of 100, 150 and 250, and rank_4 has no
        // rank above it.
        AppHud.Get<GlumpaConfig>().Ranks =
        [
            new Rank { id = "rank_1", experience = 0, title = "A" }, new Rank { id = "rank_2", experience = 100, title = "B" },
            new Rank { id = "rank_3", experience = 250, title = "C" }, new Rank { id = "rank_4", experience = 500, title = "D" },
        ];
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Adds the amount as new experience, moves it into the total, then clears the new part.
    /// Without the last step the bar would still find a gain to animate.
    /// </summary>
    private void Commit(int amount)
    {
        experience.AddPlayerNewExp(amount);
        experience.AddPlayerExp();
        experience.AnnulNewExperience();
    }

    private RankProgressBar Bar() => h.Place<RankProgressBar>(HudTemplates.AddRankProgressBar);

    private static (string Rank, float Max, float Value) Shown(RankProgressBar bar) =>
        (bar.ShownRank!.id, bar.progressBar!.MaxValue, bar.progressBar.Value);

    [Theory]
    [InlineData(12, 660, 120)]
    [InlineData(12, 720, 150)]
    [InlineData(60, 720, 150)]
    public void A_little_progress_shows_as_fill_beside_the_badge_at_every_bar_size(int committed, float width, float height)
    {
        Commit(committed);
        var bar = Bar();
        // The size is set before the bar is initialised, and the two frames let the layout settle
        // before rectangles are read.
        bar.GetComponent<Glumpa.Engine.Ui.RectTransform>()!.SizeDelta = new System.Numerics.Vector2(width, height);
        bar.InitWithoutAnimation();
        h.Frames(2);
        var badge = bar.rankIcon!.Transform.Parent!.GameObject.GetComponent<Glumpa.Engine.Ui.RectTransform>()!.WorldRect;
        var fill = bar.progressBar!.FillRect!.WorldRect;
        var track = bar.progressBar.FillRect.ParentRect!.WorldRect;
        // The fill starts at the badge's edge (tucked a little under its round side), not hidden under it.
        var scale = h.Canvas.Transform.LocalScale.X;
        // World rectangles include the canvas scale, so the allowed overlap of 20 units is scaled
        // as well.
        Assert.InRange(track.X, badge.X + badge.Width - 20f * scale, badge.X + badge.Width);
        // Measures just the part of the fill that sticks out to the right of the badge.
        var visible = fill.X + fill.Width - (badge.X + badge.Width);
        // Asks for at least a twentieth of the proportional length: with a track of 500 px, 12 of
        // 100 must show more than 3 px.
        Assert.True(visible > 0.05f * (track.Width) * committed / 100f, $"{committed} of 100 shows {visible} px of fill beside the badge");
        // The digits stand beside the badge too.
        Assert.True(bar.progressText!.RectTransform.WorldRect.X >= badge.X + badge.Width - 20f * scale);
    }

    [Theory]
    [InlineData(0, "rank_1", 100, 0)]
    [InlineData(50, "rank_1", 100, 50)]
    [InlineData(120, "rank_2", 150, 20)]
    [InlineData(100, "rank_2", 150, 0)]
    [InlineData(499, "rank_3", 250, 249)]
    public void Without_new_experience_the_bar_shows_the_progress_through_the_current_rank(int committed, string rank, float max, float value)
    {
        // For 120 the rank starts at 100 and the next at 250, so the bar shows 20 of 150. Exactly
        // 100 already belongs to rank_2.
        Commit(committed);
        var bar = Bar();
        bar.InitWithoutAnimation();
        Assert.Equal((rank, max, value), Shown(bar));
        Assert.Same(AppHud.Get<RankSpritesProvider>().GetSpriteFor(bar.ShownRank!), bar.rankIcon!.Sprite);
        // Without this check, two missing sprites would pass the comparison above.
        Assert.NotNull(bar.rankIcon.Sprite);
    }

    [Theory]
    [InlineData(500, 0)]
    [InlineData(730, 0)]
    [InlineData(480, 40)]
    public void With_no_rank_above_the_bar_is_full(int committed, int gained)
    {
        Commit(committed);
        experience.AddPlayerNewExp(gained);
        // 480 plus 40 passes the last threshold at 500, so this row must end like the two that
        // start there. The top rank is shown as 1 of 1.
        var bar = Bar();
        if (gained == 0) bar.InitWithoutAnimation();
        else bar.InitWithAnimation();
        h.Seconds(3);
        Assert.Equal(("rank_4", 1f, 1f), Shown(bar));
        Assert.False(bar.IsAnimating);
    }

    [Fact]
    public void A_gain_across_two_thresholds_fills_the_bar_three_times_and_stops_in_the_rank_it_ends_in()
    {
        Commit(50);
        experience.AddPlayerNewExp(300);
        var bar = Bar();
        bar.InitWithAnimation();
        var fills = new List<(string Rank, float Max, float From, float To)>();
        // The empty-list test lets the first pass run in any case, and 600 frames bound the loop
        // if the animation does not end.
        for (var i = 0; i < 600 && (bar.IsAnimating || fills.Count == 0); i++)
        {
            var (rank, max, shown) = Shown(bar);
            // The frame a fill completes already shows the next rank: its last seen value is within a hair of the end.
            var value = MathF.Round(shown);
            // A change of rank opens a new record. Otherwise only the end value of the current one
            // moves on.
            if (fills.Count == 0 || fills[^1].Rank != rank) fills.Add((rank, max, value, value));
            else fills[^1] = fills[^1] with { To = value };
            h.Frames(1);
        }
        // The loop ends before the last value is recorded, so it is read here, unrounded.
        fills[^1] = fills[^1] with { To = bar.progressBar!.Value };
        // To the end of the first rank, through the second, and 100 into the third.
        Assert.Equal(new[] { ("rank_1", 100f, 50f, 100f), ("rank_2", 150f, 0f, 150f), ("rank_3", 250f, 0f, 100f) }, fills);
        Assert.False(bar.IsAnimating);
        Assert.Equal("rank_3", bar.ShownRank!.id);
        Assert.Same(AppHud.Get<RankSpritesProvider>().GetSpriteFor(bar.ShownRank), bar.rankIcon!.Sprite);
    }

    [Fact]
    public void A_gain_inside_the_rank_fills_from_the_progress_to_the_total()
    {
        Commit(120);
        experience.AddPlayerNewExp(60);
        var bar = Bar();
        bar.InitWithAnimation();
        // Before a frame has run, the bar stands at the old progress of 120 - 100 = 20. It ends at
        // 180 - 100 = 80.
        Assert.Equal(("rank_2", 150f, 20f), Shown(bar));
        h.Seconds(2);
        Assert.Equal(("rank_2", 150f, 80f), Shown(bar));
    }

    [Fact]
    public void The_new_experience_is_committed_when_the_bar_goes_away()
    {
        Commit(50);
        experience.AddPlayerNewExp(30);
        var bar = Bar();
        bar.InitWithAnimation();
        h.Frames(10);
        // While the bar is still there, the gain of 30 is pending and the total stays at 50.
        Assert.Equal(50, experience.GetPlayerExp());
        EngineObject.Destroy(bar.GameObject);
        h.Frames(1);
        Assert.Equal(80, experience.GetPlayerExp());
    }
}
