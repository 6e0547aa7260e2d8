namespace Glumpa.Engine;

/// <summary>
/// One running world: scenes, behaviours, routines, clocks and the frame loop. Game code reaches the current
/// engine through static facades (<see cref="Time"/>, <see cref="Resources"/>, object creation), so exactly one
/// engine is current at a time.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? current;

    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => current is not null;

    public EngineClock Clock { get; }
    public SceneManager Scenes { get; } = new();
    public BehaviourRunner Behaviours { get; } = new();
    public RoutineRunner Routines { get; } = new();
    public NextFrameQueue NextFrame { get; } = new();
    public FrameHooks Hooks { get; } = new();
    public MainThreadContext MainThread { get; }
    public ResourceStore Resources { get; }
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
    private bool disposed;

    public Engine(TimeProvider timeProvider, ResourceStore resources, int seed, bool headless)
    {
        if (current is not null) throw new InvalidOperationException("An engine is already running; dispose it first.");
        Clock = new EngineClock(timeProvider);
        Resources = resources;
        Random = new GameRandom(seed);
        IsHeadless = headless;
        previousContext = SynchronizationContext.Current;
        MainThread = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(MainThread);
        current = this;
    }

    /// <summary>
    /// One frame, in this order (fixed): 1 input; 2 fixed steps (FixedUpdate, fixed tickables, physics and its
    /// contact events); 3 Update and tickables; 4 routines; 5 main-thread continuations; 6 next-frame jobs;
    /// 7 tweens; 8 LateUpdate and late tickables; 9 rendering; 10 deferred destruction and scene operations,
    /// then the frame count advances. Input comes first so every script sees this frame's input.
    /// </summary>
    public void RunFrame()
    {
        // Test runners and UI frameworks may have put their own context on this thread.
        if (!ReferenceEquals(SynchronizationContext.Current, MainThread)) SynchronizationContext.SetSynchronizationContext(MainThread);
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

        FrameHooks.Run(Hooks.Input, "Input");

        Behaviours.RunStarts();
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
                Behaviours.RunFixedUpdate();
                FrameHooks.Run(Hooks.FixedTick, "FixedTick");
                FrameHooks.Run(Hooks.PhysicsStep, "Physics");
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > fixedDt) fixedAccumulator = 0;

        Behaviours.RunStarts();
        Behaviours.RunUpdate();
        FrameHooks.Run(Hooks.Tick, "Tick");

        Routines.Resume();
        MainThread.Drain();
        NextFrame.Run(Clock.FrameCount);
        FrameHooks.Run(Hooks.Tweens, "Tweens");

        Behaviours.RunLateUpdate();
        FrameHooks.Run(Hooks.LateTick, "LateTick");

        if (!IsHeadless) FrameHooks.Run(Hooks.Render, "Render");

        Scenes.EndOfFrame();
        FrameHooks.Run(Hooks.EndOfFrame, "EndOfFrame");
        Clock.FrameCount++;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raised once when the engine is disposed, after its scenes are gone; systems free what they hold.</summary>
    public event Action? Disposed;

    /// <summary>Tells every live behaviour that the application pauses or resumes.</summary>
    public void NotifyPause(bool paused) => Behaviours.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");

    /// <summary>Quit notifications, then every scene is torn down.</summary>
    public void Shutdown()
    {
        Behaviours.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
        Scenes.UnloadEverything();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Scenes.UnloadEverything();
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
            Behaviours.Clear();
            Routines.Clear();
            if (ReferenceEquals(SynchronizationContext.Current, MainThread)) SynchronizationContext.SetSynchronizationContext(previousContext);
            if (ReferenceEquals(current, this)) current = null;
        }
    }

    internal static void Guard(Behaviour b, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportFailure(b, callback, e);
        }
    }

    internal static void ReportFailure(Component c, string callback, Exception e)
    {
        Log.Error($"{c.GetType().Name}.{callback} on '{SafeName(c)}' failed");
        Log.Exception(e);
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch (InvalidOperationException) { return "?"; }
    }
}
