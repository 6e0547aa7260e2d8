/*
 * Covers what happens when two things in the arena touch: nothing, a knock-back or a swallow, and
 * what follows for volume, parentage, deaths and kills. Most tests spawn characters and props at
 * chosen volumes, step the world, then hand a pair to the interaction resolver without waiting for
 * a physical contact; the last one rolls a ball into a pebble instead. Where the outcome itself is
 * only the setup, HandleWin or Die is called directly. Volumes are picked around two limits: a
 * bigger character knocks a smaller one back, and from twice the volume it swallows it.
 */
using System.Numerics;
using Glumpa.Engine;
using Morvane.Content.Arena;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;
using Morvane.Glumpa.Level.Spawners;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena;

/// <summary>
/// A new instance is made for each test, so the world, the level and the list of deaths start
/// fresh.
/// </summary>
public sealed class InteractionTests : IDisposable
{
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();
    private readonly GlumpaLevelView level;
    private readonly List<CharacterDied> deaths = new();

    /// <summary>
    /// The player spawn point given here, (-20, 1, -20), is where a revived player is expected to
    /// reappear.
    /// </summary>
    public InteractionTests()
    {
        ArenaWorld.Floor();
        level = world.Level(new Vector3(-20, 1, -20), botSpawns: 4);
        world.Bus.Subscribe<CharacterDied>(deaths.Add);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Inactive children are searched too, so the side can still be fetched when its object has
    /// been switched off.
    /// </summary>
    private static CharacterInteractable Side(CharacterView view) => view.GetComponentInChildren<CharacterInteractable>(includeInactive: true)!;

    /// <summary>A loose box of the given volume (1 × 1 × volume), resting at <paramref name="position"/>.</summary>
    private Obstacle Prop(float volume, Vector3 position)
    {
        // Width and height are 1, so the depth alone sets the volume: 1.2 gives a 1 × 1 × 1.2 box.
        // With a height of 1, a centre at y 0.5 puts the underside at y 0.
        var template = PropTemplates.Build(new PropKind("Test", PropShape.Box, new Vector3(1, 1, volume), PropClass.Medium));
        // Created under the level's transform, the parent that a shed prop must return to.
        var obstacle = world.Resolve<ObstacleFactory>().Create(template.GetComponent<Obstacle>()!, level.Transform);
        obstacle.Transform.Position = position;
        return obstacle;
    }

    private static ObstacleInteractable Side(Obstacle obstacle) => obstacle.GetComponentInChildren<ObstacleInteractable>(includeInactive: true)!;

    /// <summary>
    /// Decides a meeting at once, wherever the two stand, so the positions in most tests only keep
    /// things apart.
    /// </summary>
    private void Resolve(Interactable a, Interactable b) => world.Resolve<IInteractionResolver>().Resolve(a, b);

    /// <summary>
    /// Covers both cases without a winner: 10 against 10, and a character of 10 against a crate of
    /// 12, which neither is swallowed nor harms the character.
    /// </summary>
    [Fact]
    public void Equal_volumes_and_a_bigger_loose_object_change_nothing()
    {
        var a = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 10f);
        var b = world.SpawnBot(2, new Vector3(5, 1, 0), volume: 10f);
        var crate = Prop(12f, new Vector3(10, 0.5f, 0));
        world.Step();

        Resolve(Side(a), Side(b));
        Resolve(Side(a), Side(crate));

        Assert.Empty(deaths);
        Assert.Empty(Side(a).ConsumedObjects);
        Assert.True(Side(b).CanInteract);
        Assert.False(crate.IsSwallowed);
    }

    [Fact]
    public void Twice_the_volume_swallows_whole_grows_by_the_share_and_counts_a_kill()
    {
        world.Bus.Fire(new LevelStarted());
        var a = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 20f, absorb: 0.5f);
        var b = world.SpawnBot(2, new Vector3(5, 1, 0), volume: 10f);
        world.Resolve<CharacterProvider>().SetLevelCharacters([new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks), a.Character, b.Character]);
        world.Bus.Fire(new LevelStarted());
        world.Step();

        // The smaller side is passed first, so the winner must come from the volumes and not from
        // the argument order.
        Resolve(Side(b), Side(a));

        var died = Assert.Single(deaths);
        Assert.Same(b, died.CharacterView);
        Assert.Same(a, died.Killer);
        Assert.True(b.IsDead);
        // B held nothing, so shedding took its gained volume to 0; A took half of what was left, its start volume.
        var start = b.volumeCalculator.startVolume;
        // A spawned with 20, of which 20 - start counts as gained. Its absorb share of 0.5 then
        // adds half of B's start volume; with a start of 1 that is 19 + 0.5 = 19.5.
        Assert.Equal(20f - start + 0.5f * start, a.volumeCalculator.GainedVolume, 4);
        Assert.Same(Side(a).obstacleHolder, b.Transform.Parent);
        Assert.Equal(1, world.Resolve<IKillProvider>().GetKillsFor(a.Character));

        // Another level start clears the kills counted so far.
        world.Bus.Fire(new LevelStarted());
        Assert.Equal(0, world.Resolve<IKillProvider>().GetKillsFor(a.Character));
    }

    [Fact]
    public void A_closer_win_knocks_the_loser_back_along_the_winners_travel_and_disables_it_for_half_a_second()
    {
        // 19.9 against 10 is a ratio of 1.99, just short of the double that would swallow.
        var a = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 19.9f);
        var b = world.SpawnBot(2, new Vector3(5, 1, 0), volume: 10f);
        world.Step();
        a.StartCharacter();
        a.Move(new Vector2(1, 0));
        // The winner needs some travel along +X before the meeting, because the push follows its
        // movement.
        world.Step(10);
        var grown = a.volumeCalculator.GainedVolume;

        Resolve(Side(a), Side(b));

        Assert.False(b.IsDead);
        Assert.Equal(grown, a.volumeCalculator.GainedVolume);
        var v = b.characterMovement.rigidBody.Velocity;
        Assert.True(v.X > 5f && v.Y > 2f && MathF.Abs(v.Z) < 0.01f, v.ToString());
        Assert.False(Side(b).CanInteract);
        // The two waits bracket the half second: contacts are still off after 0.4 s and on again
        // after 0.6 s.
        world.Seconds(0.4f);
        Assert.False(Side(b).CanInteract);
        world.Seconds(0.2f);
        Assert.True(Side(b).CanInteract);
    }

    /// <summary>
    /// The winner is neither started nor moved, so there is no travel to push along, and the loser
    /// gets only the upward speed, equal to its own pushForce.
    /// </summary>
    [Fact]
    public void A_winner_standing_still_knocks_straight_up()
    {
        var a = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 15.5f);
        var b = world.SpawnBot(2, new Vector3(5, 1, 0), volume: 10f);
        world.Step();
        Resolve(Side(a), Side(b));
        var v = b.characterMovement.rigidBody.Velocity;
        Assert.Equal(0f, v.X, 3);
        Assert.Equal(b.characterMovement.pushForce, v.Y, 3);
    }

    [Fact]
    public void A_loose_object_is_always_swallowed_whole_and_rides_out_of_the_simulation()
    {
        // 1.5 against 1.2 is a ratio of only 1.25: a loose object needs to be smaller, not half
        // the size.
        var a = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 1.5f);
        var crate = Prop(1.2f, new Vector3(3, 0.5f, 0));
        world.Step();
        var swallowed = 0;
        crate.onGetSwallowed += () => swallowed++;

        Resolve(Side(crate), Side(a));
        world.Step();

        Assert.True(crate.IsSwallowed);
        Assert.Equal(1, swallowed);
        Assert.Same(Side(a).obstacleHolder, crate.Transform.Parent);
        // A kinematic body and a collider out of the simulation let the crate follow its holder
        // without pushing anything.
        Assert.True(crate.rigidBody.IsKinematic);
        Assert.False(crate.GetComponentInChildren<Collider>(includeInactive: true)!.IsSimulated);
        // The bot began with 0.5 gained over a start volume of 1, and the crate's 1.2 is added in
        // full.
        Assert.Equal(0.5f + 1.2f, a.volumeCalculator.GainedVolume, 4);
    }

    [Fact]
    public void Shedding_takes_the_minimum_smallest_first_then_enough_for_the_share()
    {
        var a = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 20.5f);
        // The volumes are out of order on purpose, so that shedding smallest first cannot pass
        // merely by following the order of swallowing.
        var props = new[] { 3f, 1f, 5f, 2f, 4f }.Select((v, i) => Prop(v, new Vector3(3 + 2 * i, 0.5f, 6))).ToArray();
        var victim = world.SpawnBot(2, new Vector3(0, 1, 8));
        world.Step();
        foreach (var p in props) Side(a).HandleWin(Side(p));
        Side(a).HandleWin(Side(victim));
        Assert.Equal(15f + victim.Volume, Side(a).TotalVolumeConsumed, 4);

        // Props 1, 2, 3 and 4 are let go, 10 in volume and well over a fifth of what is held, so
        // here the minimum decides and not the share. The prop of 5 and the swallowed character
        // stay. The gained volume is worked out anew from these, so the extra volume given at
        // spawn does not survive.
        Side(a).LoseVolume(0.2f);

        var kept = Side(a).ConsumedObjects;
        Assert.Equal(2, kept.Count);
        Assert.Contains(Side(victim), kept);
        Assert.Equal(5f, Assert.IsType<ObstacleInteractable>(kept.Single(k => k is ObstacleInteractable)).Volume, 4);
        // The gained volume is the absorb share (1 here) of what is still held.
        Assert.Equal(5f + victim.Volume, a.volumeCalculator.GainedVolume, 4);
        // 4.5 splits the four shed props from the kept one of 5 without comparing floats for
        // equality.
        foreach (var p in props.Where(p => p.Volume < 4.5f))
        {
            Assert.False(p.IsSwallowed);
            Assert.Same(level.Transform, p.Transform.Parent);
            Assert.True(p.rigidBody.Velocity.Y >= 0f);
        }
    }

    /// <summary>
    /// Each share decides how much of the 100 props' total volume of 5 counts as growth: 0.45 gives
    /// 2.25, 0.8 gives 4. Whatever the share, a knock-back must leave the loser with fewer props,
    /// no bigger than before, and with a gained volume that matches what it still holds.
    /// </summary>
    [Theory]
    [InlineData(0.45f)]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(0.8f)]
    public void A_knocked_back_loser_holding_many_props_never_grows_and_stays_the_smaller(float share)
    {
        var loser = world.SpawnBot(2, new Vector3(0, 1, 8), absorb: share);
        // Two rows of 50: the integer division picks the row, so i = 73 lands at x = -2, z = 22.
        var props = Enumerable.Range(0, 100).Select(i => Prop(0.05f, new Vector3(-25 + i % 50, 0.5f, 20 + i / 50 * 2))).ToArray();
        world.Step();
        foreach (var p in props) Side(loser).HandleWin(Side(p));
        var before = loser.Volume;
        // Spawned only after the meal, since its volume depends on the loser's. At 1.5 times it
        // wins but stays under the double that would swallow.
        var winner = world.SpawnBot(1, new Vector3(0, 1, 0), volume: before * 1.5f);
        world.Step();

        Resolve(Side(winner), Side(loser));

        Assert.False(loser.IsDead);
        Assert.True(Side(loser).ConsumedObjects.Count < props.Length);
        Assert.True(loser.Volume <= before, $"{before} -> {loser.Volume}");
        Assert.True(winner.Volume > loser.Volume, $"winner {winner.Volume}, loser {loser.Volume}");
        Assert.Equal(share * Side(loser).ConsumedObjects.Sum(c => c.Volume), loser.volumeCalculator.GainedVolume, 3);
    }

    [Fact]
    public void Shed_objects_never_fly_downwards_and_land_again()
    {
        var a = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 30.5f);
        var pebbles = Enumerable.Range(0, 24).Select(i => Prop(0.05f, new Vector3(-10 + i, 0.5f, 10))).ToArray();
        world.Step();
        foreach (var p in pebbles) Side(a).HandleWin(Side(p));
        world.Step();

        // A share of 1 sheds all the pebbles at once, which gives many launch directions to check.
        Side(a).LoseVolume(1f);
        Assert.All(pebbles, p => Assert.True(p.rigidBody.Velocity.Y >= 0f));
        world.Seconds(4f);
        // After 4 s each pebble must lie near the floor: neither fallen through it nor still in
        // the air.
        Assert.All(pebbles, p => Assert.InRange(p.Transform.Position.Y, 0f, 1.5f));
    }

    /// <summary>
    /// At 30 the bot is far over twice the player's volume, so only SparedByBots can turn the
    /// swallow into a knock-back.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_bot_twice_the_players_size_swallows_it_unless_the_level_spares_the_player(bool spared, bool swallowed)
    {
        var bot = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 30f);
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!,
            new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks) { SparedByBots = spared });
        player.Transform.Position = new Vector3(3, 1, 0);
        world.Step();

        Resolve(Side(player), Side(bot));

        Assert.Equal(swallowed, player.IsDead);
        Assert.Equal(swallowed, Side(bot).ConsumedObjects.Contains(Side(player)));
        // Spared, it is knocked back instead: out of contacts for a moment.
        Assert.False(Side(player).CanInteract);
    }

    /// <summary>
    /// The grace of 5 s runs from StartCharacter and only in scaled time. About 2 s are left after
    /// the first 3; the 10 s spent paused would use them up if they counted; the last 2.5 s end the
    /// grace.
    /// </summary>
    [Fact]
    public void In_the_first_seconds_of_its_match_a_bigger_bot_only_knocks_the_player_back_and_a_pause_holds_them()
    {
        var bot = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 30f);
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!,
            new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks) { StartGrace = 5f });
        player.Transform.Position = new Vector3(3, 1, 0);
        world.Step();
        Assert.False(player.InStartGrace, "no grace before the match starts");
        player.StartCharacter();
        bot.StartCharacter();

        world.Seconds(3f);
        // Bigger by far, the bot would swallow here; during the grace the same meeting ends in a
        // knock-back.
        Resolve(Side(player), Side(bot));
        Assert.False(player.IsDead, "3 s in, the player is knocked back");
        Assert.InRange(player.StartGraceLeft, 1.5f, 2.5f);

        // Paused, the grace waits with the match.
        Time.TimeScale = 0f;
        world.Seconds(10f);
        Time.TimeScale = 1f;
        Assert.True(player.InStartGrace, "a pause holds the grace");

        // Long enough for the remaining grace and also for the knock-back's half second, without
        // which the next meeting would be ignored.
        world.Seconds(2.5f);
        Assert.False(player.InStartGrace);
        Assert.True(Side(player).CanInteract, "the knock-back's pause of contacts is over");
        Resolve(Side(player), Side(bot));
        Assert.True(player.IsDead, "after the grace the bot swallows the player");
    }

    /// <summary>
    /// Revive brings its own grace of 3 s. The same pair meets twice: inside it, and after 3.5 s,
    /// when both the grace and the first knock-back's pause are over.
    /// </summary>
    [Fact]
    public void A_revived_player_is_only_knocked_back_by_a_bigger_bot_for_the_revive_s_grace()
    {
        var killer = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 30f);
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!, new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        player.Transform.Position = new Vector3(3, 1, 0);
        world.Step();
        player.StartCharacter();
        Side(killer).HandleWin(Side(player));
        Assert.True(player.IsDead);

        player.Revive(2f, grace: 3f);
        world.Step();
        Resolve(Side(player), Side(killer));
        Assert.False(player.IsDead, "just revived, the player is knocked back");
        Assert.True(player.InStartGrace);

        world.Seconds(3.5f);
        Assert.False(player.InStartGrace);
        Resolve(Side(player), Side(killer));
        Assert.True(player.IsDead, "after the grace the bot swallows it again");
    }

    /// <summary>
    /// The swallower's list keeps its entry for the player after the revival, so being listed there
    /// does not mean being held. The player's own state and parent tell whether it is free.
    /// </summary>
    [Fact]
    public void A_revived_player_is_freed_although_its_swallower_still_lists_it()
    {
        var killer = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 10.5f);
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!, new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        player.Transform.Position = new Vector3(3, 1, 0);
        world.Step();
        Side(killer).HandleWin(Side(player));
        Assert.True(player.IsDead);

        player.Revive(2f);
        world.Step();

        Assert.False(player.IsDead);
        Assert.True(Side(player).CanInteract);
        Assert.Same(level.Transform, player.Transform.Parent);
        // At the player spawn point (the physics may have lifted the regrown ball a little).
        Assert.True(Vector2.Distance(new Vector2(-20, -20), new Vector2(player.Transform.Position.X, player.Transform.Position.Z)) < 1e-3f, player.Transform.Position.ToString());
        Assert.Contains(Side(player), Side(killer).ConsumedObjects);
    }

    /// <summary>
    /// Props held by a player when it dies stay swallowed and inactive after its revival, but no
    /// longer belong to it. A later knock-back makes the player shed, and must find nothing to give
    /// back.
    /// </summary>
    [Fact]
    public void A_revived_player_starts_clean_and_its_next_knock_back_does_not_bring_back_its_old_meal()
    {
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!, new Player(0, "P", 0.6f, world.Ranks.PlayerRank, world.Ranks));
        player.Transform.Position = new Vector3(3, 1, 0);
        var props = Enumerable.Range(0, 40).Select(i => Prop(0.1f, new Vector3(-20 + i, 0.5f, 12))).ToArray();
        world.Step();
        foreach (var p in props) Side(player).HandleWin(Side(p));
        var killer = world.SpawnBot(1, new Vector3(0, 1, 0), volume: player.Volume * 3);
        world.Step();
        Side(killer).HandleWin(Side(player));
        Assert.True(player.IsDead);
        // Shedding before the swallow freed a few; the rest went with the player into its killer.
        var held = Side(player).ConsumedObjects.OfType<ObstacleInteractable>().Select(i => i.obstacle).ToList();
        Assert.NotEmpty(held);

        player.Revive(2f);
        world.Step();
        Assert.Empty(Side(player).ConsumedObjects);
        Assert.Equal(0f, Side(player).TotalVolumeConsumed);
        Assert.All(held, p => Assert.False(p.GameObject.ActiveSelf));
        var revived = player.Volume;

        // 1.5 times the revived volume forces a knock-back, the case in which the loser sheds.
        var bully = world.SpawnBot(2, player.Transform.Position + new Vector3(4, 0, 0), volume: revived * 1.5f);
        world.Step();
        Resolve(Side(bully), Side(player));
        Assert.False(player.IsDead);
        Assert.True(player.Volume <= revived, $"{revived} -> {player.Volume}");
        Assert.All(held, p => Assert.True(p.IsSwallowed));
    }

    /// <summary>
    /// Die is called without a swallow, so the victim is dead but held by nobody. At 30 against 5
    /// the other bot would otherwise swallow it, and the second Die must not announce another
    /// death.
    /// </summary>
    [Fact]
    public void A_dead_character_takes_part_in_no_contact_and_dies_once()
    {
        var killer = world.SpawnBot(1, new Vector3(0, 1, 0), volume: 20f);
        var other = world.SpawnBot(3, new Vector3(8, 1, 0), volume: 30f);
        var victim = world.SpawnBot(2, new Vector3(4, 1, 0), volume: 5f);
        world.Step();
        victim.Die(killer);
        Assert.False(Side(victim).CanInteract);

        Resolve(Side(other), Side(victim));
        victim.Die(other);
        Assert.Single(deaths);
        Assert.Empty(Side(other).ConsumedObjects);
    }

    /// <summary>
    /// The only meeting here that comes from the simulation: the ball has to be started and steered
    /// along +X, and gets 100 steps to cover the 4 units to the pebble.
    /// </summary>
    [Fact]
    public void Rolling_into_a_pebble_swallows_it_through_the_contact()
    {
        var a = world.SpawnBot(1, new Vector3(0, 0.5f, 0));
        var pebble = Prop(0.05f, new Vector3(4, 0.5f, 0));
        world.Step();
        a.StartCharacter();
        a.Move(new Vector2(1, 0));
        Assert.True(world.StepUntil(() => pebble.IsSwallowed, 100));
        Assert.True(a.Volume > a.volumeCalculator.startVolume);
        world.Step(20);
        // It rides with its swallower.
        Assert.True(Vector3.Distance(pebble.Transform.Position, a.Transform.Position) < a.Size);
    }
}
