using System.Runtime.CompilerServices;
using Glumpa.Engine;

namespace Kestrova.Async;

/// <summary>
/// Awaitable frames and delays: <c>await 0</c> resumes in the next frame, <c>await 0.5f</c> after half a second
/// of real time on the main thread (time scale does not apply).
/// </summary>
public static class AsyncTools
{
    private static Awaiter? mainThreadAwaiter;
    private static Awaiter? threadPoolAwaiter;
    private static NextFrameAwaiter? nextFrameAwaiter;

    public static int MainThreadId { get; private set; }
    public static SynchronizationContext? MainThreadContext { get; private set; }

    /// <summary>Records the calling thread as the main thread; run once before the first scene.</summary>
    public static void Initialize()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        MainThreadContext = Engine.HasCurrent ? Engine.Current.MainThread : SynchronizationContext.Current;
        mainThreadAwaiter = new SynchronizationContextAwaiter(MainThreadContext);
        threadPoolAwaiter = new ThreadPoolContextAwaiter();
        nextFrameAwaiter = new NextFrameAwaiter();
    }

    private static NextFrameAwaiter NextFrame => nextFrameAwaiter ??= new NextFrameAwaiter();

    public static Awaiter GetAwaiter(this float seconds)
    {
        if (seconds <= 0 && SynchronizationContext.Current is not null) return NextFrame;
        return new DelayAwaiter(seconds);
    }

    public static Awaiter GetAwaiter(this int seconds) => GetAwaiter((float)seconds);

    public static Awaiter GetAwaiter(this SynchronizationContext context) => new SynchronizationContextAwaiter(context);

    public static Awaiter GetAwaiter(this Glumpa.Engine.AsyncOperation asyncOp) => new AsyncOperationAwaiter(asyncOp);

    public static TaskAwaiter GetAwaiter(this IEnumerable<Task> tasks) => Task.WhenAll(tasks).GetAwaiter();

    public static Awaiter ToMainThread() => mainThreadAwaiter ?? new SynchronizationContextAwaiter(MainThreadContext);

    public static Awaiter ToThreadPool() => threadPoolAwaiter ??= new ThreadPoolContextAwaiter();

    /// <summary>Completes in the next frame.</summary>
    public static Awaiter NextFrameAsync() => NextFrame;

    public static bool IsMainThread() => Environment.CurrentManagedThreadId == MainThreadId;

    public static void WhereAmI(string text)
    {
        if (IsMainThread()) Log.Info(string.Format("{0}: main thread, frame: {1}", text, Time.FrameCount));
        else Log.Info(string.Format("{0}: background thread, id: {1}", text, Environment.CurrentManagedThreadId));
    }
}
