using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Currencies;
using Kestrova.Saves;
using Kestrova.Wallet;
using Morvane.Game.Flow;
using Game.Tests.Saves;

namespace Game.Tests.Economy;

/// <summary>The whole application with the saves and wallet modules and the test saveables, over a data folder that may outlive it.</summary>
public sealed class WalletApp : IDisposable
{
    public static readonly ModuleCatalog Modules = ModuleCatalog.Of(
        typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(SavesInstaller), typeof(WalletInstaller), typeof(TestSaveablesModule));

    public readonly List<TransactionCompleted> Signals = new();

    public WalletApp(string? dataPath = null, ModuleCatalog? modules = null)
    {
        Saves = new SavesApp(dataPath ?? Directory.CreateTempSubdirectory("glumpa-wallet").FullName, modules ?? Modules);
        OwnsData = dataPath is null;
        // Registered before the stored save is applied, as a game module would at installation.
        Factory.Register<Gems>();
        Factory.Register<Coins>();
        Get<SignalBus>().Subscribe<TransactionCompleted>(Signals.Add);
    }

    private bool OwnsData { get; }

    public SavesApp Saves { get; }
    public HostFixture Fixture => Saves.Fixture;
    public Morvane.Boot.HeadlessHost Host => Saves.Host;

    public static T Get<T>() => ProjectContext.Container.Resolve<T>();

    public Wallet Wallet => Get<Wallet>();
    public IBackpack Backpack => Get<IBackpack>();
    public MoneyFactory Factory => Get<MoneyFactory>();

    public static Money Gem(Amount amount) => MoneyExt.Of(amount, Gems.Instance);
    public static Money Coin(Amount amount) => MoneyExt.Of(amount, Coins.Instance);

    public void StartUp() => Saves.StartUp();

    public void RunUntilWritten() =>
        Assert.True(Host.RunUntil(() => Saves.Worker.WhenWritten().IsCompleted, 1_000_000), "the save was written");

    public IEnumerable<string> Errors => Fixture.Messages(LogLevel.Error).Concat(Fixture.Messages(LogLevel.Exception));

    public void Dispose()
    {
        var path = Fixture.DataPath;
        Saves.Dispose();
        if (OwnsData && Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
