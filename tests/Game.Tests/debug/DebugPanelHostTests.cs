/*
 * Runs the app with its debug panel and checks what the shipped and the development configuration
 * offer: button, options, tabs, hot keys and tools. Start brings a host up to the loaded game
 * scene, and in a development run Open clicks the debug button and returns the panel. After
 * opening, closing or changing a tab the tests run a frame or more before they look, because the
 * panel's objects come and go with the frames. Options act on global state such as Time.TimeScale
 * and PlayerPrefs, which the tests read back directly.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Debug.DebugOptions;
using Kestrova.DebugPanel;
using Kestrova.Saves;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Input;
using Morvane.Boot;
using Morvane.Input.HotKey;

namespace Game.Tests.Debug;

/// <summary>The whole app headless with the debug panel, in the shipped and the development configuration.</summary>
public class DebugPanelHostTests
{
    private static HostFixture Start(bool development, string? dataPath = null)
    {
        // The with expression copies the settings and changes only Development, so everything else
        // keeps the fixture's values.
        var f = new HostFixture(dataPath: dataPath, configure: s => s with { Development = development });
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600), "the game scene loads");
        // Being loaded is not enough: objects of the new scene start in a later frame, and the
        // tests rely on started ones.
        f.Host.RunFrames(3);
        return f;
    }

    /// <summary>
    /// Reads the static container, so it works only after Start has built a host.
    /// </summary>
    private static T Resolve<T>() where T : class => ProjectContext.Container.Resolve<T>();

    private static DebugButton Button()
    {
        var button = GameObject.FindObjectOfType<DebugButton>();
        Assert.NotNull(button);
        return button!;
    }

    private static DebugPanel Open(HostFixture f)
    {
        var button = Button();
        button.ShowDebugPanel();
        // The panel needs frames to start and build its page before its tabs and views can be
        // inspected.
        f.Host.RunFrames(2);
        Assert.NotNull(button.Panel);
        return button.Panel!;
    }

    /// <summary>
    /// Views exist only while their tab is active, so Single throws when the Options tab is not
    /// showing. A view without an option is passed over by the null-conditional access.
    /// </summary>
    private static RuntimeOptionView RuntimeView(DebugPanel panel, string name) =>
        panel.GetComponentsInChildren<RuntimeOptionView>().Single(v => v.Option?.Name == name);

    [Fact]
    public void The_shipped_configuration_removes_the_button_and_discards_every_option()
    {
        using var f = Start(development: false);
        Assert.Null(GameObject.FindObjectOfType<DebugButton>());
        Assert.NotNull(GameObject.FindObjectOfType<DebugPanelRoot>());
        Assert.Empty(Resolve<RuntimeOptions>().Options);
        Assert.Empty(Resolve<ToggleOptions>().Options);
        // No handler ran: time runs at its normal pace, saves are not blocked, nothing was stored.
        Assert.Equal(1f, Time.TimeScale);
        Assert.DoesNotContain(SaveBlockingContext.Debug, Resolve<ISaveContext>().SaveBlockers);
        Assert.False(PlayerPrefs.HasKey(DebugPanelInstaller.TimeScaleOption));

        // The machinery stays: a panel made through the factory has no option lists (both panels remove themselves).
        var panel = Resolve<IDebugPanelFactory>().Create();
        f.Host.RunFrames(2);
        Assert.Equal("Options", panel.CurrentTab?.Id);
        Assert.Empty(panel.GetComponentsInChildren<RuntimeOptionsPanel>());
        Assert.Empty(panel.GetComponentsInChildren<ToggleOptionsPanel>());
        Assert.Equal(1f, Time.TimeScale);
        Assert.DoesNotContain(f.Messages(LogLevel.Exception), _ => true);
    }

    [Fact]
    public void The_development_configuration_keeps_the_button_and_offers_the_options_in_order()
    {
        using var f = Start(development: true);
        Assert.True(Button().Started);
        // The order is part of the check, since Assert.Equal compares the sequences item by item.
        Assert.Equal([DebugPanelInstaller.TimeScaleOption, DebugPanelInstaller.PanelAlphaOption], Resolve<RuntimeOptions>().Options.Select(o => o.Name));
        Assert.Equal([DebugPanelInstaller.VisibleButtonOption, SavesInstaller.Initializer.EnableSavesOption, Morvane.Glumpa.GlumpaInstaller.Initializer.GameWindowDebugButtonOption],
            Resolve<ToggleOptions>().Options.Select(o => o.Name));
        // Each option ran its handler once when it was added, with its default.
        Assert.Equal(1f, Time.TimeScale);
        // The defaults are in the preferences already, so adding an option also stores its value.
        Assert.Equal(1f, PlayerPrefs.GetFloat(DebugPanelInstaller.TimeScaleOption));
        Assert.Equal(1, PlayerPrefs.GetInt(DebugPanelInstaller.VisibleButtonOption));
        Assert.DoesNotContain(f.Messages(LogLevel.Error), _ => true);
        Assert.DoesNotContain(f.Messages(LogLevel.Exception), _ => true);
    }

    [Fact]
    public void The_panel_opens_switches_tabs_and_the_sliders_and_switches_drive_their_handlers()
    {
        using var f = Start(development: true);
        var panel = Open(f);
        // Later steps address tabs by their index in this list: 0 Options, 2 Saves and 3 Misc.
        Assert.Equal(["Options", "Level", "Saves", "Misc"], panel.Tabs.Select(t => t.Id));
        Assert.Equal(0, panel.CurrentTabIndex);
        // A second click while the panel is open makes no second panel.
        Button().ShowDebugPanel();
        f.Host.RunFrames(1);
        Assert.Single(GameObject.FindObjectsOfType<DebugPanel>());

        panel.Tabs[2].TabButton!.OnClick.Invoke();
        f.Host.RunFrames(2);
        Assert.Equal(2, panel.CurrentTabIndex);
        Assert.Equal(2, PlayerPrefs.GetInt(LastTabIndexProvider.Key));
        Assert.NotEmpty(panel.GetComponentsInChildren<Kestrova.Saves.DebugPanel.ResetSavesDebugComponent>());
        // Leaving the Options tab removes its views, so they have to be looked up again after
        // coming back.
        Assert.Empty(panel.GetComponentsInChildren<RuntimeOptionView>());
        Assert.Equal(panel.Tabs[2].activeColor, panel.Tabs[2].background!.Color);
        Assert.Equal(panel.Tabs[0].disabledColor, panel.Tabs[0].background!.Color);

        panel.ActivateTab(0);
        f.Host.RunFrames(2);
        var timeScale = RuntimeView(panel, DebugPanelInstaller.TimeScaleOption);
        // Setting the slider's value runs the option's handler at once; the time scale is checked
        // without another frame.
        timeScale.slider!.Value = 2.5f;
        Assert.Equal(2.5f, Time.TimeScale);
        Assert.Equal("2.50", timeScale.valueLabel!.Text);
        Assert.Equal(("0.00", "3.00"), (timeScale.minLabel!.Text, timeScale.maxLabel!.Text));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat(DebugPanelInstaller.TimeScaleOption));

        // The opacity cannot go below 0.01, so the panel never vanishes through its own option.
        RuntimeView(panel, DebugPanelInstaller.PanelAlphaOption).slider!.Value = 0f;
        // Compared to four decimals, as the opacity is a float.
        Assert.Equal(0.01f, panel.canvasGroup!.Alpha, 4);

        var toggles = panel.GetComponentsInChildren<ToggleOptionView>();
        toggles.Single(v => v.Option?.Name == DebugPanelInstaller.VisibleButtonOption).toggle!.IsOn = false;
        // Switching the option off only makes the button transparent; the object remains, so
        // Button still finds it.
        Assert.Equal(0f, Button().canvasGroup!.Alpha);
        // The option is worded as enabling saves, so switching it off is what adds the Debug
        // blocker.
        toggles.Single(v => v.Option?.Name == SavesInstaller.Initializer.EnableSavesOption).toggle!.IsOn = false;
        Assert.Contains(SaveBlockingContext.Debug, Resolve<ISaveContext>().SaveBlockers);

        // Reset puts every view of the list back to its default.
        panel.GetComponentsInChildren<RuntimeOptionsPanel>().Single().Reset();
        panel.GetComponentsInChildren<ToggleOptionsPanel>().Single().Reset();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, panel.canvasGroup.Alpha);
        Assert.Equal(1f, Button().canvasGroup!.Alpha);
        Assert.DoesNotContain(SaveBlockingContext.Debug, Resolve<ISaveContext>().SaveBlockers);

        panel.Close();
        // The button's Panel reads as null only after a frame has passed since Close.
        f.Host.RunFrames(1);
        Assert.Null(Button().Panel);
        Assert.DoesNotContain(f.Messages(LogLevel.Exception), _ => true);
    }

    [Fact]
    public void Option_values_and_the_last_tab_persist_across_runs()
    {
        // The runs share this directory, which is what carries the preferences from one host to
        // the next.
        var data = Directory.CreateTempSubdirectory("glumpa-debug").FullName;
        try
        {
            // The block disposes the first host before the second starts on the same directory and
            // the same static engine state.
            using (var f = Start(development: true, data))
            {
                var panel = Open(f);
                RuntimeView(panel, DebugPanelInstaller.TimeScaleOption).slider!.Value = 0.5f;
                RuntimeView(panel, DebugPanelInstaller.PanelAlphaOption).slider!.Value = 0.6f;
                panel.ActivateTab(2);
                f.Host.RunFrames(2);
            }
            using (var f = Start(development: true, data))
            {
                // Checked before the panel is opened: the stored 0.5 is applied while the app
                // starts, not by the slider.
                Assert.Equal(0.5f, Time.TimeScale);
                var panel = Open(f);
                Assert.Equal(2, panel.CurrentTabIndex);
                // The controller kept the value, so the new panel takes it as it registers.
                Assert.Equal(0.6f, panel.canvasGroup!.Alpha, 4);
            }
            // The shipped configuration ignores the stored values.
            using (var f = Start(development: false, data))
                Assert.Equal(1f, Time.TimeScale);
        }
        finally
        {
            // The hosts are disposed by their using blocks before this runs, also when an
            // assertion fails.
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Components_are_sorted_into_tabs_by_id_and_priority_and_unknown_ids_go_to_the_last_tab()
    {
        using var f = Start(development: true);
        // Builds a template object with a DebugComponent mark; the mark's values decide on the
        // tab, the place in it and whether the component is shown.
        GameObject Marked(string name, string tabId, int priority, bool needToShow)
        {
            var rt = UiFactory.Create(name, null, detached: true);
            rt.SizeDelta = new System.Numerics.Vector2(0, 40);
            var mark = rt.GameObject.AddComponent<DebugComponent>();
            (mark.tabId, mark.priority, mark.needToShow) = (tabId, priority, needToShow);
            return rt.GameObject;
        }
        var resources = f.Engine.Resources;
        // Registered before the panel opens, so that it finds the templates as it builds its tabs.
        // Zeta comes first here but has priority 50 against Alpha's 10, so sorting must turn them
        // round.
        resources.RegisterTemplate("DebugPanel/Zeta", () => Marked("ZetaDebugComponent", "Misc", 50, true));
        resources.RegisterTemplate("DebugPanel/Alpha", () => Marked("AlphaDebugComponent", "Misc", 10, true));
        resources.RegisterTemplate("DebugPanel/Hidden", () => Marked("HiddenDebugComponent", "Saves", 0, false));
        // Stray asks for an unknown tab, has the lowest priority and is marked not to be shown. It
        // still ends up last in Misc, whereas Hidden, which names a real tab, is left out.
        resources.RegisterTemplate("DebugPanel/Stray", () => Marked("StrayDebugComponent", "NoSuchTab", -1, false));

        var panel = Open(f);
        Assert.DoesNotContain(panel.Tabs.SelectMany(t => t.components), c => c.GameObject.Name == "HiddenDebugComponent");
        Assert.Equal(["VibrationsTesterDebugComponent", "QualitySettingsDebugComponent", "WalletDebugComponent", "AlphaDebugComponent", "ZetaDebugComponent", "StrayDebugComponent"],
            panel.Tabs[3].components.Select(c => c.GameObject.Name));

        panel.ActivateTab(3);
        f.Host.RunFrames(2);
        var headers = panel.GetComponentsInChildren<DebugComponentHeader>().Select(h => h.Text);
        // The header text is the object's name without the DebugComponent ending, so
        // "AlphaDebugComponent" reads "Alpha".
        Assert.Equal(["VibrationsTester", "QualitySettings", "Wallet", "Alpha", "Zeta", "Stray"], headers);
    }

    private sealed class CountingAction : KeyboardAction
    {
        public int Count;
        public override Key Key => Key.K;
        /// <summary>
        /// Each read creates a new delegate, but all of them count up the same field.
        /// </summary>
        public override Action Action => () => Count++;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_hot_keys_are_evaluated_every_frame_only_in_the_development_configuration(bool development, int expected)
    {
        using var f = Start(development);
        var action = new CountingAction();
        // Registering is accepted in both configurations; the difference is whether the keys are
        // evaluated afterwards.
        Resolve<IHotKeyDebug>().RegisterAction(action);
        var sim = InputSystem.For(f.Engine).Simulated;
        // The modifiers go down one frame earlier, so they are already held when K is pressed.
        sim.PressKeys(Key.LeftCtrl, Key.LeftAlt);
        f.Host.RunFrames(1);
        sim.PressKey(Key.K);
        // K stays down for two frames but the expected count is 1, so the action runs once per
        // press and not once per frame.
        f.Host.RunFrames(2);
        sim.ReleaseKeys(Key.K, Key.LeftAlt, Key.LeftCtrl);
        f.Host.RunFrames(1);
        Assert.Equal(expected, action.Count);
    }

    [Fact]
    public void The_vibrations_tester_lists_every_preset_starts_on_none_and_logs_what_it_plays()
    {
        using var f = Start(development: true);
        var panel = Open(f);
        panel.ActivateTab(3);
        f.Host.RunFrames(2);
        var tester = panel.GetComponentsInChildren<Morvane.Shared.Debug.VibrationsTesterComponent>().Single();
        Assert.Equal(Enum.GetNames<HapticType>(), tester.dropdown!.Options.Select(o => o.Text));
        Assert.Equal(HapticType.None, tester.Selected);
        // Looks the entry up by its text, so the test does not depend on the place of Success in
        // the enum.
        tester.dropdown.Value = tester.dropdown.Options.FindIndex(o => o.Text == nameof(HapticType.Success));
        var played = new List<HapticEvent>();
        Haptics.Played += played.Add;
        try
        {
            tester.invokeButton!.OnClick.Invoke();
        }
        finally
        {
            // Played is static and would keep this list subscribed after the test. Removal works
            // because two delegates for the same method on the same object are equal.
            Haptics.Played -= played.Add;
        }
        Assert.Equal(HapticType.Success, Assert.Single(played).Preset);
        Assert.Contains("<color=green>Debug:</color> Invoking HapticType: Success", f.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_quality_selector_lists_the_engine_levels_on_the_current_one_and_switches_logging_from_and_to()
    {
        using var f = Start(development: true);
        var panel = Open(f);
        panel.ActivateTab(3);
        f.Host.RunFrames(2);
        var selector = panel.GetComponentsInChildren<Morvane.Shared.Debug.QualitySettingsDropdownSelector>().Single();
        Assert.Equal(QualitySettings.Names, selector.dropdown!.Options.Select(o => o.Text));
        // Index 2 is the level called "High" in the log text below, the one the selector must
        // start on.
        Assert.Equal(2, selector.dropdown.Value);

        // Setting the value triggers the switch at once, so the level, the shadow resolution and
        // the log are checked without a frame.
        selector.dropdown.Value = 0;
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(512, QualitySettings.State.ShadowResolution);
        Assert.Contains("<color=green>Changing quality settings: </color>from: \"High\"(2) to: \"Low\"(0)", f.Messages(LogLevel.Info));

        // Gone with its page, it no longer listens.
        var dropdown = selector.dropdown;
        panel.ActivateTab(0);
        f.Host.RunFrames(2);
        dropdown.Value = 1;
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }
}
