using System.Diagnostics.CodeAnalysis;

namespace Glumpa.Engine;

/// <summary>
/// One running world's frame loop: clocks, the main-thread context, next-frame jobs, the seeded random source
/// and the named stages of a frame. The scene graph and the systems are parts of an engine that live on higher
/// floors; each puts its step into its stage when it joins (<see cref="FrameStages"/>). Made with
/// <c>Engine.Create</c>, which attaches the scene graph.
/// </summary>
public sealed class Engine : IDisposable
{
    // The engine of this logical flow (a program's main thread, one test): static facades such as Time forward
    // to it, and engines in other flows (tests run side by side) never see each other.
    private static readonly AsyncLocal<Engine?> current = new();

    public static Engine Current => current.Value is { gone: false } engine ? engine : throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => current.Value is { gone: false };

    public EngineClock Clock { get; }
    public NextFrameQueue NextFrame { get; }
    public FrameHooks Hooks { get; } = new();
    public FrameStages Stages { get; }
    public MainThreadContext MainThread { get; }
    public GameRandom Random { get; }

    /// <summary>Steps of 0.02 s run at most this many times per frame, so a stall never spirals.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 4;

    /// <summary>Set when the program was asked to end (window closed, quit called).</summary>
    public bool QuitRequested { get; private set; }
    public bool IsHeadless { get; }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    private double fixedAccumulator;

    /// <summary>Frame time not yet used up by fixed steps; a replay starts from the value its recording began with.</summary>
    public double FixedAccumulator
    {
        get => fixedAccumulator;
        set => fixedAccumulator = value;
    }
    private readonly SynchronizationContext? previousContext;
    private object?[] parts = new object?[16];
    private bool disposed;
    // Set once disposal is over: until then (scenes unloading, systems freeing) this is still the current engine.
    private bool gone;

    internal Engine(TimeProvider timeProvider, int seed, bool headless)
    {
        if (HasCurrent) throw new InvalidOperationException("An engine is already running; dispose it first.");
        Clock = new EngineClock(timeProvider);
        NextFrame = new NextFrameQueue(this);
        Stages = new FrameStages(Hooks);
        Random = new GameRandom(seed);
        IsHeadless = headless;
        previousContext = SynchronizationContext.Current;
        MainThread = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Stages[FrameStage.MainThread].Fill("engine", MainThread.Drain);
        Stages[FrameStage.NextFrame].Fill("engine", () => NextFrame.Run(Clock.FrameCount));
        current.Value = this;
    }

    /// <summary>
    /// One frame: the stages in the order of <see cref="FrameStage"/>, then the frame count advances.
    /// </summary>
    public void RunFrame()
    {
        // Test runners and UI frameworks may have put their own context on this thread.
        if (!ReferenceEquals(SynchronizationContext.Current, MainThread)) SynchronizationContext.SetSynchronizationContext(MainThread);
        if (!ReferenceEquals(current.Value, this)) current.Value = this;
        InFrame = true;
        try
        {
            RunFrameSteps();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunFrameSteps()
    {
        Clock.BeginFrame();

        // Input comes first so every script sees this frame's input; the UI routes the pointer the devices just read.
        Stages[FrameStage.Input].Run();
        Stages[FrameStage.Audio].Run();
        Stages[FrameStage.UiEvents].Run();

        // Behaviours enabled since the last frame start before their first fixed step.
        Stages[FrameStage.Start].Run();

        // Fixed steps while the scaled accumulator holds one: scripts push bodies, then physics moves them.
        fixedAccumulator += Clock.DeltaTime;
        var steps = 0;
        var fixedDt = Clock.FixedDeltaTime;
        while (fixedAccumulator >= fixedDt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= fixedDt;
            steps++;
            Clock.InFixedStep = true;
            Clock.FixedTime += fixedDt;
            try
            {
                Stages[FrameStage.FixedUpdate].Run();
                Stages[FrameStage.Physics].Run();
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > fixedDt) fixedAccumulator = 0;

        // Scripts, then what they waited on: routines, awaits resumed on the main thread, next-frame jobs.
        Stages[FrameStage.Update].Run();
        Stages[FrameStage.Routines].Run();
        Stages[FrameStage.MainThread].Run();
        Stages[FrameStage.NextFrame].Run();

        // Tweens and animators move things before LateUpdate reads where they are.
        Stages[FrameStage.Tweens].Run();
        Stages[FrameStage.Animation].Run();
        Stages[FrameStage.LateUpdate].Run();

        // Cameras follow after everything moved, so the picture shows this frame's poses.
        Stages[FrameStage.CameraBrain].Run();
        if (!IsHeadless) Stages[FrameStage.Render].Run();

        // Destruction and scene operations last, so nothing vanishes while the frame still uses it.
        Stages[FrameStage.EndOfFrame].Run();
        Clock.FrameCount++;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raised once when the engine is disposed, after its scenes are gone; systems free what they hold.</summary>
    public event Action? Disposed;

    /// <summary>The scene graph's teardown: scenes unloaded before <see cref="Disposed"/>, lists cleared after it.</summary>
    internal Action? UnloadScenes, ClearScenes;

    /// <summary>This engine's part of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Part<T>(Func<Engine, T> create) where T : class
    {
        var slot = PartSlot<T>.Index;
        if (slot < parts.Length && parts[slot] is T existing) return existing;
        var made = create(this);
        SetPart(made);
        return made;
    }

    public bool TryGetPart<T>([NotNullWhen(true)] out T? part) where T : class
    {
        var slot = PartSlot<T>.Index;
        part = slot < parts.Length ? parts[slot] as T : null;
        return part is not null;
    }

    public void SetPart<T>(T? part) where T : class
    {
        var slot = PartSlot<T>.Index;
        if (slot >= parts.Length) Array.Resize(ref parts, Math.Max(slot + 1, parts.Length * 2));
        parts[slot] = part;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            UnloadScenes?.Invoke();
        }
        finally
        {
            try
            {
                Disposed?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            ClearScenes?.Invoke();
            if (ReferenceEquals(SynchronizationContext.Current, MainThread)) SynchronizationContext.SetSynchronizationContext(previousContext);
            gone = true;
            if (ReferenceEquals(current.Value, this)) current.Value = null;
        }
    }

    private static class PartSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref nextSlot) - 1;
    }

    private static int nextSlot;
}
