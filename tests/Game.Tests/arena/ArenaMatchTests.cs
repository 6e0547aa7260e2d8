/*
 * Plays arena matches from loading to their end and checks that they repeat exactly and that
 * nothing leaves the arena. A Run owns one world and one match; its constructor sets the
 * configuration, binds the services, registers the areas and then loads, spawns and starts the
 * match, in that order. The tests advance the run's world frame by frame and read the match's
 * characters and the obstacles found in the world.
 */
using System.Numerics;
using Glumpa.Engine;
using Morvane.Content.Areas;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;
using Morvane.Glumpa.Simulation;
using Morvane.LevelBased.Configs;

namespace Game.Tests.Arena;

/// <summary>Whole matches on a generated area, the player steered by the bot brain, frames of 1/60 s.</summary>
public sealed class ArenaMatchTests
{
    /// <summary>
    /// Whoever creates a Run must dispose it, since it holds an engine and a log sink through its
    /// world.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly ArenaWorld World;
        public readonly ArenaMatch Match;

        public Run(int seed, string area, int seconds, int characters = 10)
        {
            World = new ArenaWorld(seed) { FrameDelta = TimeSpan.FromSeconds(1.0 / 60) };
            // These values are set before WithSimulation, which binds the configurations and
            // starts the container.
            World.Config.LevelTimerConfig.LevelTimerValue = seconds;
            World.LevelConfigs.LevelSettings.LevelStartDelay = 1f;
            World.WithSimulation();
            AreaLoader.RegisterAreas(World.Engine.Resources);
            Match = new ArenaMatch(World.Container);
            Match.Load(Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/" + area)!);
            Match.Spawn(new LevelConfig { CharactersNumber = characters, AbsorbPercentForPlayer = 0.8f, AbsorbPercentForBot = 0.6f },
                Resources.Load<GameObject>("Characters/AutopilotPlayer"));
            Match.Start();
        }

        public GlumpaLevelView Level => Match.Level;

        public void Dispose()
        {
            // The match was built on the world's container, so it goes first, while that container
            // still exists.
            Match.Dispose();
            World.Dispose();
        }
    }

    private static IEnumerable<Obstacle> Obstacles() => GameObject.FindObjectsOfType<Obstacle>();

    [Fact]
    public void The_same_seed_gives_the_same_match_to_the_last_bit()
    {
        (int[] Volumes, int[] Kills, bool[] Alive, int[] Positions) Play()
        {
            // The run is disposed when Play returns, so the second match starts in a world of its
            // own and not beside the first.
            using var run = new Run(seed: 5, area: "Area_5", seconds: 25);
            // A 25 second timer takes 1500 frames at 60 a second; the limit of 1800 leaves room
            // for the start and the ending.
            Assert.True(run.World.StepUntil(() => run.Match.Ended, 60 * 30));
            var outcome = run.Match.Outcome();
            // Floats are compared as bit patterns, so the smallest drift fails the test, and even
            // 0 and -0 count as different.
            var positions = Obstacles().SelectMany(o => new[] { o.Transform.Position.X, o.Transform.Position.Y, o.Transform.Position.Z })
                .Select(BitConverter.SingleToInt32Bits).ToArray();
            return (outcome.Select(c => BitConverter.SingleToInt32Bits(c.Volume)).ToArray(), outcome.Select(c => c.Kills).ToArray(),
                outcome.Select(c => c.Alive).ToArray(), positions);
        }

        var first = Play();
        var second = Play();
        Assert.Equal(first.Volumes, second.Volumes);
        Assert.Equal(first.Kills, second.Kills);
        Assert.Equal(first.Alive, second.Alive);
        Assert.Equal(first.Positions, second.Positions);
        // Something happened worth comparing.
        Assert.Contains(false, first.Alive);
    }

    [Fact]
    public void A_full_match_of_ten_characters_and_eight_hundred_props_runs_to_its_end_inside_the_arena()
    {
        using var run = new Run(seed: 1, area: "Area_1", seconds: 120);
        var walls = run.Level.GetComponentInChildren<WallCreator>()!;
        var min = walls.lowerLeftBound.Position;
        var max = walls.upperRightBound.Position;
        run.World.Step(2);
        // The list is taken once, so a prop that is swallowed later is still followed and checked
        // on its carrier.
        var obstacles = Obstacles().ToList();
        Assert.Equal(800, obstacles.Count);
        var startSize = run.Match.Characters[0].Size;
        var growthSeen = false;

        // One pass is 60 frames, or one second; 125 passes leave five seconds beyond the 120
        // second timer.
        for (var second = 0; second < 125 && !run.Match.Ended; second++)
        {
            run.World.Step(60);
            // The step comes before this check, so pass number 5 looks at the sizes after about
            // six seconds.
            if (second == 5) growthSeen = run.Match.Characters.Any(c => c.Size > 1.3f * startSize);
            foreach (var o in obstacles)
            {
                var p = o.Transform.Position;
                // A swallowed prop must hang below a character, and one without a parent fails
                // too. A free prop must lie between the two wall bounds and may dip at most half a
                // unit below zero.
                if (o.IsSwallowed)
                    Assert.True(o.Transform.Parent?.GetComponentInParent<CharacterView>() is not null, $"{o.Name} is swallowed but rides on nobody");
                else
                    Assert.True(p.Y > -0.5f && p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z, $"{o.Name} left the arena: {p}");
            }
            foreach (var c in run.Match.Characters.Where(c => !c.IsDead))
                Assert.True(c.Transform.Position.Y > 0f, $"{c.Character} sank: {c.Transform.Position}");
        }

        // The loop also stops when its passes run out, so this tells a finished match from one
        // that was still running.
        Assert.True(run.Match.Completed);
        Assert.Empty(run.World.Logs.Messages(LogLevel.Error));
        Assert.Empty(run.World.Logs.Messages(LogLevel.Exception));
        Assert.True(growthSeen, "some ball visibly grew within the first seconds");
        Assert.True(run.Match.Characters.Max(c => c.Size) > 3f * startSize);
        Assert.True(run.Match.Characters.All(c => !c.characterMovement.ShouldMoveOrBot()));
    }
}

/// <summary>
/// True while a character has a bot brain whose state machine object is active; a character without
/// a BotView counts as stopped.
/// </summary>
internal static class MatchAssertions
{
    /// <summary>After the end every bot has stopped steering.</summary>
    public static bool ShouldMoveOrBot(this CharacterMovement movement) =>
        movement.GetComponent<BotView>() is { } bot && bot.StateMachine.GameObject.ActiveSelf;
}
