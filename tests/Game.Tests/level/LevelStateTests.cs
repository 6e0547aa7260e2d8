/*
 * Tests the state tracker and the time counters without the full application, by firing signals on
 * the fixture's bus and stepping frames by hand. The constructor declares the signals before a
 * test creates the object that listens to them. The first test follows the state changes, the
 * second the play and total clocks.
 */
using Glumpa.Engine.Injection;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;

namespace Game.Tests.Level;

/// <summary>The level state and the play clocks over a bare bus, stepped on the fake clock.</summary>
public sealed class LevelStateTests : IDisposable
{
    private readonly GameEngineFixture f = new();

    public LevelStateTests()
    {
        foreach (var signal in new[] { typeof(PrepareLevel), typeof(LevelReadyToStart), typeof(LevelStarted), typeof(LevelCompleting), typeof(LevelFailing),
                     typeof(LevelCompleted), typeof(LevelFailed), typeof(ProcessFail), typeof(LevelEnding), typeof(LevelEnded) })
            f.Container.DeclareSignal(signal);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void States_follow_the_signals_and_a_repeated_state_is_announced_once()
    {
        var tracker = new LevelStateTracker(f.Bus);
        var changes = new List<(LevelState, LevelState)>();
        tracker.LevelStateChanged += (a, b) => changes.Add((a, b));

        f.Bus.Fire(new PrepareLevel());
        f.Bus.Fire(new LevelReadyToStart());
        f.Bus.Fire(new LevelStarted());
        f.Bus.Fire(new LevelStarted());
        // The repeated signal raised no event but still moved PreviousState on, from Prepared to
        // Started.
        Assert.Equal(LevelState.Started, tracker.PreviousState);
        // These three signals together must yield a single change, from Started to Failing.
        f.Bus.Fire(new ProcessFail());
        f.Bus.Fire(new LevelEnding());
        f.Bus.Fire(new LevelFailing());
        f.Bus.Fire(new LevelCompleted());

        Assert.Equal(new[]
        {
            (LevelState.None, LevelState.Preparing), (LevelState.Preparing, LevelState.Prepared), (LevelState.Prepared, LevelState.Started),
            (LevelState.Started, LevelState.Failing), (LevelState.Failing, LevelState.Completed),
        }, changes);
        Assert.True(LevelState.Failing.IsEnding() && LevelState.Completing.IsEnding() && !LevelState.Started.IsEnding());
        Assert.True(LevelState.Failed.IsEnded() && LevelState.Completed.IsEnded() && !LevelState.Completing.IsEnded());
    }

    [Fact]
    public void Play_time_counts_unscaled_time_pauses_at_the_end_and_resumes_after_a_revive()
    {
        using var play = new TimeCounter();
        using var total = new TimeCounter();
        var controller = new TimeCounterController(f.Bus, play, total);
        controller.Initialize();
        f.Bus.Fire(new LevelStarted());
        // At quarter speed 60 frames are still 1 s of play time; a clock using scaled time would
        // show 0.25. The scale is static, so the finally block resets it for other tests.
        global::Glumpa.Engine.Time.TimeScale = 0.25f;
        try
        {
            f.Frames(60);
            Assert.InRange(play.Time, 0.99f, 1.01f);
            f.Bus.Fire(new ProcessFail());
            f.Frames(60);
            Assert.InRange(play.Time, 0.99f, 1.01f);
            play.Resume(); // what a revive does
            // Half a second more on top of the 1 s held during the pause, hence about 1.5.
            f.Frames(30);
            Assert.InRange(play.Time, 1.49f, 1.51f);
            f.Bus.Fire(new LevelEnding());
            f.Frames(30);
            Assert.InRange(play.Time, 1.49f, 1.51f);
            f.Bus.Fire(new LevelEnded());
            // Taken after LevelEnded, from which point the total clock must stand still.
            var ended = total.Time;
            f.Frames(30);
            Assert.Equal(ended, total.Time);
            f.Bus.Fire(new LevelStarted());
            // A new start sets the play clock back to zero before any frame has run.
            Assert.Equal(0f, play.Time);
        }
        finally
        {
            global::Glumpa.Engine.Time.TimeScale = 1f;
        }
    }
}
