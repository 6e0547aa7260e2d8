/*
 * Checks which hero model each kind of character gets and whether the list of heroes can serve
 * them. The tests resolve the hero services from a simulated arena world, a new one per test
 * because xUnit builds the class anew and disposes it afterwards. They go from choice by character
 * type, through lookup by id and the rig of the models, to characters built by the factory. The
 * last two cover the scaling of the model under a growing ball and the problem texts produced for
 * bad hero lists.
 */
using Glumpa.Engine;
using Morvane.Game.Glumpa.Character.Heroes;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Character.Heroes;
using Game.Tests.Arena;

namespace Game.Tests.Arena.Heroes;

public sealed class HeroChoiceTests : IDisposable
{
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_player_always_gets_the_default_hero_and_the_bots_any_other_one()
    {
        var holder = world.Resolve<HeroesHolder>();
        var provider = world.Resolve<CharacterHeroProvider>();
        // Interface and concrete type must resolve to one instance, so the choices checked below
        // are those that users of the interface get.
        Assert.Same(world.Resolve<IHeroModelProvider>(), provider);
        var names = holder.GetNames();
        Assert.Equal(1, names.Count(n => n == HeroesHolder.DefaultHeroId));
        Assert.True(names.Count >= 5);

        for (var i = 0; i < 20; i++) Assert.Same(holder.DefaultHero, provider.GetHeroFor(CharacterType.Player));
        // 300 calls have to return every other hero at least once, since the sets are compared for
        // equality. A much longer hero list would need more calls.
        var bots = Enumerable.Range(0, 300).Select(_ => provider.GetHeroFor(CharacterType.Bot)).Distinct().ToList();
        var others = names.Where(n => n != HeroesHolder.DefaultHeroId).Select(holder.GetHero).ToList();
        Assert.Equal(others.ToHashSet(), bots.ToHashSet());
    }

    [Fact]
    public void A_hero_is_found_by_its_id_and_an_unknown_id_is_named_in_the_error()
    {
        var holder = world.Resolve<HeroesHolder>();
        Assert.Equal("Hero_viking", holder.GetHero("viking").Name);
        var e = Assert.Throws<InvalidOperationException>(() => holder.GetHero("pirate"));
        Assert.Contains("'pirate'", e.Message);
    }

    [Fact]
    public void Every_hero_model_has_an_animator_with_the_run_and_dance_parameters_and_all_its_parts()
    {
        var holder = world.Resolve<HeroesHolder>();
        foreach (var name in holder.GetNames())
        {
            var model = EngineObject.Instantiate(holder.GetHero(name));
            var animator = model.GetComponent<Glumpa.Engine.Animation.Animator>();
            Assert.NotNull(animator);
            var parameters = animator.Controller!.Parameters.Select(p => p.Name).ToHashSet();
            Assert.Superset(parameters, new HashSet<string> { "Speed", "Dance", "PullAnimSpeedMultiplier" });
            // Intersect yields distinct names, so 6 means that all six parts are there; further
            // bones in the rig do no harm.
            Assert.Equal(6, animator.Rig.BoneNames.Intersect(["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"]).Count());
        }
    }

    [Fact]
    public void The_factory_dresses_the_player_as_the_default_hero_and_a_bot_as_another()
    {
        world.Level(botSpawns: 1);
        var factory = world.Resolve<CharacterFactory>();
        var player = factory.Create(Resources.Load<GameObject>("Characters/Player")!, new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        var bot = factory.Create(Resources.Load<GameObject>("Characters/Bot")!, new Bot(1, "B", 1f, world.Ranks.BotRank));
        world.Step();
        // A prefix is compared because the name of the live model may carry a suffix.
        Assert.StartsWith("Hero_default", player.Hero().heroAnimator.animator!.Name);
        Assert.DoesNotContain("Hero_default", bot.Hero().heroAnimator.animator!.Name);
    }

    [Fact]
    public void The_hero_keeps_its_feet_on_the_ground_under_a_growing_ball_and_grows_more_slowly_than_it()
    {
        world.Level();
        var player = world.Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Player")!, new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        world.Step();
        player.UpdateVolume(40f);
        world.Step();
        var holder = player.Hero().ModelHolder;
        // Makes sure the ball is big enough for the root below to differ clearly from the size
        // itself: at size 2 the root is about 1.41, at size 1 both would be 1.
        Assert.True(player.Size > 2f);
        // Size is the diameter, so the centre minus half of it is the lowest point of the ball,
        // where the feet belong.
        Assert.Equal(player.Transform.Position.Y - player.Size / 2f, holder.Position.Y, 3);
        Assert.Equal(MathF.Sqrt(player.Size), holder.LocalScale.X, 3);
    }

    public static TheoryData<string[], string> BrokenLists => new()
    {
        { new[] { "party", "viking" }, "0 heroes have the id 'default'" },
        { new[] { "default", "default", "viking" }, "2 heroes have the id 'default'" },
        { new[] { "default" }, "no hero besides 'default'" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void A_hero_list_that_cannot_serve_the_player_and_the_bots_is_reported(string[] ids, string problem)
    {
        // All listed heroes share this model, which leaves the ids as the cause of the expected
        // problem.
        var model = GameObject.CreateDetached("Model");
        var data = new HeroesHolderData { heroes = ids.Select(id => new HeroInfo { id = id, hero = model }).ToList() };
        Assert.Contains(HeroesHolder.FindProblems(data), p => p.Contains(problem, StringComparison.Ordinal));
        // The real list must give no problems, otherwise a check that complains about everything
        // would pass too.
        Assert.Empty(HeroesHolder.FindProblems(world.Resolve<HeroesHolder>().Data!));
        // In the first two rows the wrong number of defaults still stands here, so the missing
        // model has to be reported even beside an id problem.
        data.heroes.Add(new HeroInfo { id = "ghost" });
        Assert.Contains(HeroesHolder.FindProblems(data), p => p.Contains("(ghost) has no model", StringComparison.Ordinal));
    }
}
