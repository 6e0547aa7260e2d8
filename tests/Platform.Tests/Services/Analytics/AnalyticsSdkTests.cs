/*
 * Checks the Firebase, AppsFlyer and Facebook SDK classes by calling them and reading back the
 * JSON lines they record in a temporary data folder. Conversion data and Facebook initialisation
 * are put off to the next frame, so those tests assert once before and once after stepping the
 * fixture with Frame or Frames. Order matters: AppsFlyer wants InitSdk before StartSdk, and
 * Facebook records events only after Init and a frame. The fixture also supplies the clock and the
 * captured log messages.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Analytics;
using Newtonsoft.Json.Linq;

namespace Platform.Tests.Services.Analytics;

public sealed class ConversionRecorder : IAppsFlyerConversionData
{
    /// <summary>
    /// Calls are kept in order with a prefix for the method, so one comparison covers which
    /// callback ran, with what text and how often.
    /// </summary>
    public readonly List<string> Calls = new();

    public void OnConversionDataSuccess(string conversionData) => Calls.Add("success:" + conversionData);
    public void OnConversionDataFail(string error) => Calls.Add("fail:" + error);
    public void OnAppOpenAttribution(string attributionData) => Calls.Add("open:" + attributionData);
    public void OnAppOpenAttributionFailure(string error) => Calls.Add("open-fail:" + error);
}

public class AnalyticsSdkTests : IDisposable
{
    private readonly EngineFixture f = new();
    private readonly DataFolder data = new(Directory.CreateTempSubdirectory("glumpa-sdk").FullName);

    public void Dispose()
    {
        f.Dispose();
        Directory.Delete(data.Path, true);
    }

    /// <summary>
    /// Returns the type name and the raw value of one parameter, so that both can be compared as a
    /// tuple. A parameter that was not recorded makes it throw.
    /// </summary>
    private static (string Type, JToken Value) Param(JObject line, string name) =>
        ((string)line["parameters"]![name]!["type"]!, line["parameters"]![name]!["value"]!);

    [Fact]
    public void Firebase_records_each_parameter_with_its_firebase_type_and_user_properties()
    {
        var sdk = new FirebaseAnalyticsSdk(data, f.Clock);
        sdk.LogEvent(FirebaseAnalyticsSdk.EventAppOpen);
        // The C# type of each argument picks the recorded type: 4L gives "long", 1.25 gives
        // "double" and "win" gives "string".
        sdk.LogEvent("LevelEnded", new Parameter("level", 4L), new Parameter("playTime", 1.25), new Parameter("result", "win"));
        sdk.SetUserProperty("af_status", "Non-organic");

        // The path is spelled out instead of taken from the SDK, which pins the folder and file
        // name.
        var lines = AnalyticsLines.Read(Path.Combine(data.Path, "analytics", "firebase.jsonl"));
        Assert.Equal(3, lines.Count);
        Assert.Equal("app_open", (string)lines[0]["event"]!);
        Assert.Equal(("long", 4L), (Param(lines[1], "level").Type, (long)Param(lines[1], "level").Value));
        Assert.Equal(("double", 1.25), (Param(lines[1], "playTime").Type, (double)Param(lines[1], "playTime").Value));
        Assert.Equal(("string", "win"), (Param(lines[1], "result").Type, (string)Param(lines[1], "result").Value!));
        Assert.Equal("Non-organic", (string)lines[2]["value"]!);
        // A null string is refused when the parameter is built, before there is an event to log.
        Assert.Throws<ArgumentNullException>(() => new Parameter("x", (string)null!));
    }

    [Fact]
    public void AppsFlyer_records_every_value_as_text_and_logs_its_calls_only_in_debug()
    {
        var sdk = new AppsFlyerSdk(data, f.Clock);
        sdk.InitSdk("dev-key-not-for-logs", "", null);
        sdk.SendEvent("af_purchase", new Dictionary<string, string> { ["af_revenue"] = "1.99", ["af_quantity"] = "1" });
        // Debug is still off, so neither the initialisation nor the first event may have logged
        // anything at this level.
        Assert.Empty(f.Logs.Messages(LogLevel.Info));
        sdk.SetIsDebug(true);
        sdk.SendEvent("level", new Dictionary<string, string>());
        // Exactly one message is expected: the event sent before debug was switched on is not
        // logged afterwards.
        Assert.Equal(new[] { "AppsFlyer sendEvent called with: level" }, f.Logs.Messages(LogLevel.Info));

        var lines = AnalyticsLines.Read(sdk.FilePath);
        // AppsFlyer values are passed as strings, so "1.99" stays text and does not become a
        // number.
        Assert.Equal(("string", "1.99"), (Param(lines[0], "af_revenue").Type, (string)Param(lines[0], "af_revenue").Value!));
        Assert.Equal(2, lines.Count);
        Assert.DoesNotContain("dev-key-not-for-logs", File.ReadAllText(sdk.FilePath));
    }

    [Fact]
    public void AppsFlyer_hands_the_attribution_file_to_the_receiver_in_the_next_frame()
    {
        var file = Path.Combine(data.Path, "campaign.json");
        File.WriteAllText(file, "{\"is_first_launch\": true}");
        var sdk = new AppsFlyerSdk(data, f.Clock, new AttributionOptions(file));
        var receiver = new ConversionRecorder();
        // Starting before InitSdk throws, and the failed attempt does not prevent the proper start
        // below.
        Assert.Throws<InvalidOperationException>(sdk.StartSdk);
        sdk.InitSdk("key", "id", receiver);
        sdk.StartSdk();
        // The second start must not queue a second delivery; the Single check after three more
        // frames proves it.
        sdk.StartSdk();
        // StartSdk itself must not call the receiver. The file's text arrives, unchanged, only
        // once a frame has run.
        Assert.Empty(receiver.Calls);
        f.Frame();
        Assert.Equal(new[] { "success:{\"is_first_launch\": true}" }, receiver.Calls);
        f.Frames(3);
        Assert.Single(receiver.Calls);
    }

    [Fact]
    public void An_attribution_file_that_cannot_be_read_is_logged_and_reaches_the_receiver_as_a_failure()
    {
        // missing.json is never created, so reading it fails when the data is due.
        var sdk = new AppsFlyerSdk(data, f.Clock, new AttributionOptions(Path.Combine(data.Path, "missing.json")));
        var receiver = new ConversionRecorder();
        sdk.InitSdk("key", "", receiver);
        sdk.StartSdk();
        f.Frame();
        var error = Assert.Single(f.Logs.Messages(LogLevel.Error));
        Assert.StartsWith("The attribution file missing.json cannot be read: ", error);
        // The receiver gets the same text that was logged, and that text names the file without
        // its folder.
        Assert.Equal(new[] { "fail:" + error }, receiver.Calls);
    }

    [Fact]
    public void Without_an_attribution_file_there_is_no_conversion_data()
    {
        var sdk = new AppsFlyerSdk(data, f.Clock);
        var receiver = new ConversionRecorder();
        sdk.InitSdk("key", "", receiver);
        sdk.StartSdk();
        // With no options there is neither a success nor a failure call, even after several
        // frames.
        f.Frames(3);
        Assert.Empty(receiver.Calls);
    }

    [Theory]
    [InlineData("123456789", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Facebook_initialises_in_the_next_frame_only_with_a_valid_app_id(string? appId, bool valid)
    {
        // Null stands for an empty list of ids, while "" is a list holding one blank id; both must
        // count as invalid.
        var settings = new FacebookSettings { AppIds = appId is null ? new List<string>() : new List<string> { appId } };
        var sdk = new FacebookSdk(data, f.Clock, settings);
        Assert.Equal(valid, settings.IsValidAppId);
        var completed = 0;
        sdk.Init(() => completed++);
        Assert.False(sdk.IsInitialized);
        f.Frame();
        // The callback runs once even when the app id is invalid, so callers have to look at
        // IsInitialized to learn the outcome.
        Assert.Equal(1, completed);
        Assert.Equal(valid, sdk.IsInitialized);
        Assert.Null(sdk.CurrentAccessToken);

        sdk.ActivateApp();
        sdk.LogAppEvent("LevelStarted", null, new Dictionary<string, object> { ["level"] = 2 });
        var lines = AnalyticsLines.Read(sdk.FilePath);
        // Without initialisation both calls above are dropped: nothing is recorded, and the lost
        // event is named in a warning.
        if (!valid)
        {
            Assert.Empty(lines);
            Assert.Contains("Facebook event LevelStarted is dropped: the SDK is not initialised", f.Logs.Messages(LogLevel.Warning));
            return;
        }
        // ActivateApp is recorded as an event of its own, ahead of the one logged after it.
        Assert.Equal(new[] { "fb_mobile_activate_app", "LevelStarted" }, lines.Select(l => (string)l["event"]!));
    }

    [Fact]
    public void Facebook_records_each_value_with_its_own_type_and_the_value_to_sum()
    {
        // This initialiser adds "1" to the list that the settings object already holds; it does
        // not assign a new list.
        var sdk = new FacebookSdk(data, f.Clock, new FacebookSettings { AppIds = { "1" } });
        sdk.Init();
        // The frame completes the initialisation. Without it both events below would be dropped.
        f.Frame();
        sdk.LogAppEvent("FPS", 2.5f, new Dictionary<string, object> { ["i"] = 1, ["f"] = 0.5f, ["s"] = "x", ["b"] = false, ["d"] = 1.5 });
        sdk.LogAppEvent("plain");
        var lines = AnalyticsLines.Read(sdk.FilePath);
        Assert.Equal(new[] { "int", "float", "string", "bool", "double" },
            ((JObject)lines[0]["parameters"]!).Properties().Select(p => (string)p.Value["type"]!));
        // 2.5 has an exact binary form, so the float passed in equals the double read back.
        Assert.Equal(2.5, (double)lines[0]["valueToSum"]!);
        // A C# null here means the property is absent. A property written as JSON null would come
        // back as a token instead.
        Assert.Null(lines[1]["valueToSum"]);
    }

    [Fact]
    public void The_sdks_are_bound_once_per_container_over_its_data_folder_and_clock()
    {
        using var container = new DiContainer();
        container.BindInstance(data);
        container.BindInstance<TimeProvider>(f.Clock);
        AnalyticsSdks.Install(container);
        // The second Install must not add another binding, or the ResolveAll checks below would
        // find two.
        AnalyticsSdks.Install(container);
        Assert.Same(container.Resolve<FirebaseAnalyticsSdk>(), container.Resolve<FirebaseAnalyticsSdk>());
        Assert.Single(container.ResolveAll<AppsFlyerSdk>());
        Assert.Single(container.ResolveAll<FacebookSdk>());
        // The path shows that the SDK was built over the DataFolder bound in this container.
        Assert.StartsWith(data.Path, container.Resolve<FacebookSdk>().FilePath);
    }
}
