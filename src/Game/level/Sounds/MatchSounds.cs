using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Sounds;

using CharacterView = Morvane.Glumpa.Character.CharacterView;
using CharacterDied = Morvane.Glumpa.Character.CharacterDied;

/// <summary>
/// What the match sounds like: contacts, deaths and the last seconds of the clock, handed to the game's sounds.
/// Whatever the player takes part in is heard in full; the bots' own business is quieter, fading with its
/// distance from the camera, and silent far off screen.
/// </summary>
public sealed class MatchSounds : IContactFeedback
{
    private readonly GlumpaGameSounds sounds;
    private readonly LevelTimer levelTimer;
    private readonly ILevelViewProvider levelViewProvider;

    public MatchSounds(GlumpaGameSounds sounds, SignalBus signalBus, LevelTimer levelTimer, ILevelViewProvider levelViewProvider)
    {
        this.sounds = sounds;
        this.levelTimer = levelTimer;
        this.levelViewProvider = levelViewProvider;
        signalBus.Subscribe<CharacterDied>(OnCharacterDied);
        levelTimer.OnValueChangedInt += OnSecondsLeft;
    }

    /// <summary><paramref name="eater"/> swallowed <paramref name="thing"/> whole (a prop or a character).</summary>
    public void Swallowed(CharacterView eater, Interactable thing)
    {
        // Characters are heard when they die (CharacterDied), which covers every way of dying.
        if (thing is not ObstacleInteractable prop) return;
        var size = MathF.Cbrt(MathF.Max(prop.Volume, 0f));
        if (IsPlayer(eater)) sounds.PropSwallowed(size, byPlayer: true);
        else sounds.PropSwallowed(size, byPlayer: false, BotLoudness(eater.Transform.Position));
    }

    /// <summary><paramref name="winner"/> knocked <paramref name="loser"/> back.</summary>
    public void KnockedBack(CharacterView winner, CharacterView loser)
    {
        if (IsPlayer(loser)) sounds.KnockBack(playerPushed: true);
        else if (IsPlayer(winner)) sounds.KnockBack(playerPushed: false);
        else sounds.KnockBack(playerPushed: false, BotLoudness(loser.Transform.Position));
    }

    /// <summary>
    /// How much of a bot's event reaches the player: the bots' share up to a distance from the camera a little past
    /// the player, then less, and nothing from the silent distance on. Distances are in units of the camera's distance
    /// to the player, so zooming out with a growing ball widens what is heard along with what is seen.
    /// </summary>
    public float BotLoudness(Vector3 at)
    {
        var settings = sounds.SoundData;
        if (settings is null) return 0f;
        var camera = Camera.Main;
        var player = levelViewProvider.GlumpaLevel?.Player;
        if (camera is null || player is null) return settings.botVolume;
        var eye = camera.Transform.Position;
        var reference = MathF.Max(Vector3.Distance(eye, player.Transform.Position), 1f);
        var ratio = Vector3.Distance(eye, at) / reference;
        if (ratio <= settings.botHearingRatio) return settings.botVolume;
        if (ratio >= settings.botSilentRatio) return 0f;
        var x = (ratio - settings.botHearingRatio) / (settings.botSilentRatio - settings.botHearingRatio);
        return settings.botVolume * (1f - x * x * (3f - 2f * x));
    }

    private void OnCharacterDied(CharacterDied died)
    {
        if (IsPlayer(died.CharacterView)) sounds.Swallowed();
        else if (IsPlayer(died.Killer)) sounds.Kill(byPlayer: true);
        else sounds.Kill(byPlayer: false, BotLoudness(died.CharacterView.Transform.Position));
    }

    private void OnSecondsLeft(int seconds)
    {
        // The first report comes when the level starts, before the clock runs.
        if (levelTimer.IsCounting) sounds.SecondLeft(seconds);
    }

    private static bool IsPlayer(CharacterView view) => view.Character.Type == Morvane.Glumpa.Character.CharacterType.Player;
}
