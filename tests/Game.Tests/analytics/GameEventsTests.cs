/*
 * Checks the parameter maps built for level and advert events, and then what becomes of them in
 * the service files. The first tests compare the maps as text, with no host. The last one sends
 * three events with the game's tag through a debug host and reads the Firebase, AppsFlyer and
 * Facebook files as well as the log.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Analytics;
using Kestrova.Core.Modules;
using Morvane.Game.Analytics;

namespace Game.Tests.Analytics;

public class GameEventsTests
{
    /// <summary>
    /// Writes the runtime type beside each value, so that a float replaced by a double or a change
    /// of order fails the comparison even when the numbers look the same.
    /// </summary>
    private static string Describe(Dictionary<string, object> map) =>
        string.Join(", ", map.Select(p => $"{p.Key}:{p.Value.GetType().Name}={p.Value}"));

    /// <summary>
    /// The first column only labels the case; the test ignores it. The play times are exactly
    /// representable as floats, so they print without extra digits.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>, string> Events => new()
    {
        { "LevelStarted", GameAnalyticsEvents.LevelStarted(3), "level:Int32=3" },
        { "LevelEnded", GameAnalyticsEvents.LevelEnded(3, GameAnalyticsEvents.Win, 61.5f, 80.25f), "level:Int32=3, result:String=win, playTime:Single=61.5, totalTime:Single=80.25" },
        { "LevelEnded", GameAnalyticsEvents.LevelEnded(4, GameAnalyticsEvents.Loose, 12f, 90f), "level:Int32=4, result:String=loose, playTime:Single=12, totalTime:Single=90" },
        { "ShowAdInt", GameAnalyticsEvents.ShowAd(5, "Revive"), "level:Int32=5, placement:String=Revive" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Level_and_advert_events_carry_their_parameters_in_order_with_their_types(string _, Dictionary<string, object> parameters, string expected)
    {
        Assert.Equal(expected, Describe(parameters));
    }

    [Fact]
    public void The_builder_replaces_an_earlier_value_of_a_key_and_keeps_its_place()
    {
        // The second Add of "a" overwrites the value 1 but leaves the key ahead of "b".
        var map = Parameters.Value().Add("a", 1).Add("b", "x").Add("a", 2).Dictionary;
        Assert.Equal("a:Int32=2, b:String=x", Describe(map));
    }

    [Fact]
    public void Level_events_reach_firebase_with_firebase_types_and_no_other_service()
    {
        // A debug build is needed for the log check at the end, as a release build writes no
        // events to the log.
        using var f = new HostFixture(build: BuildType.Debug);
        var analytics = ProjectContext.Container.Resolve<IAnalytics>();
        analytics.TrackGameEventWithTag(GameAnalyticsInstaller.Tag, GameAnalyticsEvents.LevelStartedEvent, GameAnalyticsEvents.LevelStarted(2));
        analytics.TrackGameEventWithTag(GameAnalyticsInstaller.Tag, GameAnalyticsEvents.LevelEndedEvent, GameAnalyticsEvents.LevelEnded(2, GameAnalyticsEvents.Loose, 42.5f, 50f));
        analytics.TrackGameEventWithTag(GameAnalyticsInstaller.Tag, GameAnalyticsEvents.ShowAdEvent, GameAnalyticsEvents.ShowAd(2, "LevelFailed"));

        var firebase = AnalyticsFiles.Firebase(f.DataPath);
        // The Firebase file knows long where the map holds an int, and double where it holds a
        // float, so the types differ from those in the test above.
        Assert.Equal(new[] { "level:long=2" }, Assert.Single(firebase.Events("LevelStarted")).Parameters());
        Assert.Equal(new[] { "level:long=2", "result:string=loose", "playTime:double=42.5", "totalTime:double=50" },
            Assert.Single(firebase.Events("LevelEnded")).Parameters());
        Assert.Equal(new[] { "level:long=2", "placement:string=LevelFailed" }, Assert.Single(firebase.Events("ShowAdInt")).Parameters());
        // The tag must keep level events away from the other services. AppsFlyer is checked by
        // name prefix, since its file may hold events of its own.
        Assert.DoesNotContain(AnalyticsFiles.AppsFlyer(f.DataPath).EventNames(), n => n.StartsWith("Level", StringComparison.Ordinal));
        Assert.Empty(AnalyticsFiles.Facebook(f.DataPath).Events("LevelEnded"));
        Assert.Contains("Debug Analytics: <color=green>LevelEnded: ('level' = '2','result' = 'loose','playTime' = '42.5','totalTime' = '50')</color>",
            f.Messages(LogLevel.Info));
    }
}
