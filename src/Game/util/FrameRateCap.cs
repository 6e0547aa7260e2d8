using Glumpa.Engine;

namespace Kestrova.Utils;

/// <summary>
/// Holds the frame rate at most at a given rate while a still screen is up (a paused match, a result over a stopped
/// arena): there is nothing a full rate would show, and a screen left alone costs less. Releasing it puts back the
/// rate it found, unless someone set another meanwhile.
/// </summary>
public sealed class FrameRateCap
{
    /// <summary>Enough for the panels' fades and the flying stars.</summary>
    public const int StillScreenRate = 30;

    private readonly int found;
    private readonly int set;
    private bool released;

    private FrameRateCap(int found, int set)
    {
        this.found = found;
        this.set = set;
    }

    /// <summary>Caps the rate at <paramref name="rate"/> (an unlimited rate, 0 or less, counts as above it).</summary>
    public static FrameRateCap AtMost(int rate = StillScreenRate)
    {
        var found = Time.TargetFrameRate;
        if (found <= 0 || found > rate) Time.TargetFrameRate = rate;
        return new FrameRateCap(found, Time.TargetFrameRate);
    }

    public void Release()
    {
        if (released) return;
        released = true;
        if (Time.TargetFrameRate == set) Time.TargetFrameRate = found;
    }
}
