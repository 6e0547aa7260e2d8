/*
 * Passes named game events to the bound analytics platforms, choosing them by tag. Event routers
 * subscribe to signals when initialised and call TrackGameEventWithTag, which offers the event to
 * each platform in turn. The platform list is shared state: Initialize empties it in a test-lab
 * run, after which events end in a warning. Debug builds add a platform that writes events to the
 * log.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Modules;

namespace Kestrova.Analytics
{
    public interface IAnalytics
    {
        void TrackGameEventWithTag(string? tag, string eventName, Dictionary<string, object> parameters);
    }

    /// <summary>One outside analytics service.</summary>
    public interface IAnalyticsPlatform
    {
        List<string> Tags { get; }
        void TrackGameEvent(string eventName, Dictionary<string, object> parameters);
    }

    /// <summary>Hands each event to every platform whose tags match the event's tag.</summary>
    public sealed class Analytics : IAnalytics, IInitializable
    {
        private const string LogPlatformTag = "DebugLog";

        public Analytics(List<IAnalyticsPlatform> platforms) => Platforms = platforms;

        /// <summary>
        /// This is the injected list itself, not a copy, so clearing it affects whoever else holds
        /// it.
        /// </summary>
        public List<IAnalyticsPlatform> Platforms { get; }

        public void Initialize()
        {
            // Automated device-test runs must not pollute the statistics.
            if (TestLabDetector.IsRunningInTestLab) Platforms.Clear();
        }

        public void TrackGameEventWithTag(string? tag, string eventName, Dictionary<string, object> parameters)
        {
            if (Platforms.Count == 0)
            {
                Log.Warning("No analytics platforms connected");
                return;
            }
            foreach (var platform in Platforms)
            {
                // The try is inside the loop so that a platform that throws is logged and the ones
                // after it still get the event. They all receive the same dictionary, so a
                // platform must not change it.
                try
                {
                    var tags = platform.Tags;
                    // An event without a tag goes to every platform. One tagged "x" goes to
                    // platforms listing "x", and also to any listing "DebugLog", which sees all
                    // events.
                    if (string.IsNullOrEmpty(tag) || tags.Contains(tag) || tags.Contains(LogPlatformTag))
                        platform.TrackGameEvent(eventName, parameters);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    [AutoInstalledModule]
    public sealed class AnalyticsInstaller : ModuleInstaller
    {
        public override string Name => "Kestrova.Analytics";
        public override Priority Priority => Priority.High;

        /// <summary>
        /// One instance serves as IAnalytics and IInitializable, so Initialize clears the same list
        /// that tracking reads.
        /// </summary>
        public override void InstallBindings() => Container.BindInterfacesAndSelfTo<Analytics>().AsSingle();
    }
}

namespace Kestrova.Analytics.EventRouters
{
    /// <summary>Turns signals into analytics events; subscribes when the container initialises it.</summary>
    public abstract class AnalyticEventsRouter : IInitializable
    {
        [Inject] protected IAnalytics Analytics = null!;

        /// <summary>
        /// Subscribing waits until here because the Analytics field is injected and cannot be
        /// relied on in a constructor.
        /// </summary>
        public void Initialize() => Subscribe();

        protected abstract void Subscribe();
        protected abstract void Unsubscribe();
    }
}

namespace Kestrova.Analytics.DebugLog
{
    /// <summary>Writes every event to the log (debug builds).</summary>
    public sealed class DebugLogAnalyticsPlatform : IAnalyticsPlatform
    {
        public List<string> Tags => new() { "DebugLog", "dl" };

        public void TrackGameEvent(string eventName, Dictionary<string, object> parameters)
        {
            // Parameters level = 3 and mode = easy become 'level' = '3','mode' = 'easy'. A null
            // value prints as '' and an empty dictionary leaves the brackets empty.
            var joined = string.Join(",", parameters.Select(p => string.Format("'{0}' = '{1}'", p.Key, p.Value)));
            Log.Info("Debug Analytics: <color=green>" + eventName + ": (" + joined + ")" + "</color>");
        }
    }

    [AutoInstalledModule]
    public sealed class DebugLogAnalyticsInstaller : ModuleInstaller
    {
        public override string Name => "Kestrova.Analytics.DebugLog";
        public override BuildType SupportedBuildType => BuildType.Debug;

        public override void InstallBindings() => Container.Bind<IAnalyticsPlatform>().To<DebugLogAnalyticsPlatform>().AsSingle();
    }
}
