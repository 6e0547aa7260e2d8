using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Morvane.Content.Areas;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Replays;
using Morvane.Glumpa.Simulation;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Views.Windows;
using Morvane.Content;
using Morvane.Glumpa.Views.Ui;
using Morvane.Input;
using Kestrova.Ui;

namespace Morvane.Boot;

/// <summary>
/// Plays a recorded match again, staged as the arena preview stages one (no level cycle, saves, adverts or
/// analytics): the random source in the recorded state, the recorded config values and roster, the same area, every
/// frame's clock step and time scale, the player's steering in every fixed step, and the level flow's start, the
/// characters' start, revives and end at their frames. The caller steps the frames (<see cref="StepFrame"/>) and owns any window.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    /// <summary>Frames the end camera stays on a windowed replay after the match is over.</summary>
    public const int EndFrames = 180;

    private readonly Replay replay;
    private readonly ReplayConfig config;
    private readonly SteppedTimeProvider clock;
    private readonly ArenaMatch match;
    private readonly DiContainer container;
    private readonly Action onTick;
    private readonly Action onEndOfFrame;
    private int frame;
    private int step;
    private bool ending;
    private bool disposed;

    public ReplaySession(Replay replay, bool headless)
    {
        ArgumentNullException.ThrowIfNull(replay);
        this.replay = replay;
        config = replay.Config();
        var header = replay.Header;
        clock = new SteppedTimeProvider(TimeProvider.System.GetUtcNow());
        Engine = Engine.Create(clock, new ResourceStore(ResourceStore.DefaultFolder), header.Seed, headless);
        try
        {
            Engine.Resources.ScanTemplates(typeof(CharacterView).Assembly);
            AreaLoader.RegisterAreas(Engine.Resources);
            GameSprites.Register(Engine.Resources);
            AsyncTools.Initialize();
            Engine.Clock.FixedDeltaTime = header.FixedDeltaTime;
            Engine.FixedAccumulator = header.FixedAccumulator;
            Engine.Random.SetState(header.RandomState);

            var levelConfigs = new LevelBasedConfigs { LevelSettings = config.LevelSettings };
            ProjectContext.Reset();
            ProjectContext.Installer = c =>
            {
                ArenaPreview.Install(c, config.Glumpa, levelConfigs, new RecordedRoster(header.Roster));
                InstallHud(c);
            };
            container = ProjectContext.Container;
            match = new ArenaMatch(container);
            // The count-down does not end the replay: the recorded end does, at its frame. (The count-down starts on a
            // timer of the clock, which a windowed recording saw at a frame of the wall clock's choosing.)
            match.Dispose();
            // Before the characters: its fixed update hands the recorded steering to the player ahead of the player's own.
            new GameObject("ReplaySteering").AddComponent<ReplaySteering>().Session = this;
            Cameras = ArenaPreview.Stage(container, match, header.AreaId, config.Level, null);
            UiTemplates.AddRoot("UiRoot", UiRootType.Local, UiTemplates.ReferenceResolution, 10);
            ArenaPreview.SwitchCamera<SwitchToHomeCamera>(container);
            container.Resolve<SignalBus>().Subscribe<LevelEnding>(OnLevelEnding);
            onTick = OnTick;
            onEndOfFrame = OnEndOfFrame;
            Engine.Hooks.Tick.Add(onTick);
            Engine.Hooks.EndOfFrame.Add(onEndOfFrame);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Engine Engine { get; }
    public GameCamerasController Cameras { get; }
    public ReplayHeader Header => replay.Header;
    public ArenaMatch Match => match;

    /// <summary>The end of the replayed match, once its last recorded frame has run.</summary>
    public ReplayResult? Result { get; private set; }

    /// <summary>Whether the replayed match ended as the recording did.</summary>
    public bool MatchesRecording => Result is { } r && r.Digest == replay.Header.Result.Digest;

    public int Frame => frame;

    /// <summary>The match's HUD (clock, kill counter, bot arrows), open from the level's start to its end.</summary>
    public GameWindow? Hud { get; private set; }

    /// <summary>
    /// What the match HUD reads besides the arena: the window system, and the pointer input left uninitialised, so no
    /// drag ever reaches the HUD (the recorded steering drives the player).
    /// </summary>
    private static void InstallHud(DiContainer container)
    {
        container.Bind<UiBuilder>().AsSingle();
        container.Bind<IInputProvider>().To<InputProvider>().AsSingle();
    }

    private void OpenHud()
    {
        Hud = container.Resolve<UiBuilder>().CreateWindow<GameWindow>(UiRootType.Local);
        // Nobody is there to drag: the hint neither shows nor listens.
        foreach (var hint in Hud.GetComponentsInChildren<FingerHint>()) hint.GameObject.SetActive(false);
    }

    /// <summary>Runs the next frame: the recorded clock step while the recording lasts, 1/60 s after it.</summary>
    public void StepFrame()
    {
        var ticks = frame < replay.Frames.Count ? replay.Frames[frame].Ticks : TimeSpan.TicksPerSecond / 60;
        if (frame < replay.Frames.Count) Engine.Clock.TimeScale = replay.Frames[frame].TimeScale;
        clock.Advance(TimeSpan.FromTicks(ticks));
        Engine.RunFrame();
        frame++;
    }

    /// <summary>Runs the frames until the match is over; with a window, it then shows the end camera for <see cref="EndFrames"/>.</summary>
    public ReplayResult Play(Func<bool>? stop = null, int endFrames = 0)
    {
        while (Result is null && (stop is null || !stop())) StepFrame();
        for (var i = 0; i < endFrames && (stop is null || !stop()); i++) StepFrame();
        return Result ?? throw new InvalidOperationException("The replay was stopped before its match ended.");
    }

    private void OnTick()
    {
        if (frame >= replay.Frames.Count) return;
        foreach (var e in replay.Header.Events)
        {
            if (e.Frame != frame) continue;
            switch (e.Kind)
            {
                case ReplayEvent.Start:
                    match.StartHeld();
                    OpenHud();
                    ArenaPreview.SwitchCamera<SwitchToGameCamera>(container);
                    break;
                case ReplayEvent.Go:
                    match.StartCharacters();
                    break;
                case ReplayEvent.Revive:
                    match.Characters[0].Revive(config.Glumpa.RespawnConfig.VolumeMultiplier, config.Glumpa.RespawnConfig.ReviveGrace);
                    break;
                case ReplayEvent.End:
                    match.End();
                    break;
            }
        }
    }

    internal void Steer()
    {
        if (match.Characters.Count == 0) return;
        var steering = replay.Steering;
        if (step >= steering.Count) return;
        var direction = steering[step++];
        var player = match.Characters[0];
        var before = player.characterMovement.MoveDirection;
        player.characterMovement.SetMovementParameters(direction);
        // The hero only turns to face a new direction.
        if (step == 1 || before.X != direction.X || before.Z != direction.Y) player.heroController?.SetMovementParameters(direction);
    }

    private void OnLevelEnding() => ending = true;

    private void OnEndOfFrame()
    {
        if (!ending || Result is not null) return;
        Result = new ReplayResult
        {
            Leaderboard = MatchSummary.Places(match.Characters, container.Resolve<IKillProvider>()),
            Digest = MatchSummary.Digest(match.Characters),
        };
        ArenaPreview.SwitchCamera<SwitchToEndCamera>(container);
        if (ArenaPreview.Winner(match) is { } winner) ArenaPreview.Celebrate(winner, Cameras);
        // As the level's end does: a won level shows the victory over the hero, a lost one takes the HUD away.
        if (Hud is not null && Hud.IsAlive)
        {
            if (PlayerWon()) Hud.ShowHideVictoryLabel(true);
            else Hud.Close();
        }
    }

    /// <summary>First place: alive and bigger than every living bot (a bot of the same volume ranks above the player).</summary>
    private bool PlayerWon()
    {
        var player = match.Characters[0];
        return !player.IsDead && match.Characters.Skip(1).All(c => c.IsDead || c.Volume < player.Volume);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            match?.Dispose();
            Engine.Shutdown();
        }
        finally
        {
            ProjectContext.Reset();
            ProjectContext.Installer = null;
            Engine.Dispose();
        }
    }

    /// <summary>The recorded names and ranks, handed out in roster order.</summary>
    private sealed class RecordedRoster : ICharactersNameProvider, ICharacterRankProvider
    {
        private readonly List<ReplayCharacter> roster;
        private int next = 1;
        private int nextRank = 1;

        public RecordedRoster(List<ReplayCharacter> roster) => this.roster = roster;

        public string GetRandomBotName() => next < roster.Count ? roster[next++].Name : throw new InvalidOperationException("The replay's roster has fewer bots than its level.");
        public string GetPlayerName() => roster[0].Name;
        public void SetPlayerName(string playerName) { }
        public Rank GetPlayerRank(bool actualValue) => roster[0].Rank;
        public Rank GetBotRank() => nextRank < roster.Count ? roster[nextRank++].Rank : roster[0].Rank;
    }
}

/// <summary>Hands the recorded steering to the replayed player in every fixed step.</summary>
public sealed class ReplaySteering : Behaviour
{
    internal ReplaySession? Session { get; set; }

    protected override void FixedUpdate() => Session?.Steer();
}
