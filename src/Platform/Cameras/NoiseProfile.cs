using System.Numerics;

namespace Glumpa.Engine.Cameras;

/// <summary>One wave of a noise channel: how fast (per second) and how far (units or degrees) it goes.</summary>
public readonly record struct NoiseOctave(float Frequency, float Amplitude);

/// <summary>
/// The shape of a camera's wobble: smooth noise per channel, position along the camera's right/up/forward axes
/// (units) and rotation as pitch/yaw/roll (degrees), each the sum of its octaves. Sampling is a pure function of
/// time and seed, so a shake replays identically.
/// </summary>
public sealed class NoiseProfile
{
    public NoiseProfile(string name) => Name = name;

    public string Name { get; }
    public NoiseOctave[] PositionX { get; init; } = Array.Empty<NoiseOctave>();
    public NoiseOctave[] PositionY { get; init; } = Array.Empty<NoiseOctave>();
    public NoiseOctave[] PositionZ { get; init; } = Array.Empty<NoiseOctave>();
    public NoiseOctave[] Pitch { get; init; } = Array.Empty<NoiseOctave>();
    public NoiseOctave[] Yaw { get; init; } = Array.Empty<NoiseOctave>();
    public NoiseOctave[] Roll { get; init; } = Array.Empty<NoiseOctave>();

    /// <summary>A slow sway, like a camera held by hand.</summary>
    public static NoiseProfile Handheld { get; } = new("Handheld")
    {
        Pitch = new[] { new NoiseOctave(0.3f, 0.6f), new NoiseOctave(1.1f, 0.15f) },
        Yaw = new[] { new NoiseOctave(0.25f, 0.6f), new NoiseOctave(0.9f, 0.15f) },
        Roll = new[] { new NoiseOctave(0.2f, 0.3f) },
    };

    /// <summary>A quick rattle for impacts; gains scale it.</summary>
    public static NoiseProfile Shake { get; } = new("Shake")
    {
        PositionX = new[] { new NoiseOctave(7f, 0.08f), new NoiseOctave(17f, 0.03f) },
        PositionY = new[] { new NoiseOctave(8f, 0.08f), new NoiseOctave(19f, 0.03f) },
        Pitch = new[] { new NoiseOctave(6f, 0.8f), new NoiseOctave(15f, 0.3f) },
        Yaw = new[] { new NoiseOctave(5f, 0.8f), new NoiseOctave(13f, 0.3f) },
        Roll = new[] { new NoiseOctave(9f, 0.5f) },
    };

    /// <summary>The offsets at noise time <paramref name="time"/> (seconds scaled by the frequency gain).</summary>
    public (Vector3 Position, Vector3 RotationDegrees) Sample(double time, int seed) => (
        new Vector3(Channel(PositionX, time, seed, 0), Channel(PositionY, time, seed, 1), Channel(PositionZ, time, seed, 2)),
        new Vector3(Channel(Pitch, time, seed, 3), Channel(Yaw, time, seed, 4), Channel(Roll, time, seed, 5)));

    private static float Channel(NoiseOctave[] octaves, double time, int seed, int channel)
    {
        var sum = 0f;
        for (var i = 0; i < octaves.Length; i++)
        {
            var o = octaves[i];
            // Each channel and octave starts at its own place along the noise.
            var offset = Hash(seed, channel * 16 + i) * 1000.0;
            sum += o.Amplitude * GradientNoise(time * o.Frequency + offset, seed * 31 + channel * 7 + i);
        }
        return sum;
    }

    /// <summary>Smooth 1D gradient noise in about −1..1, zero at whole numbers.</summary>
    internal static float GradientNoise(double x, int seed)
    {
        var cell = Math.Floor(x);
        var i = (long)cell;
        var f = (float)(x - cell);
        var g0 = Hash(seed, i) * 2f - 1f;
        var g1 = Hash(seed, i + 1) * 2f - 1f;
        var u = f * f * f * (f * (f * 6f - 15f) + 10f);
        // 2 brings the peak of a single cell near ±1.
        return 2f * (g0 * f + (g1 * (f - 1f) - g0 * f) * u);
    }

    /// <summary>A fixed pseudo-random value in 0..1 for (seed, n).</summary>
    private static float Hash(int seed, long n)
    {
        unchecked
        {
            var h = (ulong)n * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xC2B2AE3D27D4EB4FUL;
            h ^= h >> 33;
            h *= 0xFF51AFD7ED558CCDUL;
            h ^= h >> 33;
            h *= 0xC4CEB9FE1A85EC53UL;
            h ^= h >> 33;
            return (h >> 40) / (float)(1UL << 24);
        }
    }

    public override string ToString() => $"NoiseProfile '{Name}'";
}
