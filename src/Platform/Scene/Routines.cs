/*
 * Runs iterator methods as routines spread over frames. Start advances a new routine to its first
 * yield and, if it is still running, queues it; Resume later takes in the queue and advances each
 * routine whose yielded value no longer holds it back. Each routine keeps a stack of nested
 * iterators, of which Advance runs the top one. Stopping only clears a flag, and Resume removes
 * the flagged routines after its pass.
 */
using System.Collections;

namespace Glumpa.Engine;

/// <summary>A routine started on a behaviour; it can be yielded to wait for its end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The top iterator is the one being run; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// The value last yielded, tested by IsWaiting before the next step; null holds nothing back.
    /// </summary>
    internal object? Waiting;
    internal int SteppedInFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Something a routine yields to wait on; it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits scaled seconds (time scale applies).</summary>
public sealed class WaitForSeconds : CustomYieldInstruction
{
    private readonly double until;

    public WaitForSeconds(float seconds)
    {
        // The deadline is fixed at construction: made at game time 10 with 2 seconds, it ends at
        // 12, however late it is yielded. An instance already past its deadline does not wait
        // again.
        until = Engine.Current.Clock.GameTime + seconds;
    }

    public override bool KeepWaiting => Engine.Current.Clock.GameTime < until;
}

/// <summary>Waits seconds of real time, read from the host's clock.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private readonly double until;

    public WaitForSecondsRealtime(float seconds)
    {
        until = Engine.Current.Clock.RealtimeSinceStartup + seconds;
    }

    public override bool KeepWaiting => Engine.Current.Clock.RealtimeSinceStartup < until;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    /// <summary>
    /// Evaluated when the runner checks the routine, not at the yield, so a condition that is
    /// already true still costs a wait until a later Resume.
    /// </summary>
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    public override bool KeepWaiting => condition();
}

/// <summary>Steps every running routine once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Coroutine> running = new();
    /// <summary>
    /// Holds new routines until the next Resume, so one started by another routine is not visited
    /// in the pass under way.
    /// </summary>
    private readonly List<Coroutine> added = new();
    private readonly Engine engine;

    internal RoutineRunner(Engine engine) => this.engine = engine;

    /// <summary>
    /// Stopped routines still count until a Resume removes them.
    /// </summary>
    public int Count => running.Count + added.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on '{owner.Name}': its object is inactive.");
        var coroutine = new Coroutine(owner, routine);
        // A routine runs up to its first yield at once.
        Advance(coroutine);
        // A routine that ended in its first step never enters a list.
        if (coroutine.IsRunning) added.Add(coroutine);
        return coroutine;
    }

    internal void Stop(Coroutine coroutine) => coroutine.IsRunning = false;

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in running) if (ReferenceEquals(c.Owner, owner)) c.IsRunning = false;
        // A routine started since the last Resume is still in this list, so both must be searched.
        foreach (var c in added) if (ReferenceEquals(c.Owner, owner)) c.IsRunning = false;
    }

    internal void Resume()
    {
        var frame = engine.Clock.FrameCount;
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
        for (var i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.IsRunning) continue;
            // A routine that already ran this frame (it was just started) waits for the next one.
            if (c.SteppedInFrame == frame) continue;
            if (IsWaiting(c.Waiting)) continue;
            Advance(c);
        }
        // Removal waits until the loop is over, so indexes stay valid while routines stop
        // themselves or each other.
        running.RemoveAll(c => !c.IsRunning);
    }

    /// <summary>
    /// Other yielded values, such as a number, wait like null. A routine or task that failed or was
    /// stopped also releases its waiter. If A waits on B and comes before B in the list, it resumes
    /// one pass after B ends; if it comes after B, in the same pass.
    /// </summary>
    private static bool IsWaiting(object? waiting) => waiting switch
    {
        null => false,
        CustomYieldInstruction y => y.KeepWaiting,
        AsyncOperation op => !op.IsDone,
        Coroutine other => other.IsRunning,
        Task task => !task.IsCompleted,
        _ => false,
    };

    private void Advance(Coroutine c)
    {
        c.Waiting = null;
        // With FrameCount 7, a start inside the frame records 7, so a Resume in frame 7 skips it.
        // Outside a frame it records 6, so a Resume at count 7 may step it.
        c.SteppedInFrame = engine.InFrame ? engine.Clock.FrameCount : engine.Clock.FrameCount - 1;
        while (c.IsRunning)
        {
            // Checked before each MoveNext, because the previous one may have destroyed the owner.
            if (!EngineObject.Alive(c.Owner))
            {
                c.IsRunning = false;
                return;
            }
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // The error ends this routine with its whole stack, since outer iterators get no
                // chance to catch it, but the other routines go on.
                Log.Exception(e);
                c.IsRunning = false;
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0)
                {
                    c.IsRunning = false;
                    return;
                }
                // The outer iterator continues at once, without losing a frame to the nested one's
                // end.
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                c.Stack.Push(nested);
                // A nested iterator likewise starts in this same step, up to its own first yield.
                continue;
            }
            c.Waiting = current;
            return;
        }
    }

    internal void Clear()
    {
        // Drops the routines without stepping them again; their IsRunning flags are left as they
        // are.
        running.Clear();
        added.Clear();
    }
}
