/*
 * Clicks the tap and vibration components in a running SoundHost and checks what they play. Sounds
 * are observed as SoundObject children of the host's view, and haptics as events collected in a
 * list. The constructor subscribes that list to the static haptics event and Dispose removes it,
 * so each test sees only its own haptics. Components are made through the host's container.
 */
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Kestrova.Sounds;
using Morvane.Glumpa.Sounds;

namespace Game.Tests.Sound;

public sealed class TapComponentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host has already started when the
    /// haptics subscription is made.
    /// </summary>
    private readonly SoundHost f = new();
    private readonly List<HapticEvent> haptics = new();

    public TapComponentTests() => Haptics.Played += haptics.Add;

    public void Dispose()
    {
        // The static event would otherwise keep this list alive and go on filling it during later
        // tests.
        Haptics.Played -= haptics.Add;
        f.Dispose();
    }

    private T New<T>() where T : Component, new() => f.Container.InstantiateComponentOnNewGameObject<T>();

    /// <summary>
    /// Evaluated afresh at each use, so it shows the sound objects that exist at that moment.
    /// </summary>
    private AudioSource[] Playing => f.View.GetComponentsInChildren<SoundObject>().Select(s => s.source!).ToArray();

    [Fact]
    public void A_tap_plays_the_settings_tap_sound_and_haptic_or_the_override()
    {
        New<TapSoundButton>().OnClick();
        var tap = Assert.Single(Playing);
        Assert.Same(AudioClips.Load(GlumpaSoundClips.Tap), tap.Clip);
        Assert.Equal(0.8f, tap.Volume);
        // A range rather than a value, because the tap's pitch may vary between a minimum and a
        // maximum in the settings.
        Assert.InRange(tap.Pitch, 0.95f, 1.05f);
        Assert.Equal(new HapticEvent(HapticKind.Preset, HapticType.Selection, 0, 0, 0), Assert.Single(haptics));

        var star = AudioClips.Load(GlumpaSoundClips.Star);
        var toggle = New<TapSoundToggle>();
        toggle.overrideSound = new Audio { clip = star, volume = 0.5f };
        toggle.OnValueChanged(true);
        // Searches the list instead of expecting one entry, since the sound of the first tap may
        // still be there.
        Assert.Contains(Playing, s => s.Clip == star && s.Volume == 0.5f);
        // The override replaces only the sound; the second tap still adds its haptic.
        Assert.Equal(2, haptics.Count);
    }

    [Fact]
    public void Sound_and_vibration_switches_each_silence_their_half_of_a_tap()
    {
        f.Vibrations.Enabled = false;
        New<TapSoundButton>().OnClick();
        Assert.Single(Playing);
        Assert.Empty(haptics);

        f.Vibrations.Enabled = true;
        f.Sounds.SoundsEnabled = false;
        New<TapSoundButton>().OnClick();
        // The count stays at one because the muted tap adds no sound, while the haptic list below
        // grows from none to one.
        Assert.Single(Playing);
        Assert.Single(haptics);
    }

    [Fact]
    public void Vibration_buttons_play_their_own_haptic()
    {
        var preset = New<PresetVibrationButton>();
        preset.vibrationType = HapticType.HeavyImpact;
        preset.OnClick();

        var continuous = New<ContinuousVibrationButton>();
        continuous.vibrationSetup = new ContinuousVibration { intensity = 0.4f, sharpness = 0.6f, duration = 0.25f };
        continuous.OnClick();

        var ahap = new TextAsset("Haptics/Bump", "{\"Version\":1,\"Pattern\":[]}");
        var wave = new HapticWaveform { pattern = [0, 30], amplitudes = [0, 200] };
        // Both button types are given the same setup and must raise the same event, which is why
        // the expected list holds the pattern twice.
        foreach (var button in new AdvancedVibrationButton[] { New<AdvancedVibrationButton>(), New<ConfigurableVibrationButton>() })
        {
            button.vibrationSetup = new AdvancedVibration { AHAPFile = ahap, waveFormAsset = wave };
            button.OnClick();
        }

        // The intensity of 2 is above the range and must arrive as 1, as the last expected event
        // shows.
        f.GameSounds.Haptic(new Vibration { intensity = 2, sharpness = 0.5f });

        // The setup names no preset, so LightImpact is the value the pattern carries by default.
        var pattern = new HapticEvent(HapticKind.Pattern, HapticType.LightImpact, 0, 0, 0, ahap.Text, wave);
        Assert.Equal(
            [
                new HapticEvent(HapticKind.Preset, HapticType.HeavyImpact, 0, 0, 0),
                new HapticEvent(HapticKind.Continuous, HapticType.None, 0.4f, 0.6f, 0.25f),
                pattern,
                pattern,
                new HapticEvent(HapticKind.Transient, HapticType.None, 1, 0.5f, 0),
            ],
            haptics);
        Assert.Empty(Playing);
    }
}
