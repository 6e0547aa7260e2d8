/*
 * Checks what three analytics platforms hand to their SDKs when the game sends them events. Each
 * test creates a platform through the game's container, calls its tracking methods and reads back
 * the recorded lines, where a parameter appears as name:type=value. The platforms differ in how
 * they convert: one keeps numbers and text, one turns values into text, one passes them on as they
 * are. The fixture holds the recorded lines, and xUnit builds a new one for each test, so events
 * do not carry over.
 */
using System.Numerics;
using Glumpa.Engine.Services.Analytics;
using Kestrova.Analytics;
using Kestrova.Analytics.FirebasePlatform;
using Kestrova.Analytics.Platforms;

namespace Game.Tests.Analytics;

public class PlatformConversionTests : IDisposable
{
    private readonly SdkFixture f = new(facebook: new FacebookSettings { AppIds = { "42" } });

    public void Dispose() => f.Dispose();

    /// <summary>
    /// One value for each conversion case, in the order the expected arrays repeat. The long lies
    /// above int.MaxValue (2,147,483,647), so narrowing it would show. The fractions 0.25, 1.5 and
    /// 2.75 are exact in binary, so widening or converting them to double adds no stray digits.
    /// </summary>
    private static Dictionary<string, object> Mixed() => new()
    {
        ["int"] = 3,
        ["long"] = 5_000_000_000L,
        ["float"] = 0.25f,
        ["double"] = 1.5,
        ["decimal"] = 2.75m,
        ["string"] = "win",
        ["bool"] = true,
        ["short"] = (short)7,
        ["vector"] = new Vector2(1, 2),
    };

    /// <summary>
    /// The int widens to long, while float and decimal become double. The bool, the short and the
    /// vector have no numeric path here: (short)7 arrives as the string "7".
    /// </summary>
    [Fact]
    public void Firebase_gets_integers_floating_point_numbers_and_text_and_everything_else_as_its_text_form()
    {
        f.Game.Container.Instantiate<FirebaseAnalyticsPlatform>().TrackGameEvent("Mixed", Mixed());
        var line = Assert.Single(f.Firebase.Events("Mixed"));
        Assert.Equal(new[]
        {
            "int:long=3", "long:long=5000000000", "float:double=0.25", "double:double=1.5", "decimal:double=2.75",
            "string:string=win", "bool:string=True", "short:string=7", "vector:string=<1, 2>",
        }, line.Parameters());
    }

    [Fact]
    public void AppsFlyer_gets_every_value_as_its_text_form_through_every_overload()
    {
        var platform = f.Game.Container.Instantiate<AppsFlyerPlatform>();
        platform.TrackGameEvent("Mixed", Mixed());
        platform.TrackGameEvent("Bare");
        platform.TrackGameEvent("Int", "level", 12);
        platform.TrackGameEvent("Text", "placement", "Revive");
        var lines = f.AppsFlyer;
        Assert.Equal(new[] { "Mixed", "Bare", "Int", "Text" }, lines.EventNames());
        Assert.Equal(new[]
        {
            "int:string=3", "long:string=5000000000", "float:string=0.25", "double:string=1.5", "decimal:string=2.75",
            "string:string=win", "bool:string=True", "short:string=7", "vector:string=<1, 2>",
        }, lines[0].Parameters());
        Assert.Empty(lines[1].Parameters());
        Assert.Equal(new[] { "level:string=12" }, lines[2].Parameters());
        Assert.Equal(new[] { "placement:string=Revive" }, lines[3].Parameters());
    }

    /// <summary>
    /// The name is matched with its case. The lower-case event at the end does arrive, which shows
    /// that the four calls before it were dropped by name and not because nothing was being sent.
    /// </summary>
    [Fact]
    public void TotalSeconds_never_reaches_AppsFlyer_through_any_overload()
    {
        var platform = f.Game.Container.Instantiate<AppsFlyerPlatform>();
        platform.TrackGameEvent("TotalSeconds", new Dictionary<string, object> { ["s"] = 1 });
        platform.TrackGameEvent("TotalSeconds");
        platform.TrackGameEvent("TotalSeconds", "s", 1);
        platform.TrackGameEvent("TotalSeconds", "s", "1");
        platform.TrackGameEvent("totalseconds");
        Assert.Equal(new[] { "totalseconds" }, f.AppsFlyer.EventNames());
    }

    /// <summary>
    /// The spending type and id become the content fields and "tx-99" becomes af_receipt_id.
    /// Neither "cart" nor "receipt-data" is among the expected parameters.
    /// </summary>
    [Fact]
    public void A_business_event_sets_the_currency_and_sends_the_purchase_in_invariant_text()
    {
        var platform = f.Game.Container.Instantiate<AppsFlyerPlatform>();
        platform.TrackBusinessEvent("EUR", 1234.5m, new SpendingInfo("skin", "hero_7"), "cart", "receipt-data", "tx-99");
        Assert.Equal("EUR", f.Resolve<AppsFlyerSdk>().CurrencyCode);
        var line = Assert.Single(f.AppsFlyer.Events("af_purchase"));
        Assert.Equal(new[]
        {
            "af_currency:string=EUR", "af_revenue:string=1234.5", "af_quantity:string=1", "af_content_type:string=skin",
            "af_content_id:string=hero_7", "af_receipt_id:string=tx-99",
        }, line.Parameters());
    }

    /// <summary>
    /// Early events are lost, not queued: after Init and one frame, "Early" is still absent.
    /// </summary>
    [Fact]
    public void Facebook_drops_events_until_its_sdk_is_initialised_then_passes_the_values_unchanged()
    {
        var platform = f.Game.Container.Instantiate<FacebookPlatform>();
        var sdk = f.Resolve<FacebookSdk>();
        platform.TrackGameEvent("Early", Mixed());
        sdk.Init();
        f.Game.Frame();
        platform.TrackGameEvent("Mixed", Mixed());
        Assert.Equal(new[] { "Mixed" }, f.Facebook.EventNames());
        Assert.Equal(new[]
        {
            "int:int=3", "long:long=5000000000", "float:float=0.25", "double:double=1.5", "decimal:decimal=2.75",
            "string:string=win", "bool:bool=true", "short:Int16=7", "vector:Vector2=<1, 2>",
        }, f.Facebook[0].Parameters());
        Assert.Null(f.Facebook[0]["valueToSum"]);
    }

    public static TheoryData<Type, string[]> PlatformTags => new()
    {
        { typeof(FirebaseAnalyticsPlatform), new[] { "firebase", "fr" } },
        { typeof(AppsFlyerPlatform), new[] { "af", "appsflyer" } },
        { typeof(FacebookPlatform), new[] { "Facebook", "fb" } },
    };

    [Theory]
    [MemberData(nameof(PlatformTags))]
    public void Each_platform_has_its_tags_in_a_fresh_list_per_call(Type type, string[] tags)
    {
        var platform = (IAnalyticsPlatform)f.Game.Container.Instantiate(type);
        Assert.Equal(tags, platform.Tags);
        // Emptying the returned list must not touch the platform. A shared list would come back
        // empty on the next read.
        platform.Tags.Clear();
        Assert.Equal(tags, platform.Tags);
    }
}
