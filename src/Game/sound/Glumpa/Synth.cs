using Glumpa.Engine.Audio;

namespace Morvane.Glumpa.Sounds;

/// <summary>Small building blocks for making sounds sample by sample. Everything is deterministic: no clocks, no shared random source.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Linear rise over <paramref name="attack"/> seconds, then 1.</summary>
    public static double Attack(double t, double attack) => attack <= 0 || t >= attack ? 1 : t / attack;

    /// <summary>Smooth (S-shaped) rise over <paramref name="attack"/> seconds, then 1.</summary>
    public static double SmoothAttack(double t, double attack) => attack <= 0 || t >= attack ? 1 : SmoothStep(t / attack);

    /// <summary>1 until <paramref name="end"/> − <paramref name="fade"/>, then a smooth fall to 0 at <paramref name="end"/>.</summary>
    public static double Release(double t, double end, double fade)
    {
        if (t >= end) return 0;
        var start = end - fade;
        return t <= start ? 1 : 1 - SmoothStep((t - start) / fade);
    }

    /// <summary>3x² − 2x³: 0 to 1 with a level start and end.</summary>
    public static double SmoothStep(double x) => x * x * (3 - 2 * x);

    public static double Decay(double t, double tau) => Math.Exp(-t / tau);

    /// <summary>Constant-power gains for a pan position from −1 (left) to 1 (right).</summary>
    public static (float Left, float Right) Pan(double pan)
    {
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return ((float)Math.Cos(angle), (float)Math.Sin(angle));
    }

    /// <summary>Scales to <paramref name="peak"/> and fades the first and last milliseconds so the sound starts and ends without a click.</summary>
    public static AudioClip ToClip(string name, float[] samples, int channels, float peak, bool fadeEdges = true) =>
        AudioClip.Create(name, Finish(samples, channels, peak, fadeEdges), channels, Rate);

    /// <summary>Scales the samples (in place) to <paramref name="peak"/>, fading the edges first when asked.</summary>
    public static float[] Finish(float[] samples, int channels, float peak, bool fadeEdges)
    {
        if (fadeEdges)
        {
            var frames = samples.Length / channels;
            var fade = Math.Min(Rate / 500, frames / 2);
            for (var i = 0; i < fade; i++)
            {
                var g = (float)i / fade;
                for (var c = 0; c < channels; c++)
                {
                    samples[i * channels + c] *= g;
                    samples[(frames - 1 - i) * channels + c] *= g;
                }
            }
        }
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
        {
            var scale = peak / max;
            for (var i = 0; i < samples.Length; i++) samples[i] *= scale;
        }
        return samples;
    }

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);
}

/// <summary>A sine oscillator stepped by rotation (no per-sample trigonometry), with its cosine for cheap harmonics.</summary>
internal struct Rotor
{
    private readonly double cosStep, sinStep;
    private double s, c;

    public Rotor(double frequency, double phase = 0)
    {
        var w = 2 * Math.PI * frequency / Synth.Rate;
        cosStep = Math.Cos(w);
        sinStep = Math.Sin(w);
        s = Math.Sin(phase);
        c = Math.Cos(phase);
    }

    public double Sin => s;
    public double Cos => c;

    /// <summary>sin 2x from sin x and cos x.</summary>
    public double Sin2 => 2 * s * c;

    /// <summary>sin 3x from sin x.</summary>
    public double Sin3 => s * (3 - 4 * s * s);

    public void Step()
    {
        var ns = s * cosStep + c * sinStep;
        c = c * cosStep - s * sinStep;
        s = ns;
    }
}

/// <summary>A sine oscillator whose frequency may change every sample (sweeps, vibrato).</summary>
internal struct Sweep
{
    private double phase;

    /// <summary>Advances by one sample at <paramref name="frequency"/> and returns sin of the new phase times <paramref name="harmonic"/>.</summary>
    public double Next(double frequency, int harmonic = 1)
    {
        phase += frequency / Synth.Rate;
        phase -= Math.Floor(phase);
        return Math.Sin(2 * Math.PI * phase * harmonic);
    }

    /// <summary>Like <see cref="Next"/>, with the cosine too (for harmonics by identity).</summary>
    public (double Sin, double Cos) NextWithCos(double frequency)
    {
        phase += frequency / Synth.Rate;
        phase -= Math.Floor(phase);
        return Math.SinCos(2 * Math.PI * phase);
    }

    public double Phase => phase;
}

/// <summary>White noise from a fixed seed (xorshift), so a sound is the same every time it is made.</summary>
internal struct Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>An exponential fall exp(−t/τ), stepped by one multiplication per sample.</summary>
internal struct Fall
{
    private readonly double factor;
    private double value;

    public Fall(double tau)
    {
        factor = Math.Exp(-1.0 / (tau * Synth.Rate));
        value = 1;
    }

    /// <summary>The value at the current sample; then steps to the next.</summary>
    public double Next()
    {
        var v = value;
        value *= factor;
        return v;
    }
}

/// <summary>One-pole low-pass filter.</summary>
internal struct LowPass
{
    private readonly double a;
    private double y;

    public LowPass(double cutoff) => a = 1 - Math.Exp(-2 * Math.PI * cutoff / Synth.Rate);

    public double Next(double x) => y += a * (x - y);
}
