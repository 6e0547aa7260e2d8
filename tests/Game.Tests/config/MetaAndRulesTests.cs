/*
 * Checks how a config's text is split into value and meta, how version strings are parsed and
 * compared, and when a fresh config replaces a cached one. The three meet in the rule chain: it
 * compares two metas made by the Meta helper, and its version rules use the running version and a
 * new-version flag. The table rows are passed as short strings, so each row reads as one decision.
 * The preferences test works on static engine state, which it saves first and puts back at the
 * end.
 */
using Glumpa.Engine;
using Kestrova.Configs.Cache;

namespace Game.Tests.Config;

public class MetaAndRulesTests
{
    private readonly MetaExtractor extractor = new();

    /// <summary>
    /// Only the marker and its object are cut out, so in the fifth row the space before the marker
    /// and the one after the colon both stay in the value. Without a marker the meta is forever
    /// with priority 0, and fields the object leaves out keep those defaults, but an explicit null
    /// type overrides forever. The colon is optional, and nested braces must not end the object
    /// early.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "{\"a\":1}", "forever", 0, null)]
    [InlineData("{\"a\":1}_meta:{\"type\":\"every_time\",\"priority\":2}", "{\"a\":1}", "every_time", 2, null)]
    [InlineData("[1,2]_meta:{\"abTestName\":\"t\",\"abVariant\":\"b\"}", "[1,2]", "forever", 0, "t")]
    [InlineData("{\"a\":{\"b\":{}}}_meta{\"priority\":3,\"x\":{\"nested\":1}}", "{\"a\":{\"b\":{}}}", "forever", 3, null)]
    [InlineData("{\"a\":1} _meta: {\"type\":\"single_version\"}", "{\"a\":1}  ", "single_version", 0, null)]
    [InlineData("{\"type\":null}_meta:{\"type\":null}", "{\"type\":null}", null, 0, null)]
    public void Meta_is_split_off_after_the_marker(string config, string value, string? type, int priority, string? abTest)
    {
        var split = extractor.SplitConfig(config);
        Assert.Equal(value, split.value);
        Assert.Equal(type, split.meta.type);
        Assert.Equal(priority, split.meta.priority);
        Assert.Equal(abTest, split.meta.abTestName);
    }

    [Theory]
    [InlineData("{\"a\":1}_meta")]
    [InlineData("{\"a\":1}_meta:{\"type\":\"x\"")]
    public void A_marker_without_a_closed_object_fails_with_the_whole_config(string config)
    {
        // The message repeats the whole config, both when nothing follows the marker and when the
        // object's brace never closes.
        var e = Assert.Throws<FormatException>(() => extractor.SplitConfig(config));
        Assert.Equal("Could not extract meta. \n" + config, e.Message);
    }

    /// <summary>
    /// Missing parts count as 0 and a fourth part is ignored. A part that is no number, or is too
    /// big for an int such as 99999999999, becomes 0 without spoiling the parts after it.
    /// </summary>
    [Theory]
    [InlineData("1.2", 1, 2, 0)]
    [InlineData("1.2.0", 1, 2, 0)]
    [InlineData("1.10.0.7", 1, 10, 0)]
    [InlineData("2.x.5", 2, 0, 5)]
    [InlineData("", 0, 0, 0)]
    [InlineData(null, 0, 0, 0)]
    [InlineData("99999999999.1", 0, 1, 0)]
    public void Version_strings_parse_part_by_part(string? text, int major, int minor, int build)
    {
        Assert.Equal(new AppVersion(major, minor, build), new VersionProvider().ParseVersionString(text));
    }

    [Fact]
    public void Versions_compare_field_by_field()
    {
        var p = new VersionProvider();
        Assert.Equal(p.ParseVersionString("1.2"), p.ParseVersionString("1.2.0"));
        // Parts compare as numbers; compared as text, 1.10.0 would come before 1.9.5.
        Assert.True(p.ParseVersionString("1.10.0") > p.ParseVersionString("1.9.5"));
        Assert.True(p.ParseVersionString("2.0.0") > p.ParseVersionString("1.99.99"));
        Assert.True(p.ParseVersionString("1.2.3") < p.ParseVersionString("1.2.4"));
    }

    [Fact]
    public void The_version_provider_keeps_the_last_version_seen_in_the_preferences()
    {
        // Both are static, so they are kept here and restored in the finally block even when an
        // assertion fails.
        var previous = (PlayerPrefs.Store, Application.Version);
        try
        {
            PlayerPrefs.Store = new PreferenceStore();
            Application.Version = "1.2.0";
            var first = new VersionProvider();
            first.Initialize();
            Assert.True(first.IsNewVersion);
            Assert.Equal("1.2.0", PlayerPrefs.GetString("_version"));

            // A second provider over the same store finds 1.2.0 already saved, so the version is
            // no longer new.
            var same = new VersionProvider();
            same.Initialize();
            Assert.False(same.IsNewVersion);

            Application.Version = "1.10.0";
            var updated = new VersionProvider();
            updated.Initialize();
            Assert.True(updated.IsNewVersion);
            Assert.Equal(new AppVersion(1, 10, 0), updated.CurrentVersion);

            // This also proves that 1.10.0 was saved: against a stored 1.2.0, version 1.9.0 would
            // have counted as new.
            Application.Version = "1.9.0";
            var downgraded = new VersionProvider();
            downgraded.Initialize();
            Assert.False(downgraded.IsNewVersion);
        }
        finally
        {
            (PlayerPrefs.Store, Application.Version) = previous;
        }
    }

    /// <summary>
    /// An earlier rule hides the later ones. In the last row priority 4 loses to 5, though
    /// every_time and a new version would both speak for replacing. A concrete_version for 1.0.1 is
    /// refused while 1.0.0 runs, although its type outranks forever, whereas 1.0 matches 1.0.0 and
    /// replaces.
    /// </summary>
    public static TheoryData<string, string, bool, string, bool> Decisions() => new()
    {
        // old meta (type/priority/appVersion), new meta, new version?, running version, replace?
        { "forever/0", "forever/0", false, "1.0.0", false },
        { "forever/0", "forever/0", true, "1.0.0", false },
        { "forever/0", "forever/1", false, "1.0.0", true },
        { "every_time/2", "every_time/1", false, "1.0.0", false },
        { "every_time/1", "every_time/1", false, "1.0.0", true },
        { "concrete_version/0", "every_time/0", false, "1.0.0", true },
        { "every_time/0", "concrete_version/0/1.0", false, "1.0.0", true },
        { "forever/0", "concrete_version/0/1.0.1", false, "1.0.0", false },
        { "forever/0", "concrete_version/0/", false, "1.0.0", false },
        { "forever/0", "single_version/0", true, "1.0.0", true },
        { "forever/0", "single_version/0", false, "1.0.0", true },
        { "single_version/0", "single_version/0", false, "1.0.0", false },
        { "every_time/0", "single_version/0", false, "1.0.0", false },
        { "single_version/0", "forever/0", false, "1.0.0", false },
        { "/0", "forever/0", false, "1.0.0", true },
        { "weird/0", "/0", false, "1.0.0", false },
        { "forever/5", "every_time/4", true, "1.0.0", false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_rule_chain_decides_in_order_priority_every_time_concrete_version_new_version_type(string old, string fresh, bool isNew, string running, bool replace)
    {
        var provider = new VersionProvider();
        // The row supplies the version and the flag, so the chain's answer does not depend on the
        // preferences.
        var chain = ConfigCache.BuildRuleChain(new FixedVersions(provider.ParseVersionString(running), isNew));
        Assert.Equal(replace, chain.ShouldReplace(Meta(old), Meta(fresh)));
    }

    /// <summary>"type/priority[/appVersion]"; an empty type stands for null.</summary>
    private static ConfigMeta Meta(string text)
    {
        // Two parts leave appVersion null, while a trailing slash as in "concrete_version/0/"
        // gives a third, empty part, so the two cases stay distinct.
        var parts = text.Split('/');
        return new ConfigMeta
        {
            type = parts[0].Length == 0 ? null : parts[0],
            priority = int.Parse(parts[1]),
            appVersion = parts.Length > 2 ? parts[2] : null,
        };
    }

    [Fact]
    public void Type_ranks_follow_how_long_a_value_stays()
    {
        // Names match by exact case, so "Forever" ranks 0 like null.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0 },
            new[] { null, "forever", "single_version", "concrete_version", "every_time", "Forever" }.Select(TypeRule.Rank));
    }
}
