/*
 * Keeps a number within a range and ties it to a draggable control. The stored value changes only
 * in Set, which clamps, optionally rounds, stores, redraws and then notifies. Presses and drags
 * become a 0..1 fraction along the track in SetFromPointer, and NormalizedValue scales that to the
 * range; UpdateVisuals goes the other way, turning the value into anchors for the fill and handle.
 * Set the bounds before the value, because a value is clamped to the range in force at that
 * moment.
 */
using System.Numerics;

namespace Glumpa.Engine.Ui;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle stretched to the
/// value and a handle placed at it. Pressing or dragging along it sets the value from the pointer.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private UiEvent<float> onValueChanged = new();

    public UiEvent<float> OnValueChanged => onValueChanged;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Pulls the current value into the new range without raising the event; "this." is
            // needed because the setter's parameter hides the field.
            Set(this.value, false);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, false);
            // Set returns early when the value still fits, yet its position has moved: 5 sits at
            // 0.5 in 0..10 but at 0.25 in 0..20.
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            // The range is unchanged here, so the redraw inside Set is enough.
            Set(this.value, false);
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds give 0 rather than a division by zero. A reversed range also works: 7.5
        // between 10 and 0 gives -2.5 / -10 = 0.25.
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float input, bool notify)
    {
        // MinValue may be above MaxValue, if only while both are being changed, and Math.Clamp
        // throws when its bounds are reversed.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var next = Math.Clamp(input, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) next = MathF.Round(next);
        // Dragging within one whole-number step ends here, so listeners hear only real changes.
        if (next == value) return;
        value = next;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(next);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call records the press and takes the selection before the value jumps to the
        // pointer.
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <summary>The rectangle the value runs along: the handle's or fill's parent, else the slider itself.</summary>
    private RectTransform Track => handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform;

    private void SetFromPointer(Vector2 screenPoint)
    {
        var track = Track;
        if (!track.ScreenPointToLocalPoint(screenPoint, out var local)) return;
        var r = track.Rect;
        // With the track from -100 to 100 and the pointer at 50, LeftToRight gives 150 / 200 =
        // 0.75 and RightToLeft 50 / 200 = 0.25. A track without size gives 0.
        var t = direction switch
        {
            SliderDirection.LeftToRight => r.Width <= 0 ? 0 : (local.X - r.X) / r.Width,
            SliderDirection.RightToLeft => r.Width <= 0 ? 0 : (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height,
            _ => r.Height <= 0 ? 0 : (r.YMax - local.Y) / r.Height,
        };
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private void UpdateVisuals()
    {
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // The fill spans the full cross axis and grows from the starting end: at t = 0.25,
        // RightToLeft anchors it from x = 0.75 to 1.
        if (fillRect is not null && fillRect.IsAlive)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal)
            {
                if (reversed) min.X = 1f - t;
                else max.X = t;
            }
            else
            {
                if (reversed) min.Y = 1f - t;
                else max.Y = t;
            }
            if (fillRect.AnchorMin != min) fillRect.AnchorMin = min;
            if (fillRect.AnchorMax != max) fillRect.AnchorMax = max;
        }
        if (handleRect is not null && handleRect.IsAlive)
        {
            // Both anchors share this coordinate, which pins the handle to one point along the
            // track.
            var at = reversed ? 1f - t : t;
            var min = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            var max = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
            if (handleRect.AnchorMin != min) handleRect.AnchorMin = min;
            if (handleRect.AnchorMax != max) handleRect.AnchorMax = max;
        }
    }
}
