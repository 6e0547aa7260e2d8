/*
 * Tests the volume side of the audio engine: the conversion between dB and gain, the exposed
 * parameters of AudioMixer and the gain a source ends up with. A source's EffectiveVolume is its
 * own volume times the gain of its group and of each group above it up to Master. SetFloat on an
 * exposed name changes a group's gain, and sources show the change without a frame in between.
 */
using Glumpa.Engine;
using Glumpa.Engine.Audio;

namespace Platform.Tests.Audio;

public sealed class MixerTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Both groups are added without a parent, and each has its volume exposed under its own name.
    /// </summary>
    private static (AudioMixer Mixer, AudioMixerGroup Music, AudioMixerGroup Sound) GameMixer()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("music");
        var sound = mixer.AddGroup("sound");
        mixer.ExposeVolume("music", music);
        mixer.ExposeVolume("sound", sound);
        return (mixer, music, sound);
    }

    /// <summary>
    /// The gain is 10^(dB / 20), so -20 dB gives 0.1. Input above +20 dB counts as +20, a gain of
    /// 10. At -80 dB the gain drops to exactly 0, although the formula would give 0.0001, as the
    /// -79.9 case just above it shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(20f, 10f)]
    [InlineData(35f, 10f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Volumes_in_dB_map_to_gains_with_minus_80_as_silence(float db, float gain)
    {
        // The tolerance is 0.1 % of the gain, plus a small fixed part for expected values of 0.
        Assert.Equal(gain, AudioMixer.DbToGain(db), gain * 1e-3f + 1e-7f);
    }

    /// <summary>
    /// The inverse, 20 * log10(gain), held between -80 and 20: a gain of 1e-6 would be -120 dB and
    /// 1000 would be 60 dB. A gain of 0 has no logarithm and gives -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(1e-6f, -80f)]
    [InlineData(1000f, 20f)]
    public void Gains_map_back_to_dB_within_the_mixer_range(float gain, float db)
    {
        Assert.Equal(db, AudioMixer.GainToDb(gain), 3);
    }

    [Fact]
    public void Exposed_parameters_are_set_and_read_by_name_within_the_range()
    {
        var (mixer, music, _) = GameMixer();
        Assert.Equal(["music", "sound"], mixer.ExposedParameters.OrderBy(p => p));
        Assert.True(mixer.GetFloat("music", out var initial));
        Assert.Equal(0f, initial);

        Assert.True(mixer.SetFloat("music", -80));
        Assert.True(mixer.GetFloat("music", out var off));
        Assert.Equal(-80f, off);
        Assert.Equal(0f, music.Gain);

        Assert.True(mixer.SetFloat("music", -500));
        mixer.GetFloat("music", out var clamped);
        // The clamped value is what gets stored, so reading it back gives -80 and not -500.
        Assert.Equal(-80f, clamped);
        Assert.True(mixer.ClearFloat("music"));
        // Clearing the parameter puts the group back to 0 dB, a gain of 1.
        Assert.Equal(1f, music.Gain);

        // Names are case-sensitive. An unknown name is reported by the return value, not by an
        // exception, and GetFloat then sets its result to 0.
        Assert.False(mixer.SetFloat("Music", 0));
        Assert.False(mixer.GetFloat("master", out var none));
        Assert.Equal(0f, none);
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.SetFloat("music", float.NaN));
    }

    [Fact]
    public void A_mixer_refuses_a_second_group_or_parameter_of_the_same_name_and_groups_of_other_mixers()
    {
        var (mixer, music, _) = GameMixer();
        var other = new AudioMixer("Other");
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("music"));
        Assert.Throws<ArgumentException>(() => mixer.ExposeVolume("music", music));
        // A group belongs to the mixer that made it, so another mixer can neither expose it nor
        // use it as a parent.
        Assert.Throws<ArgumentException>(() => other.ExposeVolume("x", music));
        Assert.Throws<ArgumentException>(() => other.AddGroup("child", music));
        Assert.Same(music, mixer.FindGroup("music"));
        Assert.Null(mixer.FindGroup("voice"));
    }

    [Fact]
    public void A_source_is_heard_through_every_group_above_it()
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("sfx");
        var ui = mixer.AddGroup("ui", sfx);
        mixer.ExposeVolume("master", mixer.Master);
        mixer.ExposeVolume("sfx", sfx);
        mixer.ExposeVolume("ui", ui);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Volume = 0.8f;
        source.OutputAudioMixerGroup = ui;
        mixer.SetFloat("master", -6.0206f);
        mixer.SetFloat("sfx", -20f);
        // ui stays at 0 dB and adds a factor of 1, so the chain is 0.8 * 0.5 * 0.1 = 0.04.
        Assert.Equal(0.8f * 0.5f * 0.1f, source.EffectiveVolume, 5);
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
    }

    [Fact]
    public void Switching_a_group_off_silences_its_sources_at_once_without_stopping_them()
    {
        var (mixer, music, sound) = GameMixer();
        var theme = new GameObject("theme").AddComponent<AudioSource>();
        theme.Clip = AudioClip.Silence("theme", 10f);
        theme.Loop = true;
        theme.OutputAudioMixerGroup = music;
        var effect = new GameObject("effect").AddComponent<AudioSource>();
        effect.OutputAudioMixerGroup = sound;
        theme.Play();
        f.Frames(5);

        mixer.SetFloat("music", -80);
        Assert.Equal(0f, theme.EffectiveVolume);
        Assert.True(theme.IsPlaying);
        // The effect has no clip and never plays; its effective volume depends only on its own
        // volume and its groups, so switching music off leaves it at 1.
        Assert.Equal(1f, effect.EffectiveVolume);
        f.Frames(5);
        mixer.SetFloat("music", 0);
        Assert.Equal(1f, theme.EffectiveVolume);
        // All 10 frames count, 0.167 s, so the clock went on while the group was silent.
        Assert.InRange(theme.Time, 0.16f, 0.17f);
    }
}
