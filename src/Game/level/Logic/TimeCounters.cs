using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.LevelBased.Logic;

public interface ITimeCounter
{
    float Time { get; }
    bool IsPaused { get; }
    void Init();
    void Pause();
    void Resume();
}

/// <summary>A clock of unscaled frame time that only <see cref="Pause"/> stops.</summary>
public sealed class TimeCounter : ITimeCounter, IDisposable
{
    private readonly Engine engine;
    private readonly Action tick;

    public TimeCounter()
    {
        // Every counter is its own instance, so it plugs itself into the frame's tick list.
        engine = Engine.Current;
        tick = Tick;
        engine.Hooks.Tick.Add(tick);
    }

    public float Time { get; private set; }
    public bool IsPaused { get; private set; }

    public void Init()
    {
        Time = 0f;
        IsPaused = false;
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    private void Tick()
    {
        if (!IsPaused) Time += global::Glumpa.Engine.Time.UnscaledDeltaTime;
    }

    public void Dispose() => engine.Hooks.Tick.Remove(tick);
}

public interface ITimeCounterController
{
    ITimeCounter GamePlayTimeCounter { get; }
    ITimeCounter TotalTimeCounter { get; }
}

/// <summary>The play time of the current level and a total time, driven by the level signals.</summary>
public sealed class TimeCounterController : ITimeCounterController, IInitializable
{
    private readonly SignalBus signalBus;

    public TimeCounterController(SignalBus signalBus, ITimeCounter gamePlayTimeCounter, ITimeCounter totalTimeCounter)
    {
        this.signalBus = signalBus;
        GamePlayTimeCounter = gamePlayTimeCounter;
        TotalTimeCounter = totalTimeCounter;
    }

    public ITimeCounter GamePlayTimeCounter { get; }
    public ITimeCounter TotalTimeCounter { get; }

    public void Initialize()
    {
        signalBus.Subscribe<LevelStarted>(() => GamePlayTimeCounter.Init());
        signalBus.Subscribe<ProcessFail>(() => GamePlayTimeCounter.Pause());
        signalBus.Subscribe<LevelEnding>(() => GamePlayTimeCounter.Pause());
        signalBus.Subscribe<LevelEnded>(() => TotalTimeCounter.Pause());
        SetLevelTimer();
    }

    private void SetLevelTimer() => TotalTimeCounter.Init();
}
