/*
 * Pins down how a typed preference is kept as text under a "local:" key. The value object does its
 * work in the constructor: it reads the key, falls back to the default when the entry is missing
 * or unreadable, writes that default and reports the value to the callback. Tests therefore
 * prepare PlayerPrefs first, construct second, and often construct a second object to prove that a
 * value went through the store. A last test covers a settings asset that does not exist.
 */
using Glumpa.Engine;
using Kestrova.Utils;

namespace Game.Tests.Saves;

public enum Quality
{
    Low,
    High,
}

public class PlayerPrefsStoredValueTests : IDisposable
{
    private readonly MemoryLogSink logs = new();

    public PlayerPrefsStoredValueTests()
    {
        // The store is static and shared, so each test starts with an empty one; xUnit creates the
        // class anew for every test case.
        PlayerPrefs.Store = new PreferenceStore();
        Log.AddSink(logs);
    }

    public void Dispose() => Log.RemoveSink(logs);

    [Fact]
    public void First_run_writes_the_default_and_reports_it()
    {
        var seen = new List<bool>();
        var music = new PlayerPrefsStoredValue<bool>("music", seen.Add, true);
        Assert.Equal("local:music", music.FullKey);
        Assert.Equal("True", PlayerPrefs.GetString("local:music"));
        // The callback has already run once during construction, without any write to Value.
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void A_stored_value_is_restored_and_every_write_goes_through()
    {
        PlayerPrefs.SetString("local:sound", "False");
        var seen = new List<bool>();
        var sound = new PlayerPrefsStoredValue<bool>("sound", seen.Add, true);
        Assert.False(sound.Value);
        // With the key deleted, writing the same false again must still store and report it. A
        // setter that skipped equal values would leave the key missing and the list one entry
        // short.
        PlayerPrefs.DeleteKey("local:sound");
        sound.Value = false;
        Assert.Equal("False", PlayerPrefs.GetString("local:sound"));
        Assert.Equal(new[] { false, false }, seen);
    }

    [Fact]
    public void Enumerations_are_stored_by_member_name()
    {
        var q = new PlayerPrefsStoredValue<Quality>("q", Quality.Low);
        q.Value = Quality.High;
        Assert.Equal("High", PlayerPrefs.GetString("local:q"));
        // The default here is Low, so reading High can only come from the store.
        Assert.Equal(Quality.High, new PlayerPrefsStoredValue<Quality>("q", Quality.Low).Value);
    }

    [Fact]
    public void Numbers_and_strings_round_trip()
    {
        new PlayerPrefsStoredValue<int>("n", 0).Value = 42;
        new PlayerPrefsStoredValue<string>("s", "").Value = "hello";
        Assert.Equal(42, new PlayerPrefsStoredValue<int>("n", 0).Value);
        Assert.Equal("hello", new PlayerPrefsStoredValue<string>("s", "x").Value);
    }

    /// <summary>
    /// Each row holds the key, the entry stored under it, a constructor call and the default as
    /// text. The call is wrapped in a Func so that it runs after the test has stored the entry. "7"
    /// is a number that enum parsing would accept though no member has it, and 99999999999 is above
    /// the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string, object, Func<object>, string> UnreadableValues => new()
    {
        { "local:vibrations", "yes", () => new PlayerPrefsStoredValue<bool>("vibrations", true).Value, "True" },
        { "local:music", "Fal3e", () => new PlayerPrefsStoredValue<bool>("music", false).Value, "False" },
        { "local:music", 1, () => new PlayerPrefsStoredValue<bool>("music", true).Value, "True" },
        { "local:sound", "", () => new PlayerPrefsStoredValue<bool>("sound", true).Value, "True" },
        { "local:q", "Medium", () => new PlayerPrefsStoredValue<Quality>("q", Quality.High).Value, "High" },
        { "local:q", "7", () => new PlayerPrefsStoredValue<Quality>("q", Quality.Low).Value, "Low" },
        { "local:n", "lots", () => new PlayerPrefsStoredValue<int>("n", 3).Value, "3" },
        { "local:n", "99999999999", () => new PlayerPrefsStoredValue<int>("n", 3).Value, "3" },
    };

    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void A_stored_value_that_does_not_read_as_its_type_falls_back_to_the_default_with_one_warning_naming_key_and_value(
        string key, object stored, Func<object> construct, string expectedDefault)
    {
        // The int row stores a real integer, so the reader meets an entry of another kind, not
        // just odd text.
        if (stored is int number) PlayerPrefs.SetInt(key, number);
        else PlayerPrefs.SetString(key, (string)stored);

        var value = construct();

        Assert.Equal(expectedDefault, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        // The default must also replace the bad entry, so the next construction reads a valid
        // value.
        Assert.Equal(expectedDefault, PlayerPrefs.GetString(key));
        var warning = Assert.Single(logs.Messages(LogLevel.Warning));
        Assert.StartsWith($"Stored preference \"{key}\" holds \"{stored}\", which is not a ", warning);
        Assert.Empty(logs.Messages(LogLevel.Error));
        Assert.Empty(logs.Messages(LogLevel.Exception));
    }

    [Fact]
    public void After_deleting_everything_the_default_is_written_again()
    {
        new PlayerPrefsStoredValue<bool>("music", false).Value = true;
        PlayerPrefs.DeleteAll();
        // A new object is needed to go through the constructor's first-run path again.
        var music = new PlayerPrefsStoredValue<bool>("music", false);
        Assert.False(music.Value);
        Assert.Equal("False", PlayerPrefs.GetString("local:music"));
    }
}

/// <summary>
/// Its name forms the asset path in the expected error. Data stays null, so no instance with the 5
/// in it is handed out.
/// </summary>
public sealed class MissingSettingsData
{
    public int Value = 5;
}

public class SettingsAssetTests
{
    [Fact]
    public void A_missing_settings_asset_is_logged_with_its_path_and_leaves_no_data()
    {
        using var f = new GameEngineFixture();
        var settings = new SettingsAsset<MissingSettingsData>();
        Assert.Null(settings.Data);
        Assert.Contains("Error while loading settings from path Settings/MissingSettingsData", f.Logs.Messages(LogLevel.Error));
    }
}
