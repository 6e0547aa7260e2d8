/*
 * Covers the config cache in memory and its file on disk. ConfigCacheTests sets a provider's
 * values against cached ones and checks which is given out and kept, by priority, by registered
 * checks and when one side is missing. CacheFileTests saves and loads through a CacheSaver and its
 * CacheIoWorker, looking at the bytes, the backup, the handling of unreadable files and a failed
 * write. In both, Serialize puts a whole CacheSave into the cache and Deserialize reads the
 * contents back.
 */
using System.Text;
using System.Text.Json;
using Glumpa.Engine;
using Kestrova.Configs.Cache;
using CacheConfig = Kestrova.Configs.Cache.Config;

namespace Game.Tests.Config;

public class ConfigCacheTests : IDisposable
{
    private readonly MemoryLogSink logs = new();

    /// <summary>
    /// The log sinks are shared by the process, so the one added here has to be removed again in
    /// Dispose.
    /// </summary>
    public ConfigCacheTests() => Log.AddSink(logs);

    public void Dispose() => Log.RemoveSink(logs);

    [Fact]
    public void The_first_value_seen_stays_until_a_fresh_one_outranks_it()
    {
        // A provider value is the config text, optionally followed by "_meta:" and a JSON object.
        // The cache splits the two and gives out only the first part.
        var provider = new MapProvider { Values = { ["timer"] = "{\"v\":1}_meta:{\"priority\":1,\"abTestName\":\"t\",\"abVariant\":\"a\"}" } };
        var cache = CacheSetup.Over(provider);
        Assert.Equal("{\"v\":1}", cache.GetOrUpdateConfig("timer", false));

        // The priority equals the cached one, so the cached value and its variant "a" stay.
        provider.Values["timer"] = "{\"v\":2}_meta:{\"priority\":1,\"abTestName\":\"t\",\"abVariant\":\"b\"}";
        Assert.Equal("{\"v\":1}", cache.GetConfigOf("timer"));
        Assert.Equal("a", cache.GetConfig("timer", false)!.meta.abVariant);

        // Priority 2 beats the cached 1, so the new value replaces the entry.
        provider.Values["timer"] = "{\"v\":3}_meta:{\"priority\":2}";
        Assert.Equal("{\"v\":3}", cache.GetConfigOf("timer"));

        // The every_time type does not help a value of priority 1 against the cached priority 2.
        provider.Values["timer"] = "{\"v\":4}_meta:{\"type\":\"every_time\",\"priority\":1}";
        Assert.Equal("{\"v\":3}", cache.GetConfigOf("timer"));
    }

    /// <summary>
    /// Rows three and four differ only in whether the cached value passes the check. With priority
    /// 5 it wins if accepted, but once refused it gives way to a fresh value without meta.
    /// </summary>
    public static TheoryData<string, string, string?, bool> CheckedChoices() => new()
    {
        // cached, fresh (the check refuses a negative v), given out (null: neither), fresh dropped from the cache
        { "{\"v\":1}", "{\"v\":-1}_meta:{\"priority\":5}", "{\"v\":1}", false },
        { "{\"v\":-1}", "{\"v\":2}", "{\"v\":2}", false },
        { "{\"v\":1}_meta:{\"priority\":5}", "{\"v\":2}", "{\"v\":1}", false },
        { "{\"v\":-1}_meta:{\"priority\":5}", "{\"v\":2}", "{\"v\":2}", false },
        { "{\"v\":-1}", "{\"v\":-2}", null, true },
    };

    /// <summary>The rules choose among the values the check accepts; a refused one is never given out or kept.</summary>
    [Theory]
    [MemberData(nameof(CheckedChoices))]
    public void The_rules_choose_only_among_values_the_check_accepts(string cached, string fresh, string? expected, bool gone)
    {
        var provider = new MapProvider { Values = { ["k"] = fresh } };
        var cache = CacheSetup.Over(provider);
        // A check refuses a value by throwing ConfigValueRefusedException and accepts it by
        // returning.
        cache.Checks.Add("k", value =>
        {
            if (Newtonsoft.Json.Linq.JObject.Parse(value).Value<int>("v") < 0) throw new Kestrova.Configs.ConfigValueRefusedException("k", "v is negative");
        });
        var split = new MetaExtractor().SplitConfig(cached);
        // Seeds the cache directly, so the cached value has not been through the check before the
        // look-up.
        cache.Serialize(new CacheSave { configs = { ["k"] = split } });

        if (expected is null)
        {
            // With both values refused the message carries two reasons, one for -1 and one for -2,
            // joined by a semicolon.
            Assert.Equal("The config \"k\" is refused: v is negative; v is negative", Assert.Throws<Kestrova.Configs.ConfigValueRefusedException>(() => cache.GetConfigOf("k")).Message);
        }
        else
        {
            Assert.Equal(expected, cache.GetConfigOf("k"));
            // The value given out must also be the one left in the cache, so a refused cached
            // entry is replaced and not just passed over.
            Assert.Equal(expected, cache.Deserialize().configs["k"].value);
        }
        Assert.Equal(gone, !cache.Deserialize().configs.ContainsKey("k"));
        // Assert.All also passes on an empty list, so this demands no error; it demands that
        // logged errors are refusals of this key.
        Assert.All(logs.Messages(LogLevel.Error), e => Assert.Contains("\"k\" is refused: v is negative.", e));
        // A refused fresh value is not cached by a look-up for its meta either.
        if (gone) Assert.Null(cache.GetConfig("k", false));
    }

    [Fact]
    public void A_value_only_in_the_cache_is_served_and_one_in_neither_fails()
    {
        var provider = new MapProvider();
        var cache = CacheSetup.Over(provider);
        cache.Serialize(new CacheSave { configs = { ["kept"] = new CacheConfig("[7]", new ConfigMeta()) } });
        Assert.Equal("[7]", cache.GetConfigOf("kept"));
        // Serving from the cache does not hide the provider's failure, which is still logged as an
        // error.
        Assert.Contains("Failed to fetch config from provider: kept", logs.Messages(LogLevel.Error));

        // The two look-ups report a missing key differently: GetConfigOf throws, GetConfig returns
        // null.
        Assert.Throws<KeyNotFoundException>(() => cache.GetConfigOf("nowhere"));
        Assert.Null(cache.GetConfig("nowhere", false));
    }

    [Fact]
    public void Single_and_multi_look_ups_of_one_key_share_one_entry()
    {
        var provider = new MapProvider { Values = { ["level_a"] = "[1]", ["level_b"] = "[2]" } };
        var cache = CacheSetup.Over(provider);
        // The key acts as a prefix here: the arrays of level_a and level_b are joined into one and
        // cached under "level_".
        Assert.Equal("[1,2]", cache.GetMultiConfigOf("level_"));
        // With the provider empty, the single look-up can be answered only from the entry that the
        // multi look-up left.
        provider.Values.Clear();
        Assert.Equal("[1,2]", cache.GetConfigOf("level_"));
        Assert.Equal(new[] { "level_" }, cache.Deserialize().configs.Keys);
    }

    [Fact]
    public void A_value_with_unreadable_meta_keeps_its_raw_text_with_default_meta()
    {
        // The priority is a word where a number is needed, so the meta cannot be read and the
        // whole text, suffix included, becomes the value.
        var raw = "{\"v\":1}_meta:{\"priority\":\"high\"}";
        var cache = CacheSetup.Over(new MapProvider { Values = { ["k"] = raw } });
        Assert.Equal(raw, cache.GetConfigOf("k"));
        Assert.Contains("Failed to parse config with key: k. Please check that config has valid meta or no meta at all.\n" + raw, logs.Messages(LogLevel.Error));
        Assert.Equal("forever", cache.GetConfig("k", false)!.meta.type);
    }

    [Fact]
    public void Keys_are_kept_as_asked_and_deserialize_hands_out_a_copy()
    {
        var cache = CacheSetup.Over(new MapProvider { Values = { ["Mixed"] = "1" } });
        cache.GetConfigOf("Mixed");
        var copy = cache.Deserialize();
        // Emptying the returned dictionary must not reach the cache, which is why the key is still
        // found below.
        copy.configs.Clear();
        Assert.Equal(new[] { "Mixed" }, cache.Deserialize().configs.Keys);
    }
}

/// <summary>
/// Works on real files in the data folder of a ConfigEngine, which also supplies the clock and
/// collects the log.
/// </summary>
public class CacheFileTests : IDisposable
{
    private readonly ConfigEngine engine = new();

    public void Dispose() => engine.Dispose();

    private string CacheFile => Path.Combine(engine.Data.Path, "cache.dat");

    /// <summary>
    /// Builds a new saver and worker around the given cache, so loading through a second saver
    /// depends on the file and not on state left in the first.
    /// </summary>
    private CacheSaver Saver(ConfigCache cache) => new() { ConfigCache = cache, Worker = new CacheIoWorker(engine.Data, engine.Clock) };

    /// <summary>
    /// The two entries differ in type, priority and filled meta fields, and the second holds
    /// non-ASCII letters to test the encoding.
    /// </summary>
    private static ConfigCache Filled()
    {
        var cache = CacheSetup.Over(new MapProvider());
        cache.Serialize(new CacheSave
        {
            configs =
            {
                ["levels_timer"] = new CacheConfig("{\"LevelTimerValue\":90}", new ConfigMeta { priority = 1, abTestName = "timer", abVariant = "short" }),
                ["names"] = new CacheConfig("[\"Zoë\",\"Ü\"]", new ConfigMeta { type = ConfigMetaType.ConcreteVersion, appVersion = "1.2.0" }),
            },
        });
        return cache;
    }

    [Fact]
    public void The_file_is_utf16le_indented_json_without_a_byte_order_mark_read_back_by_another_parser()
    {
        Assert.True(Sync.Run(Saver(Filled()).Save()));
        var bytes = File.ReadAllBytes(CacheFile);
        Assert.Equal((byte)'{', bytes[0]);
        // In little-endian UTF-16 the brace is followed by a zero byte. A byte order mark would
        // come before it and fail the check above.
        Assert.Equal(0, bytes[1]);

        // The last argument makes the decoder throw on invalid data instead of putting in
        // replacement characters.
        var text = new UnicodeEncoding(false, false, true).GetString(bytes);
        Assert.Contains("\n  \"configs\": {", text.Replace("\r\n", "\n"));
        using var doc = JsonDocument.Parse(text);
        var entry = doc.RootElement.GetProperty("configs").GetProperty("levels_timer");
        // The sequences are compared in order, so this fixes the order of the properties in the
        // file as well as their names.
        Assert.Equal(new[] { "meta", "value" }, entry.EnumerateObject().Select(p => p.Name));
        var meta = entry.GetProperty("meta");
        Assert.Equal(new[] { "type", "priority", "appVersion", "abTestName", "abVariant" }, meta.EnumerateObject().Select(p => p.Name));
        Assert.Equal("forever", meta.GetProperty("type").GetString());
        Assert.Equal(1, meta.GetProperty("priority").GetInt32());
        // An unset version is written as an explicit null and not left out.
        Assert.Equal(JsonValueKind.Null, meta.GetProperty("appVersion").ValueKind);
        Assert.Equal("{\"LevelTimerValue\":90}", entry.GetProperty("value").GetString());
        Assert.Equal("[\"Zoë\",\"Ü\"]", doc.RootElement.GetProperty("configs").GetProperty("names").GetProperty("value").GetString());
    }

    [Fact]
    public void A_saved_cache_loads_back_whole_and_replacing_it_keeps_a_backup()
    {
        var saver = Saver(Filled());
        Assert.True(Sync.Run(saver.Save()));
        var first = File.ReadAllBytes(CacheFile);
        // The first save has no earlier file to back up. The second moves the old content to .bak,
        // and the temporary file must be gone afterwards.
        Assert.True(Sync.Run(saver.Save()));
        Assert.Equal(first, File.ReadAllBytes(CacheFile + ".bak"));
        Assert.False(File.Exists(CacheFile + ".tmp"));

        var loaded = CacheSetup.Over(new MapProvider());
        Sync.Run(Saver(loaded).Load());
        var configs = loaded.Deserialize().configs;
        Assert.Equal(new[] { "levels_timer", "names" }, configs.Keys);
        Assert.Equal("short", configs["levels_timer"].meta.abVariant);
        Assert.Equal("1.2.0", configs["names"].meta.appVersion);
        Assert.Equal("[\"Zoë\",\"Ü\"]", configs["names"].value);
    }

    [Fact]
    public void No_file_gives_an_empty_cache_quietly()
    {
        // Starting from a filled cache shows that loading with no file clears the old entries and
        // does not just leave an empty cache empty.
        var cache = Filled();
        Sync.Run(Saver(cache).Load());
        Assert.Empty(cache.Deserialize().configs);
        Assert.Empty(engine.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row holds a name, the file's bytes and the beginning of the expected reason. Where the
    /// reason ends in a colon, the detail after it is not checked.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken()
    {
        // Twenty bytes of this are ten characters, so the cut-short row stops after the "configs"
        // key. The UTF-8 row has 14 bytes, an even number, so the length alone does not give it
        // away. The surrogate row puts D800 between two braces with no low half after it.
        var good = new UnicodeEncoding(false, false).GetBytes("{\"configs\":{\"a\":{\"meta\":{\"type\":\"forever\"},\"value\":\"1\"}}}");
        return new TheoryData<string, byte[], string>
        {
            { "odd length", good[..^1], "it is truncated: an odd number of bytes is not UTF-16LE text" },
            { "cut short", good[..20], "it is not JSON of a config cache: " },
            { "UTF-8", Encoding.UTF8.GetBytes("{\"configs\":{}}"), "it is not UTF-16LE text (it reads as 8-bit text)" },
            { "lone surrogate", [0x7B, 0x00, 0x00, 0xD8, 0x7D, 0x00], "it is not UTF-16LE text" },
            { "wrong shape", new UnicodeEncoding(false, false).GetBytes("{\"configs\": 5}"), "it is not JSON of a config cache: " },
            { "null", new UnicodeEncoding(false, false).GetBytes("null"), "it holds no config cache" },
            { "type names", new UnicodeEncoding(false, false).GetBytes("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"configs\":{}}"), "" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void An_unreadable_file_is_logged_kept_aside_and_gives_an_empty_cache(string what, byte[] content, string reason)
    {
        File.WriteAllBytes(CacheFile, content);
        var cache = Filled();
        Sync.Run(Saver(cache).Load());

        // This row is valid JSON of a cache, so the file stays in place and the checks for files
        // kept aside do not apply.
        if (what == "type names")
        {
            // Type names are not honoured: the file reads as plain data.
            Assert.Empty(cache.Deserialize().configs);
            Assert.True(File.Exists(CacheFile));
            return;
        }
        Assert.Empty(cache.Deserialize().configs);
        Assert.False(File.Exists(CacheFile), what);
        var aside = Assert.Single(Directory.GetFiles(engine.Data.Path, "cache.dat.corrupt-*"));
        // The exact name can be expected because the stamp follows the engine's clock, which Saver
        // hands to the worker.
        Assert.EndsWith("cache.dat.corrupt-20260301-090000-000", aside);
        // The file kept aside must match the input byte for byte, so nothing is lost for a later
        // look.
        Assert.Equal(content, File.ReadAllBytes(aside));
        var error = Assert.Single(engine.Messages(LogLevel.Error));
        Assert.StartsWith("Config cache cache.dat is unreadable (" + reason, error);
        Assert.EndsWith("; kept aside as cache.dat.corrupt-20260301-090000-000, starting with an empty cache", error);
    }

    [Fact]
    public void Entries_without_a_value_are_dropped_and_missing_meta_gets_the_default()
    {
        // Entry a has a value but null meta, so it is kept with the default type. Entry b has no
        // value and c is null, which gives the two warnings counted below.
        File.WriteAllBytes(CacheFile, new UnicodeEncoding(false, false).GetBytes(
            "{\"configs\":{\"a\":{\"meta\":null,\"value\":\"1\"},\"b\":{\"meta\":{}},\"c\":null}}"));
        var cache = CacheSetup.Over(new MapProvider());
        Sync.Run(Saver(cache).Load());
        var configs = cache.Deserialize().configs;
        Assert.Equal(new[] { "a" }, configs.Keys);
        Assert.Equal("forever", configs["a"].meta.type);
        Assert.Equal(2, engine.Messages(LogLevel.Warning).Count(m => m.Contains("has no value; it is dropped")));
    }

    /// <summary>
    /// Needs a system that has /dev/full, such as Linux, where a write to that device fails for
    /// lack of space.
    /// </summary>
    [Fact]
    public void A_failed_write_is_logged_and_answers_false_leaving_the_old_file()
    {
        var saver = Saver(Filled());
        Assert.True(Sync.Run(saver.Save()));
        var before = File.ReadAllBytes(CacheFile);
        // Writes to the temporary file reach a device that is always full.
        File.CreateSymbolicLink(CacheFile + ".tmp", "/dev/full");
        // New content goes to the .tmp path first, so the failure comes before cache.dat is
        // replaced and its old bytes survive.
        Assert.False(Sync.Run(saver.Save()));
        Assert.Contains(engine.Messages(LogLevel.Error), m => m.StartsWith("Config cache could not be written to cache.dat: ", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(CacheFile));
    }
}
