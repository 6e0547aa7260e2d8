using System.Runtime.CompilerServices;

namespace Game.Tests;

/// <summary>
/// Tests run side by side step their frames as fast as they can while the game's own background work (save and
/// cache reads, the save worker) runs on the thread pool. The pool grows slowly from its default floor, so
/// under many tests at once that work could come late for a start-up bounded in frames; start it with room.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
