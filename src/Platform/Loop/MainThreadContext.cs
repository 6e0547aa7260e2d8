using System.Collections.Concurrent;

namespace Glumpa.Engine;

/// <summary>
/// The main thread's synchronisation context: continuations posted from any thread are queued and run by the
/// frame loop, so code that awaits on the main thread resumes on it.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly ManualResetEventSlim posted = new(false);
    private int awaited;

    public int MainThreadId { get; }

    public MainThreadContext()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Enqueue((d, state));
        posted.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    /// <summary>
    /// Awaits local work that runs off the main thread (reading shipped files, a handler of a finished fetch) from
    /// the main thread. A host that steps time faster than the wall clock waits for such work before its next frame
    /// (<see cref="WaitForAwaitedWork"/>), so how many frames it takes does not depend on the machine.
    /// </summary>
    public async Task Awaiting(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref awaited);
        try
        {
            await work;
        }
        finally
        {
            Interlocked.Decrement(ref awaited);
        }
    }

    /// <summary>
    /// Until no <see cref="Awaiting"/> work is outstanding or something was posted to run; false when
    /// <paramref name="limit"/> passed first. Only a stepping host calls this: a real-time loop keeps drawing frames.
    /// </summary>
    public bool WaitForAwaitedWork(TimeSpan limit)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (Volatile.Read(ref awaited) > 0 && queue.IsEmpty)
        {
            posted.Reset();
            if (Volatile.Read(ref awaited) == 0 || !queue.IsEmpty) break;
            var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (left <= TimeSpan.Zero || !posted.Wait(left)) return false;
        }
        return true;
    }

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
