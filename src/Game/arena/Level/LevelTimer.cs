using System.Collections;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Kestrova.Core;
using Morvane.Glumpa.Configs;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;

namespace Morvane.Glumpa.Level;

/// <summary>
/// The match's count-down: from the configured length, started after the level's start delay, counted in scaled
/// game time; each whole second is reported once, and reaching zero fires <see cref="LevelCompleting"/> (or
/// <see cref="LevelFailing"/> when the player is swallowed at that moment).
/// </summary>
public sealed class LevelTimer
{
    private readonly SignalBus signalBus;
    private readonly CoroutineProvider coroutineProvider;
    private readonly GlumpaConfig config;
    private readonly LevelBasedConfigs levelBasedConfigs;
    private float timer;
    private int lastSecond;
    private Coroutine? countdown;
    private int run;

    public LevelTimer(SignalBus signalBus, CoroutineProvider coroutineProvider, GlumpaConfig config, LevelBasedConfigs levelBasedConfigs)
    {
        this.signalBus = signalBus;
        this.coroutineProvider = coroutineProvider;
        this.config = config;
        this.levelBasedConfigs = levelBasedConfigs;
        signalBus.Subscribe<LevelStarted>(OnLevelStarted);
        signalBus.Subscribe<LevelEnding>(OnLevelEnding);
    }

    [Inject(Optional = true)]
    public ILevelViewProvider? LevelViewProvider { get; set; }

    /// <summary>Whole seconds left, reported once each.</summary>
    public event Action<int>? OnValueChangedInt;

    /// <summary>Seconds left.</summary>
    public float Timer => timer;

    public bool IsCounting => countdown is { IsRunning: true };

    private void OnLevelStarted() => _ = Begin(++run);

    private async Task Begin(int thisRun)
    {
        Stop();
        timer = config.LevelTimerConfig.LevelTimerValue;
        Report(timer);
        // The same wait as the characters' start: a pause holds both.
        await AsyncTools.PausableDelay(levelBasedConfigs.LevelSettings.LevelStartDelay);
        // A level that ended (or started again) during the delay does not start this count-down.
        if (thisRun != run) return;
        countdown = coroutineProvider.StartCoroutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        var t = timer;
        while (t > 0f)
        {
            yield return null;
            t -= Time.DeltaTime;
            timer = t;
            Report(t);
        }
        countdown = null;
        // The clock running out on a swallowed player (its revive offer still up) is a failure, not a win; a match
        // played without the level flow (previews) knows no failure.
        if (LevelViewProvider?.GlumpaLevel?.Player is { IsDead: true } && signalBus.IsDeclared(typeof(LevelFailing))) signalBus.Fire(new LevelFailing());
        else signalBus.Fire(new LevelCompleting());
    }

    private void Report(float t)
    {
        var s = (int)MathF.Ceiling(t);
        if (s != lastSecond) OnValueChangedInt?.Invoke(s);
        lastSecond = s;
    }

    private void OnLevelEnding()
    {
        run++;
        Stop();
    }

    private void Stop()
    {
        if (countdown is not null) coroutineProvider.StopCoroutine(countdown);
        countdown = null;
    }
}
