/*
 * Starts the application headless over different sound settings assets and checks what reaches the
 * container, the mixer, the stored preferences and the log. Six of the tests build a SoundHost,
 * which copies the shipped resources, swaps or deletes the asset and only then starts the engine,
 * so the JSON must be ready before the host is constructed. The installation test uses a
 * HostFixture with its own module list, and the refused-asset test loads through a bare
 * ResourceStore. The container and preferences are reached through static members, so a host has
 * to be disposed before another one starts.
 */
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Sounds;
using Morvane.Game.Flow;
using Morvane.Glumpa.Sounds;

namespace Game.Tests.Sound;

/// <summary>Installation, the settings asset and the switches kept in the preferences.</summary>
public sealed class SoundSettingsTests
{
    /// <summary>
    /// Builds a settings asset in a raw string where single braces are JSON and doubled braces
    /// insert values. The iOS switches are all true, so a switch that comes out false must have
    /// been read from the Android block.
    /// </summary>
    private static string Asset(bool androidMusic, bool androidSound, bool androidVibration, string tap = "Sounds/Tap") => $$"""
        {
          "class": "GlumpaSoundSettings",
          "iosDefaultSettings": { "musicEnabled": true, "soundEnabled": true, "vibrationEnabled": true },
          "androidDefaultSettings": { "musicEnabled": {{Json(androidMusic)}}, "soundEnabled": {{Json(androidSound)}}, "vibrationEnabled": {{Json(androidVibration)}} },
          "music": { "clip": "Sounds/Theme", "volume": 0.5 },
          "tap": { "clip": "{{tap}}", "minPitch": 0.9, "maxPitch": 1.1, "volume": 0.7 },
          "tapVibro": "LightImpact"
        }
        """;

    /// <summary>
    /// Inserting a bool directly would give "True" or "False", which JSON does not accept as a
    /// literal.
    /// </summary>
    private static string Json(bool b) => b ? "true" : "false";

    [Fact]
    public void The_module_installs_with_the_core_and_flow_modules_and_its_view_outlives_the_scenes()
    {
        using var f = new HostFixture(ModuleCatalog.Of(typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(SoundModule)));
        // The whole log line is compared, colour tags included, so renaming a module or changing
        // the order breaks this check.
        Assert.Contains("<color=green>Active modules ordered by priority: Kestrova.Core, Game.Flow, Kestrova.Sound</color>", f.Messages(LogLevel.Info));
        var container = ProjectContext.Container;
        Assert.IsType<Sounds>(container.Resolve<ISounds>());
        Assert.IsType<Vibrations>(container.Resolve<IVibrations>());
        // Resolving twice must give one shared instance, or a switch changed through one copy
        // would not be seen by holders of another.
        Assert.Same(container.Resolve<SoundSettings>(), container.Resolve<SoundSettings>());
        Assert.True(container.Resolve<SignalBus>().IsDeclared(typeof(SettingsChanged)));
        var view = container.Resolve<SoundsView>();
        // Sorted so that the order in which the mixer exposes its parameters does not matter.
        Assert.Equal(["music", "sound"], view.mixer!.ExposedParameters.OrderBy(p => p));
        // The switches act on mixer parameters, so a source routed outside its group would go on
        // sounding after its switch is turned off.
        Assert.Same(view.mixer.FindGroup("music"), view.themeSource!.OutputAudioMixerGroup);
        Assert.Same(view.mixer.FindGroup("sound"), view.soundPrefab!.GetComponent<AudioSource>()!.OutputAudioMixerGroup);

        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        // A few frames beyond loading give the scene change time to destroy the view or log an
        // error.
        f.Host.RunFrames(5);
        Assert.True(view.IsAlive);
        Assert.Same(f.Engine.Scenes.PersistentScene, view.GameObject.Scene);
        Assert.Empty(f.Messages(LogLevel.Error));
        Assert.Empty(f.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_first_launch_takes_the_platform_defaults_and_sets_the_mixer_before_any_sound_plays()
    {
        // Music and sound get opposite values, so mixing up the two switches would show in both
        // the mixer and the preferences.
        using var f = new SoundHost(Asset(androidMusic: false, androidSound: true, androidVibration: false));
        // Off is -80 dB, an amplitude factor of 10^(-80/20) = 0.0001, and on is 0 dB, a factor of
        // 1. The test runs no frame of its own before reading them.
        Assert.Equal(-80f, f.MixerDb("music"));
        Assert.Equal(0f, f.MixerDb("sound"));
        Assert.Equal(0, f.SoundObjects);
        // The defaults are written to the preferences on the first launch, as the capitalised text
        // of a bool.
        Assert.Equal("False", PlayerPrefs.GetString("local:music"));
        Assert.Equal("True", PlayerPrefs.GetString("local:sound"));
        Assert.Equal("False", PlayerPrefs.GetString("local:vibrations"));
        Assert.False(f.Sounds.MusicEnabled);
        Assert.True(f.Sounds.SoundsEnabled);
        Assert.False(f.Vibrations.Enabled);
    }

    [Fact]
    public void Switches_set_by_the_player_are_kept_for_the_next_run_over_the_defaults()
    {
        // A folder passed in is not owned by the hosts, so it survives the first one's disposal
        // and this test has to delete it.
        var data = Directory.CreateTempSubdirectory("glumpa-sound-prefs").FullName;
        try
        {
            // The block ends the first run before the second opens the same data folder.
            using (var first = new SoundHost(dataPath: data))
            {
                Assert.True(first.Sounds.MusicEnabled && first.Sounds.SoundsEnabled && first.Vibrations.Enabled);
                first.Sounds.MusicEnabled = false;
                Assert.Equal(-80f, first.MixerDb("music"));
                first.Sounds.SoundsEnabled = false;
                first.Vibrations.Enabled = false;
                first.Host.RunFrames(2);
            }
            using var second = new SoundHost(dataPath: data);
            Assert.False(second.Sounds.MusicEnabled);
            Assert.False(second.Sounds.SoundsEnabled);
            Assert.False(second.Vibrations.Enabled);
            Assert.Equal(-80f, second.MixerDb("music"));
            Assert.Equal(-80f, second.MixerDb("sound"));
            // A stored "off" must not pin the mixer: switching on takes it from -80 back to 0 dB.
            second.Sounds.SoundsEnabled = true;
            Assert.Equal(0f, second.MixerDb("sound"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_missing_settings_asset_is_logged_with_its_path_and_the_game_runs_on_defaults()
    {
        // Null deletes the asset from this host's copy of the resources, leaving the shipped one
        // untouched.
        using var f = new SoundHost(settingsJson: null);
        Assert.Contains("Error while loading settings from path Settings/SoundSettingsData", f.Logs.Messages(LogLevel.Error));
        Assert.True(f.Sounds.MusicEnabled);
        Assert.True(f.Sounds.SoundsEnabled);
        Assert.True(f.Vibrations.Enabled);
        Assert.Equal(0f, f.MixerDb("music"));

        var haptics = new List<HapticEvent>();
        // The event is static and outlives the host, so the handler is removed in the finally
        // block. Removing works with a fresh method group because delegates with the same target
        // and method are equal.
        Haptics.Played += haptics.Add;
        try
        {
            f.GameSounds.Tap();
            f.Host.RunFrames(2);
        }
        finally
        {
            Haptics.Played -= haptics.Add;
        }
        // Without an asset the tap has no clip and makes no sound object, yet it still vibrates,
        // with Selection as the preset.
        Assert.Equal(0, f.SoundObjects);
        Assert.Equal(HapticType.Selection, Assert.Single(haptics).Preset);
        Assert.Empty(f.Logs.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_sound_file_the_settings_name_but_that_is_missing_is_logged_and_plays_as_silence()
    {
        using var f = new SoundHost(Asset(true, true, true, tap: "Sounds/NoSuchTap"));
        // Only the start is matched because the message goes on with the temporary resources
        // folder. The error is already there before the first tap, and there is just one.
        Assert.Single(f.Logs.Messages(LogLevel.Error), m => m.StartsWith("Sound \"Sounds/NoSuchTap\" not found (no Sounds/NoSuchTap.wav or Sounds/NoSuchTap.ogg in ", StringComparison.Ordinal));
        f.GameSounds.Tap();
        f.Host.RunFrames(3);
        Assert.Equal(0, f.SoundObjects);
        Assert.Empty(f.Logs.Messages(LogLevel.Exception));
    }

    [Fact]
    public void The_shipped_asset_is_the_games_class_and_names_the_generated_sounds()
    {
        using var f = new SoundHost();
        var game = Assert.IsType<GlumpaGameSounds>(f.GameSounds);
        var data = Assert.IsType<GlumpaSoundSettings>(game.SoundData);
        // Identity holds because loading the same clip name again returns the instance the
        // settings already hold.
        Assert.Same(AudioClips.Load(GlumpaSoundClips.Theme), data.music.clip);
        Assert.Same(AudioClips.Load(GlumpaSoundClips.Tap), data.tap.clip);
        Assert.InRange(data.music.volume, 0.1f, 1f);
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The cases are a missing class, a name that is no known class, and a real .NET type that does
    /// not derive from SoundSettingsData.
    /// </summary>
    [Theory]
    [InlineData("""{ "tapVibro": "Success" }""", "\"class\" must name the settings class (a subclass of SoundSettingsData).")]
    [InlineData("""{ "class": "SoundSettings" }""", "\"class\": \"SoundSettings\" is not a settings class deriving from SoundSettingsData.")]
    [InlineData("""{ "class": "System.IO.FileInfo" }""", "\"class\": \"System.IO.FileInfo\" is not a settings class deriving from SoundSettingsData.")]
    public void A_settings_asset_that_does_not_name_one_of_the_games_settings_classes_is_refused(string json, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("glumpa-sound-asset").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Settings"));
            File.WriteAllText(Path.Combine(folder, "Settings", "SoundSettingsData.json"), json);
            // Loading without a host lets the exception reach the test directly.
            var e = Assert.Throws<InvalidDataException>(() => new ResourceStore(folder).Load<SoundSettingsData>("Settings/SoundSettingsData"));
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Match_tuning_out_of_range_falls_back_to_its_default_with_a_line_naming_it()
    {
        var json = Newtonsoft.Json.Linq.JObject.Parse(Asset(true, true, true));
        // Four values are out of range and two, botHearingRatio = 2 and tickSeconds = 12, are
        // valid and must be kept. NaN needs its own case since it compares false with both bounds,
        // so a plain "below or above" test would accept it.
        json["propSwallowInterval"] = -1;
        json["botVolume"] = 3;
        json["botHearingRatio"] = 2;
        json["botSilentRatio"] = 1;
        json["musicDuckVolume"] = double.NaN;
        json["tickSeconds"] = 12;
        using var f = new SoundHost(json.ToString());
        var data = ((GlumpaGameSounds)f.GameSounds).SoundData!;
        // Expected values come from a fresh instance, but the messages below spell the defaults
        // out, so changing a default means editing those texts too.
        var defaults = new GlumpaSoundSettings();
        Assert.Equal(defaults.propSwallowInterval, data.propSwallowInterval);
        Assert.Equal(defaults.botVolume, data.botVolume);
        Assert.Equal(2f, data.botHearingRatio);
        Assert.Equal(defaults.botSilentRatio, data.botSilentRatio);
        Assert.Equal(defaults.musicDuckVolume, data.musicDuckVolume);
        Assert.Equal(12, data.tickSeconds);
        // The sequence comparison fixes the number and order of the lines, so a complaint about
        // either valid value would fail it.
        Assert.Equal(
            [
                "Sound settings: propSwallowInterval = -1 is outside 0 to 10; using 0.08",
                "Sound settings: botVolume = 3 is outside 0 to 1; using 0.5",
                "Sound settings: botSilentRatio = 1 is outside 2 to 100; using 2.5",
                "Sound settings: musicDuckVolume = NaN is outside 0 to 1; using 0.25",
            ],
            f.Logs.Messages(LogLevel.Error).Where(m => m.StartsWith("Sound settings:", StringComparison.Ordinal)));
    }
}
