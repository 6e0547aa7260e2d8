/*
 * Plays shipped levels with an idle player to see whether the bots swallow it before the clock
 * runs out. Level files and the timer value are read once and shared; each run then builds a
 * seeded world, loads the level's area, spawns the characters and steps frames until the match
 * ends or the player dies. The tests differ in level, seed and the setting that makes bots spare
 * the player.
 */
using Glumpa.Engine;
using Morvane.Content.Areas;
using Morvane.Glumpa.Simulation;
using Morvane.LevelBased.Configs;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Arena;

/// <summary>Shipped levels played headless with a player who never steers, frames of 1/60 s.</summary>
public sealed class TutorialMatchTests
{
    /// <summary>
    /// Lazy reads the files on first use and keeps the result for later runs. Each level file holds
    /// an array, so the arrays are flattened into one.
    /// </summary>
    private static readonly Lazy<(LevelConfig[] Levels, int Seconds)> Shipped = new(() =>
    {
        var folder = Path.Combine(ResourceStore.DefaultFolder, "Configs");
        var levels = Directory.GetFiles(folder, "level_*.json").SelectMany(f => JsonConvert.DeserializeObject<LevelConfig[]>(File.ReadAllText(f))!).ToArray();
        return (levels, (int)JToken.Parse(File.ReadAllText(Path.Combine(folder, "levels_timer.json")))["LevelTimerValue"]!);
    });

    /// <summary>Plays the shipped level to its clock; the second the idle player was swallowed at, or null.</summary>
    internal static float? SwallowedAt(string levelId, int seed, bool? spare = null)
    {
        var (levels, seconds) = Shipped.Value;
        var config = levels.Single(l => l.LevelId == levelId);
        // A round trip through JSON makes a deep copy. Without it, the change to BotsSparePlayer
        // below would stay in the shared config and leak into other runs. A null spare keeps the
        // shipped setting.
        config = JsonConvert.DeserializeObject<LevelConfig>(JsonConvert.SerializeObject(config))!;
        if (spare is { } s) config.BotsSparePlayer = s;
        using var world = new ArenaWorld(seed) { FrameDelta = TimeSpan.FromSeconds(1.0 / 60) };
        world.Config.LevelTimerConfig.LevelTimerValue = seconds;
        world.LevelConfigs.LevelSettings.LevelStartDelay = 1f;
        world.WithSimulation();
        AreaLoader.RegisterAreas(world.Engine.Resources);
        using var match = new ArenaMatch(world.Container);
        match.Load(Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/" + config.AreaId)!);
        match.Spawn(config);
        match.Start();
        var player = match.Level.Player!;
        var frames = 0;
        // The cap of five seconds past the clock stops a match that fails to end from looping
        // forever; the assertion after the loop then reports it.
        while (!match.Ended && !player.IsDead && frames < 60 * (seconds + 5))
        {
            world.Step();
            frames++;
        }
        Assert.True(match.Ended || player.IsDead, "the match ran past its clock");
        // Frames are counted from Start, so 90 frames give 1.5 seconds.
        return player.IsDead ? frames / 60f : null;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void In_the_first_tutorial_a_player_who_never_steers_lasts_to_the_clock(int seed) =>
        Assert.Null(SwallowedAt("Tutorial_1", seed));

    /// <summary>
    /// The second row repeats Tutorial_1 with seed 1, which the player survives in the test above,
    /// and changes only the spare setting. The different outcome therefore comes from that setting.
    /// </summary>
    [Theory]
    [InlineData("Level_1", 3, null)]
    [InlineData("Tutorial_1", 1, false)]
    public void Elsewhere_and_without_the_setting_the_bots_swallow_a_player_who_never_steers(string levelId, int seed, bool? spare) =>
        Assert.NotNull(SwallowedAt(levelId, seed, spare));
}
