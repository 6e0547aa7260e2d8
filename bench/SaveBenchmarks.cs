using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Glumpa.Engine;
using Kestrova.Saves;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Kestrova.Saves.Worker;

namespace GlumpaBench;

// Six components shaped like the game's: level, experience, name, victories, a wallet of three accounts, the advert switch.
[SaveComponent("BenchLevel")]
public sealed class BenchLevelSave : ISaveComponent
{
    public int Level { get; set; }
}

[SaveComponent("BenchExp")]
public sealed class BenchExpSave : ISaveComponent
{
    public int CurrentPlayerExp { get; set; }
}

[SaveComponent("BenchPlayer")]
public sealed class BenchPlayerSave : ISaveComponent
{
    public string? PlayerName { get; set; }
}

[SaveComponent("BenchVictories")]
public sealed class BenchVictorySave : ISaveComponent
{
    public int VictoryCount { get; set; }
}

[SaveComponent("BenchWallet")]
public sealed class BenchWalletSave : ISaveComponent
{
    public List<BenchAccount> Accounts { get; set; } = new();
}

public sealed class BenchAccount
{
    public string? Currency { get; set; }
    public double Amount { get; set; }
    public double Spent { get; set; }
}

[SaveComponent("BenchAds")]
public sealed class BenchAdsSave : ISaveComponent
{
    public bool ShouldDisable { get; set; }
}

public sealed class BenchSaveable<T>(Func<T> make) : SaveableComponent<T> where T : class, ISaveComponent, new()
{
    public override T Serialize() => make();
    public override void Deserialize(T save, DateTime lastSaveTime) { }
}

/// <summary>
/// One save of six components: what the main thread does when a save is due (gathering the components), what
/// the worker does off it (JSON tree, BSON, AES) and the file write with its flush to disk, and reading it back
/// at start-up.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private Engine engine = null!;
    private string folder = null!;
    private string file = null!;
    private Saver saver = null!;
    private SaveParser parser = null!;
    private SavePacker packer = null!;
    private SaveModel model = null!;
    private byte[] packed = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = Engine.Create(new SteppedTimeProvider(DateTimeOffset.UnixEpoch), new ResourceStore(ResourceStore.DefaultFolder), 1, headless: true);
        _ = Serialization.CurrentVersion;
        folder = Directory.CreateTempSubdirectory("glumpa-bench-saves").FullName;
        file = Path.Combine(folder, LocalSaveWorker.FileName);
        parser = new SaveParser();
        packer = new SavePacker(new SaveEncryptionSettings(RandomNumberGenerator.GetBytes(32), RandomNumberGenerator.GetBytes(8)));

        var registry = new SaveablesRegistry();
        registry.Register(new BenchSaveable<BenchLevelSave>(() => new() { Level = 42 }));
        registry.Register(new BenchSaveable<BenchExpSave>(() => new() { CurrentPlayerExp = 12_345 }));
        registry.Register(new BenchSaveable<BenchPlayerSave>(() => new() { PlayerName = "Player" }));
        registry.Register(new BenchSaveable<BenchVictorySave>(() => new() { VictoryCount = 17 }));
        registry.Register(new BenchSaveable<BenchWalletSave>(() => new()
        {
            Accounts =
            [
                new() { Currency = "Coins", Amount = 15_250, Spent = 3_100 },
                new() { Currency = "Gems", Amount = 40, Spent = 12 },
                new() { Currency = "Keys", Amount = 3, Spent = 0 },
            ],
        }));
        registry.Register(new BenchSaveable<BenchAdsSave>(() => new() { ShouldDisable = false }));
        var injector = new SaveInjector();
        injector.AutoRegisterSaves();
        saver = new Saver(registry, injector);
        model = saver.CreateSave().Result!;
        packed = packer.Pack(parser.ToJson(model));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Main thread: the scheduler's share of a save.</summary>
    [Benchmark]
    public SaveData CreateSave() => saver.CreateSave();

    /// <summary>Worker thread: model to encrypted bytes.</summary>
    [Benchmark(Baseline = true)]
    public byte[] Pack() => packer.Pack(parser.ToJson(model));

    /// <summary>Main thread, once at start-up: encrypted bytes back to a model.</summary>
    [Benchmark]
    public SaveModel? Load() => parser.FromJson(packer.Unpack(packed));

    /// <summary>Worker thread: packing, then the file written through ".tmp" (flushed to disk) with a ".bak".</summary>
    [Benchmark]
    public void PackAndWrite() => LocalSaveWorker.SafeWriteFile(packer.Pack(parser.ToJson(model)), file);
}
