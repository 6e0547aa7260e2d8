using System.Runtime.CompilerServices;
using Glumpa.Engine;

namespace Kestrova.Async;

/// <summary>
/// Awaitable frames and delays: <c>await 0</c> resumes in the next frame, <c>await 0.5f</c> after half a second
/// of real time on the main thread (time scale does not apply).
/// </summary>
public static class AsyncTools
{
    // The main thread is the running engine's: each engine (one per test running side by side) has its own.
    private static readonly EngineLocal<MainThread> main = new(static () => new MainThread(0, null));
    private static readonly Awaiter threadPoolAwaiter = new ThreadPoolContextAwaiter();
    private static readonly NextFrameAwaiter nextFrameAwaiter = new();

    public static int MainThreadId => main.Value.ThreadId;
    public static SynchronizationContext? MainThreadContext => main.Value.Context;

    /// <summary>Records the calling thread as the main thread; run once before the first scene.</summary>
    public static void Initialize()
    {
        var context = Engine.HasCurrent ? Engine.Current.MainThread : SynchronizationContext.Current;
        main.Value = new MainThread(Environment.CurrentManagedThreadId, context);
    }

    private static NextFrameAwaiter NextFrame => nextFrameAwaiter;

    public static Awaiter GetAwaiter(this float seconds)
    {
        if (seconds <= 0 && SynchronizationContext.Current is not null) return NextFrame;
        return new DelayAwaiter(seconds);
    }

    public static Awaiter GetAwaiter(this int seconds) => GetAwaiter((float)seconds);

    public static Awaiter GetAwaiter(this SynchronizationContext context) => new SynchronizationContextAwaiter(context);

    public static Awaiter GetAwaiter(this Glumpa.Engine.AsyncOperation asyncOp) => new AsyncOperationAwaiter(asyncOp);

    public static TaskAwaiter GetAwaiter(this IEnumerable<Task> tasks) => Task.WhenAll(tasks).GetAwaiter();

    public static Awaiter ToMainThread() => main.Value.Awaiter;

    public static Awaiter ToThreadPool() => threadPoolAwaiter;

    /// <summary>
    /// Completes once <paramref name="seconds"/> of real time have passed while the game runs, checked each frame:
    /// like any delay in seconds it keeps to real time whatever the time scale, except that a stopped game (time
    /// scale 0, as the match pause sets) holds it where it stands. Zero or less waits for the next frame.
    /// </summary>
    public static async Task PausableDelay(float seconds)
    {
        var clock = Engine.Current.Clock;
        var left = seconds;
        do
        {
            await NextFrame;
            if (clock.TimeScale > 0f) left -= clock.UnscaledDeltaTime;
        } while (left > 0f);
    }

    /// <summary>Completes in the next frame.</summary>
    public static Awaiter NextFrameAsync() => NextFrame;

    public static bool IsMainThread() => Environment.CurrentManagedThreadId == MainThreadId;

    public static void WhereAmI(string text)
    {
        if (IsMainThread()) Log.Info(string.Format("{0}: main thread, frame: {1}", text, Time.FrameCount));
        else Log.Info(string.Format("{0}: background thread, id: {1}", text, Environment.CurrentManagedThreadId));
    }

    private sealed class MainThread(int threadId, SynchronizationContext? context)
    {
        public int ThreadId { get; } = threadId;
        public SynchronizationContext? Context { get; } = context;
        public Awaiter Awaiter { get; } = new SynchronizationContextAwaiter(context);
    }
}
