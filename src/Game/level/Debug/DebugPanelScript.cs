/*
 * Drives the debug panel through simulated input as one coroutine, started in Start and advanced a
 * frame or more at a time so that the interface can react between inputs. Run waits for the debug
 * button, opens the panel, walks its tabs, drags the time scale slider and then hands over to
 * ChooseLevel. The steps depend on this order, because each one uses what the previous one left on
 * screen. Results go to the log only, and a missing slider, tab or chooser is logged as an error
 * without stopping the rest of Run.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.LevelBased.Debug;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;

namespace Kestrova.DebugPanel;

/// <summary>
/// A test drive of the panel with the simulated pointer and keyboard (the command line's --dev --script
/// debug-panel): opens the panel from its button, visits every tab, drags the "Time Scale" slider, then types
/// <see cref="ChosenLevel"/> into the level chooser and goes there, waiting until that level has started. It logs
/// each step (and what the panel showed when it opened), so a run can be checked from its log and its last frame.
/// </summary>
public sealed class DebugPanelScript : Behaviour
{
    public const string ScriptName = "debug-panel";
    public const int ChosenLevel = 5;
    /// <summary>
    /// Counted in frames, not seconds, so the time allowed for the level to start varies with the
    /// frame rate.
    /// </summary>
    private const int LevelStartFrames = 900;

    /// <summary>
    /// Means the script has finished, not that it succeeded: it also turns true when the panel
    /// fails to open, and after errors logged by ChooseLevel.
    /// </summary>
    public bool Done { get; private set; }

    /// <summary>A new script object that outlives scene changes.</summary>
    public static DebugPanelScript StartNew()
    {
        var go = new GameObject("DebugPanelScript");
        DontDestroyOnLoad(go);
        return go.AddComponent<DebugPanelScript>();
    }

    protected override void Start() => StartCoroutine(Run());

    private static SimulatedInput Sim => InputSystem.Current.Simulated;

    private IEnumerator Run()
    {
        DebugButton? button = null;
        // Yields before each search, so the button is looked up at least one frame after the
        // start, and again every frame until it is alive and started.
        while (button is null || !button.IsAlive || !button.Started)
        {
            yield return null;
            button = GameObject.FindObjectOfType<DebugButton>();
        }
        yield return PointerScript.Frames(10);
        Log.Info("Debug script: time scale at start " + Time.TimeScale.ToString("0.00", CultureInfo.InvariantCulture));
        Log.Info("Debug script: opening the panel");
        yield return PointerScript.Click(button.button!);
        var panel = button.Panel;
        if (panel is null)
        {
            Log.Error("Debug script: the debug button did not open the panel");
            Done = true;
            yield break;
        }
        yield return PointerScript.Frames(5);
        Log.Info($"Debug script: panel opened on tab {panel.CurrentTabIndex} '{panel.CurrentTab?.Id}'");
        // Goes from the last tab to the first, so the usable tab with the lowest index is the one
        // left open for the slider step.
        for (var i = panel.Tabs.Count - 1; i >= 0; i--)
        {
            var tab = panel.Tabs[i];
            if (!tab.GameObject.ActiveInHierarchy || tab.TabButton is null) continue;
            yield return PointerScript.Click(tab.TabButton);
            // Logs the panel's own current tab rather than the one clicked, so the log shows
            // whether the click really switched tabs.
            Log.Info($"Debug script: tab {panel.CurrentTabIndex} '{panel.CurrentTab?.Id}' shown");
        }
        yield return PointerScript.Frames(5);
        var view = panel.GetComponentsInChildren<RuntimeOptionView>().FirstOrDefault(v => v.Option?.Name == DebugPanelInstaller.TimeScaleOption);
        if (view?.slider is { } slider)
        {
            var track = slider.RectTransform.WorldRect;
            // The drag must begin on the handle, so its start is the value's share of the range
            // laid along the track. With a range of 0 to 4, a value of 1 and a track 200 wide
            // starting at 100, it goes from 150 to the middle at 200.
            yield return PointerScript.Drag(new Vector2(track.X + track.Width * (view.Option!.Value - view.Option.Min) / (view.Option.Max - view.Option.Min), track.Center.Y), new Vector2(track.X + track.Width * 0.5f, track.Center.Y), 6);
            Log.Info("Debug script: time scale " + Time.TimeScale.ToString("0.00", CultureInfo.InvariantCulture));
        }
        else
        {
            Log.Error("Debug script: no \"Time Scale\" slider on the options tab");
        }
        yield return PointerScript.Frames(5);
        yield return ChooseLevel(panel);
        yield return PointerScript.Frames(20);
        Log.Info("Debug script: done");
        Done = true;
    }

    /// <summary>On the "Level" tab: clears the chooser's field, types the level, ends the edit with Enter and presses Go.</summary>
    private static IEnumerator ChooseLevel(DebugPanel panel)
    {
        var tab = panel.Tabs.FirstOrDefault(t => t.Id == "Level");
        if (tab?.TabButton is null)
        {
            Log.Error("Debug script: the panel has no \"Level\" tab");
            yield break;
        }
        yield return PointerScript.Click(tab.TabButton);
        yield return PointerScript.Frames(3);
        var chooser = panel.GetComponentsInChildren<ChooseLevelDebug>().FirstOrDefault();
        if (chooser?.field is not { } field || chooser.moveButton is not { } go)
        {
            Log.Error("Debug script: no level chooser on the \"Level\" tab");
            yield break;
        }
        Log.Info($"Debug script: chooser shows '{chooser.levelLabel?.Text}', field '{field.Text}'");
        yield return PointerScript.Click(field);
        // Moves the caret behind the last character, since Backspace deletes only what stands
        // before it.
        Sim.PressKey(Key.End);
        yield return null;
        Sim.ReleaseKey(Key.End);
        // The length is read once, before any deletion. Each press and release gets its own frame,
        // so a two-digit number takes four frames to clear.
        for (var i = field.Text.Length; i > 0; i--)
        {
            Sim.PressKey(Key.Backspace);
            yield return null;
            Sim.ReleaseKey(Key.Backspace);
            yield return null;
        }
        Sim.Type(ChosenLevel.ToString(CultureInfo.InvariantCulture));
        yield return null;
        // Ending the edit is what makes the chooser parse and store the number; Go uses that
        // stored level, not the field's text, so Enter has to come first.
        Sim.PressKey(Key.Enter);
        yield return null;
        Sim.ReleaseKey(Key.Enter);
        yield return PointerScript.Frames(2);
        Log.Info($"Debug script: going to level {chooser.CurrentLevel}");
        var state = ProjectContext.Container.Resolve<ILevelStateProvider>();
        yield return PointerScript.Click(go);
        for (var frame = 0; state.CurrentState != LevelState.Started && frame < LevelStartFrames; frame++) yield return null;
        var levels = ProjectContext.Container.Resolve<ILevelProvider>();
        // The loop above ends either on the started state or on the frame limit, so the state is
        // checked again to tell them apart.
        if (state.CurrentState == LevelState.Started) Log.Info($"Debug script: level {levels.CurrentLevelNumber} started, chooser shows '{chooser.levelLabel?.Text}'");
        else Log.Error($"Debug script: level {chooser.CurrentLevel} did not start within {LevelStartFrames} frames (state {state.CurrentState})");
    }
}
