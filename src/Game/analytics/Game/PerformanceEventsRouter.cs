/*
 * Forwards each FPSAnalyzed signal to the analytics service as one "FPS" event carrying five
 * frame-length figures. Subscribe and Unsubscribe name the same handler, so the second undoes the
 * first.
 */
using Glumpa.Engine.Injection;
using Kestrova.Analytics.EventRouters;

namespace Morvane.Game.Analytics;

/// <summary>Reports each frame-time analysis to Firebase as "FPS".</summary>
public sealed class PerformanceEventsRouter : AnalyticEventsRouter
{
    private readonly SignalBus signalBus;

    public PerformanceEventsRouter(SignalBus signalBus) => this.signalBus = signalBus;

    protected override void Subscribe() => signalBus.Subscribe<FPSAnalyzed>(OnFpsAnalyzed);

    protected override void Unsubscribe() => signalBus.TryUnsubscribe<FPSAnalyzed>(OnFpsAnalyzed);

    /// <summary>
    /// The keys go out exactly as spelled here, so changing a letter starts a new parameter in the
    /// reports.
    /// </summary>
    private void OnFpsAnalyzed(FPSAnalyzed fps) =>
        Analytics.TrackGameEventWithTag(GameAnalyticsInstaller.Tag, "FPS", Parameters.Value()
            .Add("avgFrameLength", fps.AvgFrameLenght)
            .Add("maxFrameLenght", fps.MaxFrameLenght)
            .Add("medFrameLenght", fps.MedianFrameLenght)
            .Add("percentile_80", fps.PercentileFrameLenght80)
            .Add("percentile_95", fps.PercentileFrameLenght95)
            .Dictionary);
}
