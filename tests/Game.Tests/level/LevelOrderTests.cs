/*
 * Checks how a level number becomes a level id: tutorials first, then the main list, then cycling,
 * random or last-level repetition. Order builds small lists with ids such as T1 and M1, so an
 * expected sequence can be read directly. The last test covers the lookup from an id to its
 * config.
 */
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Logic;

namespace Game.Tests.Level;

public sealed class LevelOrderTests
{
    /// <summary>
    /// Start numbers are 1-based positions in the main list, not level numbers.
    /// </summary>
    private static StraightLevelsOrder Order(int tutorials, int mains, bool cycling = false, int cyclingStart = 1, bool random = false, int randomStart = 1) => new()
    {
        TutorialLevelsOrder = Enumerable.Range(1, tutorials).Select(i => "T" + i).ToList(),
        MainLevelsOrder = Enumerable.Range(1, mains).Select(i => "M" + i).ToList(),
        CyclingEnabled = cycling,
        CyclingStartNumber = cyclingStart,
        RandomEnabled = random,
        RandomStartNumber = randomStart,
    };

    [Theory]
    // Two tutorials, five main levels, repeating from the third main level.
    [InlineData(2, 5, true, 3, "T1 T2 M1 M2 M3 M4 M5 M3 M4 M5 M3 M4")]
    // No tutorial: level 1 is the first main id.
    [InlineData(0, 3, true, 1, "M1 M2 M3 M1 M2 M3 M1")]
    // Cycling off: every later level repeats the last main id.
    [InlineData(0, 3, false, 1, "M1 M2 M3 M3 M3 M3")]
    [InlineData(1, 2, false, 1, "T1 M1 M2 M2")]
    public void Levels_follow_the_tutorial_then_the_main_list_then_the_repetition(int tutorials, int mains, bool cycling, int cyclingStart, string expected)
    {
        var order = Order(tutorials, mains, cycling, cyclingStart);
        var ids = expected.Split(' ');
        // Level numbers start at 1, so id n - 1 belongs to level n. In the first case level 11 is
        // main position 9, and (9 - 3) % 3 = 0 leads back to M3.
        for (var n = 1; n <= ids.Length; n++)
        {
            var level = order.GetLevelOrder(n);
            Assert.Equal(ids[n - 1], level.LevelId);
            Assert.Equal(ids[n - 1].StartsWith('T'), level.IsTutorial);
        }
    }

    [Fact]
    public void Random_repetition_from_the_last_main_position_always_gives_the_last_id_and_a_level_number_keeps_its_pick()
    {
        using var engine = new GameEngineFixture();
        var order = Order(1, 4, cycling: true, random: true, randomStart: 4);
        // One tutorial and four main levels end at level 5, so 6 is the first repeated one.
        // Starting from position 4 of 4 leaves a single candidate.
        for (var n = 6; n < 30; n++) Assert.Equal("M4", order.GetLevelOrder(n).LevelId);

        var spread = Order(0, 6, cycling: true, random: true, randomStart: 2);
        // Level 20 lies past the six main levels. Asking again must return the same object, and M1
        // is excluded because the random range starts at position 2.
        var first = spread.GetLevelOrder(20);
        Assert.Same(first, spread.GetLevelOrder(20));
        Assert.NotEqual("M1", first.LevelId);
    }

    [Fact]
    public void Past_an_empty_main_list_the_lookup_fails()
    {
        // Level 2 is the first one after the single tutorial. ThrowsAny also accepts exceptions
        // derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => Order(1, 0).GetLevelOrder(2));
        Assert.ThrowsAny<ArgumentException>(() => Order(1, 0, cycling: true).GetLevelOrder(2));
    }

    [Fact]
    public void A_level_id_without_config_names_the_id()
    {
        var configs = new LevelBasedConfigs { LevelConfigs = [new LevelConfig { LevelId = "Level_1" }] };
        var provider = new LevelConfigProvider(configs);
        Assert.Same(configs.LevelConfigs[0], provider.GetConfigFor("Level_1"));
        // Differs only in case: ids are matched case-sensitively.
        var e = Assert.Throws<ArgumentException>(() => provider.GetConfigFor("level_1"));
        Assert.StartsWith("Cannot find config for level_1", e.Message);
    }
}
