using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Ads;
using Kestrova.Ui;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Morvane.LevelBased.Autoplay;

/// <summary>
/// Plays levels through the real level flow as a player would, by pressing the windows' buttons: "play" on the home
/// screen once a level is prepared behind it, "Great" on a rank-up, "Revive" or "No thanks" on a revive offer (in
/// turn, starting with a revive), "Next" on the result screen. It steers the player's ball (toward smaller things,
/// away from bigger rivals), sits through rewarded adverts to the end and closes interstitials once they can be
/// closed. Reports one line per finished level (with how many characters were still rolling a minute into the match
/// and at its end, and the winner's volume: how contested the round was) and asks the engine to quit after the last one.
/// </summary>
public sealed class AutoplayDriver : IDisposable
{
    // Frames a screen stays before its button is pressed: long enough to read it, and for the ending's waits.
    private const int HomeFrames = 30;
    private const int RankUpFrames = 90;
    private const int ReviveFrames = 40;
    private const int ResultFrames = 150;
    private const float FleeRadius = 9f;
    private const float CheckpointSeconds = 60f;

    private readonly DiContainer container;
    private readonly Action<string> report;
    private readonly int levels;
    private readonly Engine engine;
    private readonly ILevelStateProvider state;
    private readonly UiBuilder uiBuilder;
    private readonly Action tick;
    private readonly Dictionary<Window, int> seen = new();
    private readonly List<Window> gone = new();
    private int played;
    private int offers;
    private bool completed;
    private string? resultLine;
    private string aliveAtCheckpoint = "-";

    public AutoplayDriver(DiContainer container, Action<string> report, int levels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levels, 1);
        this.container = container;
        this.report = report;
        this.levels = levels;
        engine = Engine.Current;
        state = container.Resolve<ILevelStateProvider>();
        uiBuilder = container.Resolve<UiBuilder>();
        state.LevelStateChanged += OnStateChanged;
        tick = Tick;
        engine.Hooks.Tick.Add(tick);
    }

    public int LevelsPlayed => played;

    /// <summary>Revive offers taken, and declined.</summary>
    public int Revived { get; private set; }
    public int Declined { get; private set; }

    private void OnStateChanged(LevelState previous, LevelState current)
    {
        // After the last level, quit on the home screen of the next one, as a player would.
        if (current == LevelState.Prepared && played >= levels) engine.RequestQuit();
        if (current.IsEnding()) completed = current == LevelState.Completing;
        if (current == LevelState.Started) aliveAtCheckpoint = "-";
    }

    /// <summary>Characters not swallowed, out of all of them, as "alive/all".</summary>
    private string Alive()
    {
        var level = container.Resolve<ILevelViewProvider>().GlumpaLevel;
        if (level?.Player is not { } player) return "-";
        var all = level.Bots.Count + 1;
        var alive = level.Bots.Count(b => !b.IsDead) + (player.IsDead ? 0 : 1);
        return alive + "/" + all;
    }

    /// <summary>Notes how many still roll once the match has run a minute (a level that ends sooner has no such count).</summary>
    private void WatchCheckpoint()
    {
        if (aliveAtCheckpoint != "-" || container.TryResolve<LevelTimer>() is not { IsCounting: true } timer) return;
        var length = container.Resolve<Morvane.Glumpa.Configs.GlumpaConfig>().LevelTimerConfig.LevelTimerValue;
        if (length - timer.Timer >= CheckpointSeconds) aliveAtCheckpoint = Alive();
    }

    /// <summary>What the result screen shows: the leaderboard is built by the ending's own list, after the state changed.</summary>
    private string ResultLine()
    {
        var level = container.Resolve<ILevelProvider>();
        var board = container.Resolve<ILeaderBoardProvider>().LeaderBoard;
        var player = board.Find(e => e.character.Type == CharacterType.Player);
        var experience = container.Resolve<IPlayerExperienceProvider>();
        var kills = player is null ? 0 : container.Resolve<IKillProvider>().GetKillsFor(player.character);
        var winner = board.Count > 0 ? board[0].volume : 0f;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "level {0} area {1} place {2}/{3} volume {4:0.00} kills {5} experience +{6} (total {7}) alive {8} at {9:0} s, {10} at the end, winner volume {11:0.00} {12}",
            level.CurrentLevelNumber, level.CurrentLevel.Config.AreaId, player?.place ?? 0, board.Count, player?.volume ?? 0f, kills,
            experience.NewExperience, experience.GetPlayerExp() + experience.NewExperience, aliveAtCheckpoint, CheckpointSeconds, Alive(), winner,
            completed ? "completed" : "failed");
    }

    private void Tick()
    {
        if (engine.QuitRequested) return;
        if (WatchAdverts()) return;
        // Looked at every frame: no copies, so a benchmark that drives a match with it measures the game's allocations.
        var windows = uiBuilder.OpenWindows;
        gone.Clear();
        foreach (var w in seen.Keys)
            if (!Contains(windows, w)) gone.Add(w);
        foreach (var w in gone) seen.Remove(w);
        // The topmost window is the one a player's tap reaches.
        for (var i = windows.Count - 1; i >= 0; i--)
        {
            var window = windows[i];
            if (window is not (HomeWindow or RankUpWindow or ReviveWindow or LevelCompletedWindow)) continue;
            var frames = seen[window] = seen.GetValueOrDefault(window) + 1;
            Press(window, frames);
            break;
        }
        if (state.CurrentState == LevelState.Started)
        {
            WatchCheckpoint();
            Steer();
        }
    }

    private static bool Contains(IReadOnlyList<Window> windows, Window window)
    {
        for (var i = 0; i < windows.Count; i++)
            if (ReferenceEquals(windows[i], window)) return true;
        return false;
    }

    private void Press(Window window, int frames)
    {
        switch (window)
        {
            case RankUpWindow rankUp when frames == RankUpFrames:
                rankUp.GreatButtonControl?.Press();
                break;
            case HomeWindow home when frames >= HomeFrames && state.CurrentState == LevelState.Prepared && played < levels:
                home.PlayButton?.Press();
                break;
            case ReviveWindow revive when frames == ReviveFrames:
                // Revive first, then decline, in turn; an offer without an advert to show is declined.
                var take = offers++ % 2 == 0 && revive.ReviveButton is { } button && button.IsInteractable()
                    && container.Resolve<Kestrova.Advertising.IAdvertiser>().HasRewardedVideoAndNotCapped(ReviveWindow.Placement);
                if (take)
                {
                    Revived++;
                    revive.ReviveButton!.Press();
                }
                else
                {
                    Declined++;
                    revive.DeclineButton?.Press();
                }
                break;
            case LevelCompletedWindow result when frames >= ResultFrames && !result.IsClosing:
                resultLine ??= ResultLine();
                // Ignored while its stars fly: pressed again next frame.
                result.NextButton?.Press();
                if (result.IsClosing)
                {
                    report(resultLine);
                    resultLine = null;
                    played++;
                }
                break;
        }
    }

    /// <summary>An advert on screen: a rewarded one is sat through to its reward, an interstitial closed once it can be.</summary>
    private bool WatchAdverts()
    {
        if (container.TryResolve<IAdNetwork>() is not DesktopAdNetwork { CurrentCard: { IsOpen: true } card } network) return false;
        var done = card.Format == AdFormat.Rewarded ? card.IsCountdownFinished : card.IsCloseButtonVisible;
        if (done) network.ForceCloseCard();
        return true;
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
