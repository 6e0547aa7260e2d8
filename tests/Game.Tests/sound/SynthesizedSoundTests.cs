/*
 * Checks the clips that GlumpaSoundClips.Generators produces by path, by measuring their samples.
 * The tests go through Make, which calls a generator and waits for the clip, before they read
 * Data, Peak or Rms. Effects supplies the paths and length bounds for the mono sounds, while the
 * theme has its own test for stereo, loop closure and variety between sections. The two private
 * helpers compute levels on slices of the theme, and the last theory covers only the arithmetic of
 * SwallowPitch.
 */
using Glumpa.Engine.Audio;
using Morvane.Glumpa.Sounds;

namespace Game.Tests.Sound;

/// <summary>The game's sounds are made in code: the same every time, audible, and never clipping.</summary>
public sealed class SynthesizedSoundTests
{
    private static AudioClip Make(string path)
    {
        // Each call runs the generator anew. The clip may come back before its samples are done,
        // so the wait must come before a test reads them, and a generator that takes over 30
        // seconds fails by its path.
        var clip = GlumpaSoundClips.Generators[path]();
        Assert.True(clip.WhenReady.Wait(TimeSpan.FromSeconds(30)), $"{path} is made");
        return clip;
    }

    public static TheoryData<string, float, float> Effects() => new()
    {
        { GlumpaSoundClips.Tap, 0.03f, 0.15f },
        { GlumpaSoundClips.Swallow, 0.1f, 0.4f },
        { GlumpaSoundClips.KnockBack, 0.15f, 0.6f },
        { GlumpaSoundClips.Kill, 0.3f, 1f },
        { GlumpaSoundClips.CountdownTick, 0.05f, 0.3f },
        { GlumpaSoundClips.Go, 0.2f, 1f },
        { GlumpaSoundClips.Victory, 1f, 3f },
        { GlumpaSoundClips.Fail, 1f, 3f },
        { GlumpaSoundClips.Star, 0.3f, 1f },
        { GlumpaSoundClips.RankUp, 0.8f, 2f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_is_the_same_every_time_audible_unclipped_and_starts_and_ends_quietly(string path, float minLength, float maxLength)
    {
        // Two separate generator runs are compared sample by sample, so a random source without a
        // fixed seed would fail here.
        var clip = Make(path);
        var again = Make(path);
        Assert.Equal(clip.Data.ToArray(), again.Data.ToArray());
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, minLength, maxLength);
        Assert.InRange(clip.Peak(), 0.5f, 0.9f);
        Assert.True(clip.Rms() > 0.05f, $"{path} is audible (RMS {clip.Rms()})");
        // A clip that starts or stops away from zero makes a click, so both end samples must lie
        // within 0.001 of silence.
        Assert.InRange(MathF.Abs(clip.Data[0]), 0, 1e-3f);
        Assert.InRange(MathF.Abs(clip.Data[^1]), 0, 1e-3f);
    }

    [Fact]
    public void The_theme_is_a_long_stereo_loop_without_a_seam_whose_sections_differ()
    {
        var theme = Make(GlumpaSoundClips.Theme);
        Assert.Equal(ThemeMusic.Render(), theme.Data.ToArray());
        Assert.Equal(2, theme.Channels);
        Assert.InRange(theme.Length, 60f, 120f);
        Assert.InRange(theme.Peak(), 0.5f, 0.8f);

        var data = theme.Data;
        // Across the loop point the wave moves no more than it does between any two neighbouring samples.
        var largestStep = 0f;
        // Left and right samples alternate, so the neighbour in the same channel is two places
        // back.
        for (var i = 2; i < data.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(data[i] - data[i - 2]));
        // For c = 0 this compares data[0] with data[^2], and for c = 1 data[1] with data[^1],
        // which are the first and last samples of each channel.
        for (var c = 0; c < 2; c++) Assert.True(MathF.Abs(data[c] - data[^(2 - c)]) <= largestStep, "the loop closes smoothly");

        // Four sections of eight bars, none silent or blaring, no two alike.
        var section = data.Length / 4;
        var levels = new float[4];
        for (var s = 0; s < 4; s++) levels[s] = Rms(data.Slice(s * section, section));
        Assert.All(levels, l => Assert.InRange(l, 0.08f, 0.4f));
        // Starting b at a + 1 visits the six distinct pairs and never compares a section with
        // itself.
        for (var a = 0; a < 4; a++)
        for (var b = a + 1; b < 4; b++)
            Assert.True(RmsOfDifference(data.Slice(a * section, section), data.Slice(b * section, section)) > 0.05f, $"sections {a} and {b} differ");
    }

    /// <summary>
    /// The rows fit 1 / sqrt(size) held between 0.5 and 2: size 4 gives 0.5, and size 100 would
    /// give 0.1 but stays at 0.5. Zero, negative and NaN sizes give 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(2f, 0.7071f)]
    [InlineData(0.25f, 2f)]
    [InlineData(100f, 0.5f)]
    [InlineData(0.01f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(-3f, 2f)]
    [InlineData(float.NaN, 2f)]
    public void Bigger_things_are_swallowed_with_a_lower_pitch(float size, float pitch)
    {
        Assert.Equal(pitch, GlumpaSoundClips.SwallowPitch(size), 3);
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        // The sum is kept in double because a float would lose small squares over millions of
        // samples.
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    private static float RmsOfDifference(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        // The loop runs over the length of a, so b must be at least as long.
        double sum = 0;
        for (var i = 0; i < a.Length; i++) sum += (a[i] - b[i]) * (double)(a[i] - b[i]);
        return (float)Math.Sqrt(sum / a.Length);
    }
}
