/*
 * Builds the headless application that the wallet tests run in and gives short access to its
 * services. The constructor creates the host, registers the sample currencies and starts
 * collecting signals; a test then calls StartUp before it relies on the wallet, and
 * RunUntilWritten before it reads a file the app has saved. Services come from the static
 * ProjectContext.Container, so tests that need two launches close the first app before creating
 * the second.
 */
using Game.Tests.Saves;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Configs;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Currencies;
using Kestrova.Saves;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Kestrova.Saves.Worker;
using Kestrova.Wallet;
using Morvane.Boot;
using Morvane.Game.Flow;

namespace Game.Tests.Economy;

/// <summary>
/// The whole application with the saves and wallet modules and the test saveables, over a data folder that may
/// outlive it. Gems and coins are registered before start-up applies the stored save, as a game module would.
/// </summary>
public sealed class WalletApp : IDisposable
{
    /// <summary>
    /// Has no configs module, so a first launch starts with no accounts.
    /// </summary>
    public static readonly ModuleCatalog Modules = ModuleCatalog.Of(
        typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(SavesInstaller), typeof(WalletInstaller), typeof(TestSaveablesModule));

    /// <summary>The same with the configs module, so the wallet is seeded from "wallet_defaults".</summary>
    public static readonly ModuleCatalog WithConfigs = ModuleCatalog.Of(
        typeof(CoreInstaller), typeof(ConfigsModuleInstaller), typeof(GameFlowInstaller), typeof(SavesInstaller), typeof(WalletInstaller), typeof(TestSaveablesModule));

    /// <summary>
    /// Filled in the order the transactions complete, beginning in the constructor.
    /// </summary>
    public readonly List<TransactionCompleted> Signals = new();
    /// <summary>
    /// Null when the caller supplied the folder; Dispose then leaves it in place for a later app.
    /// </summary>
    private readonly string? ownedData;

    public WalletApp(string? dataPath = null, ModuleCatalog? modules = null, Func<LaunchSettings, LaunchSettings>? configure = null)
    {
        if (dataPath is null) dataPath = ownedData = Directory.CreateTempSubdirectory("glumpa-wallet").FullName;
        Fixture = new HostFixture(modules ?? Modules, dataPath: dataPath, configure: configure);
        // Needs the container that the fixture has just set up, and must come before StartUp, or
        // stored gems and coins would be set aside as unknown.
        Factory.Register<Gems>();
        Factory.Register<Coins>();
        Get<SignalBus>().Subscribe<TransactionCompleted>(Signals.Add);
    }

    public HostFixture Fixture { get; }
    public HeadlessHost Host => Fixture.Host;

    public static T Get<T>() => ProjectContext.Container.Resolve<T>();

    public Wallet Wallet => Get<Wallet>();
    public IBackpack Backpack => Get<IBackpack>();
    public MoneyFactory Factory => Get<MoneyFactory>();
    public TestProgressKeeper Progress => Get<TestProgressKeeper>();

    public string SavePath => Path.Combine(Fixture.DataPath, LocalSaveWorker.FileName);

    public static Money Gem(Amount amount) => MoneyExt.Of(amount, Gems.Instance);
    public static Money Coin(Amount amount) => MoneyExt.Of(amount, Coins.Instance);

    /// <summary>Runs frames until start-up has applied the save and allowed saving.</summary>
    public void StartUp() => Assert.True(Host.RunUntil(() => !Get<ISaveContext>().IsBlocked, 20_000), "start-up allowed saving");

    /// <summary>
    /// Asks for the task again at each check instead of holding on to one from before the save.
    /// </summary>
    public void RunUntilWritten() =>
        Assert.True(Host.RunUntil(() => Get<ISaveWorker>().WhenWritten().IsCompleted, 1_000_000), "the save was written");

    /// <summary>
    /// Runs components through model and JSON to file bytes, the reverse of ReadSave. The timestamp
    /// is fixed so the content does not vary between runs.
    /// </summary>
    public byte[] Pack(params ISaveComponent[] components) =>
        Get<ISavePacker>().Pack(Get<ISaveParser>().ToJson(SavesApp.Model(new DateTime(2026, 3, 1, 8, 55, 0, DateTimeKind.Utc), components)));

    public SaveModel ReadSave() => Get<ISaveParser>().FromJson(Get<ISavePacker>().Unpack(File.ReadAllBytes(SavePath)))!;

    /// <summary>
    /// Lists errors first and exceptions after them, so the order is not that of logging.
    /// </summary>
    public IEnumerable<string> Errors => Fixture.Messages(LogLevel.Error).Concat(Fixture.Messages(LogLevel.Exception));

    public void Dispose()
    {
        // The application is shut down before its folder is deleted.
        Fixture.Dispose();
        if (ownedData is not null && Directory.Exists(ownedData)) Directory.Delete(ownedData, recursive: true);
    }
}
