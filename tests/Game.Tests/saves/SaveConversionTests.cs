/*
 * Checks how a save tree is brought up to the current format version and what the load then makes
 * of it. Tree builds a small save with a chosen version; a test hands it straight to
 * ConvertToLatest, which changes the tree in place, or sends it through LoadTree, which packs it
 * and runs the whole pipeline. Tests that need other steps fill a SaveConverter of their own, and
 * Step records which of them ran.
 */
using Glumpa.Engine;
using Kestrova.Saves;
using Kestrova.Saves.Converters;
using Kestrova.Saves.Data;
using Kestrova.Saves.Worker;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Saves;

public sealed class SaveConversionTests : IDisposable
{
    /// <summary>
    /// The step's name in this text is what its ToString returns, as the Step test below shows with
    /// "first to 9".
    /// </summary>
    private const string DropMessage = "Using <color=yellow>Kestrova.Saves.Converters.DropOlderSavesConverter</color> to convert save into <color=green>8</color> version";
    private readonly SaveFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The version is an object so that a test can store it as a number or as text;
    /// JToken.FromObject keeps that type in the JSON.
    /// </summary>
    private static JObject Tree(object version) => new()
    {
        ["header"] = new JObject { ["saveDate"] = SaveFixture.Epoch, ["serializationVersion"] = JToken.FromObject(version) },
        ["TestFlags"] = new JObject { ["AdsDisabled"] = true },
    };

    private async Task<SaveParsingResult> LoadTree(JObject tree) =>
        await fx.Pipeline.GetSaveModelAsync(new StringSaveReader(), Convert.ToBase64String(fx.Packer.Pack(tree)));

    [Fact]
    public async Task A_save_older_than_the_minimum_is_converted_once_and_then_cannot_be_used()
    {
        var converted = Tree(Serialization.MinimumVersion - 1);
        fx.Converter.ConvertToLatest(converted);
        // Even the header is gone, so the converted tree no longer carries a version.
        Assert.Equal("{}", Json.Compact(converted));
        Assert.Equal([DropMessage], fx.Messages(LogLevel.Info));

        // This needs a tree of its own, because the conversion above emptied the first one in
        // place.
        var result = await LoadTree(Tree(Serialization.MinimumVersion - 1));

        // Nothing of it is left to apply: it counts as unusable, so the next stored copy is tried instead of starting fresh.
        Assert.Equal(SaveParsingResult.Corrupted, result);
        Assert.Contains(fx.Messages(LogLevel.Error), m => m.Contains($"it was written with save format version {Serialization.MinimumVersion - 1}; this build reads versions 8 to 8", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_save_from_a_newer_format_version_passes_the_chain_unchanged_but_cannot_be_used()
    {
        var tree = Tree(Serialization.CurrentVersion + 1);
        // The text is taken before the call, since Assert.Same alone would not notice a change
        // made inside the same object.
        var before = Json.Compact(tree);
        Assert.Same(tree, fx.Converter.ConvertToLatest(tree));
        Assert.Equal(before, Json.Compact(tree));

        Assert.Equal(SaveParsingResult.Corrupted, await LoadTree(Tree(Serialization.CurrentVersion + 1)));
        Assert.Contains(fx.Messages(LogLevel.Error), m => m.Contains($"it was written with save format version {Serialization.CurrentVersion + 1}", StringComparison.Ordinal));
        Assert.Empty(fx.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Both forms have to work, because a converted tree carries its version as text, as the step
    /// order test below shows.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData("8")]
    public async Task A_save_at_or_above_the_minimum_passes_unchanged_and_silently(object version)
    {
        var tree = Tree(version);
        var before = Json.Compact(tree);

        Assert.Same(tree, fx.Converter.ConvertToLatest(tree));
        Assert.Equal(before, Json.Compact(tree));
        var result = await LoadTree(Tree(version));
        Assert.True(result.SaveModel!.Get<TestFlagsSave>().AdsDisabled);
        Assert.Equal(Convert.ToInt32(version) > Serialization.CurrentVersion, new LocalSaveData(result).SaveCameFromNewerBuild);
        Assert.Empty(fx.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_tree_without_header_is_not_converted()
    {
        var tree = JObject.Parse("""{ "TestFlags": { "AdsDisabled": true } }""");

        // Without a header there is no version to compare, so no step may run.
        fx.Converter.ConvertToLatest(tree);

        Assert.True((bool)tree["TestFlags"]!["AdsDisabled"]!);
        Assert.Empty(fx.Messages(LogLevel.Info));
        Assert.Null(fx.Converter.ConvertToLatest(null));
    }

    /// <summary>
    /// Unlike a tree with no header at all, these have one that yields no version number: it is not
    /// an object, lacks the version, or holds a word or null there.
    /// </summary>
    [Theory]
    [InlineData("""{ "header": 8 }""")]
    [InlineData("""{ "header": { "saveDate": "2030-01-01T00:00:00Z" } }""")]
    [InlineData("""{ "header": { "serializationVersion": "eight" } }""")]
    [InlineData("""{ "header": { "serializationVersion": null } }""")]
    public async Task A_header_the_chain_cannot_judge_makes_the_save_corrupted(string json)
    {
        var result = await LoadTree(JObject.Parse(json));

        Assert.Equal(SaveParsingResult.Corrupted, result);
        Assert.Single(fx.Messages(LogLevel.Error), m => m.StartsWith("Error while processing save by StringSaveReader: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Steps_run_by_goal_version_in_the_order_added_each_judged_on_the_tree_as_changed_so_far()
    {
        var converter = new SaveConverter();
        var calls = new List<string>();
        // Added out of order on purpose. From version 7, "first to 9" runs and the version becomes
        // 9; "second to 9" then sees 9 < 9 and is skipped; "to 10" sees 9 == 9 and runs. Judged on
        // the starting version instead, "second to 9" would run and "to 10" would not.
        converter.AddConverter(new Step("to 10", 10, v => v == 9, calls));
        converter.AddConverter(new Step("first to 9", 9, v => v < 9, calls));
        converter.AddConverter(new Step("second to 9", 9, v => v < 9, calls));
        var tree = Tree(7);

        converter.ConvertToLatest(tree);

        Assert.Equal(["first to 9", "to 10"], calls);
        Assert.Equal(JTokenType.String, tree["header"]!["serializationVersion"]!.Type);
        Assert.Equal("10", (string)tree["header"]!["serializationVersion"]!);
        Assert.Equal([
            "Using <color=yellow>first to 9</color> to convert save into <color=green>9</color> version",
            "Using <color=yellow>to 10</color> to convert save into <color=green>10</color> version",
        ], fx.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_new_version_converter_keeps_only_the_header_of_a_save_from_a_newer_build()
    {
        var converter = new SaveConverter();
        converter.AddConverter(new SaveFromNewVersionConverter());
        var newer = Tree(Serialization.CurrentVersion + 3);
        var current = Tree(Serialization.CurrentVersion);

        converter.ConvertToLatest(newer);
        converter.ConvertToLatest(current);

        Assert.Equal(["header"], newer.Properties().Select(p => p.Name));
        // The version becomes the step's goal, one above the current version, not the one the save
        // came with: if the current version is 8, 11 turns into 9.
        Assert.Equal((Serialization.CurrentVersion + 1).ToString(), (string)newer["header"]!["serializationVersion"]!);
        Assert.Equal(["header", "TestFlags"], current.Properties().Select(p => p.Name));
    }

    private sealed class Step(string name, int goal, Func<int, bool> applies, List<string> calls) : IncrementalSaveConverter
    {
        public override int GoalVersion => goal;
        public override bool CanConvertFromVersion(int version) => applies(version);
        /// <summary>
        /// The tree is left alone here, so the version seen after a run was not written by the step
        /// itself.
        /// </summary>
        protected internal override void ConvertInternal(JObject tree) => calls.Add(name);
        public override string ToString() => name;
    }
}
