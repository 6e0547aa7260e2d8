/*
 * Checks how a tagged analytics event is shared out among the connected platforms, and what
 * happens when one fails, none is bound or the app runs in a test lab. Recording platforms are
 * bound through a test module, and a test sends events through the container's IAnalytics, then
 * reads the recorded names and the host's log. The platforms are static and shared by the tests,
 * so Host empties their lists before it builds a new host. Host must therefore run before an event
 * is sent, and also because the Analytics property resolves from the container of the current
 * host.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Analytics;
using Kestrova.Analytics.DebugLog;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Morvane.Game.Flow;

namespace Game.Tests.Analytics;

public class RecordingPlatform : IAnalyticsPlatform
{
    private readonly string[] tags;
    public readonly List<string> Events = new();

    public RecordingPlatform(params string[] tags) => this.tags = tags;

    /// <summary>
    /// Builds a new list at each read, so a caller that changes it does not alter the platform's
    /// own tags.
    /// </summary>
    public List<string> Tags => tags.ToList();
    /// <summary>
    /// Keeps the event name and drops the parameters, so these tests can check delivery but not
    /// content; the content is checked through the debug log line.
    /// </summary>
    public virtual void TrackGameEvent(string eventName, Dictionary<string, object> parameters) => Events.Add(eventName);
}

public sealed class ThrowingPlatform : RecordingPlatform
{
    /// <summary>
    /// Shares the tag "fr" with Firebase, and is also reached by events whose tag is null or empty.
    /// </summary>
    public ThrowingPlatform() : base("fr") { }
    public override void TrackGameEvent(string eventName, Dictionary<string, object> parameters) => throw new InvalidOperationException("sdk down");
}

/// <summary>Stands in for the platform modules: three services, the middle one broken.</summary>
[AutoInstalledModule]
public sealed class TestPlatformsModule : ModuleInstaller
{
    /// <summary>
    /// Static, so that the tests can read the very instances the container hands to the analytics
    /// service.
    /// </summary>
    public static readonly RecordingPlatform Firebase = new("firebase", "fr");
    public static readonly ThrowingPlatform Broken = new();
    public static readonly RecordingPlatform AppsFlyer = new("af", "appsflyer");

    public override string Name => "Test.AnalyticsPlatforms";

    public override void InstallBindings()
    {
        // Broken is bound between the two recorders: an exception that ended delivery would keep
        // the event from AppsFlyer, which is what the failure test looks for.
        Container.Bind<IAnalyticsPlatform>().FromInstance(Firebase).AsSingle();
        Container.Bind<IAnalyticsPlatform>().FromInstance(Broken).AsSingle();
        Container.Bind<IAnalyticsPlatform>().FromInstance(AppsFlyer).AsSingle();
    }
}

public class AnalyticsRoutingTests
{
    private static HostFixture Host(BuildType build, bool withPlatforms = true)
    {
        // Without this, events of an earlier test would satisfy or spoil the checks of the next
        // one. Broken needs no clearing because its override throws before anything is recorded.
        TestPlatformsModule.Firebase.Events.Clear();
        TestPlatformsModule.AppsFlyer.Events.Clear();
        // The debug log module is installed for debug and release alike, so the build type alone
        // decides whether events show up in the log.
        var modules = new List<Type> { typeof(CoreInstaller), typeof(AnalyticsInstaller), typeof(DebugLogAnalyticsInstaller), typeof(GameFlowInstaller) };
        if (withPlatforms) modules.Add(typeof(TestPlatformsModule));
        return new HostFixture(ModuleCatalog.Of(modules.ToArray()), build);
    }

    private static IAnalytics Analytics => ProjectContext.Container.Resolve<IAnalytics>();

    /// <summary>
    /// A null or empty tag addresses all platforms. Other tags must match whole and in the same
    /// case, so "Firebase" and "fb" reach neither recorder, while the log platform receives the
    /// event whatever the tag.
    /// </summary>
    [Theory]
    [InlineData("firebase", true, false, true)]
    [InlineData("appsflyer", false, true, true)]
    [InlineData("", true, true, true)]
    [InlineData(null, true, true, true)]
    [InlineData("Firebase", false, false, true)]
    [InlineData("fb", false, false, true)]
    public void Events_reach_the_platforms_whose_tag_matches_and_the_log_platform_in_debug(string? tag, bool firebase, bool appsFlyer, bool logged)
    {
        using var f = Host(BuildType.Debug);
        Analytics.TrackGameEventWithTag(tag, "LevelStarted", new Dictionary<string, object> { ["level"] = 3, ["mode"] = "main" });
        Assert.Equal(firebase, TestPlatformsModule.Firebase.Events.Contains("LevelStarted"));
        Assert.Equal(appsFlyer, TestPlatformsModule.AppsFlyer.Events.Contains("LevelStarted"));
        // The log line lists parameters in the order they were added, each value in quotes and
        // with no space after the comma.
        Assert.Equal(logged, f.Messages(LogLevel.Info).Contains("Debug Analytics: <color=green>LevelStarted: ('level' = '3','mode' = 'main')</color>"));
    }

    [Fact]
    public void A_failing_platform_is_logged_and_the_next_still_receives_the_event()
    {
        using var f = Host(BuildType.Release);
        Analytics.TrackGameEventWithTag(null, "FPS", new Dictionary<string, object>());
        Assert.Contains("FPS", TestPlatformsModule.AppsFlyer.Events);
        Assert.Contains(f.Messages(LogLevel.Exception), m => m.Contains("sdk down"));
    }

    [Fact]
    public void A_release_build_writes_no_event_to_the_log()
    {
        using var f = Host(BuildType.Release);
        Analytics.TrackGameEventWithTag("firebase", "LevelEnded", new Dictionary<string, object>());
        Assert.DoesNotContain(f.Messages(LogLevel.Info), m => m.StartsWith("Debug Analytics"));
        // The event did arrive at Firebase, so the silent log is due to the build type and not to
        // a lost event.
        Assert.Single(TestPlatformsModule.Firebase.Events);
    }

    [Fact]
    public void Without_platforms_every_event_is_dropped_with_a_warning()
    {
        using var f = Host(BuildType.Release, withPlatforms: false);
        // Two events must give two warnings, which shows that the warning is written per event and
        // not once per session.
        Analytics.TrackGameEventWithTag("fr", "a", new Dictionary<string, object>());
        Analytics.TrackGameEventWithTag("fr", "b", new Dictionary<string, object>());
        Assert.Equal(2, f.Messages(LogLevel.Warning).Count(m => m == "No analytics platforms connected"));
    }

    [Fact]
    public void In_a_test_lab_no_platform_receives_anything()
    {
        // The flag is set before the host is built, and through a static call, so it outlives the
        // host. It has to be reset in the finally block or later tests would run as if in a test
        // lab.
        TestLabDetector.Apply("true");
        try
        {
            // A debug build with platforms is the setup in which events would otherwise be both
            // delivered and logged, so the warning shows that all of them are cut off.
            using var f = Host(BuildType.Debug);
            Analytics.TrackGameEventWithTag(null, "LevelStarted", new Dictionary<string, object>());
            Assert.Empty(TestPlatformsModule.Firebase.Events);
            Assert.Contains("No analytics platforms connected", f.Messages(LogLevel.Warning));
        }
        finally
        {
            TestLabDetector.Apply("false");
        }
    }
}
