using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Replays;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;

namespace Morvane.LevelBased.Replays;

/// <summary>
/// Records what decides each level while it plays, from the moment its area is placed: the state of the engine's
/// random source, the config values in force, the roster, every frame's clock step and time scale, the player's
/// steering in every fixed step, and the frames at which the level flow started the level and then its characters,
/// revived the player and ended the match. When
/// the level ends it writes "replays/&lt;UTC time&gt;-level&lt;N&gt;.replay" in the data folder and keeps the newest
/// <see cref="Kept"/>. Recording reuses its lists from level to level, so a frame of play allocates nothing.
/// </summary>
public sealed class MatchRecorder : IDisposable
{
    public const string Folder = "replays";
    public const int Kept = 20;

    // Room for a long match without growing the lists mid-level: 3 minutes of frames and fixed steps.
    private const int FrameCapacity = 180 * 60;
    private const int StepCapacity = 180 * 50;

    private readonly DiContainer container;
    private readonly SignalBus bus;
    private readonly DataFolder data;
    private readonly TimeProvider wallClock;
    private readonly Engine engine;
    private readonly List<ReplayFrame> frames = new(FrameCapacity);
    private readonly List<Vector2> steering = new(StepCapacity);
    private readonly List<ReplayEvent> events = new();
    private readonly Action onInput;
    private readonly Action onFixedTick;
    private readonly Action onEndOfFrame;
    private readonly Action onRevive;
    private readonly Action onGo;
    private ReplayHeader? header;
    private CharacterView? player;
    private long lastTimestamp;
    private bool firstFrame;
    private bool ending;
    private bool hooked;
    private bool warned;
    private GameObject? areaBefore;

    public MatchRecorder(DiContainer container, SignalBus bus, DataFolder data, [Inject(Id = global::Glumpa.Engine.WallClock.Id)] TimeProvider wallClock)
    {
        this.container = container;
        this.bus = bus;
        this.data = data;
        this.wallClock = wallClock;
        engine = Engine.Current;
        onInput = OnInput;
        onFixedTick = OnFixedTick;
        onEndOfFrame = OnEndOfFrame;
        onRevive = OnRevive;
        onGo = OnGo;
        bus.Subscribe<LevelStarted>(OnLevelStarted);
        bus.Subscribe<LevelEnding>(OnLevelEnding);
    }

    /// <summary>The file of the last level that ended, or null before one did (or when it could not be written).</summary>
    public string? LastReplay { get; private set; }

    public bool IsRecording => header is not null;

    /// <summary>The level's area is about to be placed: take the random source's state and start recording.</summary>
    public void Begin(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Stop();
        var config = new ReplayConfig
        {
            Glumpa = container.Resolve<GlumpaConfig>(),
            LevelSettings = container.Resolve<LevelBasedConfigs>().LevelSettings,
            Level = level.Config,
        };
        header = new ReplayHeader
        {
            LevelNumber = level.LevelNumber,
            LevelId = level.Config.LevelId,
            AreaId = level.Config.AreaId,
            Seed = engine.Random.Seed,
            RandomState = engine.Random.GetState(),
            FixedDeltaTime = engine.Clock.FixedDeltaTime,
            Config = config.ToJson(),
            ConfigHash = config.Hash(),
            Roster = container.Resolve<CharacterProvider>().LevelCharacters
                .Select(c => new ReplayCharacter { Name = c.Name, Type = c.Type.ToString(), Rank = c.Rank }).ToList(),
        };
        areaBefore = container.TryResolve<ILevelAreaSource>()?.AreaRoot;
        lastTimestamp = engine.Clock.FrameTimestamp;
        firstFrame = true;
        ending = false;
        if (!hooked)
        {
            engine.Hooks.Input.Add(onInput);
            engine.Hooks.FixedTick.Add(onFixedTick);
            engine.Hooks.EndOfFrame.Add(onEndOfFrame);
            hooked = true;
        }
    }

    private void OnInput()
    {
        if (header is null || ending) return;
        var clock = engine.Clock;
        if (firstFrame)
        {
            // An area kept from a preparation that never started was placed from an earlier random state.
            if (areaBefore is not null && ReferenceEquals(container.TryResolve<ILevelAreaSource>()?.AreaRoot, areaBefore))
            {
                Log.Info($"Level {header.LevelNumber} is not recorded: its area was kept from an earlier preparation");
                Stop();
                return;
            }
            header.FixedAccumulator = engine.FixedAccumulator;
            firstFrame = false;
        }
        var now = clock.FrameTimestamp;
        frames.Add(new ReplayFrame(clock.Provider.GetElapsedTime(lastTimestamp, now).Ticks, clock.TimeScale));
        lastTimestamp = now;
    }

    private void OnFixedTick()
    {
        if (header is null || ending || firstFrame) return;
        player ??= container.Resolve<ILevelViewProvider>().GlumpaLevel?.Player;
        var direction = player is null ? Vector3.Zero : player.characterMovement.MoveDirection;
        steering.Add(new Vector2(direction.X, direction.Z));
    }

    private void OnLevelStarted()
    {
        if (header is null || ending) return;
        Mark(ReplayEvent.Start);
        player = container.Resolve<ILevelViewProvider>().GlumpaLevel?.Player;
        if (player is null) return;
        player.OnRevive += onRevive;
        player.OnStart += onGo;
    }

    private void OnRevive() => Mark(ReplayEvent.Revive);

    // The start delay runs on the clock's timers, which a windowed run sees at a frame of the wall clock's choosing.
    private void OnGo() => Mark(ReplayEvent.Go);

    private void OnLevelEnding()
    {
        if (header is null || ending) return;
        // A level that never started (a restart from the home screen) has no match to keep.
        if (!events.Exists(e => e.Kind == ReplayEvent.Start))
        {
            Stop();
            return;
        }
        Mark(ReplayEvent.End);
        ending = true;
    }

    private void Mark(string kind)
    {
        if (header is null || firstFrame) return;
        events.Add(new ReplayEvent { Frame = frames.Count - 1, Kind = kind });
    }

    /// <summary>The frame the level ended in is over: its state is the match's result.</summary>
    private void OnEndOfFrame()
    {
        if (header is null || !ending) return;
        try
        {
            var level = container.Resolve<ILevelViewProvider>().GlumpaLevel;
            if (level?.Player is null) return;
            var characters = new List<CharacterView> { level.Player };
            characters.AddRange(level.Bots);
            var kills = container.Resolve<IKillProvider>();
            header.Events = events.ToList();
            header.RecordedAt = wallClock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
            header.Result = new ReplayResult
            {
                Leaderboard = container.Resolve<ILeaderBoardProvider>().LeaderBoard.ConvertAll(e => new ReplayPlace
                {
                    Place = e.place, Name = e.character.Name, Volume = e.volume, Kills = kills.GetKillsFor(e.character), Dead = e.isDead,
                }),
                Digest = MatchSummary.Digest(characters),
            };
            Write(new Replay { Header = header, Frames = frames, Steering = steering });
        }
        finally
        {
            Stop();
        }
    }

    private void Write(Replay replay)
    {
        var stamp = wallClock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH-mm-ss.fff'Z'", CultureInfo.InvariantCulture);
        var name = $"{stamp}-level{replay.Header.LevelNumber}{Replay.Extension}";
        try
        {
            var path = data.File(Path.Combine(Folder, name));
            SafeFile.Write(path, replay.ToBytes());
            LastReplay = path;
            Prune(Path.GetDirectoryName(path)!);
            Log.Info($"Replay of level {replay.Header.LevelNumber} written: {Folder}/{name}");
            // Said once per spell of failures: the next one after a good write is news again.
            warned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastReplay = null;
            if (warned) return;
            warned = true;
            Log.Warning($"The replay {Folder}/{name} cannot be written ({e.Message}); replays are not kept until one can be written");
        }
    }

    /// <summary>Keeps the newest replays; the names start with their UTC time, so name order is time order.</summary>
    private static void Prune(string folder)
    {
        var all = Directory.GetFiles(folder, "*" + Replay.Extension).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        foreach (var old in all.Skip(Kept))
        {
            File.Delete(old);
            File.Delete(old + ".bak");
        }
    }

    private void Stop()
    {
        if (player is not null)
        {
            player.OnRevive -= onRevive;
            player.OnStart -= onGo;
        }
        player = null;
        areaBefore = null;
        header = null;
        ending = false;
        frames.Clear();
        steering.Clear();
        events.Clear();
    }

    public void Dispose()
    {
        bus.TryUnsubscribe<LevelStarted>(OnLevelStarted);
        bus.TryUnsubscribe<LevelEnding>(OnLevelEnding);
        if (!hooked) return;
        engine.Hooks.Input.Remove(onInput);
        engine.Hooks.FixedTick.Remove(onFixedTick);
        engine.Hooks.EndOfFrame.Remove(onEndOfFrame);
    }
}

/// <summary>Starts recording the prepared level just before its area is placed, so the recording covers the whole match.</summary>
public sealed class BeginReplayRecordingCommand : Command
{
    [Inject] private Level level = null!;
    [Inject] private MatchRecorder recorder = null!;

    public override Task Execute()
    {
        recorder.Begin(level);
        return Task.CompletedTask;
    }
}

/// <summary>Shows a recorded match to the player; the desktop program opens it in a window of its own.</summary>
public interface IReplayViewer
{
    /// <summary>False when the replay could not be opened.</summary>
    bool Watch(string replayFile);
}
