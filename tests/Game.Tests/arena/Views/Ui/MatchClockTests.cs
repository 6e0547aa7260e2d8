/*
 * Checks the match clock, the final count-down and the start notice in time steps of 0.1 s. Tests
 * of the two clocks mostly fire LevelStarted and let the 60 s level timer drive the labels, while
 * others call Format or OnValueChanged directly. The start notice takes its wait as an argument
 * and needs no level timer. Its tests start the task, move the clock to just before and just after
 * a change, and compare which label is active.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Content;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena.Views.Ui;

/// <summary>The match clock, the final count-down and the start notice, driven by the real level timer.</summary>
public sealed class MatchClockTests : IDisposable
{
    private readonly HudWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(9, "00:09")]
    [InlineData(59, "00:59")]
    [InlineData(65, "01:05")]
    [InlineData(120, "02:00")]
    [InlineData(-3, "00:00")]
    public void The_clock_shows_minutes_and_seconds_with_two_digits(int seconds, string shown) =>
        Assert.Equal(shown, CountDownDisplayer.Format(seconds));

    [Fact]
    public void The_clock_follows_the_timer_and_cautions_once_at_55_turning_red_and_bumping_to_1_6()
    {
        var clock = w.Place<CountDownDisplayer>(HudTemplates.AddCountDown);
        var text = clock.coutDownText!;
        var white = text.Color;
        var shown = new List<string>();
        var maxScale = 0f;
        var bumps = 0;
        var bumping = false;
        var redAt = new List<string>();
        w.Bus.Fire(new LevelStarted());
        // Sixty seconds take about 600 frames, and the cap of 700 ends the loop if the timer never
        // reaches zero.
        for (var i = 0; i < 700 && w.Timer.Timer > 0; i++)
        {
            w.Frame();
            // A text is stored when it differs from the last one, so a skipped second or a jump
            // back would break the sequence compared below.
            if (shown.Count == 0 || shown[^1] != text.Text) shown.Add(text.Text);
            var scale = text.Transform.LocalScale.X;
            maxScale = MathF.Max(maxScale, scale);
            // Counts the moments when the scale rises past 1.01, so one bump spread over several
            // frames counts once.
            if (scale > 1.01f && !bumping) bumps++;
            bumping = scale > 1.01f;
            if (text.Color != white && !redAt.Contains(text.Text)) redAt.Add(text.Text);
        }
        // The range 0 to 60 reversed gives 61 texts, from "01:00" down to "00:00".
        Assert.Equal(Enumerable.Range(0, 61).Reverse().Select(CountDownDisplayer.Format), shown);
        // Red from 55 on (the caution's colour stays), never before; the bump peaks at 1.6 and settles at 1.
        Assert.Equal("00:55", redAt[0]);
        ColorNear(clock.cautionColor, text.Color);
        // Frames may fall slightly beside the peak of the bump, hence the wider tolerance of 0.02.
        VectorAssert.Near(CountDownDisplayer.CautionScale, maxScale, 0.02f);
        Assert.Equal(1, bumps);
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
    }

    [Fact]
    public void A_clock_made_after_the_match_started_shows_the_time_left_at_once()
    {
        w.Bus.Fire(new LevelStarted());
        w.Seconds(2.5f);
        var clock = w.Place<CountDownDisplayer>(HudTemplates.AddCountDown);
        // The clock rounds up: with 57.5 s left it shows 58. The range below allows for a small
        // shift in when the timer began.
        var left = (int)MathF.Ceiling(w.Timer.Timer);
        Assert.InRange(left, 57, 58);
        Assert.Equal(CountDownDisplayer.Format(left), clock.coutDownText!.Text);
    }

    [Fact]
    public void Every_second_from_the_final_value_down_to_zero_flashes_red_and_none_before()
    {
        var final = w.Place<FinalCountDownDisplayer>(HudTemplates.AddFinalCountDown, f => f.timeValue = 50);
        var number = final.coutDownText!;
        Assert.Equal(0f, number.Color.A);
        // Before its first flash the number already has its final hue with zero alpha, so a flash
        // has to change the alpha and not the colour.
        Assert.Equal(final.numberColor.WithAlpha(0f), number.Color);
        var fullyShown = new HashSet<string>();
        w.Bus.Fire(new LevelStarted());
        // The match and one second past its end.
        for (var i = 0; i < 620; i++)
        {
            w.Frame();
            // A number enters the set once it has been practically opaque, which proves that its
            // flash reached full strength and did not merely begin.
            if (number.Color.A >= 0.999f) fullyShown.Add(number.Text);
            // The label is empty until the first flash, and int.Parse would throw on that, so
            // empty text is skipped.
            if (number.Text.Length > 0) Assert.True(int.Parse(number.Text) <= 50, $"{number.Text} shown above the final value");
        }
        Assert.Equal(Enumerable.Range(0, 51).Select(n => n.ToString()).ToHashSet(), fullyShown);
        // The last flash has faded away.
        Assert.Equal(0f, number.Color.A);
    }

    [Fact]
    public void A_flash_fades_in_holds_and_fades_out_in_0_9_seconds()
    {
        var final = w.Place<FinalCountDownDisplayer>(HudTemplates.AddFinalCountDown, f => f.timeValue = 50);
        var number = final.coutDownText!;
        // 51 lies just above the final value of 50, so the call must leave the label empty and
        // transparent.
        final.OnValueChanged(51);
        w.Seconds(1);
        Assert.Equal(("", 0f), (number.Text, number.Color.A));
        final.OnValueChanged(7);
        var alphas = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            w.Frame();
            // Rounding to three places removes float noise, so the full and empty stretches can be
            // compared exactly with 1 and 0.
            alphas.Add(MathF.Round(number.Color.A, 3));
        }
        Assert.Equal("7", number.Text);
        // At 0.1 s frames: rising until 0.3 s, full until 0.6 s, falling until 0.9 s, then gone.
        var seen = string.Join(", ", alphas);
        Assert.True(alphas[0] > 0 && alphas[0] < alphas[1] && alphas[1] < 1, seen);
        // Sample i is taken at (i + 1) * 0.1 s, so indices 2 to 5 cover 0.3 s to 0.6 s, the time
        // the number is held.
        Assert.Equal(new[] { 1f, 1f, 1f, 1f }, alphas.Skip(2).Take(4));
        Assert.True(alphas[6] < 1 && alphas[7] < alphas[6] && alphas[7] > 0, seen);
        // Indices 8 and 9 are the samples at 0.9 s and 1.0 s, after the fade has ended.
        Assert.Equal(new[] { 0f, 0f }, alphas.Skip(8));
        ColorNear(final.numberColor.WithAlpha(0f), number.Color);
    }

    /// <summary>
    /// Adds up the differences of the four channels, so 0.01 is the limit for the whole colour and
    /// not for one channel.
    /// </summary>
    private static void ColorNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) + MathF.Abs(expected.A - actual.A) < 0.01f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void A_clock_that_went_away_no_longer_listens_to_the_timer()
    {
        var clock = w.Place<CountDownDisplayer>(HudTemplates.AddCountDown);
        // A final value of 60 covers the whole match, so a handler still attached would write
        // within the three seconds below.
        var final = w.Place<FinalCountDownDisplayer>(HudTemplates.AddFinalCountDown, f => f.timeValue = 60);
        var (digits, number) = (clock.coutDownText!, final.coutDownText!);
        // Only the components go; their labels stay and would still be written by a forgotten handler.
        EngineObject.Destroy(clock);
        EngineObject.Destroy(final);
        w.Frame();
        // The marker text makes a late write visible, since neither component would produce "gone"
        // itself.
        digits.Text = "gone";
        number.Text = "gone";
        w.Bus.Fire(new LevelStarted());
        w.Seconds(3);
        Assert.Equal(("gone", "gone"), (digits.Text, number.Text));
    }

    [Fact]
    public void The_start_notice_shows_ready_for_the_wait_then_go_for_its_hide_time()
    {
        var info = w.Place<GameStartAwaitInfo>(HudTemplates.AddGameStartAwaitInfo, i => i.hideTime = 0.5f);
        var ready = info.readyLabel!.GameObject;
        var go = info.goLabel!.GameObject;
        Assert.False(ready.ActiveSelf || go.ActiveSelf);

        // The task is discarded and not awaited, because the wait inside it moves on only when the
        // test runs frames.
        _ = info.ShowAndHideCountDownInfo(1.5f);
        Assert.Equal((true, false), (ready.ActiveSelf, go.ActiveSelf));
        w.Seconds(1.4f);
        Assert.Equal((true, false), (ready.ActiveSelf, go.ActiveSelf));
        w.Seconds(0.2f);
        Assert.Equal((false, true), (ready.ActiveSelf, go.ActiveSelf));
        // This brings the total to 2.2 s, past the 1.5 s wait plus the 0.5 s hide time.
        w.Seconds(0.6f);
        Assert.Equal((false, false), (ready.ActiveSelf, go.ActiveSelf));
    }

    [Fact]
    public void The_start_notice_does_nothing_without_a_wait()
    {
        var info = w.Place<GameStartAwaitInfo>(HudTemplates.AddGameStartAwaitInfo);
        var task = info.ShowAndHideCountDownInfo(0f);
        // A wait of zero must complete within the call itself, before a frame has run. The two
        // seconds below show that nothing appears later either.
        Assert.True(task.IsCompleted);
        w.Seconds(2);
        Assert.False(info.readyLabel!.GameObject.ActiveSelf || info.goLabel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_start_notice_holds_while_the_game_is_paused_and_goes_on_where_it_stopped()
    {
        // The characters wait the same game time: "Go" shows when they start, however long a pause lasted.
        var info = w.Place<GameStartAwaitInfo>(HudTemplates.AddGameStartAwaitInfo, i => i.hideTime = 0.5f);
        var ready = info.readyLabel!.GameObject;
        var go = info.goLabel!.GameObject;
        _ = info.Init(1f);
        w.Seconds(0.5f);
        Time.TimeScale = 0f;
        // The clock and the frames go on for three seconds while game time stands still, so the
        // wait must stay at 0.5 s of its 1 s.
        w.Seconds(3f);
        Assert.Equal((true, false), (ready.ActiveSelf, go.ActiveSelf));
        Time.TimeScale = 1f;
        // Running time is now 0.9 s, just short of the wait, and the next step takes it to 1.1 s.
        w.Seconds(0.4f);
        Assert.Equal((true, false), (ready.ActiveSelf, go.ActiveSelf));
        w.Seconds(0.2f);
        Assert.Equal((false, true), (ready.ActiveSelf, go.ActiveSelf));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(4f)]
    public void The_start_notice_keeps_to_real_time_at_any_running_time_scale(float scale)
    {
        var info = w.Place<GameStartAwaitInfo>(HudTemplates.AddGameStartAwaitInfo, i => i.hideTime = 0.5f);
        // Measured in scaled time, the 1 s wait would last 4 s at 0.25 and 0.25 s at 4. Seeing the
        // ready label at 0.9 s and the go label at 1.1 s rules out both.
        Time.TimeScale = scale;
        _ = info.Init(1f);
        w.Seconds(0.9f);
        Assert.True(info.readyLabel!.GameObject.ActiveSelf);
        w.Seconds(0.2f);
        Assert.True(info.goLabel!.GameObject.ActiveSelf);
    }
}
