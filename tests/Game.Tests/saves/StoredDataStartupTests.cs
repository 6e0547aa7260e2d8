/*
 * Runs the game's start-up once for each entry of Cases and then inspects the data folder. A
 * case's Put action writes its files through Files, a HostFixture runs frames until a level loads,
 * and one save is then requested so that files are rewritten before the checks. The bytes recorded
 * after Put are compared with the copies kept aside. Order matters: preference and cache files go
 * in before the application is made, while saves need the packer from its container.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Saves;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Worker;
using Morvane.LevelBased.Logic;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Saves;

/// <summary>
/// Damaged stored files, one at a time, under the whole game's start-up: what loads, what is kept aside, and what
/// the log says. However bad a file, a level loads.
/// </summary>
public sealed class StoredDataStartupTests : IDisposable
{
    private static readonly DateTime SavedAt = new(2026, 2, 28, 18, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so no case sees files
    /// left by another.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>What a test puts into the data folder: one damaged file, and good neighbours where the case needs them.</summary>
    public sealed record Case(string Name, Action<Files> Put, int Level, string[] KeptAside, string[] Logged)
    {
        /// <summary>
        /// The name labels the case in test results and also steers the test: a name starting with
        /// "prefs" or "cache" has its files written before the application exists.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>Writes files with the game's own packer, as the game would have written them.</summary>
    public sealed class Files(string dataPath, ISavePacker packer)
    {
        public string Save => Path.Combine(dataPath, LocalSaveWorker.FileName);
        public string Backup => Save + ".bak";
        public string Temp => Save + ".tmp";
        public string Prefs => Path.Combine(dataPath, "prefs.json");
        public string Cache => Path.Combine(dataPath, "cache.dat");

        public void Text(string path, string text) => File.WriteAllText(path, text);
        /// <summary>
        /// Bypasses the packer, for garbage, empty files and the size case. That case writes
        /// MaxSaveBytes + 1 bytes and expects 33554433 in the log, which pins the cap at 33554432
        /// bytes, or 32 MiB.
        /// </summary>
        public void Bytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);
        public void Tree(string path, JObject tree) => File.WriteAllBytes(path, packer.Pack(tree));
        /// <summary>
        /// The level is an object so that a case can pass a long such as 3000000000, which does not
        /// fit an int, and still have it written as a JSON number.
        /// </summary>
        public void Level(string path, object level, int exp = 10) => Tree(path, Progress(level, exp));
    }

    public static JObject Header(object version, DateTime? at = null) =>
        new() { ["saveDate"] = at ?? SavedAt, ["serializationVersion"] = JToken.FromObject(version) };

    /// <summary>
    /// Version 8 is what the cases treat as current: a save marked 7 is refused as older and one
    /// marked 9 as newer. The other values are valid by default, so a case spoils only the part it
    /// is about.
    /// </summary>
    public static JObject Progress(object level, int exp = 10, object? version = null) => new()
    {
        ["header"] = Header(version ?? 8),
        ["LevelSave"] = new JObject { ["Level"] = JToken.FromObject(level) },
        ["PlayerXPSave"] = new JObject { ["CurrentPlayerExp"] = exp },
        ["PlayerSave"] = new JObject { ["PlayerName"] = "Ada" },
    };

    /// <summary>
    /// A fixed pattern, so a failure repeats from run to run. Index 0 gives 11, index 1 gives 48,
    /// and index 7 gives 270, which the cast wraps to 14.
    /// </summary>
    private static readonly byte[] Garbage = Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray();

    /// <summary>
    /// A case lists its name, the action that writes its files, the level that must load, the
    /// patterns of files kept aside and the beginnings of expected log lines. Level 1 is where a
    /// fresh game starts, so backups hold level 3 and other usable copies 4, 5, 6 or 9, which shows
    /// which copy was taken. Each pattern must match exactly one file, and an empty list means that
    /// nothing may be kept aside.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // Preferences: one bad value falls back to its key's default; the file is copied aside before it is rewritten.
        new Case("prefs: a bool holding yes", f => f.Text(f.Prefs, "{\"local:music\": \"yes\"}"), 1,
            ["prefs.json.corrupt-*"], ["W Stored preference \"local:music\" holds \"yes\", which is not a Boolean"]),
        new Case("prefs: a bool holding a number", f => f.Text(f.Prefs, "{\"local:sound\": 1, \"local:music\": \"False\"}"), 1,
            ["prefs.json.corrupt-*"], ["W Stored preference \"local:sound\" holds \"1\", which is not a Boolean"]),
        new Case("prefs: a misspelt bool", f => f.Text(f.Prefs, "{\"local:vibrations\": \"Fal3e\"}"), 1,
            ["prefs.json.corrupt-*"], ["W Stored preference \"local:vibrations\" holds \"Fal3e\", which is not a Boolean"]),
        new Case("prefs: a nested object beside good values", f => f.Text(f.Prefs, "{\"local:music\": {\"on\": 1}, \"local:sound\": true}"), 1,
            ["prefs.json.corrupt-*"], ["W Preferences file prefs.json holds values that are not a string or number: 'local:music' (Object); they are dropped"]),
        new Case("prefs: not json", f => f.Text(f.Prefs, "{\"local:music\": tru"), 1,
            ["prefs.json.corrupt-*"], ["E Preferences file prefs.json is unreadable"]),

        // Saves that decrypt but cannot be applied: the backup is taken and the bad file kept aside.
        new Case("save: an empty document", f => { f.Tree(f.Save, new JObject()); f.Level(f.Backup, 3); }, 3,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): it holds no save component", "W The save was unusable in LocalSaveWorker (save.dat); recovered it from save.dat.bak"]),
        new Case("save: only unknown components", f => { f.Tree(f.Save, new JObject { ["header"] = Header(8), ["Nobody"] = new JObject { ["x"] = 1 } }); f.Level(f.Backup, 3); }, 3,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): it holds no save component"]),
        new Case("save: an older format version", f => { f.Tree(f.Save, Progress(9, version: 7)); f.Level(f.Backup, 3); }, 3,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): it was written with save format version 7"]),
        new Case("save: a newer format version", f => { f.Tree(f.Save, Progress(9, version: 9)); f.Level(f.Backup, 3); }, 3,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): it was written with save format version 9"]),
        new Case("save: level 0", f => { f.Level(f.Save, 0); f.Level(f.Backup, 3); }, 3,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): its \"LevelSave\" component is out of range: Level is 0"]),
        new Case("save: a level past int", f => { f.Level(f.Save, 3_000_000_000L); f.Level(f.Backup, 3); }, 3,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): "]),
        new Case("save: negative experience", f => { f.Level(f.Save, 9, exp: -5); f.Level(f.Backup, 3); }, 3,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): its \"PlayerXPSave\" component is out of range: CurrentPlayerExp is -5"]),
        // Out of range with nothing older: the rest of the save applies, the bad components start from their initial state.
        new Case("save: level 0 and nothing older", f => f.Level(f.Save, 0), 1,
            ["save.dat.corrupt-*"], ["W No older copy of the save in LocalSaveWorker (save.dat) can be used: the save applies without its out-of-range \"LevelSave\", which start from their initial state"]),
        new Case("save: negative experience and nothing older", f => f.Level(f.Save, 9, exp: -5), 9,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): its \"PlayerXPSave\" component is out of range: CurrentPlayerExp is -5",
                "W No older copy of the save in LocalSaveWorker (save.dat) can be used: the save applies without its out-of-range \"PlayerXPSave\", which start"]),
        new Case("save: a negative balance and negative victories and nothing older", f =>
            {
                // The level stays valid while two other components are spoilt. Loading level 6
                // shows that the rest of the save applied, and the log must name both components
                // in this order.
                var tree = Progress(6);
                tree["Wallet"] = JObject.Parse("{\"accounts\": [{\"currency\": \"Unknown\", \"amount\": -5.0, \"spent\": 0.0}]}");
                tree["PlayerVictorySave"] = new JObject { ["VictoryCount"] = -1 };
                f.Tree(f.Save, tree);
            }, 6,
            ["save.dat.corrupt-*"], ["W No older copy of the save in LocalSaveWorker (save.dat) can be used: the save applies without its out-of-range \"Wallet\", \"PlayerVictorySave\", which start"]),
        new Case("save: only out-of-range components and nothing older", f => f.Tree(f.Save, new JObject { ["header"] = Header(8), ["LevelSave"] = new JObject { ["Level"] = 0 } }), 1,
            ["save.dat.corrupt-*"], ["W No stored copy of the save in LocalSaveWorker (save.dat) can be used: the game starts from a fresh save"]),
        new Case("save: garbage and nothing older", f => f.Bytes(f.Save, Garbage), 1,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): "]),
        new Case("save: over the size cap", f => { f.Bytes(f.Save, new byte[LocalSaveWorker.MaxSaveBytes + 1]); f.Level(f.Backup, 3); }, 3,
            ["save.dat.corrupt-*"], ["E Error while processing save by LocalSaveWorker (save.dat): System.IO.InvalidDataException: save.dat is 33554433 bytes long"]),
        new Case("save: a good save lacking a component",
            f => { var tree = Progress(5); tree.Remove("PlayerXPSave"); f.Tree(f.Save, tree); }, 5,
            [], ["W The save has no \"PlayerXPSave\" component: "]),

        // The backup: a bad one is kept aside when the good save is written over it, not silently replaced.
        new Case("backup: garbage under a good save", f => { f.Level(f.Save, 5); f.Bytes(f.Backup, Garbage); }, 5,
            ["save.dat.bak.corrupt-*"], ["W save.dat.bak cannot be used either: "]),
        new Case("backup: level 0 under a missing save, a good temporary file", f => { f.Level(f.Backup, 0); f.Level(f.Temp, 4); }, 4,
            ["save.dat.bak.corrupt-*"], ["W The save was missing in LocalSaveWorker (save.dat); recovered it from save.dat.tmp"]),

        // The temporary file: a complete one is a save; a cut-short one is only overwritten.
        new Case("temp: the only copy, complete", f => f.Level(f.Temp, 6), 6,
            [], ["W The save was missing in LocalSaveWorker (save.dat); recovered it from save.dat.tmp"]),
        new Case("temp: cut short beside a good save", f => { f.Level(f.Save, 5); f.Bytes(f.Temp, Garbage[..40]); }, 5,
            [], []),

        // The config cache: kept aside, the game starts with an empty cache.
        new Case("cache: garbage", f => f.Bytes(f.Cache, Garbage), 1, ["cache.dat.corrupt-*"], []),
        new Case("cache: empty", f => f.Bytes(f.Cache, []), 1, ["cache.dat.corrupt-*"], []),
    };

    /// <summary>
    /// The level is checked in the log, in the level provider and in the file written at the end,
    /// so a save that loads correctly but is stored wrongly still fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_never_stops_start_up_and_is_kept_aside_before_anything_overwrites_it(Case c)
    {
        // Holds the bytes by file name as Put left them, for comparison once the game has moved or
        // rewritten the files.
        var before = new Dictionary<string, byte[]>();
        void Snapshot()
        {
            foreach (var file in Directory.GetFiles(data.Path)) before[Path.GetFileName(file)] = File.ReadAllBytes(file);
        }
        // Preferences are read when the application is made, so they go in first; saves are packed with the
        // game's own packer and read in the first frames.
        var early = c.Name.StartsWith("prefs", StringComparison.Ordinal) || c.Name.StartsWith("cache", StringComparison.Ordinal);
        if (early)
        {
            // There is no container yet, so the packer is null and these cases may only use Text
            // and Bytes; Tree or Level would throw.
            c.Put(new Files(data.Path, null!));
            Snapshot();
        }
        // Disposed when the method ends, before the class's Dispose deletes the folder the game
        // works in.
        using var f = new HostFixture(dataPath: data.Path);
        if (!early)
        {
            // The packer comes from the container the fixture has just set up, and the files must
            // be in place before the first RunUntil below.
            c.Put(new Files(data.Path, ProjectContext.Container.Resolve<ISavePacker>()));
            Snapshot();
        }

        // Takes the first matching line, so a later level load cannot hide the one from start-up.
        // It returns null until such a line appears, which keeps RunUntil going.
        string? LevelLoaded() => f.Messages(LogLevel.Info).Select(Log.StripTags).FirstOrDefault(m => m.StartsWith("Loading level ", StringComparison.Ordinal));
        Assert.True(f.Host.RunUntil(() => f.GameLoaded && LevelLoaded() is not null, 1200), "a level was loaded");
        // The words after the number matter: without them, an expected level 1 would also accept
        // "Loading level 10".
        Assert.StartsWith($"Loading level {c.Level} with id", LevelLoaded());
        Assert.Equal(c.Level, ProjectContext.Container.Resolve<ILevelProvider>().CurrentLevelNumber);

        // One save, then the end of the run: everything that rewrites a file has had its chance.
        var worker = ProjectContext.Container.Resolve<ISaveWorker>();
        // This only requests a save. The frame that follows lets the scheduler hand it to the
        // worker; asking WhenWritten earlier could find nothing pending and pass before the write
        // began.
        ProjectContext.Container.Resolve<ISaveScheduler>().ScheduleSave();
        f.Host.RunFrame();
        // Packing and writing run outside the frame loop, so frames do not measure their progress;
        // the high limit leaves them time and still ends a run that hangs.
        Assert.True(f.Host.RunUntil(() => worker.WhenWritten().IsCompleted, 100_000));
        f.Host.RunFrames(2);

        // The letter in front lets a case state severity and text in one string; levels other than
        // Info, Warning and Error become X.
        var lines = f.Logs.Entries.Select(e => e.Level switch { LogLevel.Info => "I ", LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "X " } + e.Message).ToList();
        // Matching only the beginning lets a case stop before text it does not pin down, such as
        // exception details.
        foreach (var expected in c.Logged) Assert.Contains(lines, l => l.StartsWith(expected, StringComparison.Ordinal));
        // An unusable copy has to be turned down without this failure, so the line fails a case
        // even when the right level loaded.
        Assert.DoesNotContain(lines, l => l.StartsWith("E Critical error occured during save applying", StringComparison.Ordinal));

        foreach (var pattern in c.KeptAside)
        {
            var aside = Assert.Single(Directory.GetFiles(data.Path, pattern));
            // Cuts the pattern back to the name of the source file: "save.dat.bak.corrupt-*" gives
            // "save.dat.bak", the key used in the snapshot. A pattern without ".corrupt-" would
            // make IndexOf return -1 and the slice throw.
            var original = pattern[..pattern.IndexOf(".corrupt-", StringComparison.Ordinal)];
            Assert.Equal(before[original], File.ReadAllBytes(aside));
        }
        // Counting over the whole folder catches a file kept aside that the case did not list,
        // which the loop above cannot see. For a case with an empty list this is the only such
        // check.
        Assert.Equal(c.KeptAside.Length, Directory.GetFiles(data.Path, "*.corrupt-*").Length);

        // The file the game wrote holds what was loaded.
        Assert.Equal(c.Level, (int)SaveLevel(File.ReadAllBytes(Path.Combine(data.Path, LocalSaveWorker.FileName))));
    }

    /// <summary>
    /// Needs the fixture alive, as the packer comes from its container. A file that does not
    /// unpack, or lacks the component or its Level, throws here and so fails the test instead of
    /// yielding a default.
    /// </summary>
    private static long SaveLevel(byte[] bytes) =>
        (long)ProjectContext.Container.Resolve<ISavePacker>().Unpack(bytes)!["LevelSave"]!["Level"]!;
}
