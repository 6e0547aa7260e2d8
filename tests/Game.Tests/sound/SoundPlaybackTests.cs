/*
 * Tests playback, muting and the game's sound facade through a headless SoundHost. Time passes
 * only as the tests run frames, at 60 a second, so lengths in seconds become exact frame counts.
 * Results are read from the live SoundObject components, the theme source, the mixer levels in
 * decibels (0 for on, -80 for off) and the stored preferences.
 */
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Kestrova.Sounds;

namespace Game.Tests.Sound;

/// <summary>Sound objects, the theme and muting, on the null device (the headless host has no sound card).</summary>
public sealed class SoundPlaybackTests : IDisposable
{
    /// <summary>
    /// Without the shipped theme nothing else is playing, so the count of active sources can drop
    /// to zero.
    /// </summary>
    private readonly SoundHost f = new(SoundHost.ShippedWithoutTheme());

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Frames are 60 times the seconds, rounded up past the end. 2 / 1.1 is 1.82 s, or 110 frames;
    /// a duration of -1 means the whole clip, and 10 cannot outlast it. Half a second gives 31, and
    /// 0.3 / 1.1 plus the 0.5 delay is 0.77 s, or 47. A zero duration ends on the first frame.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, -1f, 110)]
    [InlineData(2f, 0f, 10f, 110)]
    [InlineData(2f, 0f, 0.5f, 31)]
    [InlineData(0.3f, 0.5f, -1f, 47)]
    [InlineData(0.525f, 0f, 0f, 1)]
    public void A_sound_object_lives_while_its_sound_plays_and_goes_when_it_ends(float length, float delay, float duration, int frames)
    {
        // At pitch 1.1 a whole clip lasts length / 1.1; a shorter duration is counted in real seconds.
        f.Sounds.PlaySound(AudioClip.Silence("clip", length), 0.6f, 1.1f, delay, duration);
        var sound = Assert.Single(f.View.GetComponentsInChildren<SoundObject>());
        Assert.Equal(0.6f, sound.source!.Volume);
        Assert.Equal(1.1f, sound.source.Pitch);
        // One frame of slack is allowed for rounding. A timeout returns -1, which falls outside
        // the range.
        Assert.InRange(f.FramesUntil(() => f.SoundObjects == 0), frames, frames + 1);
        Assert.Equal(0, AudioSystem.Current.ActiveCount);
    }

    [Fact]
    public void Many_sounds_at_once_each_get_their_own_object()
    {
        var clip = AudioClip.Silence("pop", 0.1f);
        // The starts are 0.05 s apart, but all five objects exist at once, even those still
        // waiting. After 8 frames (0.13 s) only the first 0.1 s clip has ended; the last ends at
        // 0.3 s, frame 18, hence at least 10 more.
        for (var i = 0; i < 5; i++) f.Sounds.PlaySound(clip, 1, 1, i * 0.05f, -1);
        Assert.Equal(5, f.SoundObjects);
        f.Host.RunFrames(8);
        Assert.Equal(4, f.SoundObjects);
        Assert.InRange(f.FramesUntil(() => f.SoundObjects == 0), 10, 14);
    }

    [Fact]
    public void With_sound_switched_off_no_sound_object_is_made_and_the_theme_plays_on()
    {
        var theme = AudioClip.Silence("theme", 3f);
        f.Sounds.PlayTheme(theme, 0.5f);
        f.Sounds.SoundsEnabled = false;
        f.Sounds.PlaySound(AudioClip.Silence("clip", 1f), 1, 1, 0, -1);
        f.Sounds.PlaySound(null, 1, 1, 0, -1);
        Assert.Equal(0, f.SoundObjects);
        Assert.Equal(-80f, f.MixerDb("sound"));
        // 200 frames are 3.3 s, longer than the 3 s theme, so it must have looped to be still
        // playing.
        f.Host.RunFrames(200);
        var source = f.View.themeSource!;
        Assert.True(source.IsPlaying);
        Assert.Same(theme, source.Clip);
        Assert.Equal(0.5f, source.EffectiveVolume);
    }

    [Fact]
    public void Music_switched_off_silences_the_theme_through_the_mixer_without_stopping_it()
    {
        // Music is off before the theme starts: the source has to play all the same, with only the
        // mixer making it silent.
        f.Sounds.MusicEnabled = false;
        f.Sounds.PlayTheme(AudioClip.Silence("theme", 3f), 0.8f);
        var source = f.View.themeSource!;
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.EffectiveVolume);
        f.Host.RunFrames(30);
        f.Sounds.MusicEnabled = true;
        Assert.Equal(0.8f, source.EffectiveVolume);
        // 30 silent frames moved the theme on by half a second, so switching music back on resumes
        // mid-theme and does not restart it.
        Assert.InRange(source.Time, 0.49f, 0.51f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Muting_for_an_advert_restores_exactly_the_switches_the_player_had(bool sound, bool music)
    {
        f.Sounds.SoundsEnabled = sound;
        f.Sounds.MusicEnabled = music;
        f.Sounds.Mute();
        // A repeated mute must not remember the muted state as the player's choice, and a single
        // Unmute must undo both calls.
        f.Sounds.Mute();
        Assert.False(f.Sounds.SoundsEnabled);
        Assert.False(f.Sounds.MusicEnabled);
        Assert.Equal(-80f, f.MixerDb("sound"));
        Assert.Equal(-80f, f.MixerDb("music"));
        f.Sounds.PlaySound(AudioClip.Silence("clip", 1f), 1, 1, 0, -1);
        Assert.Equal(0, f.SoundObjects);
        // The preferences keep the player's choice while muted.
        Assert.Equal(sound.ToString(), PlayerPrefs.GetString("local:sound"));
        Assert.Equal(music.ToString(), PlayerPrefs.GetString("local:music"));

        f.Sounds.Unmute();
        Assert.Equal(sound, f.Sounds.SoundsEnabled);
        Assert.Equal(music, f.Sounds.MusicEnabled);
        Assert.Equal(sound ? 0f : -80f, f.MixerDb("sound"));
        Assert.Equal(music ? 0f : -80f, f.MixerDb("music"));
    }

    [Fact]
    public void The_game_facade_plays_clips_sounds_with_a_pitch_in_range_and_the_theme()
    {
        var clip = AudioClip.Silence("clip", 1f);
        f.GameSounds.Play(clip);
        f.GameSounds.Play(new Audio { clip = clip, volume = 0.4f, minPitch = 0.8f, maxPitch = 1.25f });
        // An Audio without a clip and a null one are ignored, which leaves two sound objects from
        // four calls. The cast picks the Audio overload.
        f.GameSounds.Play(new Audio());
        f.GameSounds.Play((Audio?)null);
        var sources = f.View.GetComponentsInChildren<SoundObject>().Select(s => s.source!).ToArray();
        Assert.Equal(2, sources.Length);
        Assert.Equal((1f, 1f), (sources[0].Volume, sources[0].Pitch));
        Assert.Equal(0.4f, sources[1].Volume);
        Assert.InRange(sources[1].Pitch, 0.8f, 1.25f);

        // Each Audio draws its own pitch. Over 150 distinct values in 200 draws rules out a fixed
        // pitch or a few steps.
        var pitches = Enumerable.Range(0, 200).Select(_ => new Audio { minPitch = 0.5f, maxPitch = 2f }.Pitch).ToArray();
        Assert.All(pitches, p => Assert.InRange(p, 0.5f, 2f));
        Assert.True(pitches.Distinct().Count() > 150);

        var theme = AudioClip.Silence("theme", 5f);
        // A Music argument goes to the theme source instead of a new sound object.
        f.GameSounds.Play(new Music { clip = theme, volume = 0.3f });
        Assert.Same(theme, f.View.themeSource!.Clip);
        Assert.Equal(0.3f, f.View.themeSource.Volume);
        Assert.True(f.View.themeSource.IsPlaying);
    }

    [Fact]
    public void A_switch_changed_while_muted_takes_effect_when_unmuted()
    {
        f.Sounds.SoundsEnabled = true;
        f.Sounds.Mute();
        // While muted the new value is only held back: the preference still reads "True", and
        // Unmute both stores and applies the change.
        f.Sounds.SoundsEnabled = false;
        Assert.Equal("True", PlayerPrefs.GetString("local:sound"));
        f.Sounds.Unmute();
        Assert.False(f.Sounds.SoundsEnabled);
        Assert.Equal("False", PlayerPrefs.GetString("local:sound"));
        Assert.Equal(-80f, f.MixerDb("sound"));
    }

    [Fact]
    public void The_switches_must_not_be_read_before_they_are_created()
    {
        // Built directly, without ApplySettings, so no switch exists. Reading one throws instead
        // of returning a default.
        var sounds = new Sounds();
        var e = Assert.Throws<InvalidOperationException>(() => sounds.SoundsEnabled);
        Assert.Equal("The \"sound\" switch is read before ApplySettings created it.", e.Message);
        Assert.Throws<InvalidOperationException>(() => new Vibrations().Enabled);
    }
}

/// <summary>The sound module without the game's facade, which is what creates the stored switches.</summary>
public sealed class MutingWithoutGameSoundsTests
{
    [Fact]
    public void Muting_before_the_switches_exist_silences_the_mixer_and_unmuting_follows_the_switches_made_meanwhile()
    {
        // No game facade: nothing has created the switches when an advert mutes.
        using var bare = new SoundHost(SoundHost.ShippedWithoutTheme(), withGameSounds: false);
        var sounds = bare.Sounds;
        // Muting has to work with no switches, and they then read as off, where an unmuted read
        // would throw.
        sounds.Mute();
        Assert.False(sounds.SoundsEnabled);
        Assert.False(sounds.MusicEnabled);
        Assert.Equal(-80f, bare.MixerDb("sound"));
        Assert.Equal(-80f, bare.MixerDb("music"));

        // Switches created while muted keep the mixer silent until the advert is over.
        sounds.ApplySettings(music: false, sound: true);
        Assert.Equal(-80f, bare.MixerDb("sound"));
        Assert.False(sounds.SoundsEnabled);
        // Unmuting follows each switch separately: sound goes to 0 dB, while music stays at -80
        // because it was created as off.
        sounds.Unmute();
        Assert.True(sounds.SoundsEnabled);
        Assert.False(sounds.MusicEnabled);
        Assert.Equal(0f, bare.MixerDb("sound"));
        Assert.Equal(-80f, bare.MixerDb("music"));
    }
}
