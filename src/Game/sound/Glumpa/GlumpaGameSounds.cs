using Kestrova.Sounds;

namespace Morvane.Glumpa.Sounds;

/// <summary>The game's sound settings asset; the sound module's own fields are all it needs.</summary>
public sealed class GlumpaSoundSettings : SoundSettingsData
{
}

/// <summary>The game's sounds facade; bound by the game's installer as <see cref="GameSounds"/>, as itself and as a start-up hook.</summary>
public class GlumpaGameSounds : GameSounds
{
    private GlumpaSoundSettings? soundData;

    /// <summary>The game's settings asset; null when it is missing (the base then runs on defaults).</summary>
    public GlumpaSoundSettings? SoundData => soundData;

    public override void Initialize()
    {
        base.Initialize();
        soundData = soundSettings.Data as GlumpaSoundSettings;
    }
}
