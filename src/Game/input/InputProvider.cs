/*
 * Translates the tap, hold and pointer-move actions into the events of IInputProvider. Initialize
 * must run first, since it creates the actions and wires them. A hold raises the pointer event and
 * also drives the drag: StartDrag opens it, ContinueDrag replaces it on each move, and EndDrag
 * closes it when the hold is cancelled.
 */
using System.Numerics;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;

namespace Morvane.Input;

public interface IInputProvider
{
    event Action<Vector2> OnTap;
    event Action<Vector2> OnPointerDown;
    event Action<Vector2> OnPointerMove;
    event Action<Vector2> OnPointerUp;
    event Action<DragInfo> OnDragStart;
    event Action<DragInfo> OnDrag;
    event Action<DragInfo> OnDragEnd;
    Vector2 PointerPosition { get; }
    void Enable();
    void Disable();
}

/// <summary>Turns pointer actions into taps, pointer events and drags.</summary>
public sealed class InputProvider : IInputProvider, IInitializable
{
    private InputActions? input;
    /// <summary>
    /// Null while no drag is open; each move stores a new object instead of changing the one
    /// already passed to subscribers.
    /// </summary>
    private DragInfo? drag;
    private bool isHolding;

    public event Action<Vector2>? OnTap;
    public event Action<Vector2>? OnPointerDown;
    public event Action<Vector2>? OnPointerMove;
    public event Action<Vector2>? OnPointerUp;
    public event Action<DragInfo>? OnDragStart;
    public event Action<DragInfo>? OnDrag;
    public event Action<DragInfo>? OnDragEnd;

    public InputActions Actions => input ?? throw new InvalidOperationException("The input provider is not initialised yet.");

    public Vector2 PointerPosition => InputSystem.Current.PointerPosition;

    public void Initialize()
    {
        input = new InputActions();
        input.Tap.Performed += _ => OnTap?.Invoke(PointerPosition);
        input.Hold.Performed += _ => OnPointerDown?.Invoke(PointerPosition);
        input.Hold.Canceled += _ => OnPointerUp?.Invoke(PointerPosition);
        input.PointerMove.Performed += c => OnPointerMove?.Invoke(c.ReadValue<Vector2>());
        input.Hold.Performed += _ => StartDrag(PointerPosition);
        input.Hold.Canceled += _ => EndDrag(PointerPosition);
        input.PointerMove.Performed += c => ContinueDrag(c.ReadValue<Vector2>());
        input.Enable();
    }

    public void Enable() => Actions.Enable();

    /// <summary>Disabling while held cancels the hold, which ends the open drag.</summary>
    public void Disable() => Actions.Disable();

    private void StartDrag(Vector2 p)
    {
        drag = new DragInfo(p, p, p);
        OnDragStart?.Invoke(drag);
        isHolding = true;
    }

    private void ContinueDrag(Vector2 p)
    {
        // Both tests count: if a subscriber to OnDragStart calls Disable, the drag is already null
        // when StartDrag goes on to set isHolding.
        if (!isHolding || drag is null) return;
        // The old current position becomes the previous one. A drag from (10, 10) moved to (15,
        // 10) and then (18, 10) carries (18, 10), (15, 10), (10, 10).
        drag = new DragInfo(p, drag.CurrentPosition, drag.StartPosition);
        OnDrag?.Invoke(drag);
    }

    private void EndDrag(Vector2 p)
    {
        isHolding = false;
        if (drag is null) return;
        var last = new DragInfo(p, drag.CurrentPosition, drag.StartPosition);
        // Cleared before the event goes out, so a subscriber that disables input in response
        // cannot raise a second end for this drag.
        drag = null;
        OnDragEnd?.Invoke(last);
    }
}
