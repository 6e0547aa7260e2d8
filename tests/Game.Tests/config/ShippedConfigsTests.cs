/*
 * Fetches the shipped configs through a ConfigFetcher backed by ResourcesConfigWrapper and checks
 * that their values agree with each other and stay in playable ranges. The constructor finishes
 * the fetch before a test body starts, and xUnit builds the class anew for each test, so no test
 * sees another's fetcher. Single configs are parsed by key through Json, while the level configs
 * come as one JSON array from GetMultiConfigOf. The tests read property names straight from the
 * JSON, so renaming a property in a config means renaming it here too.
 */
using Glumpa.Engine;
using Kestrova.Configs;
using Kestrova.Configs.Resources;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Config;

/// <summary>The configs shipped with the game make a playable game for the classes that will read them.</summary>
public class ShippedConfigsTests : IDisposable
{
    /// <summary>
    /// Declared ahead of the fetcher because field initialisers run in textual order: the engine,
    /// with its resource folder, exists before the fetcher is built. No test reads it; it is held
    /// so that Dispose can end it.
    /// </summary>
    private readonly ConfigEngine engine = new(ResourceStore.DefaultFolder);
    private readonly ConfigFetcher shipped = new() { ServiceWrapper = new ResourcesConfigWrapper() };

    public ShippedConfigsTests()
    {
        // Fetching has to be started before it is waited for. Waiting here lets the tests read
        // configs synchronously.
        shipped.StartFetching();
        Sync.Run(shipped.Wait());
    }

    public void Dispose() => engine.Dispose();

    private JToken Json(string key) => JToken.Parse(shipped.GetConfigOf(key));

    [Fact]
    public void Every_key_the_game_reads_is_shipped_as_json()
    {
        Assert.True(shipped.IsLoaded);
        var keys = shipped.GetAllConfigPairs().Select(p => p.Key).ToHashSet();
        foreach (var key in new[] { "levels_order", "levels_settings", "character_names", "respawn_settings", "levels_timer", "revive", "ranks", "levels_exp", "bot_exp", "interstitial", "wallet_defaults" })
            Assert.Contains(key, keys);
        foreach (var (key, value) in shipped.GetAllConfigPairs())
        {
            var token = JToken.Parse(value);
            Assert.True(token.Type is JTokenType.Object or JTokenType.Array, key);
            // The raw text is searched, so the marker fails the test at any depth, as a property
            // name or inside a value.
            Assert.DoesNotContain("_meta", value);
        }
    }

    [Fact]
    public void The_level_order_plays_two_tutorials_then_every_area_and_cycles_from_the_third()
    {
        var order = Json("levels_order");
        var tutorials = order["TutorialLevelsOrder"]!.Values<string>().ToList();
        var main = order["MainLevelsOrder"]!.Values<string>().ToList();
        Assert.Equal(2, tutorials.Count);
        Assert.True((bool)order["CyclingEnabled"]!);
        Assert.Equal(3, (int)order["CyclingStartNumber"]!);
        Assert.False((bool)order["RandomEnabled"]!);

        var configs = JArray.Parse(shipped.GetMultiConfigOf("level_"));
        // Single throws when two configs share a LevelId, so duplicate ids fail here. An ordered
        // id without a config fails at the lookups below.
        var byId = configs.GroupBy(c => (string)c["LevelId"]!).ToDictionary(g => g.Key, g => g.Single());
        foreach (var id in tutorials) Assert.True((bool)byId[id!]["IsTutorial"]!);
        var areas = main.Select(id => (string)byId[id!]["AreaId"]!).ToList();
        // Compares whole sequences: the main order must have exactly twelve levels, from Area_1 to
        // Area_12, with no area skipped, repeated or swapped.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "Area_" + i), areas);
        foreach (var config in configs)
        {
            Assert.InRange((int)config["CharactersNumber"]!, 2, 10);
            Assert.InRange((float)config["AbsorbPercentForPlayer"]!, 0.3f, 1f);
            Assert.InRange((float)config["AbsorbPercentForBot"]!, 0.3f, 1f);
        }
        // Only the first level's bots spare the player.
        Assert.Equal([tutorials[0]], configs.Where(c => (bool?)c["BotsSparePlayer"] == true).Select(c => (string?)c["LevelId"]));
    }

    [Fact]
    public void Experience_covers_every_place_and_ranks_start_at_zero()
    {
        // The biggest level sets how many places need a reward: with a largest CharactersNumber of
        // 10, places 1 to 10 must all be listed. Extra places are allowed.
        var largestRoster = JArray.Parse(shipped.GetMultiConfigOf("level_")).Max(c => (int)c["CharactersNumber"]!);
        var places = Json("levels_exp")["RewardPerPlace"]!.Select(r => (int)r["place"]!).ToHashSet();
        foreach (var place in Enumerable.Range(1, largestRoster)) Assert.Contains(place, places);
        Assert.True((int)Json("levels_exp")["RewardPerKill"]! > 0);

        var ranks = (JArray)Json("ranks");
        Assert.True(ranks.Count >= 10);
        Assert.Equal(0, (int)ranks[0]["experience"]!);
        Assert.All(ranks.Skip(1), r => Assert.True((int)r["experience"]! > 0));
        Assert.Equal(ranks.Count, ranks.Select(r => (string)r["id"]!).Distinct().Count());
        Assert.All(ranks, r => Assert.False(string.IsNullOrWhiteSpace((string?)r["title"])));
        Assert.True((int)Json("bot_exp")["ExpRange"]! > 0);
    }

    [Fact]
    public void Names_timer_revive_adverts_and_wallet_have_playable_values()
    {
        var names = Json("character_names").Values<string>().ToList();
        // Duplicates are dropped before counting, so repeating a name does not help to reach 40.
        Assert.True(names.Distinct().Count() >= 40);
        Assert.All(names, n => Assert.InRange(n!.Length, 2, 16));
        Assert.InRange((int)Json("levels_timer")["LevelTimerValue"]!, 90, 150);
        Assert.True((int)Json("revive")["RevivesPerLevel"]! >= 1);
        Assert.True((float)Json("revive")["ReviveTime"]! > 0);
        Assert.True((float)Json("respawn_settings")["VolumeMultiplier"]! > 0);
        Assert.True((float)Json("levels_settings")["LevelStartDelay"]! > 0);
        var ads = Json("interstitial");
        Assert.True((bool)ads["InterstitialsEnabled"]!);
        Assert.Contains("LevelCompleted", ads["SpecificCappings"]![0]!["PlacementsGroup"]!.Values<string>());
        Assert.True((int)Json("wallet_defaults")["currencies"]!["Unknown"]! >= 0);
    }
}
