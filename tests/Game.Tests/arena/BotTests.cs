/*
 * Checks how bots choose between attacking, fleeing and collecting, and how their choice of object
 * keeps up with changes in the arena. Each test starts from a world with a floor and an empty
 * level, then fills level.Bots and level.Obstacles through the helpers Bot and Listed. After a
 * frame has run, it questions the handlers of a bot's BotView directly or starts the character and
 * lets its state machine act. Several tests change positions or lists without running another
 * frame, because the handlers must answer from the present state and not from the last frame's.
 */
using System.Numerics;
using Glumpa.Engine;
using Morvane.Content.Arena;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Characters.Bot;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;
using Morvane.Glumpa.Level.Spawners;
using Morvane.Tarnwick.Character;
using Morvane.Tarnwick.Characters.Bot;

namespace Game.Tests.Arena;

public sealed class BotTests : IDisposable
{
    /// <summary>
    /// WithSimulation must run before a test resolves a factory, since it installs the arena's
    /// services and starts the container.
    /// </summary>
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();
    private readonly GlumpaLevelView level;

    public BotTests()
    {
        // The floor reaches 60 units to each side of the origin, and the player's spawn point lies
        // away from the centre, where most bots are placed.
        ArenaWorld.Floor(120);
        level = world.Level(new Vector3(-40, 1, -40));
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Spawns a bot and enters it in level.Bots. A killer made with world.SpawnBot directly is not
    /// entered there by the test.
    /// </summary>
    private CharacterView Bot(int id, Vector3 position, float volume = 0f)
    {
        var bot = world.SpawnBot(id, position, volume);
        level.Bots.Add(bot);
        return bot;
    }

    /// <summary>
    /// Creates the obstacle from the template's component under the level, and moves it before
    /// listing it, so it enters the list at its final place.
    /// </summary>
    private Obstacle Listed(string template, Vector3 position)
    {
        var obstacle = world.Resolve<ObstacleFactory>().Create(Resources.Load<GameObject>(template)!.GetComponent<Obstacle>()!, level.Transform);
        obstacle.Transform.Position = position;
        level.Obstacles.Add(obstacle);
        return obstacle;
    }

    private static BotView Brain(CharacterView view) => view.GetComponent<BotView>()!;

    /// <summary>
    /// The two distances pin the reach from both sides: at 4.9 the bigger bot attacks and the
    /// smaller flees, and at exactly 5.0 neither does.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.0f, false)]
    public void A_bigger_bot_within_reach_attacks_and_the_smaller_one_flees(float distance, bool within)
    {
        var big = Bot(1, new Vector3(0, 1, 0), volume: 10f);
        var small = Bot(2, new Vector3(distance, 1, 0), volume: 8f);
        world.Step();

        Assert.Equal(within, Brain(big).AttackHandler.CheckRule());
        Assert.Equal(within, Brain(small).EscapeHandler.CheckRule());
        // These two hold at either distance: the smaller bot does not attack the bigger one, and
        // the bigger does not flee from the smaller.
        Assert.False(Brain(small).AttackHandler.CheckRule());
        Assert.False(Brain(big).EscapeHandler.CheckRule());
        if (within) Assert.Same(small, Brain(big).AttackHandler.EnemyToAttack.objectView);
    }

    [Fact]
    public void A_dead_bot_earlier_in_spawn_order_does_not_hide_a_live_prey_behind_it()
    {
        var hunter = Bot(1, new Vector3(0, 1, 0), volume: 10f);
        // The bot that will die stands 2 away and comes second in the list, the live prey stands 3
        // away and comes third, so both order and nearness speak for the wrong one.
        var dead = Bot(2, new Vector3(2, 1, 0), volume: 5f);
        var prey = Bot(3, new Vector3(-3, 1, 0), volume: 6f);
        world.Step();
        var killer = world.SpawnBot(9, new Vector3(30, 1, 30), volume: 30f);
        world.Step();
        // The win is reported by hand, so the two need not touch; the killer stays far from the
        // hunter.
        killer.GetComponentInChildren<CharacterInteractable>()!.HandleWin(dead.GetComponentInChildren<CharacterInteractable>(includeInactive: true)!);
        // Puts the dead bot back within the hunter's reach, so that distance cannot be the reason
        // it is passed over.
        dead.Transform.Position = new Vector3(2, 1, 0);
        Assert.True(dead.IsDead);

        Assert.True(Brain(hunter).AttackHandler.CheckRule());
        Assert.Same(prey, Brain(hunter).AttackHandler.EnemyToAttack.objectView);
    }

    /// <summary>
    /// The threat stands at X 3, so away means towards negative X. With an object on that side the
    /// bot must aim at it; without one it must still run that way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_escaping_bot_runs_away_from_the_threat_for_an_object_on_the_far_side(bool farObject)
    {
        var small = Bot(1, new Vector3(0, 1, 0), volume: 3f);
        var big = Bot(2, new Vector3(3, 1, 0), volume: 10f);
        // The object the bot was going for lies past the threat; another lies behind the bot.
        var towards = Listed("Props/Pebble", new Vector3(5, 0.15f, 0.5f));
        var behind = farObject ? Listed("Props/Pebble", new Vector3(-8, 0.15f, 2f)) : null;
        world.Step();
        var brain = Brain(small);
        // A draw of 0 takes the nearest object: the pebble past the threat is about 5.1 away, the
        // one behind about 8.3. The bot thus begins with a goal that would lead it into the
        // threat.
        brain.CollectHandler.CacheNewObstacle(0);
        Assert.Same(towards, brain.CollectHandler.CachedObstacleInfo!.objectView);

        Assert.True(brain.EscapeHandler.CheckRule());
        Assert.Same(big, ((EscapeStateHandler)brain.EscapeHandler).Threat);
        small.StartCharacter();
        brain.Escape();

        var input = brain.SimulatedInput;
        // The direction to the pebble behind has an X of about -0.97, so this bound holds for both
        // cases.
        Assert.True(input.X < -0.9f, $"away from the threat: {input}");
        if (behind is not null)
        {
            var to = behind.Transform.Position - small.Transform.Position;
            var aim = Vector2.Normalize(new Vector2(to.X, to.Z));
            // A dot product above 0.999 allows the input to be off by less than three degrees.
            Assert.True(Vector2.Dot(Vector2.Normalize(input), aim) > 0.999f, $"towards the object behind: {input} vs {aim}");
        }
    }

    [Fact]
    public void The_player_is_neither_attacked_nor_fled()
    {
        // Both players stand within 5 of the bot, one at 2.2 and the other at 4.6 after gaining 50
        // in volume, so nearness alone would bring them into play.
        var bot = Bot(1, new Vector3(0, 1, 0), volume: 5.5f);
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!, new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        player.Transform.Position = new Vector3(2.2f, 1, 0);
        level.Player = player;
        var giant = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!, new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        giant.Transform.Position = new Vector3(0, 1, -4.6f);
        giant.UpdateVolume(50f);
        world.Step();

        Assert.False(Brain(bot).AttackHandler.CheckRule());
        Assert.False(Brain(bot).EscapeHandler.CheckRule());
        // The collect rule holds although no obstacle is listed at all; it is what remains when
        // there is nobody to attack or flee from.
        Assert.True(Brain(bot).CollectHandler.CheckRule());
    }

    [Fact]
    public void A_low_draw_picks_the_nearest_smaller_object_and_a_high_one_any_of_them()
    {
        var bot = Bot(1, new Vector3(0, 1, 0), volume: 1.5f);
        var near = Listed("Props/Cube_S", new Vector3(3, 0.3f, 0));
        var objects = Enumerable.Range(0, 8).Select(i => Listed("Props/Cube_S", new Vector3(10 + 3 * i, 0.3f, 10))).ToList();
        // The crate is about 2.1 away, nearer than the cube at about 3.1, so picking the cube
        // shows that size is weighed before distance.
        var tooBig = Listed("Props/Crate_XL", new Vector3(1.5f, 1f, 1.5f));
        world.Step();
        var handler = Brain(bot).CollectHandler;

        // The draw decides the kind of choice: 50 still means the nearest object, 51 means any of
        // the smaller ones.
        handler.CacheNewObstacle(50);
        Assert.Same(near, handler.CachedObstacleInfo!.objectView);
        // The cached distance is measured in three dimensions, so the 0.7 difference in height
        // counts.
        Assert.Equal(Vector3.Distance(near.Transform.Position, bot.Transform.Position), handler.CachedObstacleInfo.distance, 4);

        // Nine cubes are candidates. More than three different picks in sixty draws rule out a
        // choice that stays with the nearest few.
        var picked = Enumerable.Range(0, 60).Select(_ => { handler.CacheNewObstacle(51); return handler.CachedObstacleInfo!.objectView; }).ToHashSet();
        Assert.True(picked.Count > 3);
        Assert.DoesNotContain(tooBig, picked);
    }

    [Fact]
    public void Choices_follow_moves_swallows_lets_go_and_list_changes_made_between_two_looks_in_one_frame()
    {
        var bot = Bot(1, new Vector3(0, 1, 0), volume: 1.5f);
        var a = Listed("Props/Cube_S", new Vector3(6, 0.3f, 0));
        var b = Listed("Props/Cube_S", new Vector3(40, 0.3f, 40));
        var c = Listed("Props/Cube_S", new Vector3(-40, 0.3f, 45));
        // Too big to be chosen; they spread the arena so that its cells are small next to it.
        for (var i = 0; i < 25; i++)
        foreach (var (x, z) in new[] { (-60 + 5 * i, -60), (-60 + 5 * i, 60), (-60, -60 + 5 * i), (60, -60 + 5 * i) })
            Listed("Props/Crate_XL", new Vector3(x, 1f, z));
        var threat = Bot(2, new Vector3(-30, 1, -30), volume: 10f);
        // No further frame runs in this test, so each later change must be noticed by the next
        // look alone.
        world.Step();
        var collect = Brain(bot).CollectHandler;
        var escape = (EscapeStateHandler)Brain(bot).EscapeHandler;
        // Makes a new choice with a draw that takes the nearest candidate, and returns it.
        Obstacle Nearest()
        {
            collect.CacheNewObstacle(0);
            return collect.CachedObstacleInfo!.objectView!;
        }

        Assert.Same(a, Nearest());
        Assert.False(escape.CheckRule());
        // From far off, b comes to within about 1.6 of the bot, ahead of a at about 6.
        b.Transform.Position = new Vector3(1, 0.3f, 1);
        Assert.Same(b, Nearest());
        b.IsSwallowed = true;
        // The swallowed b is still nearer than a, so a can win only because swallowed objects are
        // left out.
        b.Transform.Position = new Vector3(2, 0.3f, 0);
        Assert.Same(a, Nearest());
        // Let go where it was carried to: nothing moved since the last look, yet it is a candidate again.
        b.IsSwallowed = false;
        Assert.Same(b, Nearest());
        level.Obstacles.Remove(b);
        Assert.Same(a, Nearest());
        level.Obstacles.Insert(0, b);
        // The test destroys a without taking it off the list, so the choice must cope with a
        // destroyed entry.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Same(b, Nearest());
        // Replaces b by index. Since c keeps its earlier place as well, it is now listed twice,
        // and it is the last small object that can be chosen.
        level.Obstacles[0] = c;
        Assert.Same(c, Nearest());

        // The threat comes within reach without a frame between: the way out is the object on the far side.
        threat.Transform.Position = new Vector3(3, 1, 0);
        Assert.True(escape.CheckRule());
        Assert.Same(threat, escape.Threat);
        // On the far side of the bot from the threat, c itself becomes the target, down to its
        // exact position.
        c.Transform.Position = new Vector3(-7, 0.3f, 1);
        Assert.Equal(c.Transform.Position, escape.EscapeTarget());
        c.Transform.Position = new Vector3(7, 0.3f, 1);
        // Now c lies on the threat's side and does not serve. The target is then the point 5 units
        // from the bot, straight away from the threat: the bot is at X 0, the threat at X 3, so
        // the point is at X -5.
        Assert.Equal(new Vector3(-5, 1, 0), escape.EscapeTarget());
    }

    [Fact]
    public void Choices_follow_objects_moved_by_a_parent_given_another_parent_listened_to_elsewhere_or_listed_twice()
    {
        var bot = Bot(1, new Vector3(0, 1, 0), volume: 1.5f);
        var a = Listed("Props/Cube_S", new Vector3(6, 0.3f, 0));
        var b = Listed("Props/Cube_S", new Vector3(30, 0.3f, 30));
        var c = Listed("Props/Cube_S", new Vector3(-30, 0.3f, 30));
        var shelf = new GameObject("shelf").Transform;
        var cart = new GameObject("cart").Transform;
        shelf.SetParent(level.Transform);
        cart.SetParent(level.Transform);
        // The shelf is still at the origin and b keeps its place in the world, so b stays at 30,
        // 30 until the shelf moves.
        b.Transform.SetParent(shelf, true);
        world.Step();
        var collect = Brain(bot).CollectHandler;
        Obstacle Nearest()
        {
            collect.CacheNewObstacle(0);
            return collect.CachedObstacleInfo!.objectView!;
        }

        Assert.Same(a, Nearest());
        // Moved only by what it stands on.
        shelf.Position = new Vector3(-28, 0, -29);
        Assert.Same(b, Nearest());
        // Moved to another parent, which then carries it away and back.
        b.Transform.SetParent(cart, true);
        // With the cart 40 along both axes, b lands at 42, 41 and a is nearest again.
        cart.Position = new Vector3(40, 0, 40);
        Assert.Same(a, Nearest());
        // The former parent moves once more; b must no longer follow it.
        shelf.Position = new Vector3(-40, 0, -40);
        Assert.Same(a, Nearest());
        // The cart's return brings b back to 2, 1, which shows that it is followed through its new
        // parent.
        cart.Position = Vector3.Zero;
        Assert.Same(b, Nearest());

        // Taken off the list: the index lets go of its transform, and an object it still lists keeps being followed.
        level.Obstacles.Remove(b);
        Assert.Same(a, Nearest());
        Assert.Null(b.Transform.Listener);

        // Another listener holds this transform: moves are still seen.
        var elsewhere = new Elsewhere();
        level.Obstacles.Remove(c);
        Assert.Same(a, Nearest());
        // The listener is set while c is off the list, so the slot is already taken when c is
        // added again.
        c.Transform.Listener = elsewhere;
        level.Obstacles.Add(c);
        Assert.Same(a, Nearest());
        c.Transform.Position = new Vector3(1, 0.3f, 1);
        Assert.Same(c, Nearest());
        // The index must leave a foreign listener in place, even though it needs to know about the
        // moves.
        Assert.Same(elsewhere, c.Transform.Listener);

        // Listed twice: the second place follows it as well as the first.
        level.Obstacles.Add(a);
        Assert.Same(c, Nearest());
        // At about 0.9 from the bot, a beats c at about 1.6.
        a.Transform.Position = new Vector3(0.5f, 0.3f, 0);
        Assert.Same(a, Nearest());
        // IndexOf finds the first of the two places, so the later one remains and must keep
        // following a on its way out and back.
        level.Obstacles.RemoveAt(level.Obstacles.IndexOf(a));
        a.Transform.Position = new Vector3(9, 0.3f, 9);
        Assert.Same(c, Nearest());
        a.Transform.Position = new Vector3(0.5f, 0.3f, 0);
        Assert.Same(a, Nearest());
    }

    /// <summary>
    /// Does nothing when told of a change; its use is to occupy a transform's Listener.
    /// </summary>
    private sealed class Elsewhere : ITransformListener
    {
        public void TransformChanged(Transform transform) { }
    }

    [Fact]
    public void Without_candidates_the_old_choice_stays()
    {
        var bot = Bot(1, new Vector3(0, 1, 0), volume: 1.5f);
        var only = Listed("Props/Cube_S", new Vector3(3, 0.3f, 0));
        world.Step();
        var handler = Brain(bot).CollectHandler;
        handler.CacheNewObstacle(0);
        only.IsSwallowed = true;
        // With the single object swallowed there is nothing to choose. The earlier choice stays
        // cached and Choices is not raised, so a cached object may be one that is already
        // swallowed.
        handler.CacheNewObstacle(0);
        Assert.Same(only, handler.CachedObstacleInfo!.objectView);
        Assert.Equal(1, handler.Choices);
    }

    [Fact]
    public void Entering_collect_gives_every_handler_its_own_choice_and_a_swallowed_choice_is_replaced()
    {
        var bot = Bot(1, new Vector3(0, 1, 0), volume: 1.5f);
        for (var i = 0; i < 30; i++) Listed("Props/Pebble", new Vector3(-20 + i * 1.5f, 0.15f, 15));
        world.Step();
        var brain = Brain(bot);
        bot.StartCharacter();
        world.Step();

        Assert.IsType<CollectState>(brain.StateMachine.Current);
        // Entering the collect state made each of the three handlers choose once, so their cached
        // objects are separate.
        Assert.All([brain.AttackHandler, brain.EscapeHandler, brain.CollectHandler], h => Assert.Equal(1, h.Choices));

        var target = brain.CollectHandler.CachedObstacleInfo!.objectView!;
        var other = world.SpawnBot(9, new Vector3(30, 1, -30), volume: 3.5f);
        world.Step();
        other.GetComponentInChildren<CharacterInteractable>()!.HandleWin(target.GetComponentInChildren<ObstacleInteractable>()!);

        // No frame runs between the win and this check: the swallowing itself prompts the new
        // choice, and the count goes from 1 to 2.
        Assert.Equal(2, brain.CollectHandler.Choices);
        Assert.NotSame(target, brain.CollectHandler.CachedObstacleInfo!.objectView);
    }

    [Fact]
    public void An_initial_collect_state_starts_without_a_choice()
    {
        var bot = Bot(1, new Vector3(0, 1, 0));
        Listed("Props/Pebble", new Vector3(3, 0.15f, 0));
        world.Step();
        var brain = Brain(bot);
        // Starting directly in the collect state differs from entering it later: nothing is
        // chosen, even with a pebble 3 units away, and the input stays zero.
        brain.StateMachine.initialState = brain.GetComponentInChildren<CollectState>(includeInactive: true)!;
        bot.StartCharacter();
        world.Step(5);
        Assert.Null(brain.CollectHandler.CachedObstacleInfo);
        Assert.Equal(Vector2.Zero, brain.SimulatedInput);
    }

    [Fact]
    public void A_bot_that_hardly_moves_while_collecting_picks_anew_every_two_seconds()
    {
        var bot = Bot(1, new Vector3(0, 1, 0), volume: 1.5f);
        bot.characterMovement.speedMultiplier = 2f;
        // The pebbles all lie 40 or more units from the bot.
        for (var i = 0; i < 10; i++) Listed("Props/Pebble", new Vector3(40, 0.15f, -40 + 8 * i));
        world.Step();
        bot.StartCharacter();
        world.Step();
        var handler = Brain(bot).CollectHandler;
        var first = handler.Choices;
        // Three intervals of two seconds end at 2, 4 and 6; the extra 0.1 keeps rounding from
        // deciding whether the third is counted.
        world.Seconds(6.1f);
        Assert.Equal(first + 3, handler.Choices);
    }

    [Fact]
    public void Bots_go_for_objects_grow_and_end_idle_once_dead()
    {
        var bot = Bot(1, new Vector3(0, 1, 0));
        // The pebbles run from X -12 to 12 in a band between Z 6 and 10, so the bot finds the next
        // one close by.
        for (var i = 0; i < 25; i++) Listed("Props/Pebble", new Vector3(-12 + i, 0.15f, 6 + (i % 5)));
        world.Step();
        bot.StartCharacter();
        world.Seconds(10f);
        Assert.True(bot.Volume > bot.volumeCalculator.startVolume + 0.1f, $"volume {bot.Volume}");
        Assert.True(level.Obstacles.Count(o => o.IsSwallowed) >= 5);

        var killer = world.SpawnBot(5, new Vector3(-30, 1, -30), volume: 40.5f);
        world.Step();
        killer.GetComponentInChildren<CharacterInteractable>()!.HandleWin(bot.GetComponentInChildren<CharacterInteractable>(includeInactive: true)!);
        world.Step(2);
        // Death leads the state machine to the idle state while its object may still be active; it
        // is StopCharacter below that must switch the object off and clear the movement.
        Assert.IsType<IdleState>(Brain(bot).StateMachine.Current);

        bot.StopCharacter();
        Assert.False(Brain(bot).StateMachine.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, bot.characterMovement.MoveDirection);
    }

    [Fact]
    public void A_combined_rule_holds_only_when_all_of_its_rules_hold()
    {
        var bot = Bot(1, new Vector3(0, 1, 0), volume: 10f);
        var small = Bot(2, new Vector3(3, 1, 0), volume: 5.5f);
        world.Step();
        var holder = new GameObject("Rules");
        var collect = holder.AddComponent<ShouldCollectRule>();
        var attack = holder.AddComponent<ShouldAttackRule>();
        var combined = holder.AddComponent<CombinedRule>();
        combined.rules = [collect, attack];
        // The test initialises the combined rule alone, and its two parts must still be able to
        // answer for this bot.
        combined.Initialize(Brain(bot));
        Assert.True(combined.IsValid());
        // Moving the prey out of reach breaks the attack rule while the collect rule stands, so
        // one failing part is enough, and it shows without another frame.
        small.Transform.Position = new Vector3(30, 1, 0);
        Assert.False(combined.IsValid());
    }
}
