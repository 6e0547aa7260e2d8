/*
 * Covers when a save request becomes a written file. Requests are collected by SaveScheduler and
 * decided in LateTick, or in Dispose on quitting: if SaveContext has any hold the request is
 * dropped with a warning, otherwise the Saver makes a model and the worker stores it. A new
 * context starts with the Initial hold, so tests that expect a save must lift it first. The
 * keeper's Set raises a request by itself, which is why some tests never call ScheduleSave.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves;
using Kestrova.Saves.Worker;

namespace Game.Tests.Saves;

public sealed class SaveSchedulingTests : IDisposable
{
    /// <summary>
    /// Limits the wait, so a write that never finishes fails the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan safety = TimeSpan.FromSeconds(30);
    private readonly SaveFixture fx = new();
    private readonly SaveContext context = new();
    private readonly SaveablesRegistry registry = new();
    private readonly SaveWorker worker;
    private readonly SaveScheduler scheduler;
    private readonly TestProgressKeeper progress = new();

    public SaveSchedulingTests()
    {
        var injector = new SaveInjector();
        injector.AutoRegisterSaves();
        worker = fx.NewSaveWorker();
        scheduler = new SaveScheduler(context, worker, new Saver(registry, injector, fx.Time));
        // The saveable gets its collaborators the way the container hands them out in the game.
        var container = new DiContainer();
        container.BindInstance<ISaveScheduler>(scheduler);
        container.BindInstance<ISaveablesRegistry>(registry);
        container.BindInstance<TimeProvider>(fx.Time);
        container.Inject(progress);
        progress.Initialize();
        // Drops anything logged during set-up, because the tests compare complete lists of
        // messages.
        fx.Sink.Clear();
    }

    public void Dispose()
    {
        // The scheduler goes first because disposing it can still write a pending save into the
        // fixture's files. One test disposes it earlier itself, so a second call has to be
        // harmless.
        scheduler.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Runs a small script from left to right: "+Debug" adds the Debug hold, which means disabling
    /// saves, and "-Debug" lifts it by enabling them.
    /// </summary>
    private void Apply(string operations)
    {
        foreach (var op in operations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var behaviour = op[0] == '+' ? SaveBehaviour.SaveDisabled : SaveBehaviour.SaveEnabled;
            context.ApplyBehaviour(behaviour, Enum.Parse<SaveBlockingContext>(op[1..]));
        }
    }

    /// <summary>
    /// Holds are counted, not merged: two "+Debug" and one "-Debug" leave one Debug. Lifting a hold
    /// that isn't there changes nothing and logs an error, as the second "-Initial" does.
    /// </summary>
    [Theory]
    [InlineData("", "Initial", "")]
    [InlineData("-Initial", "", "")]
    [InlineData("+Debug", "Initial,Debug", "")]
    [InlineData("+Debug +Debug -Debug", "Initial,Debug", "")]
    [InlineData("-Debug", "Initial", "Debug")]
    [InlineData("-Initial -Initial +Tutorial", "Tutorial", "Initial")]
    public void The_context_keeps_one_entry_per_hold_and_reports_lifting_a_hold_that_is_not_there(string operations, string blockers, string wronglyLifted)
    {
        Apply(operations);

        Assert.Equal(blockers, string.Join(",", context.SaveBlockers));
        Assert.Equal(blockers.Length > 0, context.IsBlocked);
        var expected = wronglyLifted.Length == 0 ? [] : new[] { $"trying to remove {wronglyLifted} blocking context when it wasn't blocking!" };
        Assert.Equal(expected, fx.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("", "Initial")]
    [InlineData("+Debug", "Initial,Debug")]
    [InlineData("-Initial +Debug", "Debug")]
    public void A_request_while_saving_is_held_is_dropped_with_the_holds_named_and_not_made_later(string operations, string named)
    {
        Apply(operations);

        scheduler.ScheduleSave();
        // Two requests in the same frame must give one warning, not two.
        scheduler.ScheduleSave();
        scheduler.LateTick();
        context.ApplyBehaviour(SaveBehaviour.SaveEnabled, SaveBlockingContext.Initial);
        context.ApplyBehaviour(SaveBehaviour.SaveEnabled, SaveBlockingContext.Debug);
        // With the holds lifted, this frame would make the save if the dropped request had been
        // remembered.
        scheduler.LateTick();

        Assert.Equal(["Save was not performed - " + named], fx.Messages(LogLevel.Warning));
        Assert.Equal(0, progress.Serializations);
        Assert.True(worker.WhenWritten().IsCompleted);
        Assert.False(File.Exists(fx.SavePath));
    }

    [Fact]
    public void A_hold_that_comes_between_the_request_and_the_end_of_the_frame_drops_the_request()
    {
        Apply("-Initial");
        scheduler.ScheduleSave();
        // The holds are read at the end of the frame, so being free at the time of the request
        // isn't enough.
        Apply("+Debug");
        scheduler.LateTick();

        Assert.Equal(["Save was not performed - Debug"], fx.Messages(LogLevel.Warning));
        Assert.Equal(0, progress.Serializations);
    }

    [Fact]
    public async Task A_request_after_the_hold_is_lifted_in_the_same_frame_makes_the_save_without_a_warning()
    {
        // This request comes while Initial still holds, but the hold is gone by LateTick, so it
        // causes no warning.
        scheduler.ScheduleSave();
        Apply("-Initial");
        progress.Set(6);
        scheduler.LateTick();
        await worker.WhenWritten().WaitAsync(safety);

        Assert.Empty(fx.Messages(LogLevel.Warning));
        Assert.Equal(6, fx.LevelIn(fx.SavePath));
    }

    [Fact]
    public async Task A_save_that_cannot_be_made_writes_nothing_and_is_not_retried()
    {
        var failing = new TestNullKeeper();
        registry.Register(failing);
        Apply("-Initial");

        progress.Set(2);
        scheduler.LateTick();
        Assert.Contains("The save could not be made; nothing was written", fx.Messages(LogLevel.Error));
        Assert.Contains(fx.Sink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("Null came from"));
        Assert.True(worker.WhenWritten().IsCompleted);
        Assert.False(File.Exists(fx.SavePath));

        // Nothing retries the failed request.
        scheduler.LateTick();
        // The one serialization belongs to the failed attempt; a retry in the second frame would
        // have made it two.
        Assert.Equal(1, progress.Serializations);
    }

    [Fact]
    public void Quitting_makes_a_request_that_came_after_the_last_frame_and_waits_for_it_to_be_stored()
    {
        Apply("-Initial");
        progress.Set(11);

        // No LateTick runs after Set, so Dispose itself has to make the save, and it returns only
        // once the file is stored.
        scheduler.Dispose();

        Assert.True(worker.WhenWritten().IsCompleted);
        Assert.Equal(11, fx.LevelIn(fx.SavePath));
    }

    [Fact]
    public void The_enable_saves_switch_holds_saving_while_off_and_switching_it_on_when_it_was_never_off_does_nothing()
    {
        var container = new DiContainer();
        container.BindInstance<ISaveContext>(context);
        var initializer = new SavesInstaller.Initializer();
        container.Inject(initializer);
        Apply("-Initial");

        // Lifting the Debug hold blindly would log an error here, as the "-Debug" case above
        // shows; the empty error list at the end proves that the switch avoids it.
        initializer.SetSavesEnabled(true);
        Assert.False(context.IsBlocked);
        initializer.SetSavesEnabled(false);
        Assert.Equal([SaveBlockingContext.Debug], context.SaveBlockers);
        initializer.SetSavesEnabled(true);
        Assert.False(context.IsBlocked);
        Assert.Empty(fx.Messages(LogLevel.Error));
    }
}
