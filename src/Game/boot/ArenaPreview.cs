using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core;
using Morvane.Content.Arena;
using Morvane.Content.Areas;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Character.Heroes;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Simulation;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Boot;

/// <summary>
/// The game's side of the arena preview (one match of bots without the level flow, saves or windows): what the
/// container holds, the staged area with its cameras, the level cycle's camera commands, the winner and its
/// celebration. The executable owns the window, the clock and the frame loop.
/// </summary>
public static class ArenaPreview
{
    public const int Characters = 10;

    /// <summary>The areas shipped in the resources folder, in name order.</summary>
    public static IReadOnlyList<string> KnownAreas()
    {
        var folder = Path.Combine(ResourceStore.DefaultFolder, AreaLoader.AreasDirectory);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!)
            .OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>The arena simulation with the level signals it fires, a fixed roster and a match timer of <paramref name="timerSeconds"/>.</summary>
    public static void Install(DiContainer container, int timerSeconds, float startDelay)
    {
        container.DeclareSignal<LevelStarted>();
        container.DeclareSignal<LevelEnding>();
        container.DeclareSignal<LevelCompleting>();
        container.DeclareSignal<CharacterDied>();
        container.Bind<CoroutineProvider>().FromNewComponentOnNewGameObject(nameof(CoroutineProvider)).AsSingle();
        container.BindInstance(new GlumpaConfig { LevelTimerConfig = new LevelTimerConfig { LevelTimerValue = timerSeconds } });
        var levelConfigs = new LevelBasedConfigs();
        levelConfigs.LevelSettings.LevelStartDelay = startDelay;
        container.BindInstance(levelConfigs);
        var roster = new PreviewRoster();
        container.Bind<ICharactersNameProvider>().FromInstance(roster);
        container.Bind<ICharacterRankProvider>().FromInstance(roster);
        container.Install<ArenaSimulationInstaller>();
    }

    /// <summary>Places the area, spawns the autopilot player and the bots, and adds the arena's cameras.</summary>
    public static GameCamerasController Stage(DiContainer container, ArenaMatch match, string area)
    {
        var template = Resources.Load<GameObject>(AreaLoader.AreasDirectory + "/" + area)
            ?? throw new ArgumentException($"There is no area '{area}'.");
        match.Load(template);
        match.Spawn(new LevelConfig { CharactersNumber = Characters, AbsorbPercentForPlayer = 0.8f, AbsorbPercentForBot = 0.6f },
            Resources.Load<GameObject>("Characters/AutopilotPlayer"));
        var cameras = ArenaCameras.Add();
        container.InjectGameObject(cameras.GameObject);
        return cameras;
    }

    /// <summary>Runs one of the level cycle's camera commands, so the preview films as a level does.</summary>
    public static void SwitchCamera<T>(DiContainer container) where T : SwitchCamera =>
        _ = container.Instantiate<T>().Execute();

    /// <summary>As a won level ends: the hero steps back from its ball and dances, filmed close by the end camera.</summary>
    public static void Celebrate(CharacterView winner, GameCamerasController cameras)
    {
        if (winner.HeroController() is not { } hero)
        {
            cameras.CurrentCamera?.LookAt(winner.Transform);
            return;
        }
        hero.MoveHeroAwayForAnimations();
        cameras.CurrentCamera?.LookAt(hero.ModelHolder);
        PlayerVictoryActionsCommand.ClearObstaclesAround(hero.ModelHolder.Position, PlayerVictoryActionsCommand.ClearedRadius);
        _ = hero.PlayWinAnimations();
    }

    /// <summary>The player when it survived, else the biggest survivor.</summary>
    public static CharacterView? Winner(ArenaMatch match)
    {
        var player = match.Characters[0];
        if (!player.IsDead) return player;
        return match.Characters.Where(c => !c.IsDead).MaxBy(c => c.Volume) ?? player;
    }

    private sealed class PreviewRoster : ICharactersNameProvider, ICharacterRankProvider
    {
        private static readonly string[] names =
        [
            "Pip", "Bramble", "Nox", "Tumble", "Juniper", "Quill", "Rook", "Saffron", "Tater", "Wren", "Zephyr", "Moss",
        ];

        private readonly Rank rank = new() { id = "rookie", title = "Rookie" };
        private int next;

        public string GetRandomBotName() => names[next++ % names.Length];
        public string GetPlayerName() => "Player";
        public void SetPlayerName(string playerName) { }
        public Rank GetPlayerRank(bool actualValue) => rank;
        public Rank GetBotRank() => rank;
    }
}
