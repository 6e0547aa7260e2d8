/*
 * Registers the advertising services in the container and declares the signals that Advertiser
 * fires around each show.
 */
using Kestrova.Advertising;
using Kestrova.Advertising.Interstitials;
using Kestrova.Advertising.Interstitials.Configs;
using Kestrova.Advertising.Saves;
using Kestrova.Core.Modules;
using TimeProvider = Kestrova.Advertising.TimeProvider;

namespace Morvane.Core.Advertising;

/// <summary>The advertiser, its history, capping and saved switch, and the advert signals. The provider comes from its own module.</summary>
[AutoInstalledModule]
public sealed class AdvertisingInstaller : ModuleInstaller
{
    private readonly AdvertisingInitializer initializer = new();

    public override string Name => "Kestrova.Advertising";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        // Bound by its interfaces, so consumers ask for IAdvertiser or IInitializable, not for the
        // class.
        Container.BindInterfacesTo<Advertiser>().AsSingle();
        // The alias above makes this the Kestrova clock wrapper and not System.TimeProvider, which
        // the wrapper takes in its constructor.
        Container.Bind<ITimeProvider>().To<TimeProvider>().AsSingle();
        Container.BindInterfacesTo<AdDisabler>().AsSingle();
        // Must stay single: the watch history lives in the instance's memory, so a second instance
        // would start empty and know nothing of adverts registered with the first.
        Container.Bind<IAdsInfoProvider>().To<AdsInfoProvider>().AsSingle();
        Container.Bind<IAdCapping>().To<AdCapping>().AsSingle();
        // The configs module binds and fills the rules; without it (trimmed module sets) the defaults apply.
        if (!Container.HasBinding<InterstitialConfig>()) Container.Bind<InterstitialConfig>().FromInstance(new InterstitialConfig());

        Container.DeclareSignal<RewardedAdWatched>();
        Container.DeclareSignal<RewardedAdRequested>();
        Container.DeclareSignal<RewardedAdStarted>();
        Container.DeclareSignal<InterstitialAdWatched>();
        Container.DeclareSignal<InterstitialAdStarted>();
        Container.DeclareSignal<InterstitialAdRequested>();
        Container.DeclareSignal<BannerRequested>();
        Container.DeclareSignal<BannerStarted>();
        Container.DeclareSignal<BannerWatched>();
    }

    public sealed class AdvertisingInitializer : IModuleInitializer
    {
        /// <summary>
        /// Nothing to do here; the module's work is in InstallBindings, and the provider is started
        /// by Advertiser.Initialize.
        /// </summary>
        public void Prepare()
        {
        }
    }
}
