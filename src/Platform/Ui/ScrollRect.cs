/*
 * Scrolls a content rectangle under a view by rewriting the content's anchored position. Drag and
 * wheel handlers and the normalised-position setters each work out a target and hand it to
 * SetContentPosition, which keeps a disabled axis where it is. Measuring happens in the view's
 * local space through ContentBounds and Offset, and ContentScale converts the results to anchored
 * units. LateUpdate then springs or coasts the content while no drag is on, samples the velocity
 * during one, and raises the change event. A drag relies on OnBeginDrag having stored its start
 * points before OnDrag runs.
 */
using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>
/// Selects how the correction from Offset is used: Unrestricted gets a zero correction, Clamped
/// applies it in full, and Elastic softens it during a drag and springs it away afterwards.
/// </summary>
public enum MovementType
{
    /// <summary>The content may be dragged anywhere.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stays inside the view.</summary>
    Clamped,
}

/// <summary>
/// A view onto content larger than itself: dragging or the mouse wheel moves the content, with inertia, within
/// the bounds of the viewport. Normalised position 0 shows the content's left (bottom) edge, 1 its right (top).
/// Put a <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;
    private RectTransform? viewport;
    private bool horizontal = true;
    private bool vertical = true;
    private MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds passed to SmoothDamp; a smaller value pulls the content back
    /// faster. The setter keeps it at 0.001 or more.
    /// </summary>
    private float elasticity = 0.1f;
    private bool inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second of coasting: 1000 units/s falls to 135 at
    /// 0.135. A rate of 0 stops at once and 1 does not slow down.
    /// </summary>
    private float decelerationRate = 0.135f;
    private float scrollSensitivity = 1f;
    private UiEvent<Vector2> onValueChanged = new();
    /// <summary>
    /// In the content's anchored units per second, not view units.
    /// </summary>
    [NonSerialized] private Vector2 velocity;
    [NonSerialized] private bool dragging;
    /// <summary>
    /// Press point in the view's local space; contentStart is in anchored units, so their deltas
    /// need ContentScale between them.
    /// </summary>
    [NonSerialized] private Vector2 pointerStart;
    [NonSerialized] private Vector2 contentStart;
    [NonSerialized] private Vector2 previousPosition;
    /// <summary>
    /// False until LateUpdate has stored a first position, so the default (0,0) is not taken for a
    /// real earlier position.
    /// </summary>
    [NonSerialized] private bool hasPrevious;

    public RectTransform? Content { get => content; set => content = value; }
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }
    public float Elasticity { get => elasticity; set => elasticity = MathF.Max(0.001f, value); }
    public bool Inertia { get => inertia; set => inertia = value; }
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = Math.Clamp(value, 0f, 1f); }

    /// <summary>Canvas units moved per wheel notch, divided by 20.</summary>
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    public UiEvent<Vector2> OnValueChanged => onValueChanged;
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    /// <summary>
    /// Falls back to this object's own rectangle when the viewport is unset or no longer alive, and
    /// adds one if the object has none, so reading this property can change the object.
    /// </summary>
    private RectTransform View => viewport is not null && viewport.IsAlive ? viewport : GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>The content's bounds in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        // Without content the bounds are an empty rectangle at the origin.
        if (content is null) return Rect.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var view = View;
        // Starting from the extremes lets the first corner set all four limits. Taking the minimum
        // and maximum over four corners also gives an upright box for rotated content.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            view.ScreenPointToLocalPoint(new Vector2(corners[i].X, corners[i].Y), out var p);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>View-space units per content anchored-position unit (content scale relative to the view).</summary>
    private Vector2 ContentScale()
    {
        if (content is null) return Vector2.One;
        var view = View;
        var cs = content.Transform.LossyScale;
        var vs = view.Transform.LossyScale;
        // A view scale of zero would divide by zero, so that axis falls back to 1.
        return new Vector2(vs.X == 0 ? 1 : cs.X / vs.X, vs.Y == 0 ? 1 : cs.Y / vs.Y);
    }

    private float GetNormalized(int axis)
    {
        if (content is null) return 0f;
        var view = View.Rect;
        var bounds = ContentBounds();
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var contentMin = axis == 0 ? bounds.XMin : bounds.YMin;
        var contentSize = axis == 0 ? bounds.Width : bounds.Height;
        // Nothing is hidden here, and the division below would be by zero or a negative number, so
        // the answer snaps to an end.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        // With a view from 0 to 100 and content from -50 to 250, 50 of the 200 hidden units lie
        // before the view, giving 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var view = View.Rect;
        var bounds = ContentBounds();
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var contentMin = axis == 0 ? bounds.XMin : bounds.YMin;
        var contentSize = axis == 0 ? bounds.Width : bounds.Height;
        var hidden = contentSize - viewSize;
        // Inverse of GetNormalized: 0.25 with 200 hidden units puts the content's edge 50 before
        // the view's. The value is not clamped, so numbers outside 0..1 go past the edges.
        var newMin = viewMin - value * hidden;
        var delta = newMin - contentMin;
        if (MathF.Abs(delta) < 0.0001f) return;
        var scale = ContentScale();
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += delta / scale.X;
        else p.Y += delta / scale.Y;
        SetContentPosition(p);
        // Stops coasting on both axes, otherwise LateUpdate would carry the content away from the
        // position just set.
        velocity = Vector2.Zero;
    }

    /// <summary>How far the content must move (in view units) to be back within the view, for a proposed shift.</summary>
    private Vector2 Offset(Vector2 shift)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        var view = View.Rect;
        var b = ContentBounds();
        // Tests the bounds as if the shift, in view units, had already been made; the content
        // itself does not move.
        b = new Rect(b.X + shift.X, b.Y + shift.Y, b.Width, b.Height);
        var offset = Vector2.Zero;
        if (horizontal) offset.X = AxisOffset(view.XMin, view.XMax, b.XMin, b.XMax);
        if (vertical) offset.Y = AxisOffset(view.YMin, view.YMax, b.YMin, b.YMax);
        return offset;
    }

    private static float AxisOffset(float viewMin, float viewMax, float contentMin, float contentMax)
    {
        var viewSize = viewMax - viewMin;
        var contentSize = contentMax - contentMin;
        // Content smaller than the view has nothing to scroll; it stays where it was laid out.
        if (contentSize <= viewSize) return 0f;
        // For a view from 0 to 100, content at 20..320 returns -20 and content at -250..50 returns
        // 50. Content larger than the view cannot leave a gap at both ends, so the order of the
        // two tests does not matter.
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0f;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        // From where the press was, so the content stays under the pointer once the drag threshold is passed.
        View.ScreenPointToLocalPoint(eventData.PressPosition, out pointerStart);
        contentStart = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null) return;
        if (!View.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        var scale = ContentScale();
        var pointerDelta = local - pointerStart;
        // Computed from the stored start rather than the last event, so rounding and edge
        // corrections do not build up over the drag.
        var position = contentStart + new Vector2(pointerDelta.X / scale.X, pointerDelta.Y / scale.Y);
        var current = content.AnchoredPosition;
        var shiftView = (position - current) * scale;
        var offset = Offset(shiftView);
        position += new Vector2(offset.X / scale.X, offset.Y / scale.Y);
        if (movementType == MovementType.Elastic)
        {
            var view = View.Rect;
            // The full correction has already put the content on the edge; this gives back a
            // softened part of the pull. Pulled 100 past the edge of a 200-wide view, it rests
            // about 43 past.
            if (offset.X != 0) position.X -= Rubber(offset.X, view.Width) / scale.X;
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, view.Height) / scale.Y;
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        var wheel = eventData.ScrollDelta;
        // Wheel up brings back the start: content moves down (or, in a row, to the right).
        var delta = new Vector2(wheel.X, -wheel.Y);
        if (vertical && !horizontal)
        {
            // A view that scrolls on one axis also accepts the other wheel axis when that one
            // moved further.
            if (MathF.Abs(wheel.X) > MathF.Abs(wheel.Y)) delta.Y = wheel.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(wheel.Y) > MathF.Abs(wheel.X)) delta.X = wheel.Y;
            delta.Y = 0;
        }
        var scale = ContentScale();
        var position = content.AnchoredPosition + delta * scrollSensitivity * 20f;
        // Other modes may pass the edge here; for Elastic, LateUpdate springs the content back.
        if (movementType == MovementType.Clamped)
        {
            var offset = Offset((position - content.AnchoredPosition) * scale);
            position += new Vector2(offset.X / scale.X, offset.Y / scale.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Grows with the pull but stays below the view size, so resistance rises the further the
    /// content is dragged. The sign follows the input.
    /// </summary>
    private static float Rubber(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Common exit for this class's moves: a locked axis keeps its current value, and an unchanged
    /// position is not written.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    protected internal override void LateUpdate()
    {
        if (content is null || !content.IsAlive) return;
        var dt = Time.UnscaledDeltaTime;
        var scale = ContentScale();
        var offset = Offset(Vector2.Zero);
        var position = content.AnchoredPosition;
        // Skipped during a drag, so spring and inertia do not fight the pointer. SmoothDamp
        // divides by the time step, hence the check for a positive one.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X / scale.X : offset.Y / scale.Y;
                var pos = axis == 0 ? position.X : position.Y;
                var vel = axis == 0 ? velocity.X : velocity.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The target is the nearest resting position, since off is the distance back
                    // to the edge. This runs even with inertia turned off.
                    pos = SmoothDamp(pos, pos + off, ref vel, elasticity, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to the elapsed time makes the slowdown independent of frame
                    // rate. Below 1 unit/s the speed drops to zero so that coasting ends.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0;
                    pos += vel * dt;
                }
                else
                {
                    vel = 0;
                }
                if (axis == 0) { position.X = pos; velocity.X = vel; }
                else { position.Y = pos; velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                var o = Offset((position - content.AnchoredPosition) * scale);
                position += new Vector2(o.X / scale.X, o.Y / scale.Y);
            }
            SetContentPosition(position);
        }
        var now = content.AnchoredPosition;
        if (dragging && inertia && dt > 0 && hasPrevious)
        {
            var fresh = (now - previousPosition) / dt;
            // Blends towards the newest speed to even out jerky pointer movement, and the result
            // becomes the coasting speed on release. At 60 frames a second each frame closes a
            // sixth of the gap; steps of 0.1 s or more take the new speed outright.
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        if (!hasPrevious || now != previousPosition)
        {
            // Comparing positions once a frame catches moves from any source, including outside
            // writes. The first pass just records. A listener that moves the content causes
            // another event next frame, because the position stored below was read before the
            // call.
            if (hasPrevious) onValueChanged.Invoke(NormalizedPosition);
            previousPosition = now;
            hasPrevious = true;
        }
    }

    /// <summary>A critically damped spring towards a target (the usual smooth-damp step).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Polynomial approximation of e^-x, which stays stable for large time steps.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has reached or crossed the target; it then lands exactly there with
        // zero velocity instead of swinging past.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
