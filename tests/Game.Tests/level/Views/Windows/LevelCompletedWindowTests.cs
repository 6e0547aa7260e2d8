/*
 * Tests when the result window may be left and how the frame rate follows the screens. New
 * experience has to be added before OpenResult creates the window, because it decides whether
 * stars fly and so whether Next is held back. The LevelCompleted signals are collected in a list,
 * which shows both that a refused Next sends nothing and that repeated presses send one signal.
 * The last test walks from home screen to match, result and next home screen, reading the target
 * rate at each stop.
 */
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level.Views.Windows;

/// <summary>The result window's "Next": held back while its stars fly, and fired only once.</summary>
public sealed class LevelCompletedWindowTests
{
    private static (LevelCompletedWindow Window, List<int> Completed) OpenResult(LevelWindowHost host)
    {
        var completed = new List<int>();
        // Subscribed before the window exists, so no signal is missed. Each entry is the frame
        // number of one signal, and the tests only count the entries.
        Get<SignalBus>().Subscribe<LevelCompleted>(() => completed.Add(host.F.Engine.Clock.FrameCount));
        var window = Builder.CreateWindow<LevelCompletedWindow>();
        host.Frames(1);
        return (window, completed);
    }

    [Fact]
    public void Next_is_ignored_while_stars_are_still_to_fly_and_fires_once_after_the_last_has_been_launched()
    {
        using var host = new LevelWindowHost();
        Get<IPlayerExperienceProvider>().AddPlayerNewExp(40);
        var (window, completed) = OpenResult(host);

        Assert.False(window.CloseAllowedNow);
        // Both ways in are tried, the button and the method itself, as the hold must not depend on
        // the button alone.
        window.NextButton!.Press();
        host.Frames(5);
        window.Next();
        Assert.Empty(completed);
        Assert.Contains(window, Builder.CurrentWindows);

        var launched = 0;
        Assert.True(host.Until(() =>
        {
            // The highest number seen is kept, because the stars launched first may have landed by
            // the time closing is allowed.
            launched = Math.Max(launched, window.StarsInFlight);
            return window.CloseAllowedNow;
        }, 600), "the stars were all launched");
        Assert.True(launched > 0, "stars were in flight");
        window.NextButton!.Press();
        window.NextButton.Press();
        window.Next();
        host.Frames(2);
        Assert.Single(completed);
        Assert.DoesNotContain(window, Builder.CurrentWindows);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Without_new_experience_no_star_flies_and_Next_works_at_once()
    {
        using var host = new LevelWindowHost();
        Assert.Equal(0, Get<IPlayerExperienceProvider>().NewExperience);
        var (window, completed) = OpenResult(host);

        Assert.True(window.CloseAllowedNow);
        host.Frames(30);
        Assert.Equal(0, window.StarsInFlight);
        window.NextButton!.Press();
        window.NextButton.Press();
        host.Frames(2);
        Assert.Single(completed);
    }
    [Fact]
    public void The_home_screen_and_the_result_left_alone_draw_at_most_thirty_frames_a_second_and_the_match_at_the_game_s_rate()
    {
        const int still = Kestrova.Utils.FrameRateCap.StillScreenRate;
        // The idle time in frames at 60 a second, plus 30 to be past the limit: 5 idle seconds
        // would give 330 frames.
        var idle = (int)(Kestrova.Utils.FrameRateCap.IdleSeconds * 60) + 30;
        using var host = new LevelWindowHost();
        var rate = Glumpa.Engine.Time.TargetFrameRate;
        // Were the two rates equal, the checks below could not tell a capped screen from an
        // uncapped one.
        Assert.True(rate > still, $"the game runs at {rate} frames a second");
        // The home screen, in front of a level that has not started.
        host.Frames(idle);
        Assert.Equal(still, Glumpa.Engine.Time.TargetFrameRate);
        Open<HomeWindow>()!.PlayButton!.Press();
        // No frame runs between the press and this check, so the press itself must lift the cap.
        Assert.Equal(rate, Glumpa.Engine.Time.TargetFrameRate);
        host.Frames(idle);
        Assert.Equal(rate, Glumpa.Engine.Time.TargetFrameRate);

        // The result, over the stopped arena, and the next home screen.
        var (window, _) = OpenResult(host);
        host.Frames(idle);
        Assert.Equal(still, Glumpa.Engine.Time.TargetFrameRate);
        window.NextButton!.Press();
        Assert.Equal(rate, Glumpa.Engine.Time.TargetFrameRate);
        Assert.True(host.Until(() => Open<HomeWindow>() is not null, 1200), "the next home screen");
        host.Frames(idle);
        Assert.Equal(still, Glumpa.Engine.Time.TargetFrameRate);
        Assert.Empty(host.Errors);
    }
}
