namespace Glumpa.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Nested tweens belong to the sequence:
/// it drives them, and killing or completing it kills or completes them. Items are added before the sequence
/// starts (the first frame after it was created, or its delay).
/// </summary>
/// <remarks>
/// A nested tween takes its start value when the timeline first reaches it, so appended moves of the same
/// property follow on from each other. Callbacks and nested OnStepComplete/OnComplete fire while the timeline
/// moves forward (also when completing it); the backward half of a yoyo loop replays values only. Incremental
/// loops of a sequence play like restart loops. The default ease of a sequence is linear.
/// </remarks>
public sealed class Sequence : Tween
{
    private enum Placement
    {
        Append,
        Join,
        Insert,
        Prepend,
        AppendInterval,
        PrependInterval,
    }

    private sealed class Item
    {
        public Placement Placement;
        public Tween? Tween;
        public Action? Callback;
        public float At;
        public float Interval;
        public float Start;
        public float End;
        public int Order;
    }

    private readonly List<Item> items = new();
    private readonly List<Item> timeline = new();
    private float lastLocal = -1f;
    private int lastLoop;

    internal Sequence() : base(0f, Ease.Linear)
    {
    }

    /// <summary>Adds a tween at the end of everything added so far.</summary>
    public Sequence Append(Tween tween) => AddTween(Placement.Append, 0f, tween);

    /// <summary>Adds a tween that starts together with the item added last.</summary>
    public Sequence Join(Tween tween) => AddTween(Placement.Join, 0f, tween);

    /// <summary>Adds a tween at a time (seconds from the start of the sequence).</summary>
    public Sequence Insert(float atTime, Tween tween) => AddTween(Placement.Insert, CheckTime(atTime, nameof(atTime)), tween);

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween) => AddTween(Placement.Prepend, 0f, tween);

    public Sequence AppendInterval(float seconds) => AddItem(new Item { Placement = Placement.AppendInterval, Interval = CheckTime(seconds, nameof(seconds)) });

    public Sequence PrependInterval(float seconds) => AddItem(new Item { Placement = Placement.PrependInterval, Interval = CheckTime(seconds, nameof(seconds)) });

    public Sequence AppendCallback(Action callback) =>
        AddItem(new Item { Placement = Placement.Append, Callback = callback ?? throw new ArgumentNullException(nameof(callback)) });

    public Sequence JoinCallback(Action callback) =>
        AddItem(new Item { Placement = Placement.Join, Callback = callback ?? throw new ArgumentNullException(nameof(callback)) });

    public Sequence InsertCallback(float atTime, Action callback) =>
        AddItem(new Item
        {
            Placement = Placement.Insert,
            At = CheckTime(atTime, nameof(atTime)),
            Callback = callback ?? throw new ArgumentNullException(nameof(callback)),
        });

    public Sequence PrependCallback(Action callback) =>
        AddItem(new Item { Placement = Placement.Prepend, Callback = callback ?? throw new ArgumentNullException(nameof(callback)) });

    private Sequence AddTween(Placement placement, float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfLocked();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        for (var s = owner; s is not null; s = s.owner)
            if (ReferenceEquals(s, tween)) throw new ArgumentException("A sequence cannot contain a sequence it is part of.", nameof(tween));
        if (tween.owner is not null) throw new ArgumentException("The tween is already part of a sequence.", nameof(tween));
        if (!ReferenceEquals(tween.manager, manager)) throw new ArgumentException("The tween belongs to another engine.", nameof(tween));
        if (!tween.isActive) throw new ArgumentException("The tween was killed; it cannot be added to a sequence.", nameof(tween));
        if (tween.started || tween.delayElapsed > 0f)
            throw new ArgumentException("The tween has already started playing; add tweens to a sequence in the frame they are made.", nameof(tween));
        if (tween.loops < 0) throw new ArgumentException("A tween with infinite loops cannot be part of a sequence.", nameof(tween));
        if (tween.waitingFor is not null || tween.followers is { Count: > 0 })
            throw new ArgumentException("A tween chained with Then cannot be part of a sequence.", nameof(tween));
        tween.owner = this;
        return AddItem(new Item { Placement = placement, At = at, Tween = tween });
    }

    private Sequence AddItem(Item item)
    {
        ThrowIfLocked();
        item.Order = items.Count;
        items.Add(item);
        if (item.Placement is not (Placement.AppendInterval or Placement.PrependInterval)) timeline.Add(item);
        Layout();
        return this;
    }

    private void ThrowIfLocked()
    {
        if (!isActive) throw new InvalidOperationException("The sequence was killed; nothing can be added to it.");
        for (Tween? s = this; s is not null; s = s.owner)
            if (s.started) throw new InvalidOperationException("Items cannot be added to a sequence once it has started.");
    }

    private static float CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "Must be a finite number of seconds, zero or more.");
        return seconds;
    }

    /// <summary>Places every item on the timeline in the order they were added.</summary>
    private void Layout()
    {
        float total = 0f, lastStart = 0f;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var length = Length(item);
            switch (item.Placement)
            {
                case Placement.Append:
                    item.Start = total;
                    lastStart = total;
                    total += length;
                    break;
                case Placement.Join:
                    item.Start = lastStart;
                    total = MathF.Max(total, lastStart + length);
                    break;
                case Placement.Insert:
                    item.Start = item.At;
                    lastStart = item.At;
                    total = MathF.Max(total, item.At + length);
                    break;
                case Placement.Prepend:
                    Shift(i, length);
                    item.Start = 0f;
                    lastStart = 0f;
                    total += length;
                    break;
                case Placement.AppendInterval:
                    lastStart = total;
                    total += length;
                    break;
                case Placement.PrependInterval:
                    Shift(i, length);
                    lastStart = 0f;
                    total += length;
                    break;
            }
            item.End = item.Start + length;
        }
        duration = total;
        // Render order is time order; ties keep the order of adding, so a later item wins.
        timeline.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
    }

    private void Shift(int before, float by)
    {
        for (var j = 0; j < before; j++)
        {
            items[j].Start += by;
            items[j].End += by;
        }
    }

    private static float Length(Item item)
    {
        if (item.Tween is { } t)
        {
            if (t.loops < 0) throw new InvalidOperationException("A tween with infinite loops cannot be part of a sequence.");
            return t.delay + t.duration * t.loops;
        }
        return item.Interval;
    }

    internal override void PrepareDuration()
    {
        for (var i = 0; i < items.Count; i++) items[i].Tween?.PrepareDuration();
        Layout();
    }

    internal override void Startup()
    {
        PrepareDuration();
        lastLocal = -1f;
        lastLoop = 0;
    }

    internal override void ApplyAt(int loop, float loopPosition, bool fire)
    {
        var v = controlVersion;
        var local = duration > 0f ? duration * EaseValue(LoopProgress(loop, loopPosition)) : 0f;
        if (loop != lastLoop)
        {
            if (loopType != LoopType.Yoyo)
            {
                // A new loop plays from the start: everything back to before its start first.
                Render(lastLocal, -1f, false);
                if (v != controlVersion || !isActive) return;
                lastLocal = -1f;
                if (loop < lastLoop)
                {
                    Render(-1f, duration, false);
                    if (v != controlVersion || !isActive) return;
                    lastLocal = duration;
                }
            }
            lastLoop = loop;
        }
        Render(lastLocal, local, fire);
        if (v == controlVersion) lastLocal = local;
    }

    internal override void ResetToStart()
    {
        Render(lastLocal, -1f, false);
        lastLocal = -1f;
        lastLoop = 0;
    }

    private void Render(float from, float to, bool fire)
    {
        var v = controlVersion;
        if (to >= from)
        {
            for (var i = 0; i < timeline.Count; i++)
            {
                var item = timeline[i];
                if (item.Callback is not null)
                {
                    if (fire && from < item.Start && item.Start <= to)
                    {
                        item.Callback();
                        if (v != controlVersion || !isActive) return;
                    }
                    continue;
                }
                var child = item.Tween!;
                var childStart = item.Start + child.delay;
                if (childStart > to || item.End < from) continue;
                child.GotoTime(to - childStart, fire);
                if (v != controlVersion || !isActive) return;
            }
        }
        else
        {
            for (var i = timeline.Count - 1; i >= 0; i--)
            {
                var item = timeline[i];
                if (item.Tween is not { } child) continue;
                var childStart = item.Start + child.delay;
                if (childStart > from || item.End < to) continue;
                child.GotoTime(to - childStart, false);
                if (v != controlVersion || !isActive) return;
            }
        }
    }

    internal override void KillChildren()
    {
        for (var i = 0; i < items.Count; i++) items[i].Tween?.KillInternal();
    }
}
