/*
 * Starts the game's modules on a test host and follows config values from a served document
 * through fetch, cache and fallback into the objects that use them. A test sets the server's
 * handler, starts a host, runs frames until the fetch has begun, waits for it in real time, and
 * runs more frames until the objects are filled. Host time normally moves with the frames a test
 * runs, while the server answers in real time, and the helpers keep the two in step. Hosts within
 * one test share the data folder, so starting another one there acts as a later run of the app
 * with the same cache.dat.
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
using Morvane.Glumpa.Configs;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Logic;

namespace Game.Tests.Config;

/// <summary>The whole start-up against a real HTTP server on 127.0.0.1.</summary>
public class ConfigStartupTests : IDisposable
{
    /// <summary>
    /// A reduced set of modules, enough to fetch and fill configs. Tests that need levels and
    /// windows leave this argument out.
    /// </summary>
    private static readonly ModuleCatalog Catalog = ModuleCatalog.Of(typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(ConfigsModuleInstaller));

    private readonly LocalHttpServer server = new();
    /// <summary>
    /// Holds cache.dat, the stored remote document and the analytics events. It outlives a single
    /// host, which lets a test look at what a later run finds.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-config-run").FullName;

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Points the host at this test's server unless another URL is given. The handler has to be in
    /// place before frames run, since the fetch starts during them.
    /// </summary>
    private HostFixture Start(Uri? url = null) =>
        new(Catalog, dataPath: data, configure: s => s with { RemoteConfigUrl = (url ?? server.Url).AbsoluteUri });

    /// <summary>
    /// Looked up in the static container on each read, so it belongs to the host started last. A
    /// value needed after that host is gone has to be taken while it is alive.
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
        Assert.True(f.Host.RunUntil(() => Remote.IsStarted, 600), "the remote fetch started:\n" + Dump(f));
        Sync.Run(Remote.WaitFetching());
    }

    /// <summary>After the fetch (or its time-out) was decided off the main thread, the filling continues there within a few frames.</summary>
    private static SampleGameConfig RunUntilFilled(HostFixture f)
    {
        var sample = Sample;
        // The main thread resumes on work posted by a worker: frames are cheap, so the bound is generous in frames.
        Assert.True(f.Host.RunUntil(() => sample.PostProcessed > 0, 20000), "the configurable objects were filled:\n" + Dump(f));
        // A count of exactly one also catches a second filling within the same frames.
        Assert.Equal(1, sample.PostProcessed);
        return sample;
    }

    /// <summary>
    /// Joins the whole log for a failure text. C# evaluates arguments from left to right, so a call
    /// beside RunUntil sees what those frames logged.
    /// </summary>
    private static string Dump(HostFixture f) => string.Join("\n", f.Logs.Entries.Select(e => e.Level + ": " + e.Message));

    /// <summary>The server holds its answer: five seconds of host time pass, the time-out decides, and the filling goes on.</summary>
    private static SampleGameConfig RunPastTheWait(HostFixture f)
    {
        // WaitFor sets LastTimeoutCheck, so its presence shows that the five-second wait has
        // begun. Earlier frames must not count toward it.
        Assert.True(f.Host.RunUntil(() => Remote.LastTimeoutCheck is not null, 600), "the five-second wait began");
        var began = f.Engine.Clock.RealtimeSinceStartup;
        // These 295 frames have to stay below five seconds of host time. The next line then
        // crosses the mark with at most 60 more, so a time-out that comes too early is caught
        // here.
        Assert.False(f.Host.RunUntil(() => Sample.PostProcessed > 0, 295), "nothing is filled before the five seconds are over");
        f.Host.RunUntil(() => f.Engine.Clock.RealtimeSinceStartup - began >= 5.0, 60);
        // The check runs off the main thread. Without waiting for it the flag below could be read
        // too early.
        Sync.Run(Remote.LastTimeoutCheck!);
        Assert.True(Remote.WasFetchingTimedOut);
        return RunUntilFilled(f);
    }

    /// <summary>
    /// Works for the first save in an empty data folder. Where cache.dat exists already this
    /// returns at once, and RunUntilCacheSavedAgain is the one to use.
    /// </summary>
    private void RunUntilCacheSaved(HostFixture f) => Assert.True(f.Host.RunUntil(() => File.Exists(CacheFile), 600), "cache.dat was written");

    /// <summary>
    /// Reads cache.dat, which is JSON in UTF-16. Under configs each key has the config's own text
    /// as a string and its meta as an object.
    /// </summary>
    private Dictionary<string, (string Value, JsonElement Meta)> CachedConfigs()
    {
        using var doc = JsonDocument.Parse(Encoding.Unicode.GetString(File.ReadAllBytes(CacheFile)));
        // The meta elements are cloned because the document is disposed on return, and elements
        // still tied to it could not be read afterwards.
        return doc.RootElement.GetProperty("configs").EnumerateObject()
            .ToDictionary(p => p.Name, p => (p.Value.GetProperty("value").GetString()!, p.Value.GetProperty("meta").Clone()));
    }

    /// <summary>
    /// These numbers come from the config files the game ships with, and change with them.
    /// </summary>
    private static void AssertShippedValues(SampleGameConfig sample)
    {
        Assert.Equal(120, sample.LevelTimer!.LevelTimerValue);
        Assert.Equal(1, sample.Revive!.RevivesPerLevel);
        Assert.Equal(14, sample.Levels!.Count);
    }

    [Fact]
    public void Without_a_url_the_game_starts_on_the_shipped_configs_and_caches_them()
    {
        // No remote URL is configured, so the server of this class runs but must not be asked.
        using var f = new HostFixture(Catalog, dataPath: data);
        FetchWithinTheWait(f);
        var sample = RunUntilFilled(f);
        AssertShippedValues(sample);
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        RunUntilCacheSaved(f);

        var cached = CachedConfigs();
        // The separate level files do not appear one by one: they are joined and cached as a
        // single entry under their prefix, level_.
        Assert.Equal(new[] { "bot_exp", "character_names", "interstitial", "level_", "levels_exp", "levels_order", "levels_settings", "levels_timer", "ranks", "respawn_settings", "revive", "wallet_defaults" }, cached.Keys.Order(StringComparer.Ordinal));
        // Compared with line endings evened out and outer blanks trimmed, since the shipped text
        // is cached with the line endings of its file.
        Assert.Equal("{\n  \"LevelTimerValue\": 120\n}", cached["levels_timer"].Value.Replace("\r\n", "\n").Trim());
        Assert.Contains("RC: Using Firebase Remote Configs as main configs provider, Resources Configs as backup.", f.Messages(LogLevel.Info));
        Assert.Contains("FBRC FetchAsync called", f.Messages(LogLevel.Info));
        Assert.Empty(f.Messages(LogLevel.Error));
        Assert.Empty(f.Messages(LogLevel.Exception));
        // Shows that the values came from the shipped files and not from a default answer of the
        // server.
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_good_document_overrides_the_shipped_values_and_is_cached()
    {
        // The document mixes a replaced value, a new key that falls under the level_ prefix
        // despite its capital letter, and a text with a newline marker.
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(
            ("levels_timer", "{\"LevelTimerValue\": 45}"),
            ("Level_Extra", "[{\"LevelId\":\"Bonus\",\"AreaId\":\"Area_3\",\"CharactersNumber\":3}]"),
            ("character_names", "[\"Remote<NEWLINE>Name\"]")));
        using var f = Start();
        FetchWithinTheWait(f);
        var sample = RunUntilFilled(f);

        Assert.Equal(45, sample.LevelTimer!.LevelTimerValue);
        Assert.Equal(1, sample.Revive!.RevivesPerLevel); // not in the document: shipped value
        // The 14 shipped levels plus Bonus. A remote key under a shared prefix adds to the shipped
        // ones unless it has the same name as one of them.
        Assert.Equal(15, sample.Levels!.Count);
        Assert.Contains(sample.Levels, l => l.LevelId == "Bonus");
        Assert.Equal(new[] { "Remote\r\nName" }, sample.Names);
        // The keys are logged as served, not in lower case, and in ordinal order, where the
        // capital L comes before the small letters.
        Assert.Contains("<color=yellow>Keys from FBRC</color>: Level_Extra, character_names, levels_timer", f.Messages(LogLevel.Info));
        Assert.True(Remote.IsLoaded);
        RunUntilCacheSaved(f);
        // The cache keeps the text exactly as served, including the blank after the colon.
        Assert.Equal("{\"LevelTimerValue\": 45}", CachedConfigs()["levels_timer"].Value);
        Assert.True(File.Exists(Path.Combine(data, RemoteConfigClientFactory.StoreFileName)));
        Assert.True(!f.Messages(LogLevel.Error).Any() && !f.Messages(LogLevel.Exception).Any(), Dump(f));
        // SECRET marks the part of the server's address that must stay out of the log.
        Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_answering_after_the_five_second_wait_leaves_the_shipped_values_and_counts_as_timed_out()
    {
        // Holds back the answer until the test completes it, so the server is late however fast
        // the machine is.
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

        // The answer now arrives after the decision. The fetch ends without error of its own, but
        // its 45 is dropped.
        release.SetResult();
        Sync.Run(Remote.WaitFetching());
        Assert.Contains("Remote config loading error: canceled = False, faulted = False, timedOut = True", f.Messages(LogLevel.Error));
        // Saving waits for the late fetch to end. What is cached is the 120 in use, not the 45
        // that came too late.
        RunUntilCacheSaved(f);
        Assert.Equal("{\n  \"LevelTimerValue\": 120\n}", CachedConfigs()["levels_timer"].Value.Replace("\r\n", "\n").Trim());
        Assert.Equal(120, Sample.LevelTimer!.LevelTimerValue);
    }

    /// <summary>
    /// Each row has the kind of failure, the logged line with its code, and a part of the
    /// exception's message, or null where the message is not checked.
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
        // The refused case also lands in the second arm, but that handler is not reached because
        // the host is given another URL below.
        server.Handler = failure switch
        {
            "500" => ctx => LocalHttpServer.Respond(ctx, 500, "{\"error\":\"internal\"}"),
            _ => ctx => LocalHttpServer.Respond(ctx, 200, "<html>maintenance</html>", "text/html"),
        };
        using var f = Start(failure == "refused" ? LocalHttpServer.RefusingUrl() : null);
        FetchWithinTheWait(f);
        AssertShippedValues(RunUntilFilled(f));

        var errors = f.Messages(LogLevel.Error).ToList();
        // The order matters: first the general line of the fetcher, then the line with the
        // service's code. Errors after these two are not looked at.
        Assert.Equal(new[] { "Remote config loading error: canceled = False, faulted = True, timedOut = False", codeLine }, errors.Take(2));
        // The failure must be logged as an exception once. A second entry would make Single fail.
        var exception = Assert.Single(f.Logs.Entries, e => e.Level == LogLevel.Exception).Exception;
        if (detail is not null) Assert.Contains(detail, exception!.Message);
        // Two earlier messages of the same form are skipped. What is left belongs to the failed
        // fetch: False from its result, then True because the shipped values serve as defaults.
        Assert.Equal(new[] { "Fetch over.", "Setting Fetcher IsLoaded to False", "Setting Fetcher IsLoaded to True" },
            f.Messages(LogLevel.Info).Where(m => m.StartsWith("Fetch over", StringComparison.Ordinal) || m.StartsWith("Setting Fetcher", StringComparison.Ordinal)).Skip(2));
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
    }

    /// <summary>
    /// A value of the wrong type, a value that names a .NET type to create, and text that is not
    /// JSON. The second row also holds a readable 1, so getting 120 shows that the whole value was
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{\"LevelTimerValue\": \"soon\"}")]
    [InlineData("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"LevelTimerValue\":1}")]
    [InlineData("not json at all")]
    public void A_value_that_does_not_fit_its_property_falls_back_to_the_shipped_value(string bad)
    {
        // The revive value in the same document is good and must still apply: refusing one value
        // does not discard the others.
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", bad), ("revive", "{\"ReviveTime\":3,\"RevivesPerLevel\":4}")));
        using var f = Start();
        FetchWithinTheWait(f);
        var sample = RunUntilFilled(f);

        Assert.Equal(120, sample.LevelTimer!.LevelTimerValue);
        Assert.Equal(4, sample.Revive!.RevivesPerLevel);
        // Named with its key and reason, then the fallback, for each object filled from the key (this sample and the game's own config).
        Assert.Contains(f.Messages(LogLevel.Error), error => error.StartsWith("The config \"levels_timer\" is refused: ", StringComparison.Ordinal) && error.EndsWith(". It is not cached.", StringComparison.Ordinal));
        Assert.Contains(f.Messages(LogLevel.Error), error => error.StartsWith("Exception while applying primary config values for key levels_timer, mc: False:\r\n", StringComparison.Ordinal));
        // Both kinds of message are allowed in any number, but an error about another key or
        // another cause fails the test.
        Assert.All(f.Messages(LogLevel.Error), error => Assert.True(
            error.StartsWith("The config \"levels_timer\" is refused: ", StringComparison.Ordinal) || error.StartsWith("Exception while applying primary config values for key levels_timer, mc: False:\r\n", StringComparison.Ordinal), error));
    }

    [Fact]
    public void Values_with_meta_follow_the_cache_rules_across_runs_of_the_app()
    {
        // The handler reads these two variables when a request comes in, so assigning them between
        // runs changes what the next run is served.
        string timer = "", revive = "";
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", timer), ("revive", revive)));
        string Meta(string json) => json;

        // First run: the variant is given to the player and cached; the A/B event names it.
        timer = "{\"LevelTimerValue\":90}_meta:" + Meta("{\"type\":\"forever\",\"priority\":1,\"abTestName\":\"timer_test\",\"abVariant\":\"short\"}");
        // A served value may carry its meta behind the marker _meta:, as a second JSON object. The
        // marker and the meta are cut off before the value is read or cached.
        revive = "{\"ReviveTime\":4,\"RevivesPerLevel\":2}_meta:{\"type\":\"every_time\"}";
        Run(expectTimer: 90, expectRevives: 2, expectVariant: "short");

        // Second run: the service offers another variant of equal rank; the player keeps theirs. Every-time values follow the service.
        timer = "{\"LevelTimerValue\":150}_meta:{\"type\":\"forever\",\"priority\":1,\"abTestName\":\"timer_test\",\"abVariant\":\"long\"}";
        revive = "{\"ReviveTime\":4,\"RevivesPerLevel\":3}_meta:{\"type\":\"every_time\"}";
        // The timer stays at 90 because its type is forever and the priority is equal, 1 against
        // 1. Revives go from 2 to 3 because their type is every_time.
        Run(expectTimer: 90, expectRevives: 3, expectVariant: "short");

        // Third run: a higher priority wins.
        timer = "{\"LevelTimerValue\":150}_meta:{\"type\":\"forever\",\"priority\":2,\"abTestName\":\"timer_test\",\"abVariant\":\"long\"}";
        // Priority 2 beats the cached 1, so the player moves to 150 and to the other variant. The
        // revive text is unchanged from the second run.
        Run(expectTimer: 150, expectRevives: 3, expectVariant: "long");

        var cached = CachedConfigs();
        // The cached value holds no _meta: suffix. The meta is stored beside it and now has the
        // new priority.
        Assert.Equal("{\"LevelTimerValue\":150}", cached["levels_timer"].Value);
        Assert.Equal(2, cached["levels_timer"].Meta.GetProperty("priority").GetInt32());
        Assert.Equal("every_time", cached["revive"].Meta.GetProperty("type").GetString());
        // One request for each of the three runs. A run answered from the stored document would
        // leave the count lower, and the new texts would not arrive.
        Assert.Equal(3, server.Requests);
    }

    /// <summary>
    /// One run of the app in the shared data folder. The events it logged are told apart from those
    /// of earlier runs by the number of lines in the file before it started.
    /// </summary>
    private void Run(int expectTimer, int expectRevives, string expectVariant)
    {
        var events = Path.Combine(data, "analytics", "firebase.jsonl");
        // This count also moves the clock: 0 lines give 2 hours, 2 lines give 6 and 4 lines give
        // 10. A run must add a line, which is asserted below, so each run starts later than the
        // one before.
        var eventsBefore = File.Exists(events) ? File.ReadAllLines(events).Length : 0;
        // The host is disposed at the end of this block, before the events are read and before
        // another run opens the same folder.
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
        var lines = File.ReadAllLines(events);
        // One event for each object filled from the key (this sample and the game's own config).
        var added = lines.Skip(eventsBefore).ToList();
        Assert.NotEmpty(added);
        // The revive value names no test, so it must cause no event: a line with another config
        // name fails here.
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
    /// The first row loses its last byte, so the file ends in half a UTF-16 character as well as in
    /// unfinished JSON. The second is valid JSON in the wrong encoding. The third has the right
    /// encoding and is not JSON.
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
        // Has to be written before the host starts, because the cache is read during start-up.
        File.WriteAllBytes(CacheFile, content);
        using var f = new HostFixture(Catalog, dataPath: data);
        FetchWithinTheWait(f);
        AssertShippedValues(RunUntilFilled(f));
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600), what);

        // The bad file is moved and not deleted, and the next line checks that its bytes are
        // unchanged.
        var aside = Assert.Single(Directory.GetFiles(data, "cache.dat.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.StartsWith("Config cache cache.dat is unreadable (", Assert.Single(f.Messages(LogLevel.Error)));
        // Relies on the bad file having left its place. If it were still there this would return
        // at once and reading it back would fail.
        RunUntilCacheSaved(f);
        Assert.Contains("levels_timer", CachedConfigs().Keys);
    }

    [Fact]
    public void A_cached_value_from_an_earlier_run_applies_when_the_service_is_late()
    {
        // An earlier run cached a value the shipped configs do not have.
        var cache = new CacheSave { configs = { ["levels_timer"] = new Kestrova.Configs.Cache.Config("{\"LevelTimerValue\":77}", new ConfigMeta { priority = 3 }) } };
        // Written as little-endian UTF-16 without a byte order mark, the form in which this class
        // reads the cache back.
        File.WriteAllBytes(CacheFile, new UnicodeEncoding(false, false).GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(cache)));
        var release = new TaskCompletionSource();
        server.Handler = async ctx =>
        {
            await release.Task;
            await LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document());
        };
        using var f = Start();
        var sample = RunPastTheWait(f);
        // The 77 is in neither the shipped files nor the document, so it can only come from the
        // cache. The cache applies even though the remote fetch timed out.
        Assert.Equal(77, sample.LevelTimer!.LevelTimerValue);
        release.SetResult();
        Sync.Run(Remote.WaitFetching());
        RunUntilCacheSavedAgain(f);
        // The late and empty document does not push the value out: the cached text is written
        // again as it was.
        Assert.Equal("{\"LevelTimerValue\":77}", CachedConfigs()["levels_timer"].Value);
    }

    /// <summary>
    /// The backup appears when a save replaces an existing cache.dat. It is therefore the sign to
    /// wait for when the test put a cache there itself and the mere presence of the file says
    /// nothing.
    /// </summary>
    private void RunUntilCacheSavedAgain(HostFixture f) =>
        Assert.True(f.Host.RunUntil(() => File.Exists(CacheFile + ".bak"), 600), "cache.dat was replaced");

    private static readonly string ShippedTimer = "{\n  \"LevelTimerValue\": 120\n}";

    /// <summary>
    /// Evens out line endings and outer blanks, so a shipped file compares equal whatever line
    /// endings it has.
    /// </summary>
    private static string Unix(string text) => text.Replace("\r\n", "\n").Trim();

    /// <summary>
    /// Writes a cache as an earlier run would have left it, each value with default meta. It has to
    /// be called before the host starts.
    /// </summary>
    private void WriteCache(params (string Key, string Value)[] entries)
    {
        var cache = new CacheSave();
        foreach (var (key, value) in entries) cache.configs[key] = new Kestrova.Configs.Cache.Config(value, new ConfigMeta());
        File.WriteAllBytes(CacheFile, new UnicodeEncoding(false, false).GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(cache, Newtonsoft.Json.Formatting.Indented)));
    }

    /// <summary>
    /// The game's own config objects, filled from the same keys as the sample. Checking both shows
    /// that a fallback reaches more than one object.
    /// </summary>
    private static GlumpaConfig Game => ProjectContext.Container.Resolve<GlumpaConfig>();
    private static LevelBasedConfigs Levels => ProjectContext.Container.Resolve<LevelBasedConfigs>();

    /// <summary>
    /// In the first row the cached text has a stray comma, and the served 30 replaces it although
    /// the meta is equal. In the third row 0120 is no JSON number and nothing is served, so the
    /// shipped 120 applies and is cached. A null in the last column means that the key must be
    /// missing from the cache.
    /// </summary>
    public static TheoryData<string, string?, int, string?> CachedValuesThatNoLongerRead() => new()
    {
        // cached (an earlier version cached it), served (same meta), applied timer, cached afterwards
        { "{\"LevelTimerValue\": 30,,}", "{\"LevelTimerValue\": 30}", 30, "{\"LevelTimerValue\": 30}" },
        { "{\"LevelTimerValue\": -5}", "{\"LevelTimerValue\": 45}", 45, "{\"LevelTimerValue\": 45}" },
        { "{\"LevelTimerValue\": 0120}", null, 120, ShippedTimer },
        // Neither reads: the shipped value applies and is not cached, so a fixed value of the same meta still gets in later.
        { "{\"LevelTimerValue\": 30,,}", "{\"LevelTimerValue\": 30,,}", 120, null },
    };

    [Theory]
    [MemberData(nameof(CachedValuesThatNoLongerRead))]
    public void A_cached_value_that_no_longer_reads_gives_way_to_a_fresh_one_whatever_the_rules_say(string cached, string? served, int timer, string? cachedAfter)
    {
        WriteCache(("levels_timer", cached));
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, served is null ? LocalHttpServer.Document() : LocalHttpServer.Document(("levels_timer", served)));
        using var f = Start();
        FetchWithinTheWait(f);
        var sample = RunUntilFilled(f);

        Assert.Equal(timer, sample.LevelTimer!.LevelTimerValue);
        Assert.Equal(timer, Game.LevelTimerConfig.LevelTimerValue);
        Assert.Contains(f.Messages(LogLevel.Error), e => e.StartsWith("The cached config \"levels_timer\" is refused: ", StringComparison.Ordinal));
        // WriteCache has already made a cache.dat, so the test waits for its replacement.
        RunUntilCacheSavedAgain(f);
        if (cachedAfter is null) Assert.DoesNotContain("levels_timer", CachedConfigs().Keys);
        else Assert.Equal(Unix(cachedAfter), Unix(CachedConfigs()["levels_timer"].Value));
    }

    /// <summary>
    /// These texts are well formed apart from their content. In the ranks row with three entries
    /// each experience fits an int, but 0 + 2000000000 + 2000000000 = 4000000000 goes beyond the
    /// largest int, 2147483647. A key new to this table also needs an arm in AppliedValueOf, which
    /// throws for keys it does not know.
    /// </summary>
    public static TheoryData<string, string, string> UnusableValues() => new()
    {
        // key, served value, a part of the logged reason
        { "levels_order", "{\"CyclingEnabled\": true}", "MainLevelsOrder is empty" },
        { "levels_order", "{\"TutorialLevelsOrder\": [\"Tutorial_1\"], \"MainLevelsOrder\": [\"Level_1\"], \"CyclingEnabled\": true, \"CyclingStartNumber\": 5}", "CyclingStartNumber 5" },
        { "level_01", "[{\"LevelId\":\"Level_1\",\"AreaId\":\"Area_99\",\"CharactersNumber\":6}]", "names the area \"Area_99\", which does not exist" },
        { "level_01", "[{\"LevelId\":\"Level_1\",\"AreaId\":\"Area_1\",\"CharactersNumber\":0}]", "has 0 characters" },
        { "levels_timer", "{\"LevelTimerValue\": -5}", "LevelTimerValue is -5" },
        { "levels_timer", "{\"LevelTimerValue\": 0}", "LevelTimerValue is 0" },
        { "levels_timer", "null", "the value is null" },
        { "levels_settings", "{}", "Required property" },
        { "levels_settings", "{\"LevelFailDelay\": 1, \"LevelCompleteDelay\": -1, \"LevelStartDelay\": 3, \"LevelEndAnimationsDelay\": 1}", "LevelCompleteDelay is -1" },
        { "ranks", "[]", "there are no ranks" },
        { "ranks", "[{\"id\": \"a\", \"experience\": 0}, {\"id\": \"b\", \"experience\": 2000000000}, {\"id\": \"c\", \"experience\": 2000000000}]", "the ranks add up to 4000000000 experience" },
        { "levels_exp", "{\"RewardPerKill\": 5, \"RewardPerPlace\": null}", "there are no place rewards" },
        { "levels_exp", "{\"RewardPerKill\": -5, \"RewardPerPlace\": [{\"place\": 1, \"experience\": 50}]}", "a reward is negative" },
        { "character_names", "[]", "at least one bot name" },
    };

    [Theory]
    [MemberData(nameof(UnusableValues))]
    public void A_well_formed_but_unusable_value_is_refused_with_its_key_and_reason_and_never_cached(string key, string served, string reason)
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document((key, served)));
        // Messages and cache name the shared prefix for level files, so level_01 is looked for as
        // level_. A key such as levels_order does not start with level_ and stays as it is.
        var cacheKey = key.StartsWith("level_", StringComparison.Ordinal) ? "level_" : key;
        string applied;
        using (var f = Start())
        {
            FetchWithinTheWait(f);
            RunUntilFilled(f);

            // Taken as text while this host is alive, because the second host replaces the
            // container. Text also lets objects of two runs be compared by content.
            applied = Newtonsoft.Json.JsonConvert.SerializeObject(AppliedValueOf(cacheKey));
            var refused = f.Messages(LogLevel.Error).Where(e => e.StartsWith($"The config \"{cacheKey}\" is refused: ", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(refused);
            Assert.All(refused, e => Assert.Contains(reason, e));
            RunUntilCacheSaved(f);
            // The key itself may be in the cache with the shipped value. What must not be there is
            // the served text under that key.
            Assert.DoesNotContain(CachedConfigs(), c => c.Key.Equals(cacheKey, StringComparison.OrdinalIgnoreCase) && Unix(c.Value.Value) == Unix(served));
        }
        // The shipped value applied, and a later run without the service starts on it too: nothing unusable was kept.
        using var again = new HostFixture(Catalog, dataPath: data);
        FetchWithinTheWait(again);
        RunUntilFilled(again);
        // The second run has no remote URL, so it shows what the first one left behind. Equal
        // texts mean that the first run had already fallen back to the shipped value.
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(AppliedValueOf(cacheKey)), applied);
        // Covers the message for a refused cached value too, since both texts contain these words.
        Assert.DoesNotContain(again.Messages(LogLevel.Error), e => e.Contains("is refused", StringComparison.Ordinal));
    }

    /// <summary>What the game's own object holds from the key.</summary>
    private static object AppliedValueOf(string key) => key switch
    {
        "levels_order" => Levels.LevelsOrder,
        "level_" => Levels.LevelConfigs,
        "levels_settings" => Levels.LevelSettings,
        "character_names" => Levels.Names,
        "levels_timer" => Game.LevelTimerConfig,
        "ranks" => Game.Ranks,
        "levels_exp" => Game.LevelExpConfig,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };

    [Fact]
    public void A_refused_level_order_does_not_stop_the_first_level_from_loading()
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_order", "{\"CyclingEnabled\": true}")));
        // No catalog is passed, so the game starts with the host's default modules, which load
        // levels.
        using var f = new HostFixture(dataPath: data, configure: s => s with { RemoteConfigUrl = server.Url.AbsoluteUri });
        FetchWithinTheWait(f);
        // Waits for the loaded game and the prepared level together. An order without main levels
        // would show up as a level that never becomes ready, and the log is then printed.
        Assert.True(f.Host.RunUntil(() => f.GameLoaded && ProjectContext.Container.Resolve<Morvane.LevelBased.Logic.State.ILevelStateProvider>().CurrentState == Morvane.LevelBased.Logic.State.LevelState.Prepared, 20000), Dump(f));
        Assert.Equal("Tutorial_1", ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevel.Config.LevelId);
    }

    /// <summary>
    /// These values pass the checks of their own key and clash with other data. In the first row
    /// two unknown ids are left out and Level_2 remains. In the second nothing remains, so the
    /// levels come from the level configs. In the third 40 characters are cut to the 15 the area
    /// has room for.
    /// </summary>
    public static TheoryData<string, string, string[], string, int> LevelsTheFirstLevelCannotBeBuiltFrom() => new()
    {
        // key, served value, the parts of the one line that says so, the first level's id and its characters (0: as many as its area seats)
        { "levels_order", "{\"TutorialLevelsOrder\": [\"Tutorial_9\"], \"MainLevelsOrder\": [\"Level_2\", \"Level_77\"], \"CyclingEnabled\": true, \"CyclingStartNumber\": 2}",
            ["The config \"levels_order\" is capped: ", "names the level ids \"Tutorial_9\", \"Level_77\", which no level config has", "left out"], "Level_2", 6 },
        { "levels_order", "{\"TutorialLevelsOrder\": [], \"MainLevelsOrder\": [\"Level_77\"]}",
            ["The config \"levels_order\" is capped: ", "names the level id \"Level_77\", which no level config has", "the main levels are those of the level configs"], "Level_1", 6 },
        { "level_tutorial_1", "[{\"LevelId\":\"Tutorial_1\",\"AreaId\":\"Area_1\",\"CharactersNumber\":40,\"AbsorbPercentForPlayer\":0.8,\"AbsorbPercentForBot\":0.4}]",
            ["The config \"level_\" is capped: ", "level config Tutorial_1 has CharactersNumber 40", "area Area_1 has spawn points for 15 characters", "It plays with 15."], "Tutorial_1", 0 },
    };

    /// <summary>Waits for the first level to be prepared under the home window, then presses its play button.</summary>
    private static Morvane.LevelBased.Logic.State.ILevelStateProvider PressPlayOnHome(HostFixture f)
    {
        var state = ProjectContext.Container.Resolve<Morvane.LevelBased.Logic.State.ILevelStateProvider>();
        var windows = ProjectContext.Container.Resolve<Kestrova.Ui.UiBuilder>();
        // The level and the window become ready independently, so both are waited for before the
        // button is used.
        Assert.True(f.Host.RunUntil(() => state.CurrentState == Morvane.LevelBased.Logic.State.LevelState.Prepared
            && windows.CurrentWindows.OfType<Morvane.LevelBased.Views.Windows.HomeWindow>().Any(), 20000), Dump(f));
        windows.CurrentWindows.OfType<Morvane.LevelBased.Views.Windows.HomeWindow>().First().PlayButton!.Press();
        return state;
    }

    /// <summary>Values each fine on its own that the first level cannot be built from: one line says so, and the game plays on.</summary>
    [Theory]
    [MemberData(nameof(LevelsTheFirstLevelCannotBeBuiltFrom))]
    public void A_value_the_level_cannot_be_built_from_is_capped_with_one_line_and_the_level_plays(string key, string served, string[] line, string levelId, int characters)
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document((key, served)));
        using var f = new HostFixture(dataPath: data, configure: s => s with { RemoteConfigUrl = server.Url.AbsoluteUri });
        FetchWithinTheWait(f);
        PressPlayOnHome(f);
        var view = ProjectContext.Container.Resolve<Morvane.Glumpa.Level.ILevelViewProvider>();
        // The player being allowed to move is taken as the sign that play has begun.
        Assert.True(f.Host.RunUntil(() => view.GlumpaLevel?.Player is { ShouldMove: true }, 600), "the first level plays:\n" + Dump(f));

        Assert.Equal(levelId, ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevel.Config.LevelId);
        var level = view.GlumpaLevel!;
        // The one added is the player, the rest are bots. Six characters mean 5 bots. With 0 in
        // the row the number is read from the area itself, one player plus its spawn points for
        // bots.
        Assert.Equal(characters == 0 ? 1 + level.botsSpawnPoints.ChildCount : characters, 1 + level.Bots.Count);
        // One line must tell the whole story, so the parts are looked for in the same message, and
        // a repeated message fails.
        var said = Assert.Single(f.Logs.Entries, e => e.Message.Contains(line[0], StringComparison.Ordinal)).Message;
        Assert.All(line, part => Assert.Contains(part, said));
        // Capping is a correction the game can play with, so it must not be logged at Error level.
        Assert.Empty(f.Messages(LogLevel.Error));
        Assert.Empty(f.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_level_with_more_characters_than_rewarded_places_ends_into_its_result_and_the_places_past_the_list_earn_the_last_listed_reward()
    {
        // Thirteen characters fit into the area, which has room for 15, so nothing is capped and
        // the places run past the end of the reward list.
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("level_tutorial_1",
            "[{\"LevelId\":\"Tutorial_1\",\"AreaId\":\"Area_1\",\"CharactersNumber\":13,\"AbsorbPercentForPlayer\":0.8,\"AbsorbPercentForBot\":0.4}]")));
        using var f = new HostFixture(dataPath: data, configure: s => s with { RemoteConfigUrl = server.Url.AbsoluteUri });
        FetchWithinTheWait(f);
        var state = PressPlayOnHome(f);
        var windows = ProjectContext.Container.Resolve<Kestrova.Ui.UiBuilder>();
        Assert.True(f.Host.RunUntil(() => state.CurrentState == Morvane.LevelBased.Logic.State.LevelState.Started, 600), Dump(f));
        // Ends the level by its signal instead of playing it through, which would depend on how
        // the bots move.
        ProjectContext.Container.Resolve<SignalBus>().Fire(new Morvane.LevelBased.Flow.Signals.LevelCompleting());
        Assert.True(f.Host.RunUntil(() => windows.CurrentWindows.OfType<Morvane.LevelBased.Views.Windows.LevelCompletedWindow>().Any(), 600),
            "the result window opened:\n" + Dump(f));

        var board = ProjectContext.Container.Resolve<Morvane.Glumpa.Level.ILeaderBoardProvider>().LeaderBoard;
        // Places run from 1 to 13 in board order, without gaps or ties.
        Assert.Equal(Enumerable.Range(1, 13), board.Select(e => e.place));
        var rewards = Game.LevelExpConfig.RewardPerPlace;
        var last = rewards.MaxBy(r => r.place)!;
        // A star count is the place reward plus kills times the reward per kill. Taking the kill
        // part away leaves the place reward, which past the list must equal that of the last
        // listed place.
        Assert.All(board.Where(e => e.place > last.place), e => Assert.Equal(last.experience, e.starCount - ProjectContext.Container.Resolve<Morvane.Glumpa.Character.IKillProvider>().GetKillsFor(e.character) * Game.LevelExpConfig.RewardPerKill));
        var said = Assert.Single(f.Logs.Entries, e => e.Message.StartsWith("The config \"levels_exp\" ", StringComparison.Ordinal)).Message;
        // The single message names the first place without a reward, one past the last listed, and
        // is not repeated for the places after it.
        Assert.Contains($"no reward for place {last.place + 1}", said);
        Assert.Empty(f.Messages(LogLevel.Error));
        Assert.Empty(f.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// The first three are not strict JSON, so the shipped 120 applies. A lenient reader would take
    /// 0x2D as 45 and could take 0120 as octal 80, and the commented value is 45 as well. The last
    /// row shows that a plain 45 does get through.
    /// </summary>
    public static TheoryData<string, int> Numbers() => new()
    {
        { "{\"LevelTimerValue\": 0120}", 120 },
        { "{\"LevelTimerValue\": 0x2D}", 120 },
        { "{\"LevelTimerValue\": 45 /* a comment */}", 120 },
        { "{\"LevelTimerValue\": 45}", 45 },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_are_read_strictly_as_written(string served, int timer)
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", served)));
        using var f = Start();
        FetchWithinTheWait(f);
        Assert.Equal(timer, RunUntilFilled(f).LevelTimer!.LevelTimerValue);
        Assert.Equal(timer, Game.LevelTimerConfig.LevelTimerValue);
    }

    [Fact]
    public void A_cache_file_with_a_number_that_is_not_strict_json_is_kept_aside()
    {
        // One flipped bit turned "priority": 3 into 03.
        var cache = "{\"configs\":{\"levels_timer\":{\"meta\":{\"type\":\"forever\",\"priority\":03,\"appVersion\":null,\"abTestName\":null,\"abVariant\":null},\"value\":\"{\\\"LevelTimerValue\\\":77}\"}}}";
        // The bad number is in the meta and not in the config's own text, so it makes the file as
        // a whole unreadable.
        File.WriteAllBytes(CacheFile, new UnicodeEncoding(false, false).GetBytes(cache));
        using var f = new HostFixture(Catalog, dataPath: data);
        FetchWithinTheWait(f);
        // The file also holds a readable timer of 77. Getting 120 shows that nothing is salvaged
        // from a file that was put aside.
        AssertShippedValues(RunUntilFilled(f));
        Assert.Single(Directory.GetFiles(data, "cache.dat.corrupt-*"));
        Assert.StartsWith("Config cache cache.dat is unreadable (", Assert.Single(f.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// Each key is also the name of a shipped level file, so the served empty array takes the place
    /// of that file's level.
    /// </summary>
    public static TheoryData<string, string> EmptyMultiConfigParts() => new()
    {
        // an empty array first in the map's order, and one last
        { "level_01", "[]" },
        { "level_tutorial_2", " [ ] " },
    };

    [Theory]
    [MemberData(nameof(EmptyMultiConfigParts))]
    public void An_empty_array_among_multi_config_values_adds_no_element(string key, string empty)
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document((key, empty)));
        using var f = Start();
        FetchWithinTheWait(f);
        var sample = RunUntilFilled(f);

        // 14 shipped levels less the one replaced by an empty array.
        Assert.Equal(13, sample.Levels!.Count);
        // A comma left over from joining an empty array could be read as a null element, which the
        // count alone would not explain.
        Assert.All(sample.Levels, l => Assert.NotNull(l));
        Assert.Equal(13, Levels.LevelConfigs.Length);
        Assert.True(!f.Messages(LogLevel.Error).Any() && !f.Messages(LogLevel.Exception).Any(), Dump(f));
    }

    [Fact]
    public void A_run_waiting_on_the_wall_clock_holds_its_frames_until_the_answer_and_takes_it()
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", "{\"LevelTimerValue\": 45}")));
        // With a wall clock the host ties its frames to real time. The other tests here leave it
        // out and wait for the fetch themselves.
        using var f = new HostFixture(Catalog, dataPath: data,
            configure: s => s with { RemoteConfigUrl = server.Url.AbsoluteUri, WallClock = TimeProvider.System });
        Assert.True(f.Host.RunUntil(() => Remote.IsStarted, 600), "the remote fetch started:\n" + Dump(f));
        // Host time at the start of the fetch, from which the last part of the test measures how
        // far the frames ran on.
        var started = f.Engine.Clock.RealtimeSinceStartup;
        // However slow the answer is next to a frame, the frames wait for it instead of running past it.
        Assert.True(f.Host.RunUntil(() => Sample.PostProcessed > 0, 10), "filled within a few frames of the fetch:\n" + Dump(f));

        Assert.Equal(45, Sample.LevelTimer!.LevelTimerValue);
        // Had the frames run past the answer, host time would have moved on toward the five-second
        // limit. Under 0.2 seconds means that they were held.
        Assert.True(f.Engine.Clock.RealtimeSinceStartup - started < 0.2);
        Assert.False(Remote.WasFetchingTimedOut);
        Assert.DoesNotContain("Configs fetching timeout reached.", f.Messages(LogLevel.Warning));
    }
}
