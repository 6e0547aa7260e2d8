/*
 * Tests characters assembled in code: the roster, the player's rank, steering, knock-back, death
 * and revival, and the rolling ball. Template builds the object with its references wired by hand,
 * and Spawn passes it through CharacterFactory and steps the world once. Tests then drive the
 * CharacterView and mostly read the velocity of its rigid body. The constructor binds what the
 * factory and the revival test resolve, so it has to run before any spawn.
 */
using System.Numerics;
using Glumpa.Engine;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Debug;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Settings;
using Morvane.Glumpa.Views;
using Morvane.Glumpa.Volume;
using Morvane.LevelBased.Configs;

namespace Game.Tests.Arena;

public sealed class CharacterTests : IDisposable
{
    private readonly ArenaWorld world = new();
    private readonly TestRanks ranks = new();

    public CharacterTests()
    {
        world.Container.Bind<ILevelViewProvider>().To<LevelViewProvider>().AsSingle();
        world.Container.Bind<BallSettings>().AsSingle();
        world.Container.Bind<CharacterFactory>().AsSingle();
    }

    public void Dispose() => world.Dispose();

    /// <summary>A bare character: body, fake volume, collider child and ball chain, no interactions or brain.</summary>
    internal static GameObject Template(float startSize = 1f)
    {
        var root = GameObject.CreateDetached("Character");
        var rb = root.AddComponent<Rigidbody>();
        // Without gravity and with rotation frozen, the velocities the tests read come from
        // steering and pushes alone.
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        var collider = GameObject.CreateDetached("Collider");
        collider.Transform.SetParent(root.Transform, false);
        var sphere = collider.AddComponent<SphereCollider>();
        var volume = root.AddComponent<FakeVolumeCalculator>();
        volume.col = sphere;
        volume.startVolume = 0.5f;
        volume.startSize = startSize;
        var model = GameObject.CreateDetached("Model");
        model.Transform.SetParent(root.Transform, false);
        var ball = GameObject.CreateDetached("Ball");
        ball.Transform.SetParent(model.Transform, false);
        var reverse = GameObject.CreateDetached("Reverse");
        reverse.Transform.SetParent(ball.Transform, false);
        var scaller = ball.AddComponent<BallScaller>();
        scaller.reverseTarget = reverse.Transform;
        var ballParent = ball.AddComponent<BallParent>();
        var movement = root.AddComponent<CharacterMovement>();
        movement.rigidBody = rb;
        movement.volumeCalculator = volume;
        // The knock-back test multiplies its expected directions by this 10, so the two must
        // change together.
        movement.pushForce = 10f;
        var view = root.AddComponent<CharacterView>();
        view.characterMovement = movement;
        view.volumeCalculator = volume;
        view.ballScaller = scaller;
        view.ballParent = ballParent;
        var rotation = root.AddComponent<CharacterRotation>();
        rotation.characterView = view;
        // The roll is applied to the model child, which can turn although the body's own rotation
        // is frozen.
        rotation.model = model.Transform;
        return root;
    }

    /// <summary>
    /// The step after creation lets the components start; before it, steering would not yet be
    /// enabled.
    /// </summary>
    private CharacterView Spawn(Character character, float startSize = 1f)
    {
        var view = world.Container.Resolve<CharacterFactory>().Create(Template(startSize), character);
        world.Step();
        return view;
    }

    private Bot NewBot(float absorb = 0.5f) => new(1, "Bot", absorb, ranks.BotRank);

    /// <summary>
    /// The number includes the player, so 4 gives one player and three bots. A number of 0 still
    /// gives the player, because a roster without one is not usable.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(0, new[] { 0 })]
    public void The_roster_is_the_player_then_the_bots_in_order(int charactersNumber, int[] ids)
    {
        var builder = new CharacterBuilder(ranks, ranks);
        var roster = builder.GenerateCharacters(new LevelConfig { CharactersNumber = charactersNumber, AbsorbPercentForPlayer = 0.9f, AbsorbPercentForBot = 0.4f });
        Assert.Equal(ids, roster.Select(c => c.ID));
        Assert.IsType<Player>(roster[0]);
        Assert.Equal(0.9f, roster[0].AbsorbPercent);
        Assert.All(roster.Skip(1), c => Assert.Equal((CharacterType.Bot, 0.4f), (c.Type, c.AbsorbPercent)));

        var provider = new CharacterProvider();
        provider.SetLevelCharacters(roster);
        Assert.Same(roster[0], provider.Player);
        // Without its first entry the roster holds bots only, or nothing at all in the cases 1 and
        // 0. Both must be refused for lack of a player.
        Assert.Throws<InvalidOperationException>(() => provider.SetLevelCharacters(roster.Skip(1).ToList()));
    }

    /// <summary>
    /// Rank is looked up through the source given as the last constructor argument each time it is
    /// read. Code that keeps the returned Rank keeps the old object after a promotion.
    /// </summary>
    [Fact]
    public void The_players_rank_follows_the_live_experience_while_the_stored_rank_stays()
    {
        var player = new Player(0, "Player", 1f, ranks.PlayerRank, ranks);
        var earlier = player.Rank;
        ranks.PlayerRank = new Rank { id = "veteran" };
        Assert.NotSame(earlier, player.Rank);
        Assert.Equal("veteran", player.Rank.id);
    }

    /// <summary>
    /// Top speed is ten times the start size and is reached in the twentieth step. With an even
    /// ramp, step 19 stands at 9.5 for size 1 and 19 for size 2, both under the bound. The five
    /// further steps show that the speed is held and does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(2f, 20f)]
    public void Full_deflection_reaches_top_speed_after_point_four_seconds(float size, float topSpeed)
    {
        var view = Spawn(NewBot(), startSize: size);
        view.StartCharacter();
        view.Move(new Vector2(1, 0));
        world.Step(19);
        Assert.True(view.characterMovement.rigidBody.Velocity.X < topSpeed - 0.1f);
        world.Step(1);
        Assert.Equal(topSpeed, view.characterMovement.rigidBody.Velocity.X, 3);
        world.Step(5);
        Assert.Equal(topSpeed, view.characterMovement.rigidBody.Velocity.X, 3);
    }

    /// <summary>
    /// The stick vector already has length 1, so each axis gets 10 × 0.7071 = 7.071. The stick's y
    /// becomes the world's z.
    /// </summary>
    [Fact]
    public void A_diagonal_stick_is_not_renormalised_and_a_released_stick_brakes()
    {
        var view = Spawn(NewBot());
        view.StartCharacter();
        var d = MathF.Sqrt(0.5f);
        view.Move(new Vector2(d, d));
        world.Step(30);
        var v = view.characterMovement.rigidBody.Velocity;
        Assert.Equal(7.071f, v.X, 2);
        Assert.Equal(7.071f, v.Z, 2);

        view.Move(Vector2.Zero);
        // One step without input may take only part of the speed, leaving more than 6 of 7.071;
        // twenty more bring the body to rest.
        world.Step(1);
        Assert.True(view.characterMovement.rigidBody.Velocity.X > 6f, "braking is gradual");
        world.Step(20);
        Assert.Equal(0f, view.characterMovement.rigidBody.Velocity.X, 3);
    }

    /// <summary>
    /// The length 7 of the push is discarded. The expected pair is (1, 0.5) normalised, that is 1 /
    /// 1.118 = 0.894 and 0.5 / 1.118 = 0.447, then multiplied by the push force. A zero push has no
    /// direction, so only the lift is left and the body goes straight up at 10. Velocity is read
    /// without a step, so the push acts at once.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0.894f, 0.447f)]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    public void A_knock_back_keeps_only_the_direction_and_lifts(float x, float y, float z, float expectedX, float expectedY)
    {
        var view = Spawn(NewBot());
        view.Push(new Vector3(x, y, z) * 7f);
        var v = view.characterMovement.rigidBody.Velocity;
        Assert.Equal(10f * expectedX, v.X, 2);
        Assert.Equal(10f * expectedY, v.Y, 2);
        Assert.Equal(0f, v.Z, 3);
    }

    /// <summary>
    /// Start and death gate movement differently. Before the start a move is not even stored,
    /// whereas a dead character stores the direction but its body stays still.
    /// </summary>
    [Fact]
    public void Moves_before_the_start_are_dropped_and_the_dead_do_not_move_until_revived()
    {
        var killer = Spawn(new Bot(2, "Killer", 1f, ranks.BotRank));
        var view = Spawn(NewBot());
        var died = new List<CharacterDied>();
        world.Bus.Subscribe<CharacterDied>(died.Add);
        var level = new GameObject("Area").AddComponent<GlumpaLevelView>();
        level.playerSpawnPoints = new GameObject("PlayerSpawns").Transform;
        var spawn = new GameObject("Spawn");
        spawn.Transform.Position = new Vector3(5, 0, 5);
        spawn.Transform.SetParent(level.playerSpawnPoints, true);
        level.botsSpawnPoints = new GameObject("BotSpawns").Transform;
        // The level and its spawn points are built by hand, so the provider has to look them up
        // before Revive can place the character on one.
        world.Container.Resolve<ILevelViewProvider>().FindLevelView();

        view.Move(new Vector2(1, 0));
        world.Step(10);
        Assert.Equal(Vector3.Zero, view.characterMovement.MoveDirection);

        view.StartCharacter();
        view.Die(killer);
        Assert.True(view.IsDead);
        Assert.Same(killer, Assert.Single(died).Killer);
        view.Move(new Vector2(0, 1));
        world.Step(10);
        Assert.Equal(new Vector3(0, 0, 1), view.characterMovement.MoveDirection);
        Assert.Equal(Vector3.Zero, view.characterMovement.rigidBody.Velocity);

        var revived = 0;
        view.OnRevive += () => revived++;
        // Reviving clears the dead flag, raises the event once, sets the gained volume to the
        // given 3 and moves the character to the single player spawn point, although this
        // character is a bot.
        view.Revive(3f);
        Assert.False(view.IsDead);
        Assert.Equal(1, revived);
        Assert.Equal(3f, view.volumeCalculator.GainedVolume);
        Assert.Equal(new Vector3(5, 0, 5), view.Transform.Position);
        // No Move is called after reviving; the speed along z comes from the direction stored
        // while dead.
        world.Step(5);
        // The latest wanted direction applies at once after reviving; the body starts at rest.
        Assert.True(view.characterMovement.rigidBody.Velocity.Z > 1f);

        var stopped = 0;
        view.OnStop += () => stopped++;
        // Stopping a character that is already dead still raises OnStop, once.
        view.Die(killer);
        view.StopCharacter();
        Assert.Equal(1, stopped);
    }

    /// <summary>
    /// An absorb share of 1.5 ends up as 1 in the calculator. StartCharacter is not called here, so
    /// isEnabled depends on the object having started and not on the character being started.
    /// </summary>
    [Fact]
    public void The_factory_injects_the_record_clamps_its_share_and_gives_the_player_its_named_ball()
    {
        var player = new Player(0, "Player", 1.5f, ranks.PlayerRank, ranks);
        var view = Spawn(player);
        Assert.Same(player, view.Character);
        Assert.Equal(1f, view.volumeCalculator.AbsorbPercent);
        var ball = Assert.Single(view.ballParent.GetComponentsInChildren<Ball>());
        Assert.StartsWith("ball(", ball.Name);
        Assert.True(view.characterMovement.isEnabled, "steering is on once the object has started");
    }

    /// <summary>
    /// Thirty steps go past the twenty needed for top speed, so the velocity is (10, 0, 0). Rolling
    /// without slipping turns about the axis (z, 0, -x) of that velocity, which gives (0, 0, -10).
    /// </summary>
    [Fact]
    public void The_ball_rolls_with_the_steering_velocity()
    {
        var view = Spawn(NewBot());
        view.StartCharacter();
        view.Move(new Vector2(1, 0));
        var model = view.GetComponent<CharacterRotation>()!.model;
        world.Step(30);
        var rotation = view.GetComponent<CharacterRotation>()!;
        Assert.Equal(new Vector3(0, 0, -10f), rotation.LastRotation);
        // Rolling along +x turns the ball about -z.
        var up = Vector3.Transform(Vector3.UnitY, model.Rotation);
        // The sign is left open, since the ball may have turned by more than half a turn by now;
        // the check needs only a clear tilt along x.
        Assert.True(MathF.Abs(up.X) > 0.1f);
    }
}
