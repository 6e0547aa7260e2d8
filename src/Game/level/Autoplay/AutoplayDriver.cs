using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Ads;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;

namespace Morvane.LevelBased.Autoplay;

/// <summary>
/// Plays levels through the real level flow as a player would: presses play once a level is prepared behind the
/// home screen, steers the player's ball (toward smaller things, away from bigger rivals), and presses "Next" on
/// the result screen. Reports one line per finished level and asks the engine to quit after the last one.
/// </summary>
public sealed class AutoplayDriver : IDisposable
{
    // Frames the result screen stays before "Next": long enough for the ending's waits to be over.
    private const int ResultFrames = 150;
    private const float FleeRadius = 9f;

    private readonly DiContainer container;
    private readonly Action<string> report;
    private readonly int levels;
    private readonly Engine engine;
    private readonly ILevelStateProvider state;
    private readonly Action tick;
    private int pressPlayIn = -1;
    private int pressNextIn = -1;
    private int played;
    private bool completed;

    public AutoplayDriver(DiContainer container, Action<string> report, int levels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levels, 1);
        this.container = container;
        this.report = report;
        this.levels = levels;
        engine = Engine.Current;
        state = container.Resolve<ILevelStateProvider>();
        state.LevelStateChanged += OnStateChanged;
        tick = Tick;
        engine.Hooks.Tick.Add(tick);
    }

    public int LevelsPlayed => played;

    private void OnStateChanged(LevelState previous, LevelState current)
    {
        if (current == LevelState.Prepared)
        {
            // After the last level, quit on the home screen of the next one, as a player would.
            if (played >= levels) engine.RequestQuit();
            else pressPlayIn = 2;
        }
        if (current.IsEnding())
        {
            completed = current == LevelState.Completing;
            pressNextIn = ResultFrames;
        }
    }

    /// <summary>What the result screen shows: the leaderboard is built by the ending's own list, after the state changed.</summary>
    private string ResultLine()
    {
        var level = container.Resolve<ILevelProvider>();
        var board = container.Resolve<ILeaderBoardProvider>().LeaderBoard;
        var player = board.Find(e => e.character.Type == CharacterType.Player);
        var experience = container.Resolve<IPlayerExperienceProvider>();
        var kills = player is null ? 0 : container.Resolve<IKillProvider>().GetKillsFor(player.character);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "level {0} area {1} place {2}/{3} volume {4:0.00} kills {5} experience +{6} (total {7}) {8}",
            level.CurrentLevelNumber, level.CurrentLevel.Config.AreaId, player?.place ?? 0, board.Count, player?.volume ?? 0f, kills,
            experience.NewExperience, experience.GetPlayerExp() + experience.NewExperience, completed ? "completed" : "failed");
    }

    private void Tick()
    {
        if (pressPlayIn > 0 && --pressPlayIn == 0)
        {
            // What closing the home window does.
            if (state.CurrentState == LevelState.Prepared) container.Resolve<SignalBus>().Fire(new LevelStarted());
        }
        if (pressNextIn > 0 && --pressNextIn == 0) PressNext();
        // An advert between levels: close it once its close button shows.
        if (container.TryResolve<IAdNetwork>() is DesktopAdNetwork { CurrentCard: { IsOpen: true, IsCloseButtonVisible: true } } network) network.ForceCloseCard();
        if (state.CurrentState == LevelState.Started) Steer();
    }

    private void PressNext()
    {
        report(ResultLine());
        // Leaving the result screen commits the level's experience (its rank bar) and the rank check then spends it.
        var experience = container.Resolve<IPlayerExperienceProvider>();
        experience.AddPlayerExp();
        experience.AnnulNewExperience();
        played++;
        container.Resolve<SignalBus>().Fire(new LevelCompleted());
    }

    private void Steer()
    {
        var level = container.Resolve<ILevelViewProvider>().GlumpaLevel;
        if (level?.Player is not { IsDead: false } player) return;
        var here = player.Transform.Position;
        var flee = Vector3.Zero;
        Vector3? target = null;
        var best = float.MaxValue;
        foreach (var bot in level.Bots)
        {
            if (bot.IsDead) continue;
            var away = here - bot.Transform.Position;
            away.Y = 0;
            var distance = away.Length();
            if (bot.Volume >= player.Volume * 0.9f)
            {
                if (distance < FleeRadius && distance > 0.01f) flee += away / (distance * distance);
            }
            else if (distance < best)
            {
                best = distance;
                target = bot.Transform.Position;
            }
        }
        foreach (var obstacle in level.Obstacles)
        {
            if (obstacle is null || obstacle.IsSwallowed || !obstacle.GameObject.ActiveInHierarchy || obstacle.Volume >= player.Volume) continue;
            var distance = Vector3.Distance(here, obstacle.Transform.Position);
            if (distance < best)
            {
                best = distance;
                target = obstacle.Transform.Position;
            }
        }
        var direction = flee * 6f;
        if (target is { } t)
        {
            var to = t - here;
            to.Y = 0;
            if (to.LengthSquared() > 0.0001f) direction += Vector3.Normalize(to);
        }
        var planar = new Vector2(direction.X, direction.Z);
        player.Move(planar.LengthSquared() > 0.0001f ? Vector2.Normalize(planar) : Vector2.Zero);
    }

    public void Dispose()
    {
        state.LevelStateChanged -= OnStateChanged;
        engine.Hooks.Tick.Remove(tick);
    }
}
