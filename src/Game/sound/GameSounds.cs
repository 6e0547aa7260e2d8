using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;

namespace Kestrova.Sounds;

/// <summary>What game code plays sounds, music and haptics through.</summary>
public abstract class GameSounds : IInitializable
{
    [Inject] protected ISounds sounds = null!;
    [Inject] protected IVibrations vibrations = null!;
    [Inject] protected SoundSettings soundSettings = null!;

    // Pitches come from a stream of their own, forked at start-up: whether a sound is played (its switch) must not
    // change the game's own random choices, or a seeded match would play differently with sound off.
    private Random? pitches;

    /// <summary>Creates the stored switches with this platform's defaults (values stored by an earlier run win).</summary>
    public virtual void Initialize()
    {
        pitches = Engine.Current.Random.Fork();
        var defaults = soundSettings.Current;
        sounds.ApplySettings(defaults.MusicEnabled, defaults.SoundsEnabled);
        vibrations.ApplySettings(defaults.VibrationsEnabled);
    }

    /// <summary>The tap sound (<paramref name="overrideSound"/>, else the settings' one), then the tap haptic.</summary>
    public void Tap(Audio? overrideSound = null)
    {
        var settings = soundSettings.Current;
        Play(overrideSound ?? settings.tap);
        Haptic(settings.tapVibro);
    }

    public void Play(AudioClip? clip) => sounds.PlaySound(clip, 1f, 1f, 0f, -1f);

    public void Play(Audio? sound)
    {
        if (sound?.clip is null) return;
        sounds.PlaySound(sound.clip, sound.volume, PitchOf(sound), 0f, -1f);
    }

    /// <summary>A uniformly random pitch between the sound's <see cref="Audio.minPitch"/> and <see cref="Audio.maxPitch"/>.</summary>
    protected float PitchOf(Audio sound)
    {
        if (sound.minPitch == sound.maxPitch || pitches is null) return sound.minPitch == sound.maxPitch ? sound.minPitch : (sound.minPitch + sound.maxPitch) / 2;
        return sound.minPitch + (sound.maxPitch - sound.minPitch) * (float)pitches.NextDouble();
    }

    public void Play(Music? music)
    {
        if (music is null) return;
        sounds.PlayTheme(music.clip, music.volume);
    }

    public void Haptic(HapticType type) => vibrations.Impact(type);

    public void Haptic(Vibration vibration) => vibrations.Impact(vibration.intensity, vibration.sharpness);

    public void Haptic(ContinuousVibration vibration) => vibrations.Impact(vibration.intensity, vibration.sharpness, vibration.duration);

    public void Haptic(AdvancedVibration vibration) => vibrations.Impact(vibration);
}
