using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Sounds;
using Morvane.Game.Flow;

namespace Morvane.Glumpa.Sounds;

/// <summary>The game's sound settings asset; the sound module's own fields are all it needs.</summary>
public sealed class GlumpaSoundSettings : SoundSettingsData
{
}

/// <summary>
/// The game's sounds facade; bound by the game's installer as <see cref="GameSounds"/>, as itself and as a
/// start-up hook. The theme starts once the game scene is up and plays for the rest of the run.
/// </summary>
public class GlumpaGameSounds : GameSounds
{
    public const string ThemeStartedFormat = "Music theme \"{0}\" started";

    [Inject(Optional = true)] private SignalBus? signalBus = null;

    private GlumpaSoundSettings? soundData;

    /// <summary>The game's settings asset; null when it is missing (the base then runs on defaults).</summary>
    public GlumpaSoundSettings? SoundData => soundData;

    public override void Initialize()
    {
        base.Initialize();
        soundData = soundSettings.Data as GlumpaSoundSettings;
        // Set-ups without the scene flow (the UI gallery) have no game scene to wait for.
        if (signalBus is not null && signalBus.IsDeclared(typeof(GameSceneLoaded)))
            signalBus.Subscribe<GameSceneLoaded>(PlayTheme);
    }

    /// <summary>The settings' theme; nothing when the asset names none.</summary>
    public void PlayTheme()
    {
        var music = soundSettings.Current.music;
        if (music?.clip is null) return;
        Play(music);
        Log.Info(string.Format(ThemeStartedFormat, music.clip.Name));
    }
}
