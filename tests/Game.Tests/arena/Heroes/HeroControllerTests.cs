/*
 * Follows a hero through steering, growth, death, revival, a change of model and the victory
 * dance. Spawn builds a character from the HeroRig template through the real factory and steps the
 * world once; the tests then call the view or its hero controller, advance simulated time and read
 * back positions, rotations and animator parameters. Expected numbers rest on the code defaults of
 * the components and on the offset speed set in HeroRig, so changing either moves them.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Character.Heroes;
using Game.Tests.Arena;

namespace Game.Tests.Arena.Heroes;

public sealed class HeroControllerTests : IDisposable
{
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();

    public void Dispose() => world.Dispose();

    private CharacterView Spawn(float startSize = 1f, Character? character = null)
    {
        // The default is a player with id 0; a second character in the same world is passed in
        // with an id of its own.
        character ??= new Player(0, "Hero", 1f, world.Ranks.PlayerRank, world.Ranks);
        var view = world.Resolve<CharacterFactory>().Create(HeroRig.Template(startSize), character);
        world.Step();
        return view;
    }

    private static float Pull(CharacterView view) => view.Hero().heroAnimator.animator!.GetFloat("PullAnimSpeedMultiplier");
    private static float SpeedParameter(CharacterView view) => view.Hero().heroAnimator.animator!.GetFloat("Speed");
    /// <summary>
    /// Local to the hero, with negative values behind the ball.
    /// </summary>
    private static float Z(CharacterView view) => view.Hero().ModelHolder.LocalPosition.Z;

    [Fact]
    public void The_model_holder_settles_behind_the_ball_and_follows_its_growth_at_its_own_pace()
    {
        var view = Spawn(startSize: 2f);
        world.Seconds(2f);
        // The resting place is −0.6 times the size: −1.2 at size 2 here, −0.6 at size 1 in the
        // victory test.
        Assert.Equal(-1.2f, Z(view), 3);
        world.Seconds(1f);
        Assert.Equal(-1.2f, Z(view), 3);

        // Growing to size 3 moves the target to −1.8; the holder gets there at one unit per second, not at once.
        view.volumeCalculator.sizePerVolume = 1f;
        // 4.18879 is 4/3 π and 0.125 is 0.5³, so this is the volume of a ball of diameter 1. With
        // one unit of size per volume it takes the size from 2 to 3.
        view.UpdateVolume(4.18879f * 0.125f);
        Assert.Equal(3f, view.Size, 3);
        world.Seconds(0.3f);
        // After 0.3 s at one unit per second the holder has gone from −1.2 to about −1.5, with
        // 0.02 allowed either way for the step length.
        Assert.InRange(Z(view), -1.52f, -1.48f);
        world.Seconds(1f);
        Assert.Equal(-1.8f, Z(view), 3);
    }

    /// <summary>
    /// The pull is 8 times y. The yaw is 0.3 times x, with its sign turned when y is negative: (1,
    /// −1) gives −8 and −0.3, while (−0.5, 0.5) gives 4 and −0.15.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, -8f, 0f)]
    [InlineData(0f, 1f, 8f, 0f)]
    [InlineData(1f, 0f, 0f, 0.3f)]
    [InlineData(1f, -1f, -8f, -0.3f)]
    [InlineData(-0.5f, 0.5f, 4f, -0.15f)]
    public void Steering_sets_the_pull_of_the_run_and_the_lean(float x, float y, float pull, float yaw)
    {
        var view = Spawn();
        view.StartCharacter();
        view.Move(new Vector2(x, y));
        var hero = view.Hero();
        // Move sets the direction at once, whereas the animator parameter is read after a step.
        Assert.True(MathUtil.Angle(hero.moveDirection, MathUtil.FromEuler(0f, yaw, 0f)) < 1e-3f);
        world.Step();
        Assert.Equal(pull, Pull(view), 4);
    }

    [Fact]
    public void A_dead_characters_hero_stops_turning_and_animating_until_it_is_revived()
    {
        world.Level();
        var view = Spawn();
        var killer = Spawn(character: new Bot(1, "Killer", 1f, world.Ranks.BotRank));
        var hero = view.Hero();
        // The default lean, at most 0.3 in the steering test, would be too small to tell turning
        // from standing still.
        hero.maxSidewaysRotation = 40f;
        view.StartCharacter();
        view.Move(new Vector2(1f, 1f));
        world.Seconds(0.2f);
        Assert.True(SpeedParameter(view) > 0.5f);

        view.Die(killer);
        world.Step();
        var rotation = hero.Transform.Rotation;
        var speed = SpeedParameter(view);
        // Steering the other way while dead must not show in the rotation, but it is remembered:
        // no Move follows the revival, and the hero still ends at −40.
        view.Move(new Vector2(-1f, 1f));
        world.Seconds(0.5f);
        Assert.False(hero.IsActive);
        Assert.Equal(rotation, hero.Transform.Rotation);
        Assert.Equal(speed, SpeedParameter(view));
        Assert.Equal(8f, Pull(view));

        view.Revive(0f);
        world.Step();
        Assert.True(hero.IsActive);
        Assert.NotEqual(rotation, hero.Transform.Rotation);
        Assert.Equal(view.Speed, SpeedParameter(view), 3);
        world.Seconds(3f);
        Assert.True(MathUtil.Angle(hero.Transform.Rotation, MathUtil.FromEuler(0f, -40f, 0f)) < 0.5f);
    }

    [Fact]
    public void A_new_hero_model_replaces_the_old_one_at_once_and_the_crown_stays()
    {
        var view = Spawn();
        var hero = view.Hero();
        var holder = world.Resolve<Morvane.Game.Glumpa.Character.Heroes.HeroesHolder>();
        var first = hero.heroAnimator.animator;
        Assert.NotNull(first);

        // Two replacements without a step between them, so the second comes while earlier models
        // may still hang under the holder.
        hero.InitialSetUpHero(EngineObject.Instantiate(holder.GetHero("viking")).Transform);
        hero.InitialSetUpHero(EngineObject.Instantiate(holder.GetHero("chef")).Transform);
        // The animator driven from now on is the chef's, even before the replaced models are gone.
        Assert.NotSame(first, hero.heroAnimator.animator);
        Assert.StartsWith("Hero_chef", hero.heroAnimator.animator!.Name);

        world.Step();
        var children = hero.ModelHolder.Children.Select(c => c.Name).ToList();
        // Crown and chef: the step has removed both the first model and the viking.
        Assert.Equal(2, children.Count);
        Assert.Contains("Crown", children);
        Assert.Contains(children, c => c.StartsWith("Hero_chef", StringComparison.Ordinal));
        Assert.Equal(Vector3.Zero, hero.heroAnimator.animator.Transform.LocalPosition);
    }

    [Fact]
    public void At_a_victory_the_hero_steps_back_four_times_as_far_and_dances_with_the_crown()
    {
        var view = Spawn();
        world.Seconds(1f);
        Assert.Equal(-0.6f, Z(view), 3);
        var hero = view.Hero();

        hero.MoveHeroAwayForAnimations();
        Assert.False(hero.IsActive);
        world.Seconds(0.25f);
        // Strictly between start and goal, which shows a glide and not a jump; by 0.55 s it has
        // arrived at 4 × −0.6 = −2.4.
        Assert.InRange(Z(view), -2.39f, -0.61f);
        world.Seconds(0.3f);
        Assert.Equal(-2.4f, Z(view), 3);
        // No longer pulled back behind the ball.
        world.Seconds(1f);
        Assert.Equal(-2.4f, Z(view), 3);

        var win = hero.PlayWinAnimations();
        Assert.InRange(hero.heroAnimator.animator!.GetInteger("Dance"), 0, HeroAnimator.DanceClipsCount - 1);
        Assert.True(hero.heroAnimator.crown!.GameObject.ActiveSelf);
        Assert.True(world.StepUntil(() => win.IsCompleted, 200));
        // IsCompleted is also true for a failed or cancelled task, so success is checked
        // separately.
        Assert.True(win.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_dance_is_one_of_the_four_clips()
    {
        var view = Spawn();
        var seen = new HashSet<int>();
        // If the four clips are equally likely, the chance that 200 draws miss one is about 4 ×
        // 0.75²⁰⁰, practically nil.
        for (var i = 0; i < 200; i++)
        {
            view.Hero().heroAnimator.PlayHeroDanceAnimation();
            seen.Add(view.Hero().heroAnimator.animator!.GetInteger("Dance"));
        }
        Assert.Equal([0, 1, 2, 3], seen.Order());
    }
}
