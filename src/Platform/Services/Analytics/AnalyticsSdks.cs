using Glumpa.Engine.Injection;

namespace Glumpa.Engine.Services.Analytics;

/// <summary>
/// Binds the desktop analytics SDKs, one of each per container. On a phone the SDKs exist once per process
/// whoever uses them; here every module that talks to one calls <see cref="Install"/>, and the first call binds
/// them all. They need the data folder and the clock from the container.
/// </summary>
public static class AnalyticsSdks
{
    public static void Install(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!container.HasBinding<FirebaseAnalyticsSdk>()) container.Bind<FirebaseAnalyticsSdk>().AsSingle();
        if (!container.HasBinding<AppsFlyerSdk>()) container.Bind<AppsFlyerSdk>().AsSingle();
        if (!container.HasBinding<FacebookSdk>()) container.Bind<FacebookSdk>().AsSingle();
    }
}
