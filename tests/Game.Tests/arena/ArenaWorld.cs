using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Microsoft.Extensions.Time.Testing;
using Kestrova.Core;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Simulation;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;

namespace Game.Tests.Arena;

/// <summary>
/// A headless engine on a fake clock stepped one physics step (0.02 s) per frame, with the game's resources and
/// templates and a container with a signal bus on which the arena's signals are declared.
/// </summary>
public sealed class ArenaWorld : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryLogSink Logs = new();
    public readonly Engine Engine;
    public readonly DiContainer Container = new();
    public TimeSpan FrameDelta = TimeSpan.FromSeconds(0.02);

    public ArenaWorld(int seed = 1, bool headless = true)
    {
        Log.AddSink(Logs);
        Engine = Engine.Create(Clock, new ResourceStore(ResourceStore.DefaultFolder), seed, headless);
        Engine.Resources.ScanTemplates(typeof(CharacterView).Assembly);
        AsyncTools.Initialize();
        SignalBusInstaller.Install(Container);
        Container.BindInstance(Container);
        Container.DeclareSignal<LevelStarted>();
        Container.DeclareSignal<LevelEnding>();
        Container.DeclareSignal<LevelCompleting>();
        Container.DeclareSignal<CharacterDied>();
    }

    public SignalBus Bus => Container.Resolve<SignalBus>();
    public readonly GlumpaConfig Config = new() { LevelTimerConfig = new LevelTimerConfig { LevelTimerValue = 60 } };
    public readonly LevelBasedConfigs LevelConfigs = new();
    internal readonly TestRanks Ranks = new();

    /// <summary>Binds what the arena's services need and installs them; the container is started.</summary>
    public ArenaWorld WithSimulation()
    {
        Container.Bind<CoroutineProvider>().FromNewComponentOnNewGameObject(nameof(CoroutineProvider)).AsSingle();
        Container.BindInstance(Config);
        Container.BindInstance(LevelConfigs);
        Container.Bind<ICharactersNameProvider>().FromInstance(Ranks);
        Container.Bind<ICharacterRankProvider>().FromInstance(Ranks);
        Container.Install<ArenaSimulationInstaller>();
        Container.Start();
        return this;
    }

    public T Resolve<T>() => Container.Resolve<T>();

    /// <summary>An arena root with one player spawn point at <paramref name="playerSpawn"/> and bot spawn points, found as the level view.</summary>
    public GlumpaLevelView Level(Vector3 playerSpawn = default, int botSpawns = 0)
    {
        var root = new GameObject("Area");
        var view = root.AddComponent<GlumpaLevelView>();
        view.playerSpawnPoints = new GameObject("PlayerSpawnPoints").Transform;
        view.playerSpawnPoints.SetParent(root.Transform, false);
        var spawn = new GameObject("PlayerSpawn").Transform;
        spawn.SetParent(view.playerSpawnPoints, false);
        spawn.Position = playerSpawn;
        view.botsSpawnPoints = new GameObject("BotSpawnPoints").Transform;
        view.botsSpawnPoints.SetParent(root.Transform, false);
        for (var i = 0; i < botSpawns; i++) new GameObject("BotSpawn" + i).Transform.SetParent(view.botsSpawnPoints, false);
        Resolve<ILevelViewProvider>().FindLevelView();
        return view;
    }

    /// <summary>A bot from the game's template; with <paramref name="volume"/> above its start volume it has gained the rest.</summary>
    public CharacterView SpawnBot(int id, Vector3 position, float volume = 0f, float absorb = 1f)
    {
        var view = Resolve<CharacterFactory>().Create(Resources.Load<GameObject>("Characters/Bot")!, new Bot(id, "Bot" + id, absorb, Ranks.BotRank));
        view.Transform.Position = position;
        if (volume > view.volumeCalculator.startVolume) view.UpdateVolume(volume - view.volumeCalculator.startVolume);
        return view;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameDelta);
            Engine.RunFrame();
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / (float)FrameDelta.TotalSeconds));

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static GameObject Floor(float size = 60f)
    {
        var go = new GameObject("Floor") { Layer = Layers.Ground };
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    public void Dispose()
    {
        Container.Dispose();
        Engine.Dispose();
        Log.RemoveSink(Logs);
    }
}

/// <summary>Names and ranks for rosters: the player's rank is whatever the test sets.</summary>
internal sealed class TestRanks : ICharacterRankProvider, ICharactersNameProvider
{
    public Rank PlayerRank = new() { id = "rookie" };
    public readonly Rank BotRank = new() { id = "bot" };
    private int botNames;

    public Rank GetPlayerRank(bool actualValue) => PlayerRank;
    public Rank GetBotRank() => BotRank;
    public string GetRandomBotName() => "Bot" + ++botNames;
    public string GetPlayerName() => "Player";
    public void SetPlayerName(string playerName) { }
}
