using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Kestrova.Sounds;
using Morvane.Game.Flow;

namespace Morvane.Glumpa.Sounds;

/// <summary>The game's sound settings asset: the module's own fields, then the match's effects and haptics.</summary>
public sealed class GlumpaSoundSettings : SoundSettingsData
{
    // Match effects
    /// <summary>A prop stuck to a ball; pitched by the prop's size.</summary>
    public Audio propSwallow = new();
    /// <summary>Seconds between two prop sounds of the player (the bots share another such limit).</summary>
    public float propSwallowInterval = 0.08f;
    /// <summary>The player swallowed a character (and a bot another one, heard from afar).</summary>
    public Audio kill = new();
    /// <summary>The player was swallowed.</summary>
    public Audio swallowed = new();
    public Audio knockBack = new();
    /// <summary>Each of the last <see cref="tickSeconds"/> seconds of the match.</summary>
    public Audio tick = new();
    public int tickSeconds = 10;
    public Audio ready = new();
    public Audio go = new();
    public Audio victory = new();
    public Audio fail = new();
    /// <summary>A star reaching the rank bar.</summary>
    public Audio star = new();
    public Audio rankUp = new();

    // Bots' events, heard from the camera
    /// <summary>Share of the full volume a bot's event gets next to the player.</summary>
    public float botVolume = 0.5f;
    /// <summary>Bots' events are at <see cref="botVolume"/> up to this many times the camera's distance to the player.</summary>
    public float botHearingRatio = 1.3f;
    /// <summary>...and silent from this many times on.</summary>
    public float botSilentRatio = 2.5f;

    // Music under victory and failure
    /// <summary>Share of its volume the theme keeps while the effect plays.</summary>
    public float musicDuckVolume = 0.25f;
    public float musicDuckFade = 0.2f;

    // Haptics
    public HapticType swallowVibro = HapticType.MediumImpact;
    public HapticType knockBackVibro = HapticType.RigidImpact;
    public HapticType swallowedVibro = HapticType.HeavyImpact;
    public HapticType victoryVibro = HapticType.Success;

    /// <summary>Puts each tuning value that is out of its range back to its default, with a log line naming it.</summary>
    public void KeepInRange()
    {
        var d = new GlumpaSoundSettings();
        propSwallowInterval = InRange(nameof(propSwallowInterval), propSwallowInterval, 0, 10, d.propSwallowInterval);
        tickSeconds = (int)InRange(nameof(tickSeconds), tickSeconds, 0, 60, d.tickSeconds);
        botVolume = InRange(nameof(botVolume), botVolume, 0, 1, d.botVolume);
        botHearingRatio = InRange(nameof(botHearingRatio), botHearingRatio, 0, 100, d.botHearingRatio);
        botSilentRatio = InRange(nameof(botSilentRatio), botSilentRatio, botHearingRatio, 100, MathF.Max(d.botSilentRatio, botHearingRatio));
        musicDuckVolume = InRange(nameof(musicDuckVolume), musicDuckVolume, 0, 1, d.musicDuckVolume);
        musicDuckFade = InRange(nameof(musicDuckFade), musicDuckFade, 0, 10, d.musicDuckFade);
    }

    private static float InRange(string name, float value, float min, float max, float fallback)
    {
        if (value >= min && value <= max) return value;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Sound settings: {0} = {1} is outside {2} to {3}; using {4}", name, value, min, max, fallback));
        return fallback;
    }
}

/// <summary>
/// The game's sounds facade; bound by the game's installer as <see cref="GameSounds"/>, as itself and as a
/// start-up hook. The theme starts once the game scene is up and plays for the rest of the run. The match's
/// effects are played through the sound switch like every other sound; <paramref name="loudness"/> (0 to 1) is
/// how much of an effect's volume reaches the player, and 0 plays nothing.
/// </summary>
public class GlumpaGameSounds : GameSounds
{
    public const string ThemeStartedFormat = "Music theme \"{0}\" started";

    [Inject(Optional = true)] private SignalBus? signalBus = null;
    [Inject(Optional = true)] private SoundsView? view = null;

    private GlumpaSoundSettings? soundData;
    private float lastPlayerPop = float.NegativeInfinity;
    private float lastBotPop = float.NegativeInfinity;
    private Sequence? duck;

    /// <summary>The game's settings asset; null when it is missing (the base then runs on defaults).</summary>
    public GlumpaSoundSettings? SoundData => soundData;

    /// <summary>Whether the theme is lowered under a victory or failure now.</summary>
    public bool MusicDucked => duck is { IsActive: true };

    public override void Initialize()
    {
        base.Initialize();
        soundData = soundSettings.Data as GlumpaSoundSettings;
        soundData?.KeepInRange();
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

    /// <summary>A prop of <paramref name="size"/> stuck to a ball; at most one pop per interval for the player, and one for all bots.</summary>
    public void PropSwallowed(float size, bool byPlayer, float loudness = 1f)
    {
        if (soundData is null || loudness <= 0) return;
        var now = Time.UnscaledTime;
        ref var last = ref byPlayer ? ref lastPlayerPop : ref lastBotPop;
        if (now - last < soundData.propSwallowInterval) return;
        last = now;
        Effect(soundData.propSwallow, loudness, GlumpaSoundClips.SwallowPitch(size));
    }

    /// <summary>A character swallowed another; the player feels its own kills.</summary>
    public void Kill(bool byPlayer, float loudness = 1f)
    {
        if (soundData is null) return;
        Effect(soundData.kill, loudness);
        if (byPlayer) Haptic(soundData.swallowVibro);
    }

    /// <summary>The player was swallowed.</summary>
    public void Swallowed()
    {
        if (soundData is null) return;
        Effect(soundData.swallowed);
        Haptic(soundData.swallowedVibro);
    }

    /// <summary>A knock-back; the player feels it when it is the one pushed.</summary>
    public void KnockBack(bool playerPushed, float loudness = 1f)
    {
        if (soundData is null) return;
        Effect(soundData.knockBack, loudness);
        if (playerPushed) Haptic(soundData.knockBackVibro);
    }

    /// <summary>One of the match's last seconds: <paramref name="secondsLeft"/> from the configured number down to 1 tick.</summary>
    public void SecondLeft(int secondsLeft)
    {
        if (soundData is null || secondsLeft < 1 || secondsLeft > soundData.tickSeconds) return;
        Effect(soundData.tick);
    }

    public void Ready() => Effect(soundData?.ready);

    public void Go() => Effect(soundData?.go);

    /// <summary>The player won: the fanfare over a lowered theme, and a haptic.</summary>
    public void Victory()
    {
        if (soundData is null) return;
        if (Effect(soundData.victory)) DuckMusic(soundData.victory.clip!.Length);
        Haptic(soundData.victoryVibro);
    }

    /// <summary>The level is lost: its sound over a lowered theme.</summary>
    public void Fail()
    {
        if (soundData is null) return;
        if (Effect(soundData.fail)) DuckMusic(soundData.fail.clip!.Length);
    }

    public void Star() => Effect(soundData?.star);

    public void RankUp() => Effect(soundData?.rankUp);

    /// <summary>Plays <paramref name="sound"/> at <paramref name="loudness"/> of its volume; false when nothing was played (no clip, silent, or sounds off).</summary>
    private bool Effect(Audio? sound, float loudness = 1f, float pitchScale = 1f)
    {
        if (sound?.clip is null || !(loudness > 0) || !sounds.SoundsEnabled) return false;
        sounds.PlaySound(sound.clip, sound.volume * MathF.Min(loudness, 1f), Math.Clamp(PitchOf(sound) * pitchScale, -3f, 3f), 0f, -1f);
        return true;
    }

    /// <summary>Lowers the theme for <paramref name="seconds"/> and brings it back, on the unscaled clock.</summary>
    private void DuckMusic(float seconds)
    {
        var source = view?.themeSource;
        var music = soundSettings.Current.music;
        if (source is null || music is null || soundData is null) return;
        duck?.Kill();
        var full = music.volume;
        var fade = MathF.Max(0.01f, soundData.musicDuckFade);
        duck = Tweens.Sequence()
            .Append(Tweens.To(() => source.Volume, v => source.Volume = v, full * soundData.musicDuckVolume, fade))
            .AppendInterval(MathF.Max(0, seconds - fade))
            .Append(Tweens.To(() => source.Volume, v => source.Volume = v, full, fade));
        duck.SetUpdate(true);
    }
}
