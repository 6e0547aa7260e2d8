using System.Numerics;

namespace Glumpa.Engine.Input;

public enum TouchPhase
{
    None,
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>The finger moved this frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move this frame.</summary>
    Stationary,
    /// <summary>The finger was lifted this frame.</summary>
    Ended,
}

/// <summary>One finger on the screen as of this frame.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, Vector2 StartPosition, double StartTime, TouchPhase Phase);

/// <summary>The controls of the primary touch (the first finger down while no other was), bindable by path.</summary>
public sealed class TouchControl
{
    internal TouchControl(Touchscreen screen, string prefix)
    {
        Press = new ButtonControl(screen, prefix + "/press");
        Position = new Vector2Control(screen, prefix + "/position");
        Delta = new Vector2Control(screen, prefix + "/delta");
    }

    public ButtonControl Press { get; }
    public Vector2Control Position { get; }
    public Vector2Control Delta { get; }
    public int TouchId { get; internal set; }
    public TouchPhase Phase { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    public double StartTime { get; internal set; }
}

/// <summary>
/// A touchscreen: the fingers down this frame with their phases, and the primary touch whose press, position and
/// delta are also the screen's pointer controls ("&lt;Touchscreen&gt;/primaryTouch/press" = "&lt;Pointer&gt;/press").
/// </summary>
public sealed class Touchscreen : Pointer
{
    private readonly List<Touch> touches = new();
    private bool hasPrimary;

    public Touchscreen(string name = "Touchscreen", bool isSimulated = false) : base(name, isSimulated)
    {
        PrimaryTouch = new TouchControl(this, "primaryTouch");
        AddControl(PrimaryTouch.Press, "press");
        AddControl(PrimaryTouch.Position, "position");
        AddControl(PrimaryTouch.Delta, "delta");
    }

    public override string Layout => "Touchscreen";
    public override Vector2Control Position => PrimaryTouch.Position;
    public override Vector2Control Delta => PrimaryTouch.Delta;
    public override ButtonControl Press => PrimaryTouch.Press;

    public TouchControl PrimaryTouch { get; }

    /// <summary>Fingers down this frame, plus those lifted this frame (phase Ended), in the order they went down.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public void BeginTouch(int id, Vector2 screenPosition)
    {
        var index = IndexOf(id);
        if (index >= 0 && touches[index].Phase != TouchPhase.Ended) throw new InvalidOperationException($"Touch {id} on {Name} is already down.");
        if (index >= 0) touches.RemoveAt(index);
        var time = Owner?.CurrentTime ?? 0;
        touches.Add(new Touch(id, screenPosition, Vector2.Zero, screenPosition, time, TouchPhase.Began));
        if (hasPrimary) return;
        hasPrimary = true;
        PrimaryTouch.TouchId = id;
        PrimaryTouch.Phase = TouchPhase.Began;
        PrimaryTouch.StartPosition = screenPosition;
        PrimaryTouch.StartTime = time;
        PrimaryTouch.Delta.Set(Vector2.Zero);
        // The position comes first so whoever reacts to the press reads where the finger is.
        PrimaryTouch.Position.Set(screenPosition);
        PrimaryTouch.Press.SetPressed(true);
    }

    public void MoveTouch(int id, Vector2 screenPosition)
    {
        var index = ActiveIndexOf(id);
        var t = touches[index];
        if (t.Position == screenPosition) return;
        var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
        touches[index] = t with { Position = screenPosition, Delta = t.Delta + (screenPosition - t.Position), Phase = phase };
        if (!IsPrimary(id)) return;
        PrimaryTouch.Phase = phase;
        PrimaryTouch.Delta.Set(PrimaryTouch.Delta.RawValue + (screenPosition - PrimaryTouch.Position.RawValue));
        PrimaryTouch.Position.Set(screenPosition);
    }

    public void EndTouch(int id)
    {
        var index = ActiveIndexOf(id);
        touches[index] = touches[index] with { Phase = TouchPhase.Ended };
        if (!IsPrimary(id)) return;
        hasPrimary = false;
        PrimaryTouch.Phase = TouchPhase.Ended;
        PrimaryTouch.Press.SetPressed(false);
    }

    public bool IsTouchDown(int id)
    {
        var index = IndexOf(id);
        return index >= 0 && touches[index].Phase != TouchPhase.Ended;
    }

    private bool IsPrimary(int id) => hasPrimary && PrimaryTouch.TouchId == id;

    private int IndexOf(int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == id) return i;
        }
        return -1;
    }

    private int ActiveIndexOf(int id)
    {
        var index = IndexOf(id);
        if (index < 0 || touches[index].Phase == TouchPhase.Ended) throw new InvalidOperationException($"Touch {id} on {Name} is not down.");
        return index;
    }

    internal override void BeginUpdate()
    {
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended) touches.RemoveAt(i);
            else if (t.Phase != TouchPhase.Stationary || t.Delta != Vector2.Zero) touches[i] = t with { Phase = TouchPhase.Stationary, Delta = Vector2.Zero };
        }
        if (hasPrimary) PrimaryTouch.Phase = TouchPhase.Stationary;
        else if (PrimaryTouch.Phase == TouchPhase.Ended) PrimaryTouch.Phase = TouchPhase.None;
        PrimaryTouch.Delta.Set(Vector2.Zero);
    }

    internal override void ResetToDefault()
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Ended) EndTouch(touches[i].Id);
        }
        PrimaryTouch.Delta.Set(Vector2.Zero);
    }
}
