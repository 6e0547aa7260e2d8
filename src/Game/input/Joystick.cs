/*
 * Converts the input provider's drags into a stick position and a steering vector. Initialize
 * subscribes to the three drag events, and Disable unsubscribes. Subscribing again adds the
 * handlers a second time, so Enable belongs after a Disable.
 */
using System.Numerics;
using Glumpa.Engine.Injection;

namespace Morvane.Input;

/// <summary>
/// The floating joystick: the drag's start is the origin, the offset clamped to <see cref="Size"/> is the stick,
/// and the steering vector grows from the dead-zone edge to length 1 at the rim.
/// </summary>
public sealed class Joystick : IInitializable, Morvane.Glumpa.Character.IJoystick
{
    private bool isDragging;

    [Inject] public IInputProvider InputProvider { get; private set; } = null!;

    /// <summary>
    /// Must be above zero before the first drag, because HandleDrag divides by it.
    /// </summary>
    public float Size { get; set; }
    public float Threshold { get; set; }
    public Vector2 StartPosition { get; private set; }
    public Vector2 Position { get; private set; }
    public bool IsDragging => isDragging;

    public event Action? OnStart;
    public event Action<Vector2>? OnDrag;
    public event Action? OnEnd;

    public float Distance => Vector2.Distance(Position, StartPosition);

    /// <summary>
    /// Returning zero up to and including the threshold also avoids normalising a zero vector,
    /// which would give NaN.
    /// </summary>
    public Vector2 Direction => Distance <= Threshold ? Vector2.Zero : Vector2.Normalize(Position - StartPosition);

    public void Initialize() => Subscribe();

    public void Enable() => Subscribe();

    public void Disable()
    {
        // The handlers are about to be removed, so the provider's own drag end would no longer
        // reach OnEnd.
        if (isDragging) EndDrag();
        InputProvider.OnDragStart -= HandleDragStart;
        InputProvider.OnDrag -= HandleDrag;
        InputProvider.OnDragEnd -= HandleDragEnd;
    }

    public void EndDrag()
    {
        isDragging = false;
        OnEnd?.Invoke();
    }

    private void Subscribe()
    {
        InputProvider.OnDragStart += HandleDragStart;
        InputProvider.OnDrag += HandleDrag;
        InputProvider.OnDragEnd += HandleDragEnd;
    }

    internal void HandleDragStart(DragInfo drag)
    {
        isDragging = true;
        StartPosition = Position = drag.StartPosition;
        OnStart?.Invoke();
    }

    internal void HandleDrag(DragInfo drag)
    {
        var offset = drag.CurrentPosition - StartPosition;
        var length = offset.Length();
        if (length > Size && length > 0) offset *= Size / length;
        Position = StartPosition + offset;
        // Direction reads Position, so Position has to be set first. With Size 120 and Threshold
        // 12, an offset of 12 gives zero, 60 gives length 0.5, and 240 is clamped to 120 and gives
        // 1.
        OnDrag?.Invoke(Direction * offset.Length() / Size);
    }

    internal void HandleDragEnd(DragInfo drag)
    {
        isDragging = false;
        OnEnd?.Invoke();
    }
}
