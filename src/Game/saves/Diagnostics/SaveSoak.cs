#if DEBUG
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves.Data;
using Kestrova.Saves.Worker;

namespace Kestrova.Saves.Diagnostics;

[SaveComponent("SaveSoak")]
public sealed class SaveSoakSave : ISaveComponent
{
    public long Counter { get; set; }
}

/// <summary>
/// Debug builds only, for the crash test: with the environment variable GLUMPA_SAVE_SOAK=1 the game saves a
/// counter every frame and logs "Save soak: loaded N" when the save is applied at start-up and
/// "Save soak: stored N" once a save holding at least N is on disk. A test kills the process at any moment and
/// checks that the next start loads at least the last N reported.
/// </summary>
public sealed class SaveSoak : SaveableComponent<SaveSoakSave>, ITickable, ILateTickable
{
    public const string EnvironmentVariable = "GLUMPA_SAVE_SOAK";

    [Inject] private ISaveContext saveContext = null!;
    [Inject] private ISaveWorker saveWorker = null!;

    private long counter;
    private long? requested;
    private (Task Written, long Counter)? probe;

    public static bool IsRequested => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    public override SaveSoakSave Serialize() => new() { Counter = counter };

    public override void Deserialize(SaveSoakSave save, DateTime lastSaveTime)
    {
        counter = save.Counter;
        Log.Info($"Save soak: loaded {counter}");
    }

    public void Tick()
    {
        if (saveContext.IsBlocked) return;
        counter++;
        requested = counter;
        ScheduleSave();
    }

    /// <summary>Runs after the scheduler's late tick, so this frame's save is already with the worker.</summary>
    public void LateTick()
    {
        if (probe is { } p && p.Written.IsCompleted)
        {
            Log.Info($"Save soak: stored {p.Counter}");
            probe = null;
        }
        if (probe is null && requested is { } made) probe = (saveWorker.WhenWritten(), made);
        requested = null;
    }
}
#endif
