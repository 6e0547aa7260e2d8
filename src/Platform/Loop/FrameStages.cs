namespace Glumpa.Engine;

/// <summary>The stages of one frame, in the order <see cref="Engine.RunFrame"/> runs them.</summary>
public enum FrameStage
{
    Input,
    Audio,
    UiEvents,
    Start,
    FixedUpdate,
    Physics,
    Update,
    Routines,
    MainThread,
    NextFrame,
    Tweens,
    Animation,
    LateUpdate,
    CameraBrain,
    Render,
    EndOfFrame,
}

/// <summary>
/// One stage of the frame: the step of the system that owns it (at most one), then the game's hooks for it.
/// </summary>
public sealed class Stage
{
    internal Stage(FrameStage id, string what, List<Action>? hooks, string hookPhase)
    {
        Id = id;
        What = what;
        Hooks = hooks;
        HookPhase = hookPhase;
    }

    public FrameStage Id { get; }
    public string What { get; }
    /// <summary>The system whose step runs in this stage, or null while none does.</summary>
    public string? Owner { get; private set; }
    internal Action? Step { get; private set; }
    /// <summary>Game code's hooks, run after the system's step; null where a stage takes none.</summary>
    public List<Action>? Hooks { get; }
    internal string HookPhase { get; }

    /// <summary>Stopwatch ticks spent in this stage (its step and hooks) while the table's timing is on.</summary>
    public long Ticks { get; internal set; }

    /// <summary>Managed bytes this stage allocated on the main thread while the table's timing is on.</summary>
    public long Bytes { get; internal set; }

    internal bool Timed { get; set; }

    /// <summary>Puts a system's step into this stage; a stage has one owner.</summary>
    public void Fill(string owner, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (Step is not null) throw new InvalidOperationException($"Frame stage {Id} is already run by {Owner}; {owner} cannot take it.");
        Owner = owner;
        Step = step;
    }

    /// <summary>Takes the step out again (its system is gone); a step that is not this stage's is ignored.</summary>
    public void Vacate(Action step)
    {
        if (!Equals(Step, step)) return;
        Step = null;
        Owner = null;
    }

    internal void Run()
    {
        if (!Timed)
        {
            RunUntimed();
            return;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        RunUntimed();
        Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private void RunUntimed()
    {
        if (Step is not null)
        {
            try
            {
                Step();
            }
            catch (Exception e)
            {
                Log.Error($"<color=red>{Id} failed</color>");
                Log.Exception(e);
            }
        }
        if (Hooks is not null) FrameHooks.Run(Hooks, HookPhase);
    }
}

/// <summary>The stage table of one engine.</summary>
public sealed class FrameStages
{
    private readonly Stage[] stages;

    internal FrameStages(FrameHooks hooks)
    {
        stages =
        [
            new(FrameStage.Input, "devices polled, input actions raise their callbacks", hooks.Input, "Input"),
            new(FrameStage.Audio, "music streams refilled, ended sounds released", null, ""),
            new(FrameStage.UiEvents, "pointer presses, clicks and drags routed to UI targets", null, ""),
            new(FrameStage.Start, "Start of behaviours enabled since the last pass", null, ""),
            new(FrameStage.FixedUpdate, "per fixed step: FixedUpdate, then fixed tickables", hooks.FixedTick, "FixedTick"),
            new(FrameStage.Physics, "per fixed step: physics step, poses synced back, contacts delivered", hooks.PhysicsStep, "Physics"),
            new(FrameStage.Update, "Start of late comers, Update, then tickables", hooks.Tick, "Tick"),
            new(FrameStage.Routines, "routines resumed", null, ""),
            new(FrameStage.MainThread, "continuations posted to the main thread", null, ""),
            new(FrameStage.NextFrame, "jobs queued in an earlier frame", null, ""),
            new(FrameStage.Tweens, "tweens advance", hooks.Tweens, "Tweens"),
            new(FrameStage.Animation, "animators advance", null, ""),
            new(FrameStage.LateUpdate, "LateUpdate, then late tickables", hooks.LateTick, "LateTick"),
            new(FrameStage.CameraBrain, "camera brains follow their virtual cameras", null, ""),
            new(FrameStage.Render, "3D, then UI (not when headless)", hooks.Render, "Render"),
            new(FrameStage.EndOfFrame, "deferred destruction, scene loads and unloads", hooks.EndOfFrame, "EndOfFrame"),
        ];
        for (var i = 0; i < stages.Length; i++)
            if ((int)stages[i].Id != i) throw new InvalidOperationException($"Frame stage {stages[i].Id} is out of order.");
    }

    public Stage this[FrameStage id] => stages[(int)id];

    /// <summary>
    /// Times every stage from now on (benchmarks price the parts of a frame with it); turning it on or off starts
    /// the counts again.
    /// </summary>
    public bool Timing
    {
        get => stages[0].Timed;
        set
        {
            foreach (var s in stages)
            {
                s.Timed = value;
                s.Ticks = 0;
                s.Bytes = 0;
            }
        }
    }
    public IReadOnlyList<Stage> All => stages;

    /// <summary>One line per stage, in frame order: name, owner and hook count, and what it does.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var s in stages)
        {
            var hooks = s.Hooks is null ? "" : $" +{s.Hooks.Count} hook(s)";
            yield return $"{(int)s.Id + 1,2}. {s.Id,-12} {s.Owner ?? "-",-16}{hooks,-12} {s.What}";
        }
    }
}
