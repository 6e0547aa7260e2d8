/*
 * Checks how installer modules are filtered, ordered, verified, installed and initialised when the
 * host starts. The sample modules each play one case, such as a missing installer, broken bindings
 * or a foreign platform, and several of them add their Name to the static
 * ModuleSystemTests.Installed. The host tests pass chosen types through ModuleCatalog.Of to a
 * HostFixture, whose construction already installs them, and then read the logs, that list and the
 * engine state. The remaining tests call Verify, ContextInstallersHolder or ModuleCatalog
 * directly.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Configs;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Morvane.Game.Flow;

namespace Game.Tests.Core;

public sealed class Marker
{
    public readonly List<string> Installed = new();
}

[AutoInstalledModule]
public sealed class FirstSimpleModule : ModuleInstaller
{
    public override string Name => "Test.FirstSimple";
    /// <summary>
    /// The test passes only types and never sees the module instance, so the module reports through
    /// a static list.
    /// </summary>
    public override void InstallBindings() => ModuleSystemTests.Installed.Add(Name);
}

[AutoInstalledModule]
public sealed class NullInstallerModule : ModuleInstaller
{
    public override string Name => "Test.Null";
    /// <summary>
    /// A null installer is logged as an error for this module alone; the modules behind it are
    /// still installed.
    /// </summary>
    public override Installer? ContextInstaller => null;
    public override void InstallBindings() { }
}

[AutoInstalledModule]
public sealed class ThrowingModule : ModuleInstaller
{
    public override string Name => "Test.Throwing";
    /// <summary>
    /// The exception ends up in an error log that names the module, and SecondSimpleModule, next in
    /// order, is still installed.
    /// </summary>
    public override void InstallBindings() => throw new InvalidOperationException("broken bindings");
}

[AutoInstalledModule]
public sealed class SecondSimpleModule : ModuleInstaller
{
    public override string Name => "Test.SecondSimple";
    public override void InstallBindings() => ModuleSystemTests.Installed.Add(Name);
}

[AutoInstalledModule]
public sealed class HighModule : ModuleInstaller
{
    public override string Name => "Test.High";
    /// <summary>
    /// This moves the module ahead of those with the default priority: it is sixth in Set but
    /// second in the active list, behind Kestrova.Core.
    /// </summary>
    public override Priority Priority => Priority.High;
    public override void InstallBindings() => ModuleSystemTests.Installed.Add(Name);
}

[AutoInstalledModule]
public sealed class DebugOnlyModule : ModuleInstaller
{
    public override string Name => "Test.DebugOnly";
    /// <summary>
    /// The fixture's default build leaves this module out; passing BuildType.Debug brings it in.
    /// </summary>
    public override BuildType SupportedBuildType => BuildType.Debug;
    public override void InstallBindings() => ModuleSystemTests.Installed.Add(Name);
}

[AutoInstalledModule]
public sealed class IosOnlyModule : ModuleInstaller
{
    public override string Name => "Test.IosOnly";
    public override PlatformType SupportedPlatformType => PlatformType.IOS;
    public override void InstallBindings() => ModuleSystemTests.Installed.Add(Name);
}

[AutoInstalledModule]
public sealed class SelfCheckingModule : ModuleInstaller
{
    public override string Name => "Test.SelfChecking";
    public override void InstallBindings() => ModuleSystemTests.Installed.Add(Name);

    /// <summary>
    /// Mixes a clean result with a faulty one, so that Verify has something to merge: the outcome
    /// is unverified and holds just the two messages.
    /// </summary>
    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        yield return ModuleVerificationResult.NoErrors;
        yield return ModuleVerificationResult.HasErrors(new List<string> { "first problem", "second problem" });
    }
}

/// <summary>
/// Without the AutoInstalledModule attribute this module is dropped even though Set names it
/// explicitly.
/// </summary>
public sealed class NotMarkedModule : ModuleInstaller
{
    public override string Name => "Test.NotMarked";
    public override void InstallBindings() => ModuleSystemTests.Installed.Add(Name);
}

[AutoInstalledModule]
public sealed class FailingInitializerModule : ModuleInstaller
{
    public override string Name => "Test.FailingInitializer";
    /// <summary>
    /// The property initialiser runs once per module, so every read returns the same Initializer.
    /// </summary>
    public override IModuleInitializer ModuleInitializer { get; } = new Initializer();
    public override void InstallBindings() { }

    public sealed class Initializer : IModuleInitializer
    {
        /// <summary>
        /// This runs during the StartApp commands, not during installation, so the failure ends
        /// that command list and the game scene never loads.
        /// </summary>
        public void Prepare() => throw new InvalidOperationException("cannot prepare");
    }
}

public class ModuleSystemTests
{
    /// <summary>
    /// Shared by all module instances in the process. xUnit constructs the test class anew for each
    /// test, so the constructor empties the list before every one.
    /// </summary>
    public static readonly List<string> Installed = new();

    public ModuleSystemTests() => Installed.Clear();

    /// <summary>
    /// The order matters: modules of equal priority keep it, as FirstSimple, Null, Throwing,
    /// SecondSimple and SelfChecking do in the expected log. Of the twelve types nine stay active;
    /// DebugOnly, IosOnly and NotMarked are filtered out.
    /// </summary>
    private static readonly Type[] Set =
    {
        typeof(CoreInstaller), typeof(FirstSimpleModule), typeof(NullInstallerModule), typeof(ThrowingModule),
        typeof(SecondSimpleModule), typeof(HighModule), typeof(DebugOnlyModule), typeof(IosOnlyModule),
        typeof(SelfCheckingModule), typeof(NotMarkedModule), typeof(ConfigsModuleInstaller), typeof(GameFlowInstaller),
    };

    [Fact]
    public void Modules_are_filtered_ordered_verified_and_installed_despite_failures()
    {
        using var f = new HostFixture(ModuleCatalog.Of(Set));

        Assert.Contains("<color=green>Active modules ordered by priority: Kestrova.Core, Test.High, Kestrova.Configs, Test.FirstSimple, Test.Null, Test.Throwing, Test.SecondSimple, Test.SelfChecking, Game.Flow</color>",
            f.Messages(LogLevel.Info));
        // Installation follows the priority order, so Test.High leads. Test.Null and Test.Throwing
        // are active but add nothing here.
        Assert.Equal(new[] { "Test.High", "Test.FirstSimple", "Test.SecondSimple", "Test.SelfChecking" }, Installed);

        var errors = f.Messages(LogLevel.Error).ToList();
        // Assert.Single with a predicate also fails on a second match, so the error must be logged
        // exactly once.
        var nullError = Assert.Single(errors, e => e.StartsWith("Error installing Test.Null module. Exception details:\r\n"));
        Assert.Contains("Context installer in Test.Null is null, not installing", nullError);
        Assert.Single(errors, e => e.StartsWith("Error installing Test.Throwing module. Exception details:\r\n") && e.Contains("broken bindings"));

        Assert.Contains("<color=red>Some modules wasn't set up correctly, fix following errors:</color>", errors);
        var infos = f.Messages(LogLevel.Info).ToList();
        // The heading above is logged as an error but each problem as info, hence the separate
        // list. IndexOf gives -1 for a missing text, which is ruled out before the next entry is
        // read.
        var first = infos.IndexOf("<color=red>first problem</color>");
        Assert.True(first >= 0);
        Assert.Equal("<color=red>second problem</color>", infos[first + 1]);

        // The failures did not stop the start-up.
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
    }

    [Fact]
    public void A_debug_build_also_installs_debug_modules()
    {
        // DebugOnlyModule is passed before ConfigsModuleInstaller but expected after it, so
        // priority outranks the order given here.
        using var f = new HostFixture(ModuleCatalog.Of(typeof(CoreInstaller), typeof(DebugOnlyModule), typeof(ConfigsModuleInstaller), typeof(GameFlowInstaller)), BuildType.Debug);
        Assert.Contains("<color=green>Active modules ordered by priority: Kestrova.Core, Kestrova.Configs, Test.DebugOnly, Game.Flow</color>", f.Messages(LogLevel.Info));
    }

    [Fact]
    public void Verification_gathers_only_the_errors_of_unverified_results()
    {
        var result = new SelfCheckingModule().Verify();
        Assert.False(result.Verified);
        Assert.Equal(new[] { "first problem", "second problem" }, result.Errors);
        Assert.True(new FirstSimpleModule().Verify().Verified);
        // A verified result has null Errors, not an empty list, so callers must look at Verified
        // first.
        Assert.Null(new FirstSimpleModule().Verify().Errors);
    }

    [Fact]
    public void A_failing_initializer_stops_start_up_with_the_splash_still_up()
    {
        using var f = new HostFixture(ModuleCatalog.Of(typeof(CoreInstaller), typeof(FailingInitializerModule), typeof(ConfigsModuleInstaller), typeof(GameFlowInstaller)));
        // Runs a fixed number of frames, because the point is that the game scene does not load
        // within them.
        f.Host.RunFrames(300);
        Assert.False(f.GameLoaded);
        var splash = GameObject.FindObjectOfType<SimpleSplash>();
        Assert.NotNull(splash);
        Assert.True(splash!.GameObject.ActiveInHierarchy);
        var errors = f.Messages(LogLevel.Error).ToList();
        Assert.Contains("<color=red>Error occured while starting game modules :( See the next error log for details</color>", errors);
        Assert.Contains("Error occurred while processing command for signal: Kestrova.Core.StartApp. See next log for more details", errors);
        Assert.Contains(f.Messages(LogLevel.Exception), e => e.Contains("cannot prepare"));
        // The process lives on: frames still run.
        var frame = Time.FrameCount;
        f.Host.RunFrames(5);
        Assert.Equal(frame + 5, Time.FrameCount);
    }

    [Fact]
    public void The_holder_keeps_initializers_in_module_order_and_hands_out_copies()
    {
        // Three modules give two initialisers: FirstSimpleModule supplies none, so the one from
        // FailingInitializerModule comes first.
        var modules = new List<IModuleInstaller> { new FirstSimpleModule(), new FailingInitializerModule(), new GameFlowInstaller() };
        var holder = new ContextInstallersHolder(modules);
        var list = holder.ModuleInitializers;
        Assert.Equal(2, list.Count);
        Assert.IsType<FailingInitializerModule.Initializer>(list[0]);
        // Clearing the returned list must leave the holder's own untouched, so the next read still
        // counts two.
        list.Clear();
        Assert.Equal(2, holder.ModuleInitializers.Count);
    }

    [Fact]
    public void Discovery_scans_only_packages_named_like_ours()
    {
        // The project's own assembly passes, while the engine's and the base library's are
        // refused.
        Assert.True(ModuleCatalog.IsOurs(typeof(CoreInstaller).Assembly));
        Assert.False(ModuleCatalog.IsOurs(typeof(Engine).Assembly));
        Assert.False(ModuleCatalog.IsOurs(typeof(object).Assembly));
    }
}
