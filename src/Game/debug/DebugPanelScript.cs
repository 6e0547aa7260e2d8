using System.Collections;
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;

namespace Kestrova.DebugPanel;

/// <summary>
/// A test drive of the panel with the simulated pointer (the command line's --dev --script debug-panel): opens
/// the panel from its button, visits every tab, drags the "Time Scale" slider, returns to the options tab and
/// logs each step, so a windowed run can be checked from its log and its last frame.
/// </summary>
public sealed class DebugPanelScript : Behaviour
{
    public const string ScriptName = "debug-panel";

    /// <summary>
    /// Means that the run has ended, not that it succeeded: it is set after a missing panel and
    /// after failed steps too, so the log has to be read for errors.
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
        while (button is null || !button.IsAlive || !button.Started)
        {
            yield return null;
            button = GameObject.FindObjectOfType<DebugButton>();
        }
        yield return PointerScript.Frames(10);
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
        for (var i = panel.Tabs.Count - 1; i >= 0; i--)
        {
            var tab = panel.Tabs[i];
            if (!tab.GameObject.ActiveInHierarchy || tab.TabButton is null) continue;
            yield return PointerScript.Click(tab.TabButton);
            Log.Info($"Debug script: tab {panel.CurrentTabIndex} '{panel.CurrentTab?.Id}' shown");
        }
        yield return PointerScript.Frames(5);
        var view = panel.GetComponentsInChildren<RuntimeOptionView>().FirstOrDefault(v => v.Option?.Name == DebugPanelInstaller.TimeScaleOption);
        if (view?.slider is { } slider)
        {
            var track = slider.RectTransform.WorldRect;
            yield return PointerScript.Drag(new Vector2(track.X + track.Width * (view.Option!.Value - view.Option.Min) / (view.Option.Max - view.Option.Min), track.Center.Y), new Vector2(track.X + track.Width * 0.5f, track.Center.Y), 6);
            Log.Info("Debug script: time scale " + Time.TimeScale.ToString("0.00", CultureInfo.InvariantCulture));
        }
        else
        {
            Log.Error("Debug script: no \"Time Scale\" slider on the options tab");
        }
        yield return PointerScript.Frames(20);
        Log.Info("Debug script: done");
        Done = true;
    }



}
