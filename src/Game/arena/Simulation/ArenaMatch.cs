using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Settings;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Simulation;

using Character = Morvane.Glumpa.Character.Character;

/// <summary>Where the current area is, for a match run without the level flow's area holder.</summary>
public sealed class LevelAreaHolder : ILevelAreaSource
{
    public GameObject? AreaRoot { get; set; }
}

/// <summary>How one character ended a match.</summary>
public sealed record CharacterOutcome(Character Character, float Volume, float Size, bool Alive, int Kills);

/// <summary>
/// One match without the level flow around it, for the headless runner, tests and previews: place an area, build
/// and spawn the roster, fire <see cref="LevelStarted"/>, start the characters after the start delay, and when the
/// level timer completes the level, end it (<see cref="LevelEnding"/>) and stop every character. Needs a container
/// set up for <see cref="ArenaSimulationInstaller"/>, with the level signals declared.
/// </summary>
public sealed class ArenaMatch : IDisposable
{
    private readonly DiContainer container;
    private readonly SignalBus bus;
    private readonly LevelBasedConfigs levelConfigs;
    private readonly List<CharacterView> characters = new();

    public ArenaMatch(DiContainer container)
    {
        this.container = container;
        bus = container.Resolve<SignalBus>();
        levelConfigs = container.Resolve<LevelBasedConfigs>();
        bus.Subscribe<LevelCompleting>(OnLevelCompleting);
    }

    public GameObject? Area { get; private set; }
    public GlumpaLevelView Level { get; private set; } = null!;

    /// <summary>The player first, then the bots in spawn order.</summary>
    public IReadOnlyList<CharacterView> Characters => characters;

    public bool Started { get; private set; }
    public bool Completed { get; private set; }
    public bool Ended { get; private set; }

    /// <summary>Places the area (with injection) and takes its level view.</summary>
    public GlumpaLevelView Load(GameObject areaTemplate)
    {
        ArgumentNullException.ThrowIfNull(areaTemplate);
        if (container.TryResolve<ILevelAreaSource>() is null) container.Bind<ILevelAreaSource>().To<LevelAreaHolder>().AsSingle();
        Area = container.InstantiatePrefab(areaTemplate);
        if (container.Resolve<ILevelAreaSource>() is LevelAreaHolder holder) holder.AreaRoot = Area;
        var provider = container.Resolve<ILevelViewProvider>();
        provider.FindLevelView();
        Level = provider.GlumpaLevel ?? throw new InvalidOperationException($"Area '{areaTemplate.Name}' has no level view on its root.");
        return Level;
    }

    /// <summary>Builds the roster for the config and creates the character objects at the spawn points.</summary>
    public void Spawn(LevelConfig config, GameObject? playerTemplate = null, GameObject? botTemplate = null)
    {
        var roster = container.Resolve<CharacterBuilder>().GenerateCharacters(config);
        container.Resolve<CharacterProvider>().SetLevelCharacters(roster);
        var prefabs = container.Resolve<PrefabSettings>().Data;
        playerTemplate ??= prefabs?.player ?? throw new InvalidOperationException("No player template: the prefab settings are missing.");
        botTemplate ??= prefabs?.bot ?? throw new InvalidOperationException("No bot template: the prefab settings are missing.");
        CharacterSpawner.Spawn(Level, roster, container.Resolve<CharacterFactory>(), playerTemplate, botTemplate);
        characters.Clear();
        characters.Add(Level.Player!);
        characters.AddRange(Level.Bots);
    }

    /// <summary>Play begins: the count-down and, after the start delay, every character.</summary>
    public void Start()
    {
        bus.Fire(new LevelStarted());
        _ = StartCharactersAfterDelay();
    }

    /// <summary>Play begins with the characters held until <see cref="StartCharacters"/> (a replay starts them at their recorded frame).</summary>
    public void StartHeld() => bus.Fire(new LevelStarted());

    private async Task StartCharactersAfterDelay()
    {
        await AsyncTools.PausableDelay(levelConfigs.LevelSettings.LevelStartDelay);
        StartCharacters();
    }

    /// <summary>Starts every character now, once, unless the match is over.</summary>
    public void StartCharacters()
    {
        if (Ended || Started) return;
        foreach (var view in characters) view.StartCharacter();
        Started = true;
    }

    /// <summary>Ends the level: the count-down stops and every character is stopped.</summary>
    public void End()
    {
        if (Ended) return;
        Ended = true;
        bus.Fire(new LevelEnding());
        foreach (var view in characters) view.StopCharacter();
    }

    private void OnLevelCompleting()
    {
        Completed = true;
        End();
    }

    public void Dispose() => bus.TryUnsubscribe<LevelCompleting>(OnLevelCompleting);

    public List<CharacterOutcome> Outcome()
    {
        var kills = container.Resolve<IKillProvider>();
        return characters.ConvertAll(v => new CharacterOutcome(v.Character, v.Volume, v.Size, !v.IsDead, kills.GetKillsFor(v.Character)));
    }
}
