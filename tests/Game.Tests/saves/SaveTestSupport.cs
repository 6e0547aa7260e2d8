/*
 * Supplies sample save components and a fixture that wires the packer, parser, converter and
 * pipeline together over a temporary folder with a fake clock. A test builds a SaveModel with
 * Model, turns it into bytes through the parser and then the packer, and reads a file back by the
 * reverse route. The fixture adds its sink to the static Log when constructed and takes it out on
 * Dispose, so an undisposed fixture leaves both sink and folder behind.
 */
using System.Security.Cryptography;
using Glumpa.Engine;
using Kestrova.Saves;
using Kestrova.Saves.Converters;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Kestrova.Saves.Worker;
using Microsoft.Extensions.Time.Testing;
using Newtonsoft.Json;

namespace Game.Tests.Saves;

public enum TestMood
{
    Calm,
    Furious,
}

[SaveComponent("TestProgress")]
public sealed class TestProgressSave : ISaveComponent
{
    public int Level { get; set; }
    public long Coins { get; set; }
    public string? Name { get; set; }
    public TestMood Mood { get; set; }
    public double Ratio { get; set; }
    public DateTime LastSeen { get; set; }
    public List<TestReward>? Rewards { get; set; }
}

public class TestReward
{
    public int Amount { get; set; }
}

/// <summary>
/// Stored in a list of the base type, so Tag survives a round trip only if the written JSON records
/// the concrete type.
/// </summary>
public sealed class TestBonusReward : TestReward
{
    public string? Tag { get; set; }
}

[SaveComponent("TestFlags")]
public sealed class TestFlagsSave : ISaveComponent
{
    public bool AdsDisabled { get; set; }
}

/// <summary>Carries the mark but is not a component: reading it must fail.</summary>
[SaveComponent("TestNotAComponent")]
public sealed class TestNotAComponent
{
    public int Value { get; set; }
}

/// <summary>A component class nobody registered under a key.</summary>
public sealed class TestUnregisteredSave : ISaveComponent
{
    public int Value { get; set; }
}

[SaveComponent("TestLoose")]
public sealed class TestLooseSave : ISaveComponent
{
    /// <summary>Declared as object, so any value gets a "$type" when written.</summary>
    public object? Anything { get; set; }
}

/// <summary>The parts of the save system over one temporary data folder, with a log sink; deletes the folder when done.</summary>
public sealed class SaveFixture : IDisposable
{
    public static readonly DateTime Epoch = new(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    static SaveFixture()
    {
        // The format versions are read once per process from the shipped settings asset.
        if (Engine.HasCurrent)
        {
            // Touching the property is enough to trigger the read; the value itself is not needed.
            _ = Serialization.CurrentVersion;
            return;
        }
        // With no engine running, a headless one over the default resources is made for this read
        // and disposed when the constructor ends.
        using var engine = Engine.Create(new FakeTimeProvider(), new ResourceStore(ResourceStore.DefaultFolder), 1, headless: true);
        _ = Serialization.CurrentVersion;
    }

    public SaveFixture(SaveEncryptionSettings? keys = null)
    {
        // The GUID gives each fixture its own folder, so tests running side by side do not touch
        // each other's files.
        Root = Path.Combine(Path.GetTempPath(), "glumpa-saves-" + Guid.NewGuid().ToString("N"));
        Folder = new DataFolder(Root);
        Time = new FakeTimeProvider(new DateTimeOffset(Epoch));
        Keys = keys ?? RandomKeys();
        Packer = new SavePacker(Keys);
        Parser = new SaveParser(Time);
        Converter = new SaveConverter();
        Converter.AddConverter(new DropOlderSavesConverter(Serialization.MinimumVersion));
        Pipeline = new SavePipeline(Packer, Converter, Parser);
        Log.AddSink(Sink);
    }

    public string Root { get; }
    public DataFolder Folder { get; }
    public FakeTimeProvider Time { get; }
    public SaveEncryptionSettings Keys { get; }
    public SavePacker Packer { get; }
    public SaveParser Parser { get; }
    public SaveConverter Converter { get; }
    public SavePipeline Pipeline { get; }
    public MemoryLogSink Sink { get; } = new();

    public string SavePath => Path.Combine(Root, "save.dat");
    public string BackupPath => SavePath + ".bak";
    public string TempPath => SavePath + ".tmp";

    public static SaveEncryptionSettings RandomKeys() =>
        new(RandomNumberGenerator.GetBytes(SaveEncryptionSettings.KeyDataLength), RandomNumberGenerator.GetBytes(SaveEncryptionSettings.SaltLength));

    public LocalSaveWorker NewLocalWorker() => new(Folder, Time);

    /// <summary>
    /// Omitted slots become two separate workers over the same folder, so local and remote then
    /// write one file. A packer passed here serves only the new worker; Pipeline and PackModel keep
    /// using Packer.
    /// </summary>
    public SaveWorker NewSaveWorker(ISaveIoWorker? local = null, ISaveIoWorker? remote = null, ISavePacker? packer = null) =>
        new(local ?? NewLocalWorker(), remote ?? NewLocalWorker(), packer ?? Packer, Parser, Pipeline, Folder);

    public static SaveModel Model(int level, DateTime? savedAt = null, params ISaveComponent[] extra) =>
        new(new SerializationHeader(savedAt ?? Epoch), new ISaveComponent[] { Progress(level) }.Concat(extra));

    /// <summary>
    /// Coins exceeds the int range, and Rewards mixes a base and a derived item. The values follow
    /// from the level: level 4 gives Coins 5000000004, the name "Player 4" and a LastSeen four days
    /// after Epoch.
    /// </summary>
    public static TestProgressSave Progress(int level) => new()
    {
        Level = level,
        Coins = 5_000_000_000L + level,
        Name = "Player " + level,
        Mood = TestMood.Furious,
        Ratio = 0.25,
        LastSeen = Epoch.AddDays(level),
        Rewards = [new TestReward { Amount = 3 }, new TestBonusReward { Amount = 7, Tag = "gold" }],
    };

    public byte[] PackModel(SaveModel model) => Packer.Pack(Parser.ToJson(model));

    public void WriteSave(string path, SaveModel model) => File.WriteAllBytes(path, PackModel(model));

    /// <summary>The level stored in the file, read back through the real pipeline pieces.</summary>
    public int LevelIn(string path) => Parser.FromJson(Packer.Unpack(File.ReadAllBytes(path)))!.Get<TestProgressSave>().Level;

    /// <summary>
    /// The wildcard after save.dat also takes in copies made of the backup and the temporary file,
    /// such as save.dat.bak.corrupt-1.
    /// </summary>
    public string[] AsideFiles() => Directory.GetFiles(Root, "save.dat*.corrupt-*");

    public IEnumerable<string> Messages(LogLevel level) => Sink.Messages(level);

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        // Deleting a folder that does not exist would throw, hence the check.
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

/// <summary>JSON helpers for comparing trees in assertions.</summary>
internal static class Json
{
    public static string Compact(Newtonsoft.Json.Linq.JToken token) => token.ToString(Formatting.None);
}
