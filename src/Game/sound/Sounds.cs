using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Kestrova.Utils;

namespace Kestrova.Sounds;

public interface ISounds
{
    bool SoundsEnabled { get; set; }
    bool MusicEnabled { get; set; }
    void PlayTheme(AudioClip? clip, float volume);
    void PlaySound(AudioClip? clip, float volume, float pitch, float delay, float duration);
    void Mute();
    void Unmute();
    void ApplySettings(bool music, bool sound);
}

/// <summary>
/// Sounds and the theme, switched through the mixer's "sound" and "music" volumes so that switching a channel
/// off silences it at once without stopping anything. The two switches are kept in the preferences.
/// </summary>
public sealed class Sounds : ISounds, IInitializable
{
    public const string MusicKey = "music";
    public const string SoundKey = "sound";
    public const float OnDb = 0f;
    public const float OffDb = -80f;

    [Inject] private SoundsView view = null!;

    private PlayerPrefsStoredValue<bool>? music;
    private PlayerPrefsStoredValue<bool>? sound;
    private AudioSource? themeSource;
    private AudioMixer? mixer;

    // While an advert plays the stored switches keep the player's choice and the mixer is silent. A switch set
    // meanwhile waits here until Unmute.
    private bool muted;
    private bool? soundWhileMuted;
    private bool? musicWhileMuted;

    public void Initialize()
    {
        themeSource = view.themeSource;
        mixer = view.mixer;
    }

    public bool SoundsEnabled
    {
        get => !muted && Stored(sound, SoundKey).Value;
        set
        {
            if (muted) soundWhileMuted = value;
            else Stored(sound, SoundKey).Value = value;
        }
    }

    public bool MusicEnabled
    {
        get => !muted && Stored(music, MusicKey).Value;
        set
        {
            if (muted) musicWhileMuted = value;
            else Stored(music, MusicKey).Value = value;
        }
    }

    /// <summary>The stored switches, created with these defaults unless an earlier run stored them; the mixer follows them from now on.</summary>
    public void ApplySettings(bool music, bool sound)
    {
        // The mixer must be known first: creating the stored values already sets it.
        if (mixer is null) Initialize();
        // While muted the mixer stays silent; Unmute sets it from the switches.
        this.music = new PlayerPrefsStoredValue<bool>(MusicKey, on => SetVolume(MusicKey, on && !muted), music);
        this.sound = new PlayerPrefsStoredValue<bool>(SoundKey, on => SetVolume(SoundKey, on && !muted), sound);
    }

    public void PlaySound(AudioClip? clip, float volume, float pitch, float delay, float duration)
    {
        if (clip is null || !SoundsEnabled) return;
        view.PlaySound(clip, volume, pitch, delay, duration);
    }

    /// <summary>Plays the theme whether music is on or not: a switched-off channel is silent through the mixer.</summary>
    public void PlayTheme(AudioClip? clip, float volume)
    {
        var source = themeSource ?? throw new InvalidOperationException("The sounds view has no theme source.");
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    /// <summary>
    /// Silences sound and music for an advert. The switches stored in the preferences are left as the player set
    /// them, so a run that ends during an advert does not come back silent. It reads no switch, so it works
    /// before <see cref="ApplySettings"/> has created them.
    /// </summary>
    public void Mute()
    {
        if (muted) return;
        if (mixer is null) Initialize();
        muted = true;
        SetVolume(SoundKey, false);
        SetVolume(MusicKey, false);
    }

    /// <summary>Sound and music as the switches say (with any change made while muted); silent still where no switch exists yet.</summary>
    public void Unmute()
    {
        if (!muted) return;
        muted = false;
        Restore(sound, SoundKey, soundWhileMuted);
        Restore(music, MusicKey, musicWhileMuted);
        soundWhileMuted = musicWhileMuted = null;
    }

    private void Restore(PlayerPrefsStoredValue<bool>? stored, string key, bool? setWhileMuted)
    {
        if (stored is null) return;
        if (setWhileMuted is { } value) stored.Value = value;
        else SetVolume(key, stored.Value);
    }

    private void SetVolume(string parameter, bool on)
    {
        var target = mixer ?? throw new InvalidOperationException("The sounds view has no mixer.");
        if (!target.SetFloat(parameter, on ? OnDb : OffDb))
            throw new InvalidOperationException($"Mixer '{target.Name}' exposes no parameter \"{parameter}\".");
    }

    private static PlayerPrefsStoredValue<bool> Stored(PlayerPrefsStoredValue<bool>? value, string key) =>
        value ?? throw new InvalidOperationException($"The \"{key}\" switch is read before ApplySettings created it.");
}
