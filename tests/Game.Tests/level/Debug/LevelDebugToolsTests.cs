/*
 * Runs the level tools of the debug panel inside a headless app. DevApp starts the host in
 * development mode, waits for the first level to be prepared, opens the panel and selects the
 * "Level" tab. Tests then fetch a tool by its type, use it through its methods or button events,
 * advance the host by frames where a level has to start, and read the outcome from services in the
 * shared ProjectContext container. The last test needs no app and sizes a single config line on
 * the bare engine fixture.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.DebugPanel;
using Morvane.LevelBased.Debug;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;

namespace Game.Tests.Level.Debug;

/// <summary>The level tools on the debug panel's "Level" tab, in the whole app headless in the development configuration.</summary>
public sealed class LevelDebugToolsTests
{
    /// <summary>The app with its first level prepared behind the home screen and the panel open on the "Level" tab.</summary>
    private sealed class DevApp : IDisposable
    {
        public readonly HostFixture F;
        public readonly DebugPanel Panel;

        /// <summary>
        /// Two apps given the same folder, one after the other, act as two runs of one
        /// installation.
        /// </summary>
        public DevApp(string? dataPath = null)
        {
            F = new HostFixture(dataPath: dataPath, configure: s => s with { Development = true });
            try
            {
                Assert.True(F.Host.RunUntil(() => State.CurrentState == LevelState.Prepared, 1200), "the first level is prepared");
                var button = GameObject.FindObjectOfType<DebugButton>()!;
                button.ShowDebugPanel();
                F.Host.RunFrames(2);
                Panel = button.Panel!;
                // Tabs are activated by position, so the index is looked up by id and does not
                // depend on the tab order.
                Panel.ActivateTab(Panel.Tabs.ToList().FindIndex(t => t.Id == "Level"));
                F.Host.RunFrames(2);
            }
            catch
            {
                // When a constructor throws, the caller's using has no object to dispose, so the
                // host must be released here before the failure goes on.
                F.Dispose();
                throw;
            }
        }

        /// <summary>
        /// These properties resolve again on each access, so a test that starts a second app gets
        /// that app's services and not those of the first.
        /// </summary>
        public static DiContainer Container => ProjectContext.Container;
        public static ILevelStateProvider State => Container.Resolve<ILevelStateProvider>();
        public static ILevelProvider Levels => Container.Resolve<ILevelProvider>();
        public static SignalBus Bus => Container.Resolve<SignalBus>();

        /// <summary>
        /// Single also checks that the panel holds exactly one such tool; none or two would throw.
        /// </summary>
        public T Tool<T>() where T : Component => Panel.GetComponentsInChildren<T>().Single();

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("1", 1)]
    [InlineData("0", 1)]
    [InlineData("-5", 1)]
    [InlineData(" 12 ", 12)]
    public void A_typed_level_below_1_becomes_1_and_the_choice_is_stored(string typed, int chosen)
    {
        using var app = new DevApp();
        var chooser = app.Tool<ChooseLevelDebug>();
        // Puts the text in the field as typing would, so the check below shows the tool rewriting
        // it: "0" turns into "1" and " 12 " loses its spaces.
        chooser.field!.Text = typed;
        chooser.OnEndEdit(typed);
        Assert.Equal(chosen, chooser.CurrentLevel);
        Assert.Equal(chosen, PlayerPrefs.GetInt(ChooseLevelDebug.PreferenceKey));
        Assert.Equal(chosen.ToString(), chooser.field.Text);
        // Choosing is not moving: the label still shows the level being played.
        Assert.Equal("Lvl: 1", chooser.levelLabel!.Text);
    }

    /// <summary>
    /// The last row is made of digits only but exceeds the largest int, 2147483647, so it is
    /// refused like the others.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    public void Text_that_is_not_a_whole_number_changes_nothing_and_says_why(string typed)
    {
        using var app = new DevApp();
        var chooser = app.Tool<ChooseLevelDebug>();
        // A valid choice other than 1 comes first, so keeping the old level can be told apart from
        // falling back to the lowest.
        chooser.OnEndEdit("4");
        chooser.OnEndEdit(typed);
        Assert.Equal(4, chooser.CurrentLevel);
        Assert.Equal(4, PlayerPrefs.GetInt(ChooseLevelDebug.PreferenceKey));
        Assert.Equal("4", chooser.field!.Text);
        Assert.Contains($"debug_level: \"{typed}\" is not a whole number; the chosen level stays 4.", app.F.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The two tutorials shift the main levels by two, so 5 is Level_3 and 14 is Level_12. After
    /// that Level_3 to Level_12 repeat as a cycle of ten: 15 is Level_3 again, 24 is Level_12 and
    /// 25 starts the next round.
    /// </summary>
    [Theory]
    // Two tutorial levels, then the twelve main ones; past them the run from the third main level repeats.
    [InlineData(2, "Tutorial_2")]
    [InlineData(5, "Level_3")]
    [InlineData(14, "Level_12")]
    [InlineData(15, "Level_3")]
    [InlineData(24, "Level_12")]
    [InlineData(25, "Level_3")]
    public void Going_to_a_level_starts_it_without_the_home_screen_following_the_level_order(int level, string levelId)
    {
        using var app = new DevApp();
        var toHome = 0;
        var skipped = 0;
        // Subscribing after the app has started keeps its own start-up out of the counts.
        DevApp.Bus.Subscribe<SwitchingToHome>(() => toHome++);
        DevApp.Bus.Subscribe<SkippingHome>(() => skipped++);
        var chooser = app.Tool<ChooseLevelDebug>();
        chooser.OnEndEdit(level.ToString());
        // Clicking, in place of calling MoveTo, also checks that the button is wired. The level
        // number and label are read before another frame runs, so the move takes effect at once.
        chooser.moveButton!.OnClick.Invoke();

        Assert.Equal(level, DevApp.Levels.CurrentLevelNumber);
        Assert.Equal(levelId, DevApp.Levels.CurrentLevel.Config.LevelId);
        Assert.Equal($"Lvl: {level}", chooser.levelLabel!.Text);
        Assert.True(app.F.Host.RunUntil(() => DevApp.State.CurrentState == LevelState.Started, 600), "the chosen level starts");
        Assert.Equal((0, 1), (toHome, skipped));
        Assert.Contains(app.F.Messages(LogLevel.Info), m => m.StartsWith($"<color=green>Loading level {level} with id: {levelId}, area: ", StringComparison.Ordinal));
        // The predicate accepts any message, so this demands that no exception was logged at all.
        Assert.DoesNotContain(app.F.Messages(LogLevel.Exception), _ => true);
    }

    [Fact]
    public void The_chooser_remembers_its_level_across_runs_while_the_label_shows_the_level_played()
    {
        var data = Directory.CreateTempSubdirectory("glumpa-level-debug").FullName;
        try
        {
            using (var app = new DevApp(data))
            {
                var chooser = app.Tool<ChooseLevelDebug>();
                chooser.OnEndEdit("4");
                chooser.MoveTo();
                Assert.True(app.F.Host.RunUntil(() => DevApp.State.CurrentState == LevelState.Started, 600));
                // Choosing 9 without moving leaves 4 as the level played. The two values differ on
                // purpose, so the second run can show that each is restored from its own source.
                chooser.OnEndEdit("9");
                app.F.Host.RunFrames(2);
            }
            using (var app = new DevApp(data))
            {
                var chooser = app.Tool<ChooseLevelDebug>();
                Assert.Equal(9, chooser.CurrentLevel);
                Assert.Equal("9", chooser.field!.Text);
                Assert.Equal("Lvl: 4", chooser.levelLabel!.Text);
                Assert.Equal(4, DevApp.Levels.CurrentLevelNumber);
            }
        }
        finally
        {
            // Runs after both using blocks have ended, so no app still works in the folder.
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(true, LevelState.Completing)]
    [InlineData(false, LevelState.Failing)]
    public void The_level_buttons_end_the_running_level(bool complete, LevelState ending)
    {
        using var app = new DevApp();
        // The level is only prepared at this point. Firing the signal directly marks it as running
        // without a jump or any frames of play.
        DevApp.Bus.Fire(new LevelStarted());
        var tool = app.Tool<LevelDebug>();
        (complete ? tool.completeButton : tool.failButton)!.OnClick.Invoke();
        // Read without running a frame: the click changes the state immediately.
        Assert.Equal(ending, DevApp.State.CurrentState);
    }

    [Fact]
    public void The_config_view_lists_every_property_of_the_current_level_config_and_grows_to_fit()
    {
        using var app = new DevApp();
        var view = app.Tool<LevelConfigDebug>();
        var config = DevApp.Levels.CurrentLevel.Config;
        Assert.Same(config, view.Config);
        var texts = view.Elements.Select(e => e.configInscription!.Text).ToList();
        // The text before the first colon is the property name. The list is exact and ordered, so
        // a property added to the level config has to be added here too.
        Assert.Equal(["LevelId", "AreaId", "IsTutorial", "CharactersNumber", "AbsorbPercentForPlayer", "AbsorbPercentForBot", "BotsSparePlayer", "PlayerStartGrace"], texts.Select(t => t[..t.IndexOf(':')]));
        // Values appear as in JSON: strings in quotes, booleans in lower case and numbers bare.
        Assert.Equal($"LevelId: <b>\"{config.LevelId}\"</b>", texts[0]);
        Assert.Equal("IsTutorial: <b>true</b>", texts[2]);
        Assert.Equal($"CharactersNumber: <b>{config.CharactersNumber}</b>", texts[3]);
        var rect = view.GetComponent<Glumpa.Engine.Ui.RectTransform>()!;
        // Compared to three decimals, because the height is a sum of floats.
        Assert.Equal(view.Elements.Sum(e => e.CalculatedHeight), rect.SizeDelta.Y, 3);
        Assert.All(view.Elements, e => Assert.Equal(e.lineHeight, e.CalculatedHeight));
    }

    [Fact]
    public void After_a_level_jump_the_config_view_shows_the_new_level_in_place_of_the_old_one()
    {
        using var app = new DevApp();
        var view = app.Tool<LevelConfigDebug>();
        Assert.Equal("LevelId: <b>\"Tutorial_1\"</b>", view.Elements[0].configInscription!.Text);
        var chooser = app.Tool<ChooseLevelDebug>();
        // Level 5 is the third main level, so both the id and the tutorial flag differ from the
        // first level's and show that the lines were rebuilt.
        chooser.OnEndEdit("5");
        chooser.MoveTo();
        Assert.True(app.F.Host.RunUntil(() => DevApp.State.CurrentState == LevelState.Started, 600), "the chosen level starts");
        app.F.Host.RunFrames(1);

        Assert.Same(DevApp.Levels.CurrentLevel.Config, view.Config);
        Assert.Equal("LevelId: <b>\"Level_3\"</b>", view.Elements[0].configInscription!.Text);
        Assert.Equal("IsTutorial: <b>false</b>", view.Elements[2].configInscription!.Text);
        // The old lines are gone and the panel fits the new ones only.
        var shown = view.GetComponentsInChildren<LevelConfigElement>();
        // The children really present must be the ones the view lists; an old line left in the
        // hierarchy would turn up only in the first set. Order does not matter here.
        Assert.Equal(view.Elements.ToHashSet(), shown.ToHashSet());
        var rect = view.GetComponent<Glumpa.Engine.Ui.RectTransform>()!;
        Assert.Equal(view.Elements.Sum(e => e.CalculatedHeight), rect.SizeDelta.Y, 3);
    }

    /// <summary>
    /// The height depends on line breaks: the second text has three, which makes four lines and a
    /// height of 4 * 20 = 80.
    /// </summary>
    [Theory]
    [InlineData("one line", 1)]
    [InlineData("Names: <b>[\n  \"a\",\n  \"b\"\n]</b>", 4)]
    public void A_config_element_is_as_tall_as_its_lines(string text, int lines)
    {
        using var engine = new GameEngineFixture();
        var rt = Glumpa.Engine.Ui.UiFactory.Create("Element", null);
        // Neither value is the expected height, and the width of 300 must come through unchanged,
        // so Setup may replace only the 10.
        rt.SizeDelta = new System.Numerics.Vector2(300, 10);
        var element = rt.GameObject.AddComponent<LevelConfigElement>();
        // Set before Setup, which sizes the rectangle from it.
        element.lineHeight = 20;
        element.Setup(text);
        Assert.Equal(20f * lines, element.CalculatedHeight);
        Assert.Equal(new System.Numerics.Vector2(300, 20f * lines), rt.SizeDelta);
    }
}
