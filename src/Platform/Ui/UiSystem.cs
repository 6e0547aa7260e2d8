using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glumpa.Engine.Ui;

/// <summary>
/// The UI of one engine: its live canvases, the event system that routes pointer and keyboard input to them,
/// the text measurer and the projection from the world to the screen. Created on first use; the event system
/// runs in the frame's input step right after the devices are polled.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private bool sortDirty;

    private UiSystem(Engine engine)
    {
        Engine = engine;
        Events = new EventSystem(this);
        // The events read the devices the input stage has just written.
        Input.InputSystem.For(engine);
        engine.Stages[FrameStage.UiEvents].Fill("UI event system", Events.Process);
    }

    public static UiSystem Current => For(Engine.Current);

    public static UiSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Part(static e => new UiSystem(e));
    }

    public Engine Engine { get; }
    public EventSystem Events { get; }

    /// <summary>Measures text for layout; the window's renderer installs the real font's metrics.</summary>
    public IFontMetrics FontMetrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>
    /// Projects a world point to a screen point (pixels from the bottom-left, z = distance in front of the camera)
    /// with the camera that renders the world; null while no camera has registered one.
    /// </summary>
    public Func<Vector3, Vector3>? WorldToScreenPoint { get; set; }

    /// <summary>The root canvases that are enabled, in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            if (sortDirty)
            {
                sorted.Clear();
                foreach (var c in canvases) if (c.IsRootCanvas) sorted.Add(c);
                // Equal orders keep the order the canvases were enabled in.
                sorted.Sort((a, b) => a.SortingOrder != b.SortingOrder
                    ? a.SortingOrder.CompareTo(b.SortingOrder)
                    : canvases.IndexOf(a).CompareTo(canvases.IndexOf(b)));
                sortDirty = false;
            }
            return sorted;
        }
    }

    /// <summary>Lays out every root canvas for the current screen size.</summary>
    public void UpdateLayout()
    {
        var roots = RootCanvases;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].IsAlive) roots[i].UpdateLayout();
    }

    /// <summary>Canvases moved in or out of other canvases: the set of roots is worked out again.</summary>
    public void HierarchyChanged() => sortDirty = true;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        sortDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        sortDirty = true;
    }

    internal void SortingChanged() => sortDirty = true;
}
