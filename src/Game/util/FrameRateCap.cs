using Glumpa.Engine;
using Glumpa.Engine.Input;

namespace Kestrova.Utils;

/// <summary>
/// While a still screen is up (the home screen before its level starts, a paused match, a result over a stopped
/// arena) and nobody has touched a device for <see cref="IdleSeconds"/>, holds the frame rate at most at
/// <see cref="StillScreenRate"/>: there is nothing a full rate would show, and a screen left alone costs less. Any
/// input brings the full rate back at once (a click shorter than a frame is lost between two polls, so screens wait
/// at the full rate while they are used). Releasing it puts back the rate it found, unless someone set another meanwhile.
/// </summary>
public sealed class FrameRateCap
{
    /// <summary>Enough for the panels' fades, the pulsing hints and the flying stars.</summary>
    public const int StillScreenRate = 30;

    /// <summary>Unscaled seconds without input before the rate drops.</summary>
    public const float IdleSeconds = 5f;

    private readonly Engine engine;
    private readonly int rate;
    private readonly Action tick;
    private long lastSequence = -1;
    private double lastInputAt;
    private int? found;
    private bool released;

    private FrameRateCap(Engine engine, int rate)
    {
        this.engine = engine;
        this.rate = rate;
        lastInputAt = engine.Clock.UnscaledTime;
        tick = Tick;
        engine.Hooks.Tick.Add(tick);
    }

    /// <summary>Starts watching for the screen being left alone; the rate drops only once it has been.</summary>
    public static FrameRateCap WhileIdle(int rate = StillScreenRate) => new(Engine.Current, rate);

    /// <summary>Whether the rate is held down now.</summary>
    public bool IsCapped => found is not null;

    private void Tick()
    {
        var now = engine.Clock.UnscaledTime;
        var sequence = LastInput();
        if (sequence != lastSequence)
        {
            lastSequence = sequence;
            lastInputAt = now;
            Uncap();
            return;
        }
        if (found is null && now - lastInputAt >= IdleSeconds)
        {
            var current = Time.TargetFrameRate;
            if (current > 0 && current <= rate) return;
            found = current;
            Time.TargetFrameRate = rate;
        }
    }

    /// <summary>The newest change a user made on any device.</summary>
    private long LastInput()
    {
        var devices = InputSystem.For(engine).Devices;
        long newest = 0;
        for (var i = 0; i < devices.Count; i++) newest = Math.Max(newest, devices[i].LastUsedSequence);
        return newest;
    }

    private void Uncap()
    {
        if (found is not { } previous) return;
        found = null;
        if (Time.TargetFrameRate == rate) Time.TargetFrameRate = previous;
    }

    public void Release()
    {
        if (released) return;
        released = true;
        engine.Hooks.Tick.Remove(tick);
        Uncap();
    }
}
