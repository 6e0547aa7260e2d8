using System.Collections;
using System.Numerics;
using Glumpa.Engine.Input;

namespace Glumpa.Engine.Ui;

/// <summary>Routine steps that drive the simulated pointer like a person would: for scripted runs and demos.</summary>
public static class PointerScript
{
    private static SimulatedInput Sim => InputSystem.Current.Simulated;

    public static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    /// <summary>Moves to the centre of the element, presses and releases, a frame apart.</summary>
    public static IEnumerator Click(Component target)
    {
        Sim.MoveMouse(target.GetComponent<RectTransform>()!.WorldCenter);
        yield return null;
        Sim.PressMouse();
        yield return null;
        Sim.ReleaseMouse();
        yield return Frames(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps, releases.</summary>
    public static IEnumerator Drag(Vector2 from, Vector2 to, int steps)
    {
        Sim.MoveMouse(from);
        yield return null;
        Sim.PressMouse();
        yield return null;
        for (var i = 1; i <= steps; i++)
        {
            Sim.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            yield return null;
        }
        Sim.ReleaseMouse();
        yield return Frames(2);
    }
}
