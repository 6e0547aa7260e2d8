/*
 * Checks the debug hero swapper in two settings. SkinDebugTests builds a SkinDebug component by
 * hand over an ArenaWorld level, with one player and a chosen number of bots, and calls its
 * operations directly. SkinDebugPanelTests starts a whole game host, opens the real debug panel
 * and presses the buttons. Both pick a hero by setting the dropdown's value, run a frame after the
 * change, and then tell heroes apart by the name of each character's animator.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Game.Glumpa.Character.Heroes;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Character.Heroes;
using Morvane.Glumpa.Debug;
using Morvane.Glumpa.Level;
using Game.Tests.Arena;

namespace Game.Tests.Arena.Debug;

public sealed class SkinDebugTests : IDisposable
{
    private readonly ArenaWorld world = new ArenaWorld().WithSimulation();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The player goes into level.Player and the bots into level.Bots, ids 1 to the given count and
    /// 3 units apart. The dropdown is assigned before the first step, so the component has it when
    /// that frame runs.
    /// </summary>
    private (GlumpaLevelView Level, SkinDebug Panel) Match(int bots)
    {
        var level = world.Level(botSpawns: bots);
        var factory = world.Resolve<CharacterFactory>();
        level.Player = factory.Create(Resources.Load<GameObject>("Characters/Player")!, new Player(0, "P", 1f, world.Ranks.PlayerRank, world.Ranks));
        for (var i = 1; i <= bots; i++)
        {
            var bot = factory.Create(Resources.Load<GameObject>("Characters/Bot")!, new Bot(i, "B" + i, 1f, world.Ranks.BotRank));
            bot.Transform.Position = new Vector3(i * 3f, 0, 0);
            level.Bots.Add(bot);
        }
        var canvas = UiFactory.Canvas("Debug", new Vector2(1080, 1920));
        // The made-up entry must be gone after the step, which shows that the panel replaces the
        // options instead of adding to them.
        var dropdown = UiFactory.Dropdown(canvas, "Heroes", ["stale"]);
        var panel = world.Container.InstantiateComponentOnNewGameObject<SkinDebug>("SkinDebug");
        panel.dropdownList = dropdown;
        world.Step();
        return (level, panel);
    }

    /// <summary>
    /// Two characters wear the same hero when these names are equal; the name starts with "Hero_"
    /// and the hero id.
    /// </summary>
    private static string HeroOf(CharacterView view) => ((HeroController)view.heroController!).heroAnimator.animator!.Name;

    [Fact]
    public void The_list_offers_every_hero_id_in_order_with_the_first_chosen()
    {
        var (_, panel) = Match(bots: 1);
        Assert.Equal(world.Resolve<HeroesHolder>().GetNames(), panel.dropdownList.Options.Select(o => o.Text));
        Assert.Equal(HeroesHolder.DefaultHeroId, panel.SelectedName);
    }

    /// <summary>
    /// No entry is picked here: the list starts on the default hero, which is also the one the
    /// player wears.
    /// </summary>
    [Fact]
    public void Choosing_the_default_hero_for_the_bots_gives_every_bot_the_players_hero()
    {
        var (level, panel) = Match(bots: 3);
        // Without this difference at the start, the equality after the swap would prove nothing.
        Assert.All(level.Bots, b => Assert.NotEqual(HeroOf(level.Player!), HeroOf(b)));

        panel.SetHeroForBots();
        world.Step();
        Assert.All(level.Bots, b => Assert.Equal(HeroOf(level.Player!), HeroOf(b)));
        // Each bot got its own model; the crown stayed with each.
        Assert.Equal(3, level.Bots.Select(b => ((HeroController)b.heroController!).heroAnimator.animator).Distinct().Count());
        Assert.All(level.Bots, b => Assert.Equal(2, ((HeroController)b.heroController!).ModelHolder.ChildCount));
    }

    [Fact]
    public void The_player_operation_dresses_the_player_only()
    {
        var (level, panel) = Match(bots: 2);
        // ToList takes the names now; a lazy query would read them after the swap and compare the
        // bots with themselves.
        var bots = level.Bots.Select(HeroOf).ToList();
        panel.dropdownList.Value = panel.dropdownList.Options.FindIndex(o => o.Text == "chef");
        panel.SetHeroForPlayer();
        world.Step();
        Assert.StartsWith("Hero_chef", HeroOf(level.Player!));
        Assert.Equal(bots, level.Bots.Select(HeroOf));
    }
}

/// <summary>The hero swapper on the running debug panel, over the characters of a prepared level.</summary>
public sealed class SkinDebugPanelTests
{
    private static string HeroOf(CharacterView view) => ((HeroController)view.heroController!).heroAnimator.animator!.Name;

    /// <summary>
    /// The bots are dressed first and the player second, so the check between the two presses shows
    /// that the bots' button leaves the player alone.
    /// </summary>
    [Fact]
    public void The_running_debug_panel_offers_the_hero_swapper_and_its_buttons_dress_the_bots_or_the_player()
    {
        using var f = new HostFixture(configure: s => s with { Development = true });
        var container = Glumpa.Engine.Injection.ProjectContext.Container;
        // The level's characters are read only once the state is Prepared; the wait gives up after
        // 1200 and fails the test.
        Assert.True(f.Host.RunUntil(() => container.Resolve<Morvane.LevelBased.Logic.State.ILevelStateProvider>().CurrentState == Morvane.LevelBased.Logic.State.LevelState.Prepared, 1200));
        var level = container.Resolve<ILevelViewProvider>().GlumpaLevel!;

        var button = GameObject.FindObjectOfType<Kestrova.DebugPanel.DebugButton>()!;
        button.ShowDebugPanel();
        f.Host.RunFrames(2);
        var panel = button.Panel!;
        panel.ActivateTab(panel.Tabs.ToList().FindIndex(t => t.Id == "Level"));
        f.Host.RunFrames(2);
        // Single also fails when the tab holds a second swapper.
        var debug = panel.GetComponentsInChildren<SkinDebug>().Single();
        Assert.Equal(container.Resolve<HeroesHolder>().GetNames(), debug.dropdownList.Options.Select(o => o.Text));

        debug.dropdownList.Value = debug.dropdownList.Options.FindIndex(o => o.Text == "chef");
        debug.botsButton!.OnClick.Invoke();
        f.Host.RunFrames(1);
        Assert.All(level.Bots, b => Assert.StartsWith("Hero_chef", HeroOf(b)));
        Assert.DoesNotMatch("^Hero_chef", HeroOf(level.Player!));
        debug.playerButton!.OnClick.Invoke();
        f.Host.RunFrames(1);
        Assert.StartsWith("Hero_chef", HeroOf(level.Player!));
        Assert.DoesNotContain(f.Messages(LogLevel.Exception), _ => true);
    }
}
