using Glumpa.Engine;
using Glumpa.Engine.Services.Ads;
using Kestrova.Advertising.ApplovinMax.Settings;
using Kestrova.Core.Modules;

namespace Kestrova.Advertising.ApplovinMax;

/// <summary>
/// The advert provider of every build, over the advertising network. On the desktop the network is the in-game
/// stand-in; a module installed earlier may bind another <see cref="IAdNetwork"/>.
/// </summary>
[AutoInstalledModule]
public sealed class ApplovinMaxAdsInstaller : ModuleInstaller
{
    public const string MissingSettingsMessage = "AppLovin Max settings is missing. AppLovin Max will not work properly";
    public const string InvalidSettingsMessage = "AppLovin Max configuration parameters is missing. AppLovin Max will not work properly";

    public override string Name => "Kestrova.Advertising.ApplovinMax";

    public override void InstallBindings()
    {
        if (!Container.HasBinding<IAdNetwork>())
        {
            if (!Container.HasBinding<AdNetworkSettings>()) Container.Bind<AdNetworkSettings>().FromMethod(_ => AdNetworkSettings.Load()).AsSingle();
            Container.BindInterfacesAndSelfTo<DesktopAdNetwork>().AsSingle();
        }
        Container.Bind<IAdProvider>().To<ApplovinMaxAdProvider>().AsSingle();
    }

    /// <summary>A misconfigured network is logged here and never stops start-up.</summary>
    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        var settings = AppLovinMaxSettings.Load();
        if (settings is null) Log.Error(MissingSettingsMessage);
        else if (!settings.Validate()) Log.Error(InvalidSettingsMessage);
        yield return ModuleVerificationResult.NoErrors;
    }
}
