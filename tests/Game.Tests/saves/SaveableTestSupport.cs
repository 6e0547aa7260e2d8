using Glumpa.Engine.Injection;
using Kestrova.Core;
using Kestrova.Core.Modules;
using Kestrova.Saves;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Parsers;
using Kestrova.Saves.Worker;
using Morvane.Boot;
using Morvane.Game.Flow;

namespace Game.Tests.Saves;

/// <summary>A saveable over <see cref="TestProgressSave"/> that records how the save system treated it.</summary>
public sealed class TestProgressKeeper : SaveableComponent<TestProgressSave>
{
    public int Level;
    public string? Name;
    public int Serializations;
    public int Initials;
    public DateTime? LastSaveTime;
    public readonly List<(TimeSpan TimeSinceSave, DateTime UtcNow)> PostLoads = new();

    /// <summary>Deserializing a save with this name fails.</summary>
    public string? FailOnName;

    /// <summary>Asks for a save while the save is being applied.</summary>
    public bool ScheduleSaveWhenLoaded;

    public void Set(int level, string? name = null)
    {
        Level = level;
        Name = name ?? Name;
        ScheduleSave();
    }

    public override TestProgressSave Serialize()
    {
        Serializations++;
        return new TestProgressSave { Level = Level, Name = Name };
    }

    public override void Deserialize(TestProgressSave save, DateTime lastSaveTime)
    {
        if (FailOnName is not null && save.Name == FailOnName) throw new InvalidDataException("this save cannot be applied");
        Level = save.Level;
        Name = save.Name;
        LastSaveTime = lastSaveTime;
        if (ScheduleSaveWhenLoaded) ScheduleSave();
    }

    protected override TestProgressSave PrepareInitialSave()
    {
        Initials++;
        return new TestProgressSave { Level = 1, Name = "new" };
    }

    public override void OnPostLoad(TimeSpan timeSinceSave, DateTime utcNow) => PostLoads.Add((timeSinceSave, utcNow));
}

/// <summary>A second saveable, over <see cref="TestFlagsSave"/>.</summary>
public sealed class TestFlagsKeeper : SaveableComponent<TestFlagsSave>
{
    public bool AdsDisabled;
    public int Initials;
    public int Deserializations;
    public int PostLoads;

    public void Set(bool adsDisabled)
    {
        AdsDisabled = adsDisabled;
        ScheduleSave();
    }

    public override TestFlagsSave Serialize() => new() { AdsDisabled = AdsDisabled };

    public override void Deserialize(TestFlagsSave save, DateTime lastSaveTime)
    {
        Deserializations++;
        AdsDisabled = save.AdsDisabled;
    }

    protected override TestFlagsSave PrepareInitialSave()
    {
        Initials++;
        return new TestFlagsSave();
    }

    public override void OnPostLoad(TimeSpan timeSinceSave, DateTime utcNow) => PostLoads++;
}

/// <summary>Binds the two test saveables, as a game module binds its saveable services.</summary>
[AutoInstalledModule]
public sealed class TestSaveablesModule : ModuleInstaller
{
    public override string Name => "Test.Saveables";

    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<TestProgressKeeper>().AsSingle();
        Container.BindInterfacesAndSelfTo<TestFlagsKeeper>().AsSingle();
    }
}

/// <summary>The whole application with the saves module and the test saveables, over a data folder that may outlive it.</summary>
public sealed class SavesApp : IDisposable
{
    public static readonly ModuleCatalog Modules =
        ModuleCatalog.Of(typeof(CoreInstaller), typeof(GameFlowInstaller), typeof(SavesInstaller), typeof(TestSaveablesModule));

    public SavesApp(string dataPath, ModuleCatalog? modules = null)
    {
        Fixture = new HostFixture(modules ?? Modules, dataPath: dataPath);
    }

    public HostFixture Fixture { get; }
    public HeadlessHost Host => Fixture.Host;

    public static T Get<T>() => ProjectContext.Container.Resolve<T>();

    public TestProgressKeeper Progress => Get<TestProgressKeeper>();
    public TestFlagsKeeper Flags => Get<TestFlagsKeeper>();
    public ISaveContext Context => Get<ISaveContext>();
    public ISaveWorker Worker => Get<ISaveWorker>();

    public string SavePath => Path.Combine(Fixture.DataPath, LocalSaveWorker.FileName);

    /// <summary>Runs frames until start-up has allowed saving.</summary>
    public void StartUp() => Assert.True(Host.RunUntil(() => !Context.IsBlocked, 600), "start-up allowed saving");

    /// <summary>Packs a model with the game's own keys, as the game would have written it.</summary>
    public byte[] Pack(SaveModel model) => Get<ISavePacker>().Pack(Get<ISaveParser>().ToJson(model));

    public SaveModel Read(string path) => Get<ISaveParser>().FromJson(Get<ISavePacker>().Unpack(File.ReadAllBytes(path)))!;

    public static SaveModel Model(DateTime savedAt, params ISaveComponent[] components) => new(new SerializationHeader(savedAt), components);

    public void Dispose() => Fixture.Dispose();
}

/// <summary>A temporary folder deleted with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("glumpa-saves-app").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
