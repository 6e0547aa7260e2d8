/*
 * Subscribes to the tap, pointer and drag events of the injected input provider in Start and
 * removes the same handlers in OnDestroy. The handlers test their flags when an event arrives, so
 * a flag switched during play counts from the next event without subscribing again. Nothing is
 * kept from one event to the next.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Morvane.Input;

/// <summary>Writes the input events it is switched on for to the log (a developer aid).</summary>
public sealed class InputLogger : Behaviour
{
    public bool logTap;
    public bool logPointer;
    /// <summary>
    /// Counts only while logPointer is also true, so moves can be left out while down and up are
    /// still logged.
    /// </summary>
    public bool logPointerMove;
    public bool logDrag;
    public bool logDragMove;

    [Inject] private IInputProvider provider = null!;

    protected override void Start()
    {
        provider.OnTap += OnTap;
        provider.OnPointerDown += OnPointerDown;
        provider.OnPointerMove += OnPointerMove;
        provider.OnPointerUp += OnPointerUp;
        provider.OnDragStart += OnDragStart;
        provider.OnDrag += OnDrag;
        provider.OnDragEnd += OnDragEnd;
    }

    protected override void OnDestroy()
    {
        // Null if the object is destroyed before injection has filled the field. Removing a
        // handler that was never added does nothing, so a destroy before Start needs no extra
        // check.
        if (provider is null) return;
        provider.OnTap -= OnTap;
        provider.OnPointerDown -= OnPointerDown;
        provider.OnPointerMove -= OnPointerMove;
        provider.OnPointerUp -= OnPointerUp;
        provider.OnDragStart -= OnDragStart;
        provider.OnDrag -= OnDrag;
        provider.OnDragEnd -= OnDragEnd;
    }

    private void OnTap(Vector2 p) { if (logTap) Log.Info(string.Format("<color=green>Input:</color> Tap at position: {0}", p)); }
    private void OnPointerDown(Vector2 p) { if (logPointer) Log.Info(string.Format("<color=green>Input:</color> Pointer down at position: {0}", p)); }
    private void OnPointerMove(Vector2 p) { if (logPointer && logPointerMove) Log.Info(string.Format("<color=green>Input:</color> Pointer move at position: {0}", p)); }
    private void OnPointerUp(Vector2 p) { if (logPointer) Log.Info(string.Format("<color=green>Input:</color> Pointer up at position: {0}", p)); }
    private void OnDragStart(DragInfo d) { if (logDrag) Log.Info(string.Format("<color=green>Input:</color> Drag start event, info: {0}", d)); }
    private void OnDrag(DragInfo d) { if (logDrag && logDragMove) Log.Info(string.Format("<color=green>Input:</color> Drag event, info: {0}", d)); }
    private void OnDragEnd(DragInfo d) { if (logDrag) Log.Info(string.Format("<color=green>Input:</color> Drag end event, info: {0}", d)); }
}
