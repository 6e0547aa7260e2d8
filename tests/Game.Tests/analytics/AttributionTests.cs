/*
 * Checks how AppsFlyer attribution data becomes Firebase events, user properties and a campaign
 * category. The first class calls the tracker callbacks directly over an SdkFixture and reads the
 * Firebase lines and the engine log afterwards. Its cases cover first and later launches, organic
 * installs, unusable data, the category rules and debug logging. The second class sends the same
 * kind of data through the whole program with the --attribution option and reads the files it
 * leaves behind.
 */
using Game.Tests.App;
using Glumpa.Engine;
using Kestrova.Analytics.Platforms.Flow;

namespace Game.Tests.Analytics;

public class AttributionTests : IDisposable
{
    private readonly SdkFixture f = new();
    private readonly AppsFlyerTrackerCallbacks callbacks;

    public AttributionTests()
    {
        // Created through the container so that the component receives its dependencies; the tests
        // then play the part of the SDK by calling its callbacks.
        callbacks = f.Game.Container.InstantiateComponentOnNewGameObject<AppsFlyerTrackerCallbacks>("AppsFlyerObject");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Mixes the forms a field can take: cost_cents_USD is a number in quotes, orig_cost a bare
    /// one, click_time has milliseconds and install_time has none. The nested "extra" object must
    /// be ignored.
    /// </summary>
    private const string CampaignInstall = """
        {"af_status": "Non-organic", "media_source": "unityads_int", "campaign": "0|us|video|Puzzle|v2", "campaign_id": "c-17",
         "cost_cents_USD": "12.5", "orig_cost": 0.3, "is_first_launch": true, "click_time": "2026-02-28 18:01:02.345",
         "install_time": "2026-02-28 18:05:00", "ts": 1772301902, "click_id": "ck", "af_r": "2026-02-28", "af_click_lookback": "7d",
         "adgroup_id": "g1", "adset": "set", "adset_id": "s1", "af_cpi": "0.4", "af_channel": "ch", "extra": {"ignored": [1, 2]}}
        """;

    /// <summary>
    /// The order matters, since it is compared with the order in which the properties were first
    /// set.
    /// </summary>
    private static readonly string[] AllProperties =
    [
        "af_campaign", "af_campaign_id", "af_cost_cents", "af_orig_cost", "af_media_source", "af_status", "af_adgroup_id", "af_adset",
        "af_adset_id", "af_cpi", "af_channel",
    ];

    [Fact]
    public void A_first_open_of_a_campaign_install_is_reported_with_the_campaign_properties_and_category()
    {
        callbacks.OnConversionDataSuccess(CampaignInstall);
        var lines = f.Firebase;
        Assert.Equal(new[] { "af_first_open", "campaign_details" }, lines.EventNames());
        // orig_cost passes through a float, so 0.3 widened to double reads 0.30000001192092896 in
        // the event, and the expected text is built the same way. 12.5 is exact in both types and
        // needs no such step.
        Assert.Equal(new[]
        {
            "campaign:string=0|us|video|Puzzle|v2", "source:string=unityads_int", "status:string=Non-organic",
            "cost_cents_usd:double=12.5", "orig_cost:double=" + ((double)0.3f).ToString("R"),
        }, lines[0].Parameters());
        Assert.Equal(new[] { "campaign:string=0|us|video|Puzzle|v2", "source:string=unityads_int" }, lines[1].Parameters());

        var properties = lines.UserProperties();
        // The category is set after the other properties. It is the fourth part of the campaign
        // name in lower case, so "Puzzle" gives "puzzle".
        Assert.Equal(AllProperties.Append("af_category"), properties.Keys);
        Assert.Equal(new[] { "0|us|video|Puzzle|v2", "c-17", "12.5", "0.3", "unityads_int", "Non-organic", "g1", "set", "s1", "0.4", "ch", "puzzle" },
            properties.Values);
        // The summary line prints times without fractions, so 18:01:02.345 appears as 18:01:02,
        // and the cost read from 0.3 appears as 0.3 again.
        Assert.Contains("ClickTime: 02/28/2026 18:01:02, InstallTime: 02/28/2026 18:05:00, AfStatus: Non-organic, ClickId: ck, CostCentsUsd: 12.5, " +
            "IsFirstLaunch: True, AfR: 2026-02-28, Campaign: 0|us|video|Puzzle|v2, MediaSource: unityads_int, Timestamp: 1772301902, " +
            "AfClickLookback: 7d, OrigCost: 0.3", f.Game.Logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_later_launch_sends_no_first_open_and_no_category_but_still_sets_the_properties()
    {
        // This campaign name would give the category "Casual", so the missing af_category below
        // comes from the launch flag. The absent media_source becomes an empty source in the
        // event.
        callbacks.OnConversionDataSuccess("""{"is_first_launch": false, "campaign": "[a] [b] [c] [Casual] rest", "af_status": "Non-organic"}""");
        var lines = f.Firebase;
        Assert.Equal(new[] { "campaign_details" }, lines.EventNames());
        Assert.Equal(new[] { "campaign:string=[a] [b] [c] [Casual] rest", "source:string=" }, lines[0].Parameters());
        var properties = lines.UserProperties();
        Assert.Equal(AllProperties, properties.Keys);
        Assert.Equal("Non-organic", properties["af_status"]);
        // An absent cost is stored as an empty text in the user property, not as "0".
        Assert.Equal("", properties["af_cost_cents"]);
    }

    [Fact]
    public void An_organic_first_open_has_empty_texts_and_zero_costs_and_no_campaign_event_or_category()
    {
        // With no campaign or costs given, the event still carries all five parameters: empty
        // texts and 0 for the numbers, while the matching user properties are empty.
        callbacks.OnConversionDataSuccess("""{"is_first_launch": true, "af_status": "Organic"}""");
        var lines = f.Firebase;
        Assert.Equal(new[] { "af_first_open" }, lines.EventNames());
        Assert.Equal(new[] { "campaign:string=", "source:string=", "status:string=Organic", "cost_cents_usd:double=0", "orig_cost:double=0" },
            lines[0].Parameters());
        Assert.Equal(AllProperties, lines.UserProperties().Keys);
        Assert.All(lines.UserProperties().Where(p => p.Key != "af_status"), p => Assert.Equal("", p.Value));
    }

    /// <summary>
    /// The cases are broken JSON, empty text, valid JSON that is not an object, and single fields
    /// of the wrong type. 1.5e40 is a valid number but far beyond a 64-bit integer. The second
    /// column is a piece of the message, which names the path of the failing field.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "Unexpected character")]
    [InlineData("", "empty")]
    [InlineData("[1, 2]", "Cannot deserialize")]
    [InlineData("""{"is_first_launch": true, "cost_cents_USD": "lots"}""", "Path 'cost_cents_USD'")]
    [InlineData("""{"is_first_launch": "maybe"}""", "Path 'is_first_launch'")]
    [InlineData("""{"campaign": {"name": "x"}}""", "Path 'campaign'")]
    [InlineData("""{"click_time": "yesterday"}""", "Path 'click_time'")]
    [InlineData("""{"ts": 1.5e40}""", "Path 'ts'")]
    public void Conversion_data_that_is_not_json_or_has_a_wrong_typed_field_is_logged_and_changes_nothing(string text, string reason)
    {
        // A valid conversion goes first so that there are stored values which the bad data could
        // damage.
        callbacks.OnConversionDataSuccess("""{"is_first_launch": false, "campaign": "first", "af_status": "Non-organic"}""");
        var before = f.Firebase.Count;

        // Several texts have readable fields beside the bad one, such as is_first_launch true with
        // a cost of "lots". Parsing must finish before anything is sent, or af_first_open would
        // already be written.
        callbacks.OnConversionDataSuccess(text);

        var error = Assert.Single(f.Game.Logs.Messages(LogLevel.Error));
        Assert.StartsWith("AppsFlyer conversion data is not valid attribution data: ", error);
        Assert.Contains(reason, error);
        // The properties of the earlier conversion stay as they were.
        Assert.Equal(before, f.Firebase.Count);
        // The count above rules out new lines; this shows that the campaign of the valid
        // conversion is still the current value.
        Assert.Equal("first", f.Firebase.UserProperties()["af_campaign"]);
    }

    /// <summary>
    /// A name starting with "0|" is decided by its fourth part in lower case, even if that part is
    /// "[install]", and gives "other" when there is none. Otherwise the bracket words install,
    /// purch and value are looked for without regard to case; they may have a suffix but need a
    /// closing bracket. Install wins over purch wherever they stand. Failing these, the fourth
    /// bracket is taken as written, even when empty, and anything else gives "other".
    /// </summary>
    [Theory]
    [InlineData("0|a|b|Puzzle|x", "puzzle")]
    [InlineData("0|a|b|ÉTÉ", "été")]
    [InlineData("0|a|b", "other")]
    [InlineData("0|a|b|[install]", "[install]")]
    [InlineData("[Install_US] spring", "install")]
    [InlineData("promo [PURCHASERS]", "purch")]
    [InlineData("x [value-high] [install", "value")]
    [InlineData("[purch] [install]", "install")]
    [InlineData("[a] [b] [c] [Casual] rest", "Casual")]
    [InlineData("[a][b][c][]", "")]
    [InlineData("[a] [b] [Casual]", "other")]
    [InlineData("plain name", "other")]
    [InlineData("", "other")]
    [InlineData("1|a|b|Puzzle", "other")]
    public void The_campaign_category_follows_the_first_rule_that_applies(string campaign, string category)
    {
        Assert.Equal(category, AppsFlyerTrackerCallbacks.GetCampaignCategory(campaign));
    }

    [Fact]
    public void A_campaign_name_too_slow_to_match_is_logged_and_gives_other()
    {
        // Every "[install" scans to the end for a "]" that never comes: quadratic, far beyond the time-out.
        var campaign = string.Concat(Enumerable.Repeat("[install", 200_000));
        // The time-out must be handled inside the method: the caller gets the fallback category,
        // not an exception, and a single error line tells of it.
        Assert.Equal("other", AppsFlyerTrackerCallbacks.GetCampaignCategory(campaign));
        Assert.Equal("The campaign category could not be read within 100 ms; using \"other\"", Assert.Single(f.Game.Logs.Messages(LogLevel.Error)));
    }

    [Fact]
    public void The_other_callbacks_only_write_to_the_appsflyer_log_in_debug()
    {
        // The same SDK object that the callbacks consult, so switching debug on here changes what
        // they log.
        var sdk = f.Resolve<Glumpa.Engine.Services.Analytics.AppsFlyerSdk>();
        callbacks.OnConversionDataFail("quiet");
        Assert.Empty(f.Game.Logs.Messages(LogLevel.Info));
        sdk.SetIsDebug(true);
        callbacks.OnConversionDataFail("timeout");
        callbacks.OnAppOpenAttribution("{\"link\": \"x\"}");
        callbacks.OnAppOpenAttributionFailure("no link");
        callbacks.OnConversionDataSuccess("{}");
        // Compares the first four lines because a successful conversion goes on to log its own
        // summary after the line that echoes the raw data.
        Assert.Equal(new[]
        {
            "AppsFlyer didReceiveConversionDataWithError called with: timeout",
            "AppsFlyer onAppOpenAttribution called with: {\"link\": \"x\"}",
            "AppsFlyer onAppOpenAttributionFailure called with: no link",
            "AppsFlyer didReceiveConversionData called with: {}",
        }, f.Game.Logs.Messages(LogLevel.Info).Take(4));
        // Even an empty object sets all the properties, and without a launch flag no category is
        // added.
        Assert.Equal(AllProperties, f.Firebase.UserProperties().Keys);
    }
}

public class AttributionCommandLineTests : IDisposable
{
    /// <summary>
    /// Serves as the program's data folder and also holds the attribution file, so one delete
    /// removes both.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-attribution").FullName;

    public void Dispose() => Directory.Delete(data, true);

    [Fact]
    public void A_headless_run_with_an_attribution_file_records_the_campaign_install_in_firebase()
    {
        var file = Path.Combine(data, "campaign.json");
        File.WriteAllText(file, """{"is_first_launch": true, "campaign": "[Install_US] spring", "media_source": "desktop_test", "af_status": "Non-organic"}""");
        var run = ProgramRun.Run(new[] { "--headless", "--frames", "120", "--data-dir", data, "--attribution", file }, TimeSpan.FromSeconds(120));
        // The program's output is the assertion message, since an exit code alone would not
        // explain a failed run.
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("AppsFlyerTrackerCallbacks on Start", run.Output);

        var lines = AnalyticsFiles.Firebase(data);
        // app_open must come before the attribution events; whatever else the run records later is
        // left out of the comparison.
        Assert.Equal(new[] { "app_open", "af_first_open", "campaign_details" }, lines.EventNames().Take(3));
        // "[Install_US]" matches the install rule, so the category shows that the file's content
        // went through the same callback logic.
        Assert.Equal("install", lines.UserProperties()["af_category"]);
        Assert.Equal("desktop_test", lines.UserProperties()["af_media_source"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-such-file.json")]
    public void An_attribution_option_without_a_readable_file_is_a_usage_error(string file)
    {
        var run = ProgramRun.Run(new[] { "--headless", "--frames", "1", "--data-dir", data, "--attribution", file }, TimeSpan.FromSeconds(60));
        // Exit code 2 with a message naming the option sets a usage error apart from a successful
        // run; an empty value is refused just like a missing file.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("glumpa: --attribution", run.Error);
    }
}
