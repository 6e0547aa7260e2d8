/*
 * Tests the moving pieces of a level one at a time: the wall creator, the obstacle holder, a
 * walking prop and the level timer. Services are resolved from the world's container, and nothing
 * advances until a test calls Step or Seconds, which move the fake clock and run engine frames.
 * Components that need their fields filled are set up on an inactive object and then activated.
 * The timer tests drive the timer with signals on the bus and collect what it reports.
 */
using System.Numerics;
using Glumpa.Engine;
using Morvane.Content.Arena;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;
using Morvane.Glumpa.Level.Spawners;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena;

public sealed class ArenaLevelTests : IDisposable
{
    /// <summary>
    /// The container holds these same Config and LevelConfigs objects, so a test changes a setting
    /// by writing to them directly.
    /// </summary>
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Walls_fence_the_rectangle_and_overlap_at_the_corners()
    {
        var creatorObject = new GameObject("Walls");
        // The object stays inactive while the fields are filled, so no wall is built from missing
        // bounds; activation and one frame then create the four walls.
        creatorObject.SetActive(false);
        var creator = creatorObject.AddComponent<WallCreator>();
        creator.lowerLeftBound = new GameObject("LowerLeft").Transform;
        creator.lowerLeftBound.Position = new Vector3(-10, 0, -20);
        creator.upperRightBound = new GameObject("UpperRight").Transform;
        creator.upperRightBound.Position = new Vector3(10, 0, 20);
        creator.wall = Resources.Load<GameObject>("Arena/Wall")!;
        // Extend is the upper corner minus the lower one: 10 - (-10) = 20 and 20 - (-20) = 40.
        // Center is their midpoint.
        Assert.Equal(new Vector3(20, 0, 40), creator.Extend);
        Assert.Equal(Vector3.Zero, creator.Center);
        Assert.True(creator.IsValid);

        creatorObject.SetActive(true);
        world.Step();

        var walls = creatorObject.Transform.Children.Select(c => c.GameObject).ToArray();
        // The order of the children matters, because the table below is matched to them by index.
        // Each wall's X scale is 1.1 times its side, 40 giving 44 and 20 giving 22, which makes
        // neighbours overlap at the corners. The yaw turns the two walls at X -10 and X 10 to run
        // along Z.
        Assert.Equal(["LeftWall", "UpperWall", "RightWall", "LowerWall"], walls.Select(w => w.Name));
        (Vector3 Position, float Yaw, float ScaleX)[] expected =
        [
            (new Vector3(-10, 0, 0), 90f, 44f),
            (new Vector3(0, 0, -20), 0f, 22f),
            (new Vector3(10, 0, 0), 270f, 44f),
            (new Vector3(0, 0, 20), 180f, 22f),
        ];
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(expected[i].Position, walls[i].Transform.Position) < 1e-4f, walls[i].Name);
            Assert.Equal(expected[i].Yaw, walls[i].Transform.EulerAngles.Y, 2);
            Assert.Equal(expected[i].ScaleX, walls[i].Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void Walls_keep_a_fast_ball_in()
    {
        // The floor reaches 40 units from the centre, well past the walls at 15, so a ball that
        // broke through would roll on and fail the range checks instead of falling.
        ArenaWorld.Floor(80);
        var creatorObject = new GameObject("Walls");
        creatorObject.SetActive(false);
        var creator = creatorObject.AddComponent<WallCreator>();
        creator.lowerLeftBound = new GameObject("LowerLeft").Transform;
        creator.lowerLeftBound.Position = new Vector3(-15, 0, -15);
        creator.upperRightBound = new GameObject("UpperRight").Transform;
        creator.upperRightBound.Position = new Vector3(15, 0, 15);
        creator.wall = Resources.Load<GameObject>("Arena/Wall")!;
        creatorObject.SetActive(true);
        world.Level(new Vector3(0, 1, 0));
        var bot = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 40.5f);
        world.Step();
        bot.StartCharacter();
        // The two parts of the vector steer along X and Z, so the ball is driven mainly at the
        // wall at X 15 for three seconds, or 150 frames. The checks below look at the ball's
        // centre, not its surface.
        bot.Move(new Vector2(1, 0.3f));
        world.Seconds(3f);
        Assert.InRange(bot.Transform.Position.X, -15f, 15f);
        Assert.InRange(bot.Transform.Position.Z, -15f, 15f);
    }

    /// <summary>
    /// With one template that one is used; with two, the last is left out, so the barrel is
    /// expected each time. The five runs give a wrong choice several chances to show.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Props/Crate_M" }, "Crate_M")]
    [InlineData(new[] { "Props/Barrel", "Props/Tree" }, "Barrel")]
    public void A_holder_creates_one_obstacle_at_its_place_never_from_the_last_of_several_templates(string[] templates, string expected)
    {
        var level = world.Level();
        for (var run = 0; run < 5; run++)
        {
            var holderObject = new GameObject("Holder");
            holderObject.SetActive(false);
            holderObject.Transform.Position = new Vector3(run * 3, 2, 7);
            holderObject.Transform.SetParent(level.Transform, true);
            var holder = holderObject.AddComponent<ObstaclesHolder>();
            holder.obstacles = templates.Select(t => Resources.Load<GameObject>(t)!.GetComponent<Obstacle>()!).ToArray();
            // The holder was added straight to the object and not made by the container, so its
            // dependencies are injected by hand, before activation lets it create its obstacle.
            world.Container.Inject(holder);
            holderObject.SetActive(true);
            world.Step();

            var created = Assert.Single(holderObject.Transform.Children).GameObject;
            Assert.StartsWith(expected, created.Name);
            Assert.Equal(holderObject.Transform.Position, created.Transform.Position);
            // Created obstacles are listed by the spawner. The level view's own list stays empty,
            // as checked after the loop.
            Assert.Contains(created.GetComponent<Obstacle>(), world.Resolve<ObstaclesSpawner>().Obstacles);
        }
        Assert.Empty(level.Obstacles);
    }

    [Fact]
    public void A_walking_obstacle_walks_on_the_level_and_stops_for_good_once_swallowed()
    {
        ArenaWorld.Floor();
        var level = world.Level(new Vector3(-20, 1, -20));
        var walker = world.Resolve<ObstacleFactory>().Create(Resources.Load<GameObject>("Props/Walking/Dog")!.GetComponent<Obstacle>()!, level.Transform);
        // The floor's top is at height 0, so placing the centre at half the prop's height stands
        // it on the floor.
        walker.Transform.Position = new Vector3(0, PropCatalog.Get("Dog").HalfHeight, 0);
        var controller = walker.GetComponent<MovingObstacleController>()!;
        Assert.Single(walker.Transform.Children, c => c.Name.StartsWith("DogModel"));
        // Sums the distance of each frame and not the gap between start and end, so a walker that
        // turns back still counts. Over 150 frames of 0.02 s, 2.5 units means an average of about
        // 0.83 units per second.
        var travelled = 0f;

        for (var i = 0; i < 150; i++)
        {
            var before = walker.Transform.Position;
            world.Step();
            travelled += Vector3.Distance(before, walker.Transform.Position);
            // The walker must move level on each frame, neither sinking nor hopping.
            Assert.Equal(0f, walker.rigidBody.Velocity.Y, 4);
        }
        Assert.True(travelled > 2.5f, $"travelled {travelled}");

        var ball = world.SpawnBot(1, new Vector3(10, 1, 10), volume: 5.5f);
        world.Step();
        // The win is handed over directly, so the test does not depend on the ball rolling into
        // the walker.
        ball.GetComponentInChildren<CharacterInteractable>()!.HandleWin(walker.GetComponentInChildren<ObstacleInteractable>()!);
        world.Step();
        Assert.False(controller.canMove);
        // Losing volume makes the ball shed the prop. Being loose again must not bring the walking
        // back, so canMove is checked once more after two seconds.
        ball.GetComponentInChildren<CharacterInteractable>()!.LoseVolume(1f);
        world.Seconds(2f);
        Assert.False(controller.canMove);
        // Shed up into the air, it fell back like any loose object.
        Assert.InRange(walker.Transform.Position.Y, 0.3f, 0.6f);
    }

    [Fact]
    public void The_timer_reports_each_second_once_after_the_start_delay_and_completes_once()
    {
        world.FrameDelta = TimeSpan.FromSeconds(1.0 / 60);
        world.LevelConfigs.LevelSettings.LevelStartDelay = 1f;
        world.Config.LevelTimerConfig.LevelTimerValue = 5;
        var timer = world.Resolve<LevelTimer>();
        var reports = new List<int>();
        timer.OnValueChangedInt += reports.Add;
        var completions = 0;
        world.Bus.Subscribe<LevelCompleting>(() => completions++);

        world.Bus.Fire(new LevelStarted());
        // The full value is reported as soon as the level starts, before the delay has run.
        Assert.Equal([5], reports);
        // 0.9 s is 54 frames and still inside the 1 s delay; the next 12 frames bring the time to
        // 1.1 s, when counting has begun. Six more seconds outlast the five to count.
        world.Seconds(0.9f);
        Assert.False(timer.IsCounting);
        world.Seconds(0.2f);
        Assert.True(timer.IsCounting);
        world.Seconds(6f);

        // Hearing each number once shows that frames within the same second do not repeat the
        // report.
        Assert.Equal([5, 4, 3, 2, 1, 0], reports);
        Assert.Equal(1, completions);
        Assert.False(timer.IsCounting);
    }

    [Fact]
    public void A_level_that_ends_early_never_completes_from_the_timer_and_the_last_second_carries_over()
    {
        world.Config.LevelTimerConfig.LevelTimerValue = 3;
        var timer = world.Resolve<LevelTimer>();
        var reports = new List<int>();
        timer.OnValueChangedInt += reports.Add;
        var completions = 0;
        world.Bus.Subscribe<LevelCompleting>(() => completions++);

        world.Bus.Fire(new LevelStarted());
        world.Seconds(1.5f);
        world.Bus.Fire(new LevelEnding());
        // Waits longer than the whole three-second level, so a timer that ignored the ending would
        // reach its completion here.
        world.Seconds(5f);
        Assert.Equal(0, completions);
        Assert.Equal([3, 2], reports);

        // Ending during the start delay stops the count-down before it begins.
        world.LevelConfigs.LevelSettings.LevelStartDelay = 1f;
        // Start and end are fired with no frame between them, so the 1 s delay is still pending
        // when the level ends; three seconds would be enough for it to elapse.
        world.Bus.Fire(new LevelStarted());
        world.Bus.Fire(new LevelEnding());
        world.Seconds(3f);
        Assert.False(timer.IsCounting);
        Assert.Equal(0, completions);
        // The report of a new start is skipped when it repeats the last second heard.
        world.Config.LevelTimerConfig.LevelTimerValue = 3;
        // The last 3 comes from the second start. It is reported because the last value heard was
        // 2, and nothing follows it because the count never began.
        Assert.Equal([3, 2, 3], reports);
    }
}
