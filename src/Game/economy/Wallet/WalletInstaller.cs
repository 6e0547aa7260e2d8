using Kestrova.Core.Modules;
using Kestrova.Currencies;
using Kestrova.Wallet.Views;
using Morvane.Ui;

namespace Kestrova.Wallet;

/// <summary>The wallet module: the wallet, the backpack, account making and the process-wide money factory.</summary>
[AutoInstalledModule]
public sealed class WalletInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Kestrova.Wallet";
    public override IModuleInitializer ModuleInitializer => initializer;

    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<Wallet>().AsSingle();
        Container.Bind<IBackpack>().To<Backpack>().AsSingle();
        Container.Bind<IAccountFactory>().To<StrangeAccountFactory>().AsSingle();

        var factory = new MoneyFactory();
        // The one currency the framework knows, so that the shipped "wallet_defaults" can name it.
        factory.Register<UnknownCurrency>();
        Container.BindInstance(factory);
        MoneyExt.Factory = factory;

        Container.DeclareSignal<TransactionCompleted>();
        Icons.Register<WalletIcons>();
    }

    public sealed class Initializer : IModuleInitializer
    {
        public void Prepare()
        {
        }
    }
}
