using Glumpa.Engine;
using Kestrova.Async;

namespace Kestrova.Advertising;

/// <summary>Runs an action on the main thread after a delay of the application's clock (real time: the game's time scale does not apply).</summary>
internal static class RealTimeDelay
{
    public static void After(System.TimeProvider clock, TimeSpan delay, Action action)
    {
        var mainThread = AsyncTools.MainThreadContext ?? SynchronizationContext.Current;
        ITimer? timer = null;
        var fired = 0;
        void Fire(object? _)
        {
            if (Interlocked.Exchange(ref fired, 1) == 1) return;
            Volatile.Read(ref timer)?.Dispose();
            if (mainThread is null) Run(action);
            else mainThread.Post(static state => Run((Action)state!), action);
        }
        timer = clock.CreateTimer(Fire, null, delay, Timeout.InfiniteTimeSpan);
        // A timer that fired while being made could not dispose itself.
        if (Volatile.Read(ref fired) == 1) timer.Dispose();
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
