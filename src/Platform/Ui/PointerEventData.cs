using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>
/// One pointer (a mouse, or one finger) as the event system tracks it. Positions are screen pixels from the
/// bottom-left corner with y up: the input devices' convention, and the world space of root canvases.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    /// <summary>Negative for mice (minus the device id), device id × 1000 + finger id for touches.</summary>
    public int PointerId { get; internal set; }
    public bool IsTouch { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The object under the pointer that received enter (its hover target).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the press (and will receive up and click).</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? LastPress { get; internal set; }

    /// <summary>The object that handles drags of this press, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; internal set; }

    /// <summary>A drag starts only after the pointer moved the event system's threshold; a handler may turn that off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    public bool IsPressed { get; internal set; }
    public List<GameObject> Hovered { get; } = new();

    public bool IsPointerMoving => Delta != Vector2.Zero;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}
