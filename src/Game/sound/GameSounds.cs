using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;

namespace Kestrova.Sounds;

/// <summary>What game code plays sounds, music and haptics through.</summary>
public abstract class GameSounds : IInitializable
{
    [Inject] protected ISounds sounds = null!;
    [Inject] protected IVibrations vibrations = null!;
    [Inject] protected SoundSettings soundSettings = null!;

    /// <summary>Creates the stored switches with this platform's defaults (values stored by an earlier run win).</summary>
    public virtual void Initialize()
    {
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
        sounds.PlaySound(sound.clip, sound.volume, sound.Pitch, 0f, -1f);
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
