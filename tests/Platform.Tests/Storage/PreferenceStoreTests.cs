/*
 * Tests the preference store against real files in a temporary folder, and at the end checks which
 * names a data folder accepts. A typical test writes or saves prefs.json, then opens a new store
 * on the same path; since that store has only the file to go by, it stands for a restart and shows
 * what really reached the disk. Captured log messages are part of the expected result, because bad
 * content is reported there rather than thrown. xUnit builds a new instance for each test case, so
 * folder, log sink and clock start fresh.
 */
using Glumpa.Engine;
using Microsoft.Extensions.Time.Testing;
using Tests.Shared;

namespace Platform.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glumpa-prefs").FullName;
    private readonly MemoryLogSink logs = new();
    /// <summary>
    /// Time stands still unless a test advances it, so nothing here depends on how fast the machine
    /// runs.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private string PrefsPath => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// The sink has to be in place before a test builds its store, because loading happens in the
    /// store's constructor and already logs.
    /// </summary>
    public PreferenceStoreTests() => Log.AddSink(logs);

    public void Dispose()
    {
        Log.RemoveSink(logs);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_keep_their_type_across_a_restart()
    {
        var store = new PreferenceStore(PrefsPath, clock);
        store.SetString("s", "hi \"there\"");
        store.SetInt("i", -7);
        // A float with a whole value is the case where the type is easily lost in JSON; it must
        // still come back through GetFloat.
        store.SetFloat("f", 1f);
        store.Save();
        var again = new PreferenceStore(PrefsPath, clock);
        Assert.Equal("hi \"there\"", again.GetString("s"));
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(1f, again.GetFloat("f"));
        Assert.Equal(0, again.GetInt("s")); // wrong type reads as the default
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Three ways to be unreadable: broken syntax, no content at all, and valid JSON whose root is
    /// an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void An_unreadable_file_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var store = new PreferenceStore(PrefsPath, clock);
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(logs.Messages(LogLevel.Error), m => m.StartsWith("Preferences file prefs.json is unreadable"));
        // Setting the file aside must leave the path usable, so a later save writes a normal file
        // that loads again.
        store.SetInt("x", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(PrefsPath, clock).GetInt("x"));
    }

    /// <summary>A huge prefs.json was read whole into memory at start; past the cap it is kept aside unread.</summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(1L, false)]
    [InlineData(1L << 32, false)]
    public void A_file_past_the_size_cap_is_kept_aside_unread_with_one_warning_and_the_store_starts_empty(long pastCap, bool read)
    {
        const string json = "{\"x\": 7}";
        // The three cases are exactly at the cap, which is still read, one byte past it, and 4 GiB
        // past it, a length that no longer fits an int.
        var length = PreferenceStore.MaxPrefsBytes + pastCap;
        using (var stream = File.Create(PrefsPath))
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(json));
            // Spaces keep the document valid up to a little past the cap; beyond that the rest is a sparse hole.
            var padding = (int)Math.Min(length, PreferenceStore.MaxPrefsBytes + 1) - json.Length;
            // The text is 8 bytes, so at the cap the padding is cap - 8 and one past it cap - 7.
            // Both files are valid JSON, which leaves size as the only reason to turn the second
            // one down.
            stream.Write(System.Text.Encoding.ASCII.GetBytes(new string(' ', padding)));
            // Changes nothing in the first two cases; in the third it stretches the file to its
            // full length without writing 4 GiB.
            stream.SetLength(length);
        }

        var store = new PreferenceStore(PrefsPath, clock);

        Assert.Empty(logs.Messages(LogLevel.Error));
        if (read)
        {
            Assert.Equal(7, store.GetInt("x"));
            Assert.Empty(logs.Messages(LogLevel.Warning));
            return;
        }
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        // Comparing lengths shows the whole file was kept without reading gigabytes back.
        Assert.Equal(length, new FileInfo(aside).Length);
        Assert.Equal($"Preferences file prefs.json is {length} bytes long, more than a preferences file can be ({PreferenceStore.MaxPrefsBytes}); "
            + $"kept aside as {Path.GetFileName(aside)}, starting with empty preferences", Assert.Single(logs.Messages(LogLevel.Warning)));
        store.SetInt("x", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(PrefsPath, clock).GetInt("x"));
    }

    [Fact]
    public void A_value_that_is_no_string_or_number_is_dropped_alone_and_the_file_is_copied_aside()
    {
        const string content = "{\"a\": {\"nested\": 1}, \"b\": \"kept\", \"c\": true, \"d\": null, \"e\": [1], \"f\": 2}";
        File.WriteAllText(PrefsPath, content);

        var store = new PreferenceStore(PrefsPath, clock);

        // The boolean survives as the string "True", while the object, the null and the array are
        // dropped. Sorting keeps the check independent of key order.
        Assert.Equal(["b", "c", "f"], store.Keys.Order());
        Assert.Equal(("kept", "True", 2), (store.GetString("b"), store.GetString("c"), store.GetInt("f")));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));
        Assert.StartsWith("Preferences file prefs.json holds values that are not a string or number: 'a' (Object), 'd' (Null), 'e' (Array); they are dropped", Assert.Single(logs.Messages(LogLevel.Warning)));
        Assert.Empty(logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row gives the stored literal, the results of GetInt and GetFloat with default 5, and
    /// the expected warning, null for none. The two types are judged apart: 3000000000 is too large
    /// for an int and reads as 5, yet reads as 3e9 as a float, while 1e300 is past both and gives 5
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("99999999999999999999999", 5, 1e23f, "holds 99999999999999999999999, which is not a whole number from -2147483648 to 2147483647; using the default 5")]
    [InlineData("3000000000", 5, 3e9f, "holds 3000000000, which is not a whole number from -2147483648 to 2147483647; using the default 5")]
    [InlineData("-2147483649", 5, -2147483649f, "holds -2147483649, which is not a whole number")]
    [InlineData("2.5", 5, 2.5f, "holds 2.5, which is not a whole number")]
    [InlineData("NaN", 5, 5f, "holds NaN, which is not a whole number")]
    [InlineData("Infinity", 5, 5f, "holds Infinity, which is not a whole number")]
    [InlineData("1e300", 5, 5f, "holds 1E+300, which is not a whole number")]
    [InlineData("\"wide\"", 5, 5f, "holds \"wide\", which is not a whole number")]
    [InlineData("2147483647", 2147483647, 2147483647f, null)]
    public void A_stored_number_past_what_its_type_holds_reads_as_the_default_with_one_warning_naming_key_and_value(string stored, int asInt, float asFloat, string? intWarning)
    {
        File.WriteAllText(PrefsPath, $"{{\"n\": {stored}, \"other\": 1}}");
        var store = new PreferenceStore(PrefsPath, clock);

        // Read every frame by some callers: the warning comes once.
        for (var i = 0; i < 3; i++) Assert.Equal(asInt, store.GetInt("n", 5));
        // Checked before GetFloat runs, since that call can log a warning of its own for the same
        // key.
        if (intWarning is null) Assert.Empty(logs.Messages(LogLevel.Warning));
        else Assert.StartsWith("Stored preference \"n\" " + intWarning, Assert.Single(logs.Messages(LogLevel.Warning)));
        Assert.Equal(asFloat, store.GetFloat("n", 5f));
        Assert.Equal(1, store.GetInt("other"));

        // A value set again reads as itself, and the file written keeps the untouched neighbour.
        store.SetInt("n", 7);
        store.Save();
        var again = new PreferenceStore(PrefsPath, clock);
        Assert.Equal((7, 1), (again.GetInt("n"), again.GetInt("other")));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    [InlineData("1e300")]
    public void A_stored_float_that_is_not_finite_reads_as_the_default_with_one_warning(string stored)
    {
        File.WriteAllText(PrefsPath, $"{{\"f\": {stored}}}");
        var store = new PreferenceStore(PrefsPath, clock);

        Assert.Equal(0.5f, store.GetFloat("f", 0.5f));
        // The second read is there to show that the warning is not repeated.
        Assert.Equal(0.5f, store.GetFloat("f", 0.5f));
        Assert.Matches("^Stored preference \"f\" holds .+, which is not a finite number; using the default 0.5$", Assert.Single(logs.Messages(LogLevel.Warning)));
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_write_failure_is_logged_once_the_old_file_stays_and_the_changes_are_written_when_there_is_room()
    {
        using var disk = new SmallDisk(64);
        var path = Path.Combine(disk.Path, "prefs.json");
        var store = new PreferenceStore(path, clock);
        // This save must succeed before the disk is filled: it makes the old file that the failing
        // saves have to leave alone.
        store.SetInt("v", 1);
        store.Save();
        disk.Fill();

        // Stores 2 to 101, and each save fails, so the last value held only in memory is 101.
        for (var frame = 0; frame < 100; frame++)
        {
            store.SetInt("v", frame + 2);
            store.Save();
        }

        var error = Assert.Single(logs.Messages(LogLevel.Error));
        Assert.StartsWith("Could not write preferences to prefs.json: ", error);
        Assert.Equal(1, new PreferenceStore(path, clock).GetInt("v"));
        Assert.False(File.Exists(path + ".tmp"));
        // The store must stay dirty after a failed save, because the save after Free gets no new
        // value and relies on that to write 101.
        Assert.True(store.IsDirty);

        disk.Free();
        store.Save();
        Assert.Equal(101, new PreferenceStore(path, clock).GetInt("v"));
        Assert.Contains("Preferences are written to prefs.json again", logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_copy_kept_aside_holds_the_file_as_it_was_and_is_made_once_per_run()
    {
        File.WriteAllText(PrefsPath, "{\"local:music\": \"yes\"}");
        var store = new PreferenceStore(PrefsPath, clock);

        var aside = store.KeepFileAside();
        store.SetString("local:music", "True");
        store.Save();
        // Moves the clock between the two calls, so the same name coming back is not just due to
        // both falling in the same instant.
        clock.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(aside, store.KeepFileAside());
        // Still "yes" although "True" has been saved since: the copy holds the content from before
        // the change.
        Assert.Equal("{\"local:music\": \"yes\"}", File.ReadAllText(Path.Combine(dir, Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*").Select(Path.GetFileName))!)));
        // KeepFileAside returns the bare file name, not a full path.
        Assert.Equal(Path.GetFileName(Directory.GetFiles(dir, "prefs.json.corrupt-*")[0]), aside);
        Assert.Equal("True", new PreferenceStore(PrefsPath, clock).GetString("local:music"));
    }

    [Fact]
    public void Replacing_keeps_the_previous_file_as_backup()
    {
        var store = new PreferenceStore(PrefsPath, clock);
        store.SetInt("v", 1);
        store.Save();
        store.SetInt("v", 2);
        store.Save();
        // The backup is a complete preferences file, so a store can open it directly; it lags one
        // save behind.
        Assert.Equal(1, new PreferenceStore(PrefsPath + ".bak", clock).GetInt("v"));
        Assert.Equal(2, new PreferenceStore(PrefsPath, clock).GetInt("v"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_on_the_next_save()
    {
        var store = new PreferenceStore(PrefsPath, clock);
        store.SetInt("v", 1);
        store.Save();
        store.DeleteAll();
        store.Save();
        Assert.False(new PreferenceStore(PrefsPath, clock).HasKey("v"));
    }

    [Fact]
    public void Data_folder_refuses_names_that_lead_outside_it()
    {
        var folder = new DataFolder(dir);
        Assert.Equal(Path.Combine(dir, "save.dat"), folder.File("save.dat"));
        Assert.Throws<ArgumentException>(() => folder.File("../escape.txt"));
        // Path.Combine drops the folder when the second part is rooted, so joining alone would
        // yield /etc/passwd itself; the name has to be refused.
        Assert.Throws<ArgumentException>(() => folder.File("/etc/passwd"));
    }
}
