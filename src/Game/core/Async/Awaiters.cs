using System.Runtime.CompilerServices;
using Glumpa.Engine;

namespace Kestrova.Async;

/// <summary>An awaiter that can itself be awaited.</summary>
public abstract class Awaiter : INotifyCompletion
{
    public abstract bool IsCompleted { get; }
    public abstract void OnCompleted(Action continuation);
    public void GetResult() { }
    public Awaiter GetAwaiter() => this;
}

/// <summary>Resumes in the next frame; one shared instance, so waiting a frame allocates only the queued job.</summary>
public sealed class NextFrameAwaiter : Awaiter
{
    public override bool IsCompleted => false;
    public override void OnCompleted(Action continuation) => NextFrameHelper.Enqueue(continuation);
}

/// <summary>Resumes after a number of seconds of real time, on the context that created it.</summary>
public sealed class DelayAwaiter : Awaiter
{
    private readonly float seconds;
    private readonly SynchronizationContext? context;
    private readonly TimeProvider clock;

    public DelayAwaiter(float seconds)
    {
        this.seconds = seconds;
        context = SynchronizationContext.Current;
        clock = Engine.Current.Clock.Provider;
    }

    public override bool IsCompleted => seconds <= 0;

    public override void OnCompleted(Action continuation)
    {
        var milliseconds = (int)(seconds * 1000);
        ITimer? timer = null;
        var fired = 0;
        void Fire(object? _)
        {
            if (Interlocked.Exchange(ref fired, 1) == 1) return;
            timer?.Dispose();
            if (context is null) continuation();
            else context.Post(static k => ((Action)k!)(), continuation);
        }
        timer = clock.CreateTimer(Fire, null, TimeSpan.FromMilliseconds(Math.Max(0, milliseconds)), Timeout.InfiniteTimeSpan);
        // A timer that fired while being created could not dispose itself.
        if (Volatile.Read(ref fired) == 1) timer.Dispose();
    }
}

public sealed class SynchronizationContextAwaiter : Awaiter
{
    private readonly SynchronizationContext? context;

    public SynchronizationContextAwaiter(SynchronizationContext? context) => this.context = context;

    public override bool IsCompleted => context is null || ReferenceEquals(context, SynchronizationContext.Current);

    public override void OnCompleted(Action continuation) =>
        context!.Post(static k => ((Action)k!)(), continuation);
}

public sealed class ThreadPoolContextAwaiter : Awaiter
{
    public override bool IsCompleted => !AsyncTools.IsMainThread();

    public override void OnCompleted(Action continuation) =>
        ThreadPool.UnsafeQueueUserWorkItem(static k => k(), continuation, preferLocal: false);
}

/// <summary>Resumes in the first frame in which the engine operation is done (checked once per frame).</summary>
public sealed class AsyncOperationAwaiter : Awaiter
{
    private readonly Glumpa.Engine.AsyncOperation asyncOp;

    public AsyncOperationAwaiter(Glumpa.Engine.AsyncOperation asyncOp) => this.asyncOp = asyncOp;

    public override bool IsCompleted => asyncOp.IsDone;

    public override void OnCompleted(Action continuation)
    {
        void Check()
        {
            if (asyncOp.IsDone) continuation();
            else NextFrameHelper.Enqueue(Check);
        }
        NextFrameHelper.Enqueue(Check);
    }
}
