/*
 * Breaks start-up on purpose at different points and checks how far the damage spreads. An
 * initializer that throws must surface in Startup.Failure and keep the game scene from loading,
 * while a throwing GameSceneLoaded handler must be logged and leave the others running. The host
 * tests pick their modules through a ModuleCatalog and advance frames until a condition or a frame
 * limit is met. The last class checks SignalBus.FireEach alone, without a host.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Configs;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Morvane.Game.Flow;

namespace Game.Tests.Core;

/// <summary>A start-up that dies before the game scene runs is reported as failed; one failing start handler stops nothing else.</summary>
public class StartupFailureTests
{
    [Fact]
    public void A_failing_initializer_is_reported_as_a_failed_start_up_and_the_game_scene_never_comes()
    {
        // The failing module joins a short explicit list instead of the default catalog, so the
        // failure is met with few other modules around it.
        using var f = new HostFixture(ModuleCatalog.Of(typeof(CoreInstaller), typeof(FailingInitializerModule), typeof(ConfigsModuleInstaller), typeof(GameFlowInstaller)));
        Assert.True(f.Host.RunUntil(() => f.Host.App.Startup.Failure is not null, 600));
        Assert.Equal("cannot prepare", f.Host.App.Startup.Failure!.Message);
        // Failure is already set, so these further frames give a start-up that wrongly carried on
        // the chance to load the scene.
        f.Host.RunFrames(60);
        Assert.False(f.GameLoaded);
    }

    [Fact]
    public void A_start_up_that_reaches_the_game_reports_no_failure()
    {
        using var f = new HostFixture();
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        f.Host.RunFrames(5);
        Assert.Null(f.Host.App.Startup.Failure);
    }
}

/// <summary>Subscribes, ahead of the game's own handlers, a handler of the game scene's start that always fails.</summary>
[AutoInstalledModule]
public sealed class BrokenGameStartModule : ModuleInstaller
{
    public override string Name => "Test.BrokenGameStart";
    public override Priority Priority => Priority.Highest;

    public override void InstallBindings()
    {
        var bus = Container.Resolve<SignalBus>();
        // This module has the highest priority and may install before another one has declared the
        // signal. It declares the signal itself if needed, so that the subscription below has
        // something to attach to.
        if (!bus.IsDeclared(typeof(GameSceneLoaded))) Container.DeclareSignal<GameSceneLoaded>();
        bus.Subscribe<GameSceneLoaded>(_ => throw new InvalidOperationException("broken start handler"));
    }
}

public class GameSceneStartTests
{
    [Fact]
    public void One_failing_game_scene_handler_is_logged_and_the_level_cycle_and_the_music_still_start()
    {
        // Takes the concrete installers found by reflection in CoreInstaller's assembly. The
        // broken module lives in the test assembly, so it has to be appended by hand.
        var modules = typeof(CoreInstaller).Assembly.GetTypes()
            .Where(t => typeof(ModuleInstaller).IsAssignableFrom(t) && !t.IsAbstract)
            .Append(typeof(BrokenGameStartModule)).ToArray();
        using var f = new HostFixture(ModuleCatalog.Of(modules));

        // Tags are stripped before matching because the message may carry colour markup ahead of
        // its text.
        Assert.True(f.Host.RunUntil(() => f.Messages(LogLevel.Info).Any(m => Log.StripTags(m).StartsWith("Loading level 1 with id", StringComparison.Ordinal)), 1200), "a level was loaded");
        Assert.Contains("A GameSceneLoaded handler failed; the other handlers still run", f.Messages(LogLevel.Error));
        Assert.Contains(f.Messages(LogLevel.Exception), m => m.Contains("broken start handler", StringComparison.Ordinal));
        Assert.Contains(f.Messages(LogLevel.Info), m => m.StartsWith("Music theme", StringComparison.Ordinal));
    }
}

public class SignalFireEachTests
{
    public sealed class Started
    {
    }

    [Fact]
    public void Every_handler_runs_even_when_an_earlier_one_fails_and_each_failure_is_reported()
    {
        // Failing and working handlers alternate, so the test shows that FireEach goes on after a
        // second failure as well as the first, and keeps the subscription order in both lists.
        using var f = new GameEngineFixture();
        f.Container.DeclareSignal<Started>();
        var ran = new List<string>();
        var failures = new List<string>();
        f.Bus.Subscribe<Started>(_ => throw new InvalidOperationException("first broke"));
        f.Bus.Subscribe<Started>(_ => ran.Add("second"));
        f.Bus.Subscribe<Started>(_ => throw new InvalidOperationException("third broke"));
        f.Bus.Subscribe<Started>(_ => ran.Add("fourth"));

        f.Bus.FireEach(new Started(), e => failures.Add(e.Message));

        Assert.Equal(["second", "fourth"], ran);
        Assert.Equal(["first broke", "third broke"], failures);
    }
}
