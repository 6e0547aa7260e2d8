using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Advertising;
using Kestrova.Async;
using Kestrova.Core;
using Kestrova.Core.Commands;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Settings;
using Morvane.Glumpa.Simulation;
using Morvane.Input;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.Tools;

namespace Morvane.Glumpa.Flow;

/// <summary>
/// A dead player starts the failure handling while the level is being played; a dead bot changes nothing here, and
/// neither does a death after the level has ended (it ends once).
/// </summary>
public sealed class CheckPlayerDied : Command
{
    [Inject] private CharacterView characterView = null!;
    [Inject] private SignalBus signalBus = null!;
    [Inject(Optional = true)] private ILevelStateProvider? levelState = null;

    public override Task Execute()
    {
        if (characterView.Character.Type != CharacterType.Player) return Task.CompletedTask;
        if (levelState is { CurrentState: not LevelState.Started })
        {
            Log.Warning($"The player died with the level {levelState.CurrentState}; the level's outcome stays as it is.");
            return Task.CompletedTask;
        }
        signalBus.Fire(new ProcessFail());
        return Task.CompletedTask;
    }
}

public sealed class EnableInputCommand : Command
{
    [Inject] public IInputProvider InputProvider { get; private set; } = null!;

    public override Task Execute()
    {
        InputProvider.Enable();
        return Task.CompletedTask;
    }
}

public sealed class DisableInputCommand : Command
{
    [Inject] public IInputProvider InputProvider { get; private set; } = null!;

    public override Task Execute()
    {
        InputProvider.Disable();
        return Task.CompletedTask;
    }
}

/// <summary>Shows an interstitial for the placement when one may be shown at the current level, and waits for it.</summary>
public abstract class ShowAdCommand : Command
{
    [Inject] public IAdvertiser Advertiser { get; private set; } = null!;
    [Inject] public ILevelProvider LevelProvider { get; private set; } = null!;

    protected abstract string Placement { get; }

    public override async Task Execute()
    {
        if (!Advertiser.HasInterstitialAndNotCapped(Placement, LevelProvider.CurrentLevelNumber)) return;
        // A failed or closed advert still lets the list go on.
        await Advertiser.ShowInterstitialAd(Placement);
    }
}

/// <summary>
/// The advert after the result screen. The player has left the level by then, and the list moves on to the next
/// level after the advert: quitting while it is up moves on at once, so the save keeps the next level.
/// </summary>
public sealed class ShowLevelCompletedAdCommand : ShowAdCommand
{
    [Inject] private PauseTracker pauseTracker = null!;

    protected override string Placement => "LevelCompleted";

    public override async Task Execute()
    {
        void OnQuitting()
        {
            LevelProvider.MoveToNext();
            // Should the list still go on, it must not move on a second time.
            Cancel();
        }
        pauseTracker.ApplicationQuitting += OnQuitting;
        try
        {
            await base.Execute();
        }
        finally
        {
            pauseTracker.ApplicationQuitting -= OnQuitting;
        }
    }
}

public sealed class ShowLevelFailedAdCommand : ShowAdCommand
{
    protected override string Placement => "LevelFailed";
}

/// <summary>Creates the roster's character objects at the level view's spawn points.</summary>
public sealed class SpawnCharacterViewCommand : Command
{
    [Inject] private ILevelViewProvider level = null!;
    [Inject] public PrefabSettings PrefabSettings { get; private set; } = null!;
    [Inject] private CharacterFactory characterFactory = null!;
    [Inject] private CharacterProvider characterProvider = null!;
    [Inject(Optional = true)] private StartupTimeline? timeline = null;

    public override Task Execute()
    {
        var view = level.GlumpaLevel ?? throw new InvalidOperationException("No level view to spawn the characters in.");
        var prefabs = PrefabSettings.Data ?? throw new InvalidOperationException("No character templates: the prefab settings are missing.");
        // A kept area still holds the views of its last preparation.
        if (view.Player is { } old) EngineObject.Destroy(old.GameObject);
        foreach (var bot in view.Bots) EngineObject.Destroy(bot.GameObject);
        view.Player = null;
        view.Bots.Clear();
        CharacterSpawner.Spawn(view, characterProvider.LevelCharacters, characterFactory, prefabs.player, prefabs.bot);
        // The last step of preparing a level: its area, view and characters are all in the scene.
        timeline?.Reached(StartupTimeline.LevelLoaded);
        return Task.CompletedTask;
    }
}

/// <summary>After the start delay, starts the player and then every bot.</summary>
public sealed class StartCharactersCommand : Command
{
    [Inject] public ILevelViewProvider LevelViewProvider { get; private set; } = null!;
    [Inject] public LevelBasedConfigs Config { get; private set; } = null!;

    [Inject(Optional = true)] private ILevelStateProvider? levelState = null;

    public override async Task Execute()
    {
        var level = LevelViewProvider.GlumpaLevel ?? throw new InvalidOperationException("No level view to start the characters in.");
        // Real time that a pause holds.
        await AsyncTools.PausableDelay(Config.LevelSettings.LevelStartDelay);
        // A level that ended or was replaced during the delay is not started late.
        if (!ReferenceEquals(LevelViewProvider.GlumpaLevel, level) || levelState is { CurrentState: not LevelState.Started }) return;
        level.Player?.StartCharacter();
        foreach (var bot in level.Bots) bot.StartCharacter();
    }
}

public sealed class StopCharactersCommand : Command
{
    [Inject] public ILevelViewProvider LevelViewProvider { get; private set; } = null!;

    public override Task Execute()
    {
        var level = LevelViewProvider.GlumpaLevel ?? throw new InvalidOperationException("No level view to stop the characters in.");
        level.Player?.StopCharacter();
        foreach (var bot in level.Bots) bot.StopCharacter();
        return Task.CompletedTask;
    }
}
