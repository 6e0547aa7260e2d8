/*
 * Starts the whole game on a test host and checks which value of a config key reaches the filled
 * object: the service's, the cached one or the shipped one. A test sets the server's handler,
 * builds a HostFixture over the temporary data folder, and then drives it in a fixed order: the
 * fetch or its time-out, the filling, and last the write of cache.dat. The helpers find the
 * fetcher and the sample object through the static ProjectContext, so they work only while a
 * fixture is running. Fixtures built one after another in a test share the data folder, which is
 * how cached values pass from one run to the next.
 */
using System.Text;
using System.Text.Json;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Configs;
using Kestrova.Configs.Cache;
using Kestrova.Configs.FirebaseRemoteConfigs;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Morvane.Game.Flow;

namespace Game.Tests.Config;

/// <summary>The whole start-up against a real HTTP server on 127.0.0.1.</summary>
public class ConfigStartupTests : IDisposable
{
    private static readonly ModuleCatalog Catalog = ModuleCatalog.Of(typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(ConfigsModuleInstaller));

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the handler, the request
    /// count and the data folder start fresh and Requests can be compared with exact numbers.
    /// </summary>
    private readonly LocalHttpServer server = new();
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-config-run").FullName;

    /// <summary>
    /// Runs after the test method, whose using declarations have already closed the fixture. The
    /// folder can therefore be deleted with the cache, store and event files in it.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(data, true);
    }

    /// <summary>
    /// A null url means the local server. Tests that want no remote address at all build the
    /// HostFixture directly instead of calling this.
    /// </summary>
    private HostFixture Start(Uri? url = null) =>
        new(Catalog, dataPath: data, configure: s => s with { RemoteConfigUrl = (url ?? server.Url).AbsoluteUri });

    /// <summary>
    /// Resolved anew at each use, so after a restart it gives the running host's fetcher and not
    /// the one of the run before. The cast gives access to the concrete fetcher's state, which the
    /// helpers poll.
    /// </summary>
    private static ConfigFetcher Remote => (ConfigFetcher)ProjectContext.Container.ResolveId<IConfigFetcher>(FetcherOrigin.Remote);
    private static SampleGameConfig Sample => ProjectContext.Container.Resolve<SampleGameConfig>();
    private string CacheFile => Path.Combine(data, "cache.dat");

    /// <summary>
    /// Runs frames until the remote fetch has started, then waits for it in real time: the host clock stands
    /// still meanwhile, so the five-second wait cannot run out before the server answered.
    /// </summary>
    private static void FetchWithinTheWait(HostFixture f)
    {
        Assert.True(f.Host.RunUntil(() => Remote.IsStarted, 600), "the remote fetch started");
        // Waiting on a faulted task throws, so this also requires that WaitFetching ends normally
        // when the fetch itself failed; the failing-service test relies on that.
        Sync.Run(Remote.WaitFetching());
    }

    /// <summary>After the fetch (or its time-out) was decided off the main thread, the filling continues there within a few frames.</summary>
    private static SampleGameConfig RunUntilFilled(HostFixture f)
    {
        var sample = Sample;
        // The main thread resumes on work posted by a worker: frames are cheap, so the bound is generous in frames.
        Assert.True(f.Host.RunUntil(() => sample.PostProcessed > 0, 20000), "the configurable objects were filled:\n" + Dump(f));
        // PostProcess only counts its calls, so 1 means the object was filled and finished once; a
        // second filling in the same start would show here as 2.
        Assert.Equal(1, sample.PostProcessed);
        return sample;
    }

    /// <summary>
    /// As an argument after the RunUntil call it is evaluated once the frames have run, so a
    /// failure message includes what they logged.
    /// </summary>
    private static string Dump(HostFixture f) => string.Join("\n", f.Logs.Entries.Select(e => e.Level + ": " + e.Message));

    /// <summary>The server holds its answer: five seconds of host time pass, the time-out decides, and the filling goes on.</summary>
    private static SampleGameConfig RunPastTheWait(HostFixture f)
    {
        Assert.True(f.Host.RunUntil(() => Remote.LastTimeoutCheck is not null, 600), "the five-second wait began");
        // Taken after the wait has begun, so five seconds counted from here end no earlier than
        // the fetcher's own five seconds.
        var began = f.Engine.Clock.RealtimeSinceStartup;
        // The bound has to stay just under five seconds of host time: at 60 frames a second, 295
        // frames are about 4.92 seconds. A longer frame step would need a smaller number.
        Assert.False(f.Host.RunUntil(() => Sample.PostProcessed > 0, 295), "nothing is filled before the five seconds are over");
        // Carries the clock over the limit. The result is not asserted here, because a clock that
        // fell short would show in the two checks that follow.
        f.Host.RunUntil(() => f.Engine.Clock.RealtimeSinceStartup - began >= 5.0, 60);
        // The time-out is decided in a task that may end off the test thread, so it is awaited in
        // real time before its flag is read.
        Sync.Run(Remote.LastTimeoutCheck!);
        Assert.True(Remote.WasFetchingTimedOut);
        return RunUntilFilled(f);
    }

    /// <summary>
    /// Looks only at whether the file exists, so it is true at once when an earlier run left a
    /// cache. RunUntilCacheSavedAgain waits for a replacement instead.
    /// </summary>
    private void RunUntilCacheSaved(HostFixture f) => Assert.True(f.Host.RunUntil(() => File.Exists(CacheFile), 600), "cache.dat was written");

    private Dictionary<string, (string Value, JsonElement Meta)> CachedConfigs()
    {
        // The cache is UTF-16, little-endian, without a byte order mark: GetString would keep a
        // mark as a first character, and the JSON parser would reject it.
        using var doc = JsonDocument.Parse(Encoding.Unicode.GetString(File.ReadAllBytes(CacheFile)));
        // The document is disposed on return and its elements die with it, so each meta is cloned
        // to stay readable by the caller. The value is a string holding the config's own text, not
        // nested JSON.
        return doc.RootElement.GetProperty("configs").EnumerateObject()
            .ToDictionary(p => p.Name, p => (p.Value.GetProperty("value").GetString()!, p.Value.GetProperty("meta").Clone()));
    }

    /// <summary>
    /// These numbers mirror the shipped configs and must change with them. The 14 levels are the
    /// total over the configs whose keys begin with level_.
    /// </summary>
    private static void AssertShippedValues(SampleGameConfig sample)
    {
        Assert.Equal(120, sample.LevelTimer!.LevelTimerValue);
        Assert.Equal(1, sample.Revive!.RevivesPerLevel);
        Assert.Equal(14, sample.Levels!.Count);
    }

    /// <summary>
    /// The fixture is built without Start, so no remote address is set. The fetch still runs and
    /// ends, but the server must see no request.
    /// </summary>
    [Fact]
    public void Without_a_url_the_game_starts_on_the_shipped_configs_and_caches_them()
    {
        using var f = new HostFixture(Catalog, dataPath: data);
        FetchWithinTheWait(f);
        var sample = RunUntilFilled(f);
        AssertShippedValues(sample);
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        RunUntilCacheSaved(f);

        var cached = CachedConfigs();
        // The multi-config is cached as one entry under its prefix, level_, and not once per
        // matching config. Ordinal order puts it before levels_exp because the underscore sorts
        // before the letter s.
        Assert.Equal(new[] { "bot_exp", "character_names", "interstitial", "level_", "levels_exp", "levels_order", "levels_settings", "levels_timer", "ranks", "respawn_settings", "revive", "wallet_defaults" }, cached.Keys.Order(StringComparer.Ordinal));
        // The cache keeps the shipped text with its layout, not a re-serialised value. Line ends
        // are evened out so that the check does not depend on how the shipped file stores them.
        Assert.Equal("{\n  \"LevelTimerValue\": 120\n}", cached["levels_timer"].Value.Replace("\r\n", "\n").Trim());
        Assert.Contains("RC: Using Firebase Remote Configs as main configs provider, Resources Configs as backup.", f.Messages(LogLevel.Info));
        Assert.Contains("FBRC FetchAsync called", f.Messages(LogLevel.Info));
        Assert.Empty(f.Messages(LogLevel.Error));
        Assert.Empty(f.Messages(LogLevel.Exception));
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_good_document_overrides_the_shipped_values_and_is_cached()
    {
        // Level_Extra is written with capitals on purpose of the look-up: it must still match the
        // lower-case prefix level_. The <NEWLINE> mark must arrive in the filled string as a
        // carriage return and line feed.
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(
            ("levels_timer", "{\"LevelTimerValue\": 45}"),
            ("Level_Extra", "[{\"LevelId\":\"Bonus\",\"AreaId\":\"Area_3\",\"CharactersNumber\":3}]"),
            ("character_names", "[\"Remote<NEWLINE>Name\"]")));
        using var f = Start();
        FetchWithinTheWait(f);
        var sample = RunUntilFilled(f);

        Assert.Equal(45, sample.LevelTimer!.LevelTimerValue);
        Assert.Equal(1, sample.Revive!.RevivesPerLevel); // not in the document: shipped value
        // The 14 shipped levels plus the one from the document: a remote multi-config entry adds
        // to the shipped ones and does not replace them.
        Assert.Equal(15, sample.Levels!.Count);
        Assert.Contains(sample.Levels, l => l.LevelId == "Bonus");
        Assert.Equal(new[] { "Remote\r\nName" }, sample.Names);
        // The log keeps the keys as the service wrote them, in ordinal order, where the capital L
        // comes before the small letters.
        Assert.Contains("<color=yellow>Keys from FBRC</color>: Level_Extra, character_names, levels_timer", f.Messages(LogLevel.Info));
        Assert.True(Remote.IsLoaded);
        RunUntilCacheSaved(f);
        Assert.Equal("{\"LevelTimerValue\": 45}", CachedConfigs()["levels_timer"].Value);
        Assert.True(File.Exists(Path.Combine(data, RemoteConfigClientFactory.StoreFileName)));
        // Folded into one condition so that a failure prints the whole log.
        Assert.True(!f.Messages(LogLevel.Error).Any() && !f.Messages(LogLevel.Exception).Any(), Dump(f));
        Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_answering_after_the_five_second_wait_leaves_the_shipped_values_and_counts_as_timed_out()
    {
        // Holds the server's answer until the test completes it, which must come after
        // RunPastTheWait; otherwise the fetch could win against the time-out.
        var release = new TaskCompletionSource();
        server.Handler = async ctx =>
        {
            await release.Task;
            await LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", "{\"LevelTimerValue\": 45}")));
        };
        using var f = Start();
        var sample = RunPastTheWait(f);

        AssertShippedValues(sample);
        Assert.Contains("Configs fetching timeout reached.", f.Messages(LogLevel.Warning));
        Assert.False(File.Exists(CacheFile)); // saved only once the late fetch is over

        release.SetResult();
        Sync.Run(Remote.WaitFetching());
        // The late fetch itself succeeded, hence canceled and faulted are False, yet it is
        // reported as an error because the wait had already run out.
        Assert.Contains("Remote config loading error: canceled = False, faulted = False, timedOut = True", f.Messages(LogLevel.Error));
        RunUntilCacheSaved(f);
        // The late 45 reaches neither the cache nor the object: both stay at the shipped 120 for
        // this run.
        Assert.Equal("{\n  \"LevelTimerValue\": 120\n}", CachedConfigs()["levels_timer"].Value.Replace("\r\n", "\n").Trim());
        Assert.Equal(120, Sample.LevelTimer!.LevelTimerValue);
    }

    /// <summary>
    /// Each row holds the failure's name, the expected error line and, where it matters, a part of
    /// the exception's message. An HTTP error gives its status as the code; a refused connection
    /// gives 1 and a body that is not JSON gives 3.
    /// </summary>
    public static TheoryData<string, string, string?> Failures() => new()
    {
        { "500", "Firebase remote configs error code 500. See next error for exception details.", null },
        { "refused", "Firebase remote configs error code 1. See next error for exception details.", null },
        { "not json", "Firebase remote configs error code 3. See next error for exception details.", "is not JSON" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_service_falls_back_to_the_shipped_values_with_its_error_code(string failure, string codeLine, string? detail)
    {
        // The refused case also gets the second handler but never reaches it, because Start is
        // given an address that refuses connections.
        server.Handler = failure switch
        {
            "500" => ctx => LocalHttpServer.Respond(ctx, 500, "{\"error\":\"internal\"}"),
            _ => ctx => LocalHttpServer.Respond(ctx, 200, "<html>maintenance</html>", "text/html"),
        };
        using var f = Start(failure == "refused" ? LocalHttpServer.RefusingUrl() : null);
        FetchWithinTheWait(f);
        AssertShippedValues(RunUntilFilled(f));

        var errors = f.Messages(LogLevel.Error).ToList();
        // Only the first two errors are fixed, and their order counts: the summary of the fetch
        // comes before the line with the code.
        Assert.Equal(new[] { "Remote config loading error: canceled = False, faulted = True, timedOut = False", codeLine }, errors.Take(2));
        var exception = Assert.Single(f.Logs.Entries, e => e.Level == LogLevel.Exception).Exception;
        if (detail is not null) Assert.Contains(detail, exception!.Message);
        // The first two matching messages are passed over and the rest must be exactly these three
        // in this order, so an additional fetch or change of IsLoaded would break the test.
        Assert.Equal(new[] { "Fetch over.", "Setting Fetcher IsLoaded to False", "Setting Fetcher IsLoaded to True" },
            f.Messages(LogLevel.Info).Where(m => m.StartsWith("Fetch over", StringComparison.Ordinal) || m.StartsWith("Setting Fetcher", StringComparison.Ordinal)).Skip(2));
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
    }

    /// <summary>
    /// The three values fail in different ways: a wrong value type, a type name outside the config
    /// classes, and text that is not JSON. The good revive value in the same document must still
    /// apply, as the fallback works key by key.
    /// </summary>
    [Theory]
    [InlineData("{\"LevelTimerValue\": \"soon\"}")]
    [InlineData("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"LevelTimerValue\":1}")]
    [InlineData("not json at all")]
    public void A_value_that_does_not_fit_its_property_falls_back_to_the_shipped_value(string bad)
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", bad), ("revive", "{\"ReviveTime\":3,\"RevivesPerLevel\":4}")));
        using var f = Start();
        FetchWithinTheWait(f);
        var sample = RunUntilFilled(f);

        Assert.Equal(120, sample.LevelTimer!.LevelTimerValue);
        Assert.Equal(4, sample.Revive!.RevivesPerLevel);
        // One error for each object filled from the key (this sample and the game's own config).
        Assert.NotEmpty(f.Messages(LogLevel.Error));
        // Each error has to be about the primary value of levels_timer. An error for another key,
        // or for the shipped value used as backup, would fail here.
        Assert.All(f.Messages(LogLevel.Error), error => Assert.StartsWith("Exception while applying primary config values for key levels_timer, mc: False:\r\n", error));
    }

    [Fact]
    public void Values_with_meta_follow_the_cache_rules_across_runs_of_the_app()
    {
        string timer = "", revive = "";
        // The handler reads both variables at each request, so assigning them between runs changes
        // what the next run is offered.
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", timer), ("revive", revive)));
        string Meta(string json) => json;

        // First run: the variant is given to the player and cached; the A/B event names it.
        timer = "{\"LevelTimerValue\":90}_meta:" + Meta("{\"type\":\"forever\",\"priority\":1,\"abTestName\":\"timer_test\",\"abVariant\":\"short\"}");
        // The text after _meta: is the value's meta. An every_time value is taken from the service
        // on each run, so the revives go from 2 to 3 although 2 was cached.
        revive = "{\"ReviveTime\":4,\"RevivesPerLevel\":2}_meta:{\"type\":\"every_time\"}";
        Run(expectTimer: 90, expectRevives: 2, expectVariant: "short");

        // Second run: the service offers another variant of equal rank; the player keeps theirs. Every-time values follow the service.
        timer = "{\"LevelTimerValue\":150}_meta:{\"type\":\"forever\",\"priority\":1,\"abTestName\":\"timer_test\",\"abVariant\":\"long\"}";
        revive = "{\"ReviveTime\":4,\"RevivesPerLevel\":3}_meta:{\"type\":\"every_time\"}";
        Run(expectTimer: 90, expectRevives: 3, expectVariant: "short");

        // Third run: a higher priority wins.
        timer = "{\"LevelTimerValue\":150}_meta:{\"type\":\"forever\",\"priority\":2,\"abTestName\":\"timer_test\",\"abVariant\":\"long\"}";
        Run(expectTimer: 150, expectRevives: 3, expectVariant: "long");

        var cached = CachedConfigs();
        Assert.Equal("{\"LevelTimerValue\":150}", cached["levels_timer"].Value);
        // The winning value is cached with its own meta, so later offers are measured against
        // priority 2 and no longer against 1.
        Assert.Equal(2, cached["levels_timer"].Meta.GetProperty("priority").GetInt32());
        Assert.Equal("every_time", cached["revive"].Meta.GetProperty("type").GetString());
        // One request for each run, which holds only because Run moves the clock past the hour in
        // which the last document is reused.
        Assert.Equal(3, server.Requests);
    }

    private void Run(int expectTimer, int expectRevives, string expectVariant)
    {
        var events = Path.Combine(data, "analytics", "firebase.jsonl");
        // The event file grows over the runs, so the old lines are counted to check the new ones
        // alone. The count also sets the clock: with 0, 2 and 4 earlier lines the runs advance 2,
        // 6 and 10 hours. Each run adds at least one line, so each goes further than the last.
        var eventsBefore = File.Exists(events) ? File.ReadAllLines(events).Length : 0;
        using (var f = Start())
        {
            // A later run: past the hour in which a fetch answers from the last document.
            f.Clock.Advance(TimeSpan.FromHours(2) * (eventsBefore + 1));
            FetchWithinTheWait(f);
            var sample = RunUntilFilled(f);
            Assert.Equal(expectTimer, sample.LevelTimer!.LevelTimerValue);
            Assert.Equal(expectRevives, sample.Revive!.RevivesPerLevel);
            RunUntilCacheSaved(f);
            Assert.Empty(f.Messages(LogLevel.Error));
        }
        // Read after the fixture is disposed, when the host has finished with the file.
        var lines = File.ReadAllLines(events);
        // One event for each object filled from the key (this sample and the game's own config).
        var added = lines.Skip(eventsBefore).ToList();
        Assert.NotEmpty(added);
        // Only levels_timer carries an A/B test name, so the new lines must all be about it; the
        // revive value leaves none.
        foreach (var line in added)
        {
            using var doc = JsonDocument.Parse(line);
            var p = doc.RootElement.GetProperty("parameters");
            Assert.Equal("levels_timer", p.GetProperty("config_name").GetProperty("value").GetString());
            Assert.Equal("timer_test", p.GetProperty("ab_test_name").GetProperty("value").GetString());
            Assert.Equal(expectVariant, p.GetProperty("variant").GetProperty("value").GetString());
        }
    }

    /// <summary>
    /// The first cache loses its last byte, which cuts a two-byte character in half on top of the
    /// unfinished JSON. The second is valid JSON in the wrong encoding: its 14 bytes read as 7
    /// unrelated characters. The third has the right encoding but no JSON.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenCaches() => new()
    {
        { "truncated", new UnicodeEncoding(false, false).GetBytes("{\"configs\":{\"levels_timer\":{\"meta\":")[..^1] },
        { "UTF-8", Encoding.UTF8.GetBytes("{\"configs\":{}}") },
        { "not JSON", new UnicodeEncoding(false, false).GetBytes("configs = none") },
    };

    [Theory]
    [MemberData(nameof(BrokenCaches))]
    public void An_unreadable_cache_is_kept_aside_and_start_up_goes_on(string what, byte[] content)
    {
        File.WriteAllBytes(CacheFile, content);
        using var f = new HostFixture(Catalog, dataPath: data);
        FetchWithinTheWait(f);
        AssertShippedValues(RunUntilFilled(f));
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600), what);

        var aside = Assert.Single(Directory.GetFiles(data, "cache.dat.corrupt-*"));
        // The old file is kept byte for byte under its new name.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.StartsWith("Config cache cache.dat is unreadable (", Assert.Single(f.Messages(LogLevel.Error)));
        // The broken file was moved away, so finding cache.dat again proves that a new one was
        // written.
        RunUntilCacheSaved(f);
        Assert.Contains("levels_timer", CachedConfigs().Keys);
    }

    [Fact]
    public void A_cached_value_from_an_earlier_run_applies_when_the_service_is_late()
    {
        // An earlier run cached a value the shipped configs do not have.
        var cache = new CacheSave { configs = { ["levels_timer"] = new Kestrova.Configs.Cache.Config("{\"LevelTimerValue\":77}", new ConfigMeta { priority = 3 }) } };
        // Written in the cache's own encoding before the host starts, so start-up reads it like a
        // file left by an earlier run.
        File.WriteAllBytes(CacheFile, new UnicodeEncoding(false, false).GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(cache)));
        var release = new TaskCompletionSource();
        server.Handler = async ctx =>
        {
            await release.Task;
            await LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document());
        };
        using var f = Start();
        var sample = RunPastTheWait(f);
        // The cached 77 wins over the shipped 120 even though the fetch timed out.
        Assert.Equal(77, sample.LevelTimer!.LevelTimerValue);
        release.SetResult();
        Sync.Run(Remote.WaitFetching());
        RunUntilCacheSavedAgain(f);
        Assert.Equal("{\"LevelTimerValue\":77}", CachedConfigs()["levels_timer"].Value);
    }

    /// <summary>
    /// The .bak file appears when an existing cache.dat is replaced. Here the test wrote cache.dat
    /// itself, so its mere existence would say nothing about a save.
    /// </summary>
    private void RunUntilCacheSavedAgain(HostFixture f) =>
        Assert.True(f.Host.RunUntil(() => File.Exists(CacheFile + ".bak"), 600), "cache.dat was replaced");
}
