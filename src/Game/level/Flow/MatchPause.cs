using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Kestrova.Ui;
using Kestrova.Utils;
using Morvane.Input;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using Morvane.Tools;

namespace Morvane.LevelBased.Flow;

public interface IMatchPause
{
    bool IsPaused { get; }

    /// <summary>Raised with the new state whenever the match pauses or resumes.</summary>
    event Action<bool>? PausedChanged;

    /// <summary>Pauses the match in play; false when there is none to pause (or it is paused already).</summary>
    bool Pause();

    void Resume();

    /// <summary>Leaves the paused match for the home screen, with the same level prepared again.</summary>
    void QuitToHome();
}

/// <summary>
/// Pausing a match: Escape or P (or the window losing focus) stops the game clock, which stops the simulation, the
/// bots and the match's count-down, switches the player's input off and opens the pause panel; Escape or P again,
/// or the panel's resume button, goes on where it stopped. Only a match in play with nothing but its HUD open can
/// pause, so an offer, a result or an advert on screen keeps its own keys. The revive offer counts down on the game
/// clock, though: a lost focus holds that clock (no panel, the offer stays the screen) until the window is back, so
/// switching away as the player is swallowed does not run the offer out unseen.
/// </summary>
public sealed class MatchPause : IMatchPause, IInitializable, ITickable, IDisposable
{
    /// <summary>Frames a second while paused and left alone: the frozen arena and the panel need no more.</summary>
    public const int PausedFrameRate = FrameRateCap.StillScreenRate;

    private readonly SignalBus signalBus;
    private readonly ILevelStateProvider levelState;
    private readonly UiBuilder uiBuilder;
    private readonly IInputProvider? inputProvider;
    private readonly PauseTracker focusTracker;
    private PauseWindow? window;
    private float timeScale = 1f;
    private FrameRateCap? frameRate;
    private bool offerHeld;
    private float offerTimeScale = 1f;

    public MatchPause(SignalBus signalBus, ILevelStateProvider levelState, UiBuilder uiBuilder, PauseTracker focusTracker,
        [Inject(Optional = true)] IInputProvider? inputProvider)
    {
        this.focusTracker = focusTracker;
        this.signalBus = signalBus;
        this.levelState = levelState;
        this.uiBuilder = uiBuilder;
        this.inputProvider = inputProvider;
    }

    public bool IsPaused { get; private set; }

    public event Action<bool>? PausedChanged;

    public void Initialize()
    {
        signalBus.Subscribe<LevelEnding>(OnLevelEnding);
        // The window reports losing focus as an application pause; a paused match waits for the player to come back.
        EngineObject.DontDestroyOnLoad(focusTracker.GameObject);
        focusTracker.ApplicationPause += OnApplicationPause;
    }

    public void Tick()
    {
        var input = InputSystem.Current;
        if (!input.WasKeyPressedThisFrame(Key.Escape) && !input.WasKeyPressedThisFrame(Key.P)) return;
        if (IsPaused) Resume();
        else Pause();
    }

    /// <summary>A match in play, with only its HUD open.</summary>
    public bool CanPause
    {
        get
        {
            if (levelState.CurrentState != LevelState.Started) return false;
            var windows = uiBuilder.CurrentWindows;
            var hud = false;
            foreach (var w in windows)
            {
                if (w is not GameWindow) return false;
                hud = true;
            }
            return hud;
        }
    }

    public bool Pause()
    {
        if (IsPaused || !CanPause) return false;
        IsPaused = true;
        timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        frameRate = FrameRateCap.WhileIdle(PausedFrameRate);
        // Ends a drag that is held, so the ball does not roll on by itself when the match goes on.
        inputProvider?.Disable();
        window = uiBuilder.CreateWindow<PauseWindow>(UiRootType.Local);
        Log.Info("Match paused");
        PausedChanged?.Invoke(true);
        return true;
    }

    public void Resume()
    {
        if (!Unpause()) return;
        if (levelState.CurrentState == LevelState.Started) inputProvider?.Enable();
        Log.Info("Match resumed");
        PausedChanged?.Invoke(false);
    }

    public void QuitToHome()
    {
        if (!IsPaused) return;
        Unpause();
        Log.Info("Match left for the home screen");
        PausedChanged?.Invoke(false);
        signalBus.Fire(new LevelQuitting());
    }

    private bool Unpause()
    {
        if (!IsPaused) return false;
        IsPaused = false;
        Time.TimeScale = timeScale;
        frameRate?.Release();
        frameRate = null;
        if (window is { IsAlive: true } open) open.Close();
        window = null;
        return true;
    }

    private void OnApplicationPause(bool paused)
    {
        if (!paused) ReleaseOffer();
        else if (!Pause()) HoldOffer();
    }

    /// <summary>The revive offer is up and counting (not behind its advert, which keeps its own time).</summary>
    private bool OfferCounting()
    {
        if (levelState.CurrentState != LevelState.Started) return false;
        foreach (var w in uiBuilder.CurrentWindows)
            if (w is ReviveWindow { IsTimerRunning: true }) return true;
        return false;
    }

    private void HoldOffer()
    {
        if (offerHeld || IsPaused || !OfferCounting()) return;
        offerHeld = true;
        offerTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        Log.Info("Revive offer held while the window is away");
    }

    private void ReleaseOffer()
    {
        if (!offerHeld) return;
        offerHeld = false;
        Time.TimeScale = offerTimeScale;
        Log.Info("Revive offer goes on");
    }

    /// <summary>A match that ends another way (a developer key, a script) does not stay frozen.</summary>
    private void OnLevelEnding()
    {
        ReleaseOffer();
        if (!Unpause()) return;
        PausedChanged?.Invoke(false);
    }

    public void Dispose()
    {
        signalBus.TryUnsubscribe<LevelEnding>(OnLevelEnding);
        if (focusTracker.IsAlive) focusTracker.ApplicationPause -= OnApplicationPause;
    }
}
