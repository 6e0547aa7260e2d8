/*
 * Simulates time with a tick counter that Advance moves forward. CreateTimer arms a timer through
 * Change, which puts it in the shared list with its due tick; Advance then visits due timers in
 * time order and fires them before it settles on the target time. The gate guards the list and the
 * timers' due times, while the counter is read without it.
 */
namespace Glumpa.Engine;

/// <summary>
/// A clock that moves only when told to: headless runs advance it by a fixed step per frame, so real-time
/// delays and timers follow simulated time exactly. Timers fire on the thread that calls <see cref="Advance"/>.
/// </summary>
public sealed class SteppedTimeProvider : TimeProvider
{
    private readonly object gate = new();
    private readonly List<SteppedTimer> timers = new();
    private readonly DateTimeOffset start;
    private long ticks;

    public SteppedTimeProvider(DateTimeOffset start)
    {
        this.start = start;
    }

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so Advance can add delta.Ticks without
    /// converting.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref ticks);
    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromTicks(GetTimestamp());

    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delta));
        var target = GetTimestamp() + delta.Ticks;
        // Each pass fires one timer and searches again, since a callback may add, change or remove
        // timers. A timer due at 30 ms and every 30 ms after fires at 30, 60 and 90 during an
        // advance of 100 ms.
        while (true)
        {
            SteppedTimer? due = null;
            lock (gate)
            {
                foreach (var t in timers)
                    if (t.DueAt <= target && (due is null || t.DueAt < due.DueAt)) due = t;
                if (due is null)
                {
                    Interlocked.Exchange(ref ticks, target);
                    return;
                }
                // The clock moves to the due time before the callback runs, so the callback reads
                // the moment it was due and not the final target.
                Interlocked.Exchange(ref ticks, Math.Max(GetTimestamp(), due.DueAt));
                // Rescheduled or removed before firing, so a Change or Dispose made by the
                // callback has the last word.
                if (due.Period > 0) due.DueAt += due.Period;
                else timers.Remove(due);
            }
            // Fired outside the lock, so other threads can use timers while a callback runs.
            due.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class SteppedTimer : ITimer
    {
        private readonly SteppedTimeProvider owner;
        private readonly TimerCallback callback;
        private readonly object? state;
        public long DueAt;
        public long Period;

        public SteppedTimer(SteppedTimeProvider owner, TimerCallback callback, object? state)
        {
            this.owner = owner;
            this.callback = callback;
            this.state = state;
        }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                owner.timers.Remove(this);
                // An infinite due time leaves the timer out of the list, which disarms it until
                // the next Change.
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                // A due time of zero does not fire here; it becomes due at the current tick and
                // fires in the next Advance.
                DueAt = owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
                // An infinite period is stored as 0, which Advance reads as firing once.
                Period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(1, period.Ticks);
                owner.timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner.gate) owner.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
