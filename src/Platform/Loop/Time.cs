namespace Glumpa.Engine;

/// <summary>The engine's clocks for the current frame, read by game code.</summary>
public static class Time
{
    /// <summary>
    /// Throws InvalidOperationException when no engine is current, and so does every property
    /// below.
    /// </summary>
    private static EngineClock Clock => Engine.Current.Clock;

    /// <summary>Scaled seconds of the current frame (capped), or the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Scaled seconds since start (fixed time inside FixedUpdate).</summary>
    public static float GameTime => Clock.InFixedStep ? (float)Clock.FixedTime : (float)Clock.GameTime;
    public static float FixedTime => (float)Clock.FixedTime;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
    public static float MaximumDeltaTime => Clock.MaximumDeltaTime;

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}

/// <summary>The state behind <see cref="Time"/>; one per engine.</summary>
public sealed class EngineClock
{
    private readonly TimeProvider provider;
    private readonly long startTimestamp;
    private long lastTimestamp;
    private float timeScale = 1f;

    public EngineClock(TimeProvider provider)
    {
        this.provider = provider;
        startTimestamp = provider.GetTimestamp();
        // The first frame's delta therefore covers the time since this clock was built.
        lastTimestamp = startTimestamp;
    }

    public TimeProvider Provider => provider;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public double GameTime { get; private set; }
    /// <summary>
    /// Can fall behind GameTime, because the engine drops leftover time after a long frame: with
    /// 0.2 s to catch up and four steps of 0.02 s, 0.12 s is discarded.
    /// </summary>
    public double FixedTime { get; internal set; }
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = -1;
    internal bool InFixedStep { get; set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            // NaN needs its own test because comparing it with 0 is false. Zero is allowed and
            // stops GameTime; a new scale takes effect at the next BeginFrame.
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            timeScale = value;
        }
    }

    /// <summary>The provider's timestamp read when the current frame began.</summary>
    public long FrameTimestamp => lastTimestamp;

    /// <summary>
    /// Asks the provider on each read, so it can move within a frame, unlike UnscaledTime.
    /// </summary>
    public double RealtimeSinceStartup => provider.GetElapsedTime(startTimestamp).TotalSeconds;

    /// <summary>Reads the real time passed since the previous frame and derives this frame's deltas.</summary>
    internal void BeginFrame()
    {
        var now = provider.GetTimestamp();
        var real = (float)provider.GetElapsedTime(lastTimestamp, now).TotalSeconds;
        lastTimestamp = now;
        if (real < 0) real = 0;
        UnscaledDeltaTime = real;
        // The cap comes before the scale, so a scaled delta can exceed MaximumDeltaTime: 0.5 s of
        // real time at scale 2 gives 1/3 * 2, about 0.67, while UnscaledDeltaTime stays 0.5.
        DeltaTime = MathF.Min(real, MaximumDeltaTime) * timeScale;
        UnscaledTime += real;
        GameTime += DeltaTime;
    }
}
