namespace Glumpa.Engine.Tweening;

/// <summary>
/// Something that plays over time: a value tween, a sequence or a delayed call. Tweens start playing on their own
/// (after their delay) and are advanced once per frame by the engine's <see cref="TweenManager"/>; they are
/// configured with the fluent extensions in <see cref="TweenSettings"/>. Main thread only.
/// </summary>
/// <remarks>
/// Killing a tween stops it where it is and never completes it: OnComplete is not called. A completed tween is
/// killed right after OnComplete unless auto-kill was turned off. A tween inside a <see cref="Sequence"/> is
/// driven by it and cannot be controlled on its own.
/// </remarks>
public abstract class Tween
{
    /// <summary>Boundary slack for accumulated float time, so that ten frames of 0.1 s end a 1 s tween.</summary>
    internal const float Epsilon = 1e-5f;

    internal readonly TweenManager manager;

    internal float duration;
    internal float speed;
    internal bool speedBased;
    internal bool speedResolved;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal float overshoot = Easing.DefaultOvershoot;
    internal bool unscaled;
    internal float timeScale = 1f;
    internal bool autoKill = true;
    internal bool relative;
    internal object? target;
    internal object? id;

    internal bool isActive = true;
    internal bool isPlaying = true;
    internal bool started;
    internal bool isComplete;
    internal bool delayDone = true;
    internal float delayElapsed;
    internal int completedLoops;
    internal float position;

    /// <summary>Bumped by every control call, so a running step notices when a callback took over.</summary>
    internal int controlVersion;

    internal Sequence? owner;
    internal Tween? waitingFor;
    internal List<Tween>? followers;
    internal int releasedPass = -1;
    private bool completing;
    private TaskCompletionSource<bool>? completion;

    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;

    private protected Tween(float duration, Ease ease)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, zero or more.");
        manager = TweenManager.Current;
        this.duration = duration;
        this.ease = ease;
    }

    public object? Target => target;
    public object? Id => id;

    /// <summary>Seconds of one loop. For a speed-based tween this is known once it starts (0 before).</summary>
    public float Duration => duration;

    /// <summary>All loops together; infinity with infinite loops.</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    public float Delay => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public bool HasCustomEase => customEase is not null;
    public bool IsSpeedBased => speedBased;
    public bool IsUnscaled => unscaled;
    public bool IsRelative => relative;
    public bool AutoKill => autoKill;

    /// <summary>Multiplies the time this tween receives (top-level tweens only).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's time scale must be a finite number, zero or more.");
            timeScale = value;
        }
    }

    /// <summary>False once killed (which includes the automatic kill after completing).</summary>
    public bool IsActive => isActive;

    /// <summary>Active, not paused, not complete and not waiting for a tween it was chained after.</summary>
    public bool IsPlaying => isActive && isPlaying && !isComplete && waitingFor is null;

    public bool IsComplete => isComplete;

    /// <summary>True once the delay has passed and the start values were taken.</summary>
    public bool IsStarted => started;

    /// <summary>True when this tween is part of a sequence, which then drives it.</summary>
    public bool IsNested => owner is not null;

    public int CompletedLoops => completedLoops;

    /// <summary>Seconds played, all loops together, without the delay.</summary>
    public float Elapsed => isComplete ? TotalDuration : completedLoops * duration + position;

    /// <summary>Progress 0..1 over all loops; with infinite loops, over the current loop.</summary>
    public float ElapsedPercentage
    {
        get
        {
            if (isComplete) return 1f;
            if (duration <= 0f) return 0f;
            if (loops < 0) return MathUtil.Clamp01(position / duration);
            return MathUtil.Clamp01((completedLoops * duration + position) / (duration * loops));
        }
    }

    public void Play()
    {
        if (!isActive) return;
        ThrowIfNested();
        if (isComplete) return;
        isPlaying = true;
    }

    public void Pause()
    {
        if (!isActive) return;
        ThrowIfNested();
        if (!isPlaying) return;
        isPlaying = false;
        controlVersion++;
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause();
        else Play();
    }

    /// <summary>Back to the start values and playing again, waiting the delay again unless told to skip it. OnStart is not repeated.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!isActive) return;
        ThrowIfNested();
        RewindCore(includeDelay);
        isPlaying = true;
    }

    /// <summary>Back to the start values, paused (the delay will be waited again unless told to skip it). A tween that never started is only paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!isActive) return;
        ThrowIfNested();
        RewindCore(includeDelay);
        isPlaying = false;
    }

    /// <summary>
    /// Jumps to the end as if played through: the end values are applied, step and sequence callbacks that lie
    /// ahead fire, then OnComplete once. With infinite loops the current loop is finished.
    /// </summary>
    public void Complete()
    {
        if (!isActive || isComplete || completing) return;
        ThrowIfNested();
        if (IsTargetDead)
        {
            KillInternal();
            return;
        }
        var v = ++controlVersion;
        if (waitingFor is not null)
        {
            waitingFor.followers?.Remove(this);
            waitingFor = null;
        }
        delayDone = true;
        // Callbacks on the way may call Complete again; the first call finishes the job.
        completing = true;
        try
        {
            if (!started)
            {
                DoStartup();
                if (v != controlVersion || !isActive) return;
            }
            var ended = StepForward(0f, toEnd: true, fire: true);
            if (v != controlVersion || !isActive) return;
            onUpdate?.Invoke();
            if (v != controlVersion || !isActive) return;
            if (ended) ReachEnd(fire: true);
        }
        finally
        {
            completing = false;
        }
    }

    /// <summary>Stops the tween where it is. Never completes it unless asked to: OnComplete is not called.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        ThrowIfNested();
        if (complete && !isComplete)
        {
            Complete();
            if (!isActive) return;
        }
        KillInternal();
    }

    /// <summary>
    /// A task that finishes when the tween completes (result true) or is killed before completing (false).
    /// Continuations run asynchronously, never inside the tween update.
    /// </summary>
    public Task<bool> AsTask()
    {
        completion ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!isActive) completion.TrySetResult(isComplete);
        return completion.Task;
    }

    /// <summary>Same as <see cref="AsTask"/>.</summary>
    public Task<bool> AwaitCompletion() => AsTask();

    // ---- what the kinds of tween provide ----

    /// <summary>Takes the start values (after the delay, on the first update).</summary>
    internal abstract void Startup();

    /// <summary>Renders the state at a position inside a loop.</summary>
    internal abstract void ApplyAt(int loop, float loopPosition, bool fire);

    /// <summary>Makes the duration known before the tween starts (speed-based tweens inside sequences).</summary>
    internal virtual void PrepareDuration()
    {
    }

    internal virtual void OnLoopEnd()
    {
    }

    internal virtual void ResetToStart() => ApplyAt(0, 0f, false);

    internal virtual void KillChildren()
    {
    }

    internal virtual bool SupportsSpeedBased => false;

    // ---- the time machine shared by top-level and nested tweens ----

    internal bool IsTargetDead => target is EngineObject obj && !obj.IsAlive;

    internal float EaseValue(float t) => customEase is not null ? customEase(t) : Easing.Evaluate(ease, t, overshoot);

    /// <summary>Progress 0..1 inside a loop, mirrored on the backward loops of a yoyo.</summary>
    internal float LoopProgress(int loop, float loopPosition)
    {
        var t = duration > 0f ? MathUtil.Clamp01(loopPosition / duration) : 1f;
        return loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - t : t;
    }

    internal void DoStartup()
    {
        Startup();
        started = true;
        onStart?.Invoke();
    }

    /// <summary>One update of a top-level tween by the manager.</summary>
    internal void Tick(float dt)
    {
        if (!isPlaying || isComplete || waitingFor is not null || releasedPass == manager.Pass) return;
        if (IsTargetDead)
        {
            // The object is gone: stop quietly rather than write to it.
            KillInternal();
            return;
        }
        dt *= timeScale;
        var v = controlVersion;
        if (!delayDone)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Epsilon) return;
            dt = MathF.Max(0f, delayElapsed - delay);
            delayDone = true;
        }
        if (!started)
        {
            DoStartup();
            if (v != controlVersion || !isActive) return;
        }
        var ended = StepForward(dt, toEnd: false, fire: true);
        if (v != controlVersion || !isActive) return;
        onUpdate?.Invoke();
        if (v != controlVersion || !isActive) return;
        if (ended) ReachEnd(fire: true);
    }

    /// <summary>
    /// Moves forward by <paramref name="dt"/> (or to the end), rendering the end of every loop it passes.
    /// Returns true when the last loop was finished.
    /// </summary>
    internal bool StepForward(float dt, bool toEnd, bool fire)
    {
        var v = controlVersion;
        position += dt;
        while (toEnd || duration <= 0f || position >= duration - Epsilon)
        {
            ApplyAt(completedLoops, duration, fire);
            if (v != controlVersion || !isActive) return false;
            if (fire)
            {
                OnLoopEnd();
                if (v != controlVersion || !isActive) return false;
                onStepComplete?.Invoke();
                if (v != controlVersion || !isActive) return false;
            }
            completedLoops++;
            position = toEnd || duration <= 0f ? 0f : MathF.Max(0f, position - duration);
            if (loops >= 0 && completedLoops >= loops)
            {
                completedLoops = loops;
                position = 0f;
                return true;
            }
            if (toEnd && loops < 0) return true;
            // Endless loops of nothing: one loop per update, never a hang.
            if (duration <= 0f) break;
        }
        ApplyAt(completedLoops, position, fire);
        return false;
    }

    /// <summary>Sets a nested tween to a time of its own timeline (negative: before it started).</summary>
    internal void GotoTime(float t, bool fire)
    {
        if (!isActive || IsTargetDead) return;
        if (t < 0f)
        {
            if (!started) return;
            isComplete = false;
            completedLoops = 0;
            position = 0f;
            ResetToStart();
            return;
        }
        var v = controlVersion;
        if (!started)
        {
            DoStartup();
            if (v != controlVersion || !isActive) return;
        }
        var total = TotalDuration;
        var current = Elapsed;
        if (t >= total - Epsilon)
        {
            if (isComplete)
            {
                ApplyAt(Math.Max(0, loops - 1), duration, false);
                return;
            }
            var ended = StepForward(total - current, toEnd: true, fire);
            if (v != controlVersion || !isActive) return;
            if (fire) onUpdate?.Invoke();
            if (v != controlVersion || !isActive) return;
            if (ended) ReachEnd(fire);
            return;
        }
        if (t > current && !isComplete)
        {
            StepForward(t - current, toEnd: false, fire);
            if (v != controlVersion || !isActive) return;
            if (fire) onUpdate?.Invoke();
            return;
        }
        isComplete = false;
        var k = duration > 0f ? (int)(t / duration) : 0;
        var p = t - k * duration;
        if (k >= loops)
        {
            k = loops - 1;
            p = duration;
        }
        completedLoops = k;
        position = p;
        ApplyAt(k, p, false);
    }

    internal void ReachEnd(bool fire)
    {
        var v = controlVersion;
        isComplete = true;
        if (fire) onComplete?.Invoke();
        if (v != controlVersion || !isActive) return;
        if (owner is not null)
        {
            completion?.TrySetResult(true);
            return;
        }
        isPlaying = false;
        ReleaseFollowers();
        completion?.TrySetResult(true);
        if (autoKill) KillInternal();
    }

    internal void KillInternal()
    {
        if (!isActive) return;
        isActive = false;
        isPlaying = false;
        controlVersion++;
        KillChildren();
        if (followers is not null)
        {
            for (var i = 0; i < followers.Count; i++) followers[i].KillInternal();
            followers.Clear();
        }
        if (waitingFor is not null)
        {
            waitingFor.followers?.Remove(this);
            waitingFor = null;
        }
        try
        {
            onKill?.Invoke();
        }
        finally
        {
            completion?.TrySetResult(isComplete);
        }
    }

    private void RewindCore(bool includeDelay)
    {
        controlVersion++;
        if (started && !IsTargetDead) ResetToStart();
        completedLoops = 0;
        position = 0f;
        isComplete = false;
        delayElapsed = includeDelay ? 0f : delay;
        delayDone = !includeDelay || delay <= 0f;
        if (completion is { Task.IsCompleted: true }) completion = null;
    }

    private void ReleaseFollowers()
    {
        if (followers is null) return;
        for (var i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            if (!f.isActive || !ReferenceEquals(f.waitingFor, this)) continue;
            f.waitingFor = null;
            // It starts with the next frame, not with the rest of this one.
            if (manager.Updating) f.releasedPass = manager.Pass;
        }
        followers.Clear();
    }

    internal void ThrowIfNested()
    {
        if (owner is not null)
            throw new InvalidOperationException("This tween is part of a sequence, which drives it; control the sequence instead.");
    }

    internal void ThrowIfStarted(string setting)
    {
        if (started) throw new InvalidOperationException($"{setting} must be set before the tween starts.");
    }

    internal virtual string KindName => GetType().Name;

    public override string ToString()
    {
        var what = target is not null ? $" on {target}" : id is not null ? $" '{id}'" : "";
        return $"{KindName}{what}";
    }
}
