using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Morvane.Game.Analytics;

/// <summary>Frame-time statistics of 1200 consecutive frames, in milliseconds.</summary>
public sealed class FPSAnalyzed
{
    public float AvgFrameLenght;
    public float MaxFrameLenght;
    public float MedianFrameLenght;
    public float PercentileFrameLenght80;
    public float PercentileFrameLenght95;
}

/// <summary>
/// Measures the unscaled duration of every frame and publishes the statistics of each full buffer as
/// <see cref="FPSAnalyzed"/>, in the frame after the buffer filled. A partial buffer is lost with its object.
/// </summary>
public sealed class FPSCounter : Behaviour
{
    private readonly int framesCount = 1200;
    private float[] frames = null!;
    private int currentFrame;

    [Inject] private SignalBus signalBus = null!;

    protected override void Awake() => frames = new float[framesCount];

    protected override void Update()
    {
        if (currentFrame >= framesCount)
        {
            // Without the analytics module nobody listens, and the signal is not declared.
            if (signalBus.IsDeclared(typeof(FPSAnalyzed))) signalBus.Fire(Analyze(frames));
            Array.Clear(frames);
            currentFrame = 0;
        }
        frames[currentFrame++] = Time.UnscaledDeltaTime;
    }

    /// <summary>Sorts <paramref name="durations"/> (seconds) in place and reads the statistics off it, in milliseconds.</summary>
    public static FPSAnalyzed Analyze(float[] durations)
    {
        ArgumentNullException.ThrowIfNull(durations);
        if (durations.Length == 0) throw new ArgumentException("There are no frame durations to analyse.", nameof(durations));
        Array.Sort(durations);
        var n = durations.Length;
        var sum = 0.0;
        foreach (var d in durations) sum += d;
        return new FPSAnalyzed
        {
            AvgFrameLenght = (float)(sum / n) * 1000f,
            MaxFrameLenght = durations[n - 1] * 1000f,
            MedianFrameLenght = durations[n / 2] * 1000f,
            PercentileFrameLenght80 = durations[(int)Math.Round(n * 0.8, MidpointRounding.ToEven)] * 1000f,
            PercentileFrameLenght95 = durations[(int)Math.Round(n * 0.95, MidpointRounding.ToEven)] * 1000f,
        };
    }
}
