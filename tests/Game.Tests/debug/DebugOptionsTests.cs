/*
 * Drives debug options through construction, Init, which reads a preference, and UpdateWith, which
 * writes one. The store behind PlayerPrefs is static, so the constructor swaps in an in-memory one
 * and Dispose puts the former one back; xUnit builds a new instance per case, so cases do not see
 * each other's preferences. One theory replaces that store with a file-backed one to feed in raw
 * JSON. The last tests cover the option lists and the constructor's argument checks.
 */
using Glumpa.Engine;
using Kestrova.Debug.DebugOptions;

namespace Game.Tests.Debug;

/// <summary>Option values, their preferences and the two configurations of the option lists, on an in-memory store.</summary>
public class DebugOptionsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was in
    /// place before the swap.
    /// </summary>
    private readonly PreferenceStore previous = PlayerPrefs.Store;

    public DebugOptionsTests() => PlayerPrefs.Store = new PreferenceStore();

    public void Dispose() => PlayerPrefs.Store = previous;

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(7f, 3f)]
    public void A_runtime_value_is_clamped_handed_to_the_handler_and_stored_under_the_name(float given, float expected)
    {
        // The handler appends to this list, so comparing it with a single value checks both what
        // was handed over and that the handler ran once. With the range 0 to 3, -1 arrives as 0
        // and 7 as 3.
        var seen = new List<float>();
        var option = new RuntimeOption("Speed", 0f, 3f, 1f, seen.Add);
        option.UpdateWith(given);
        Assert.Equal(expected, option.Value);
        Assert.Equal([expected], seen);
        Assert.Equal(expected, PlayerPrefs.GetFloat("Speed"));
    }

    [Fact]
    public void Init_restores_the_stored_value_or_takes_the_default()
    {
        var fresh = new RuntimeOption("Fresh", 0f, 3f, 1f, null);
        fresh.Init();
        Assert.Equal(1f, fresh.Value);

        PlayerPrefs.SetFloat("Stored", 2f);
        // A toggle is stored as the integer 1 or 0. The 0 here contradicts the default of true, so
        // a false result can only come from the store.
        PlayerPrefs.SetInt("Switch", 0);
        var stored = new RuntimeOption("Stored", 0f, 3f, 1f, null);
        var toggle = new ToggleOption("Switch", true, null);
        stored.Init();
        toggle.Init();
        Assert.Equal(2f, stored.Value);
        Assert.False(toggle.Value);

        toggle.UpdateWith(true);
        Assert.Equal(1, PlayerPrefs.GetInt("Switch"));
    }

    /// <summary>
    /// The first two strings are raw JSON, which is why text values carry their own quotes. 9 is
    /// clamped to 3, but -1e300, a finite double beyond the range of float, is expected to give the
    /// default 1 and not the lower bound 0. A null warning means the log is not checked for that
    /// row.
    /// </summary>
    [Theory]
    [InlineData("\"fast\"", "true", 1f, true, "Stored preference \"Speed\" holds \"fast\", which is not a finite number; using the default 1")]
    [InlineData("NaN", "2", 1f, true, "Stored preference \"Switch\" holds 2, which is not 1 or 0; using the default 1")]
    [InlineData("Infinity", "\"on\"", 1f, true, "Stored preference \"Switch\" holds \"on\", which is not a whole number from -2147483648 to 2147483647; using the default 1")]
    [InlineData("-1e300", "0", 1f, false, null)]
    [InlineData("9", "1", 3f, true, null)]
    public void A_stored_value_the_option_cannot_use_restores_as_the_default_or_the_nearest_value_in_range(string speed, string toggle, float expectedSpeed, bool expectedToggle, string? warning)
    {
        var dir = Directory.CreateTempSubdirectory("glumpa-options").FullName;
        var logs = new MemoryLogSink();
        // The sink must be attached before Init runs, since that is when an unusable value is
        // reported.
        Log.AddSink(logs);
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            File.WriteAllText(path, $"{{\"Speed\": {speed}, \"Switch\": {toggle}}}");
            PlayerPrefs.Store = new PreferenceStore(path, TimeProvider.System);
            var seen = new List<float>();
            var option = new RuntimeOption("Speed", 0f, 3f, 1f, seen.Add);
            var toggled = new ToggleOption("Switch", true, null);
            option.Init();
            toggled.Init();

            // Restoring calls the handler too, once, with the value the option settled on and not
            // the one in the file.
            Assert.Equal([expectedSpeed], seen);
            Assert.Equal((expectedSpeed, expectedToggle), (option.Value, toggled.Value));
            if (warning is not null) Assert.Contains(warning, logs.Messages(LogLevel.Warning));
            // What the option settled on is what is stored now.
            PlayerPrefs.Save();
            // A second store on the same path reads what Save wrote, so the check does not rest on
            // values held in memory.
            var again = new PreferenceStore(path, TimeProvider.System);
            Assert.Equal((expectedSpeed, expectedToggle ? 1 : 0), (again.GetFloat("Speed"), again.GetInt("Switch")));
        }
        finally
        {
            // Sinks are registered on the static Log, so this one has to go even when an assertion
            // fails, or it would go on collecting in later tests.
            Log.RemoveSink(logs);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_runtime_value_that_is_not_a_number_takes_the_default()
    {
        var option = new RuntimeOption("Speed", 0f, 3f, 1f, null);
        // NaN compares false with both bounds, so a plain clamp would let it through; it needs the
        // default as its own case.
        option.UpdateWith(float.NaN);
        Assert.Equal(1f, option.Value);
    }

    [Fact]
    public void The_shipped_lists_discard_options_and_the_development_lists_initialise_them()
    {
        var runs = 0;
        var shipped = new ToggleOptions(DebugConfiguration.Shipped);
        shipped.AddOption(new ToggleOption("A", true, _ => runs++));
        // Discarding means the option leaves no trace: it is not listed, its handler does not run
        // and no preference is written.
        Assert.Empty(shipped.Options);
        Assert.Equal(0, runs);
        Assert.False(PlayerPrefs.HasKey("A"));

        var dev = new ToggleOptions(DebugConfiguration.Developer);
        dev.AddOption(new ToggleOption("A", true, _ => runs++));
        Assert.Single(dev.Options);
        // No Init call is made here, so AddOption itself initialises the option, and that runs the
        // handler once.
        Assert.Equal(1, runs);
        // The name identifies an option within a list, so a second "A" is refused even with
        // another default.
        var twice = Assert.Throws<InvalidOperationException>(() => dev.AddOption(new ToggleOption("A", false, null)));
        Assert.Contains("'A'", twice.Message);
    }

    /// <summary>
    /// Each row breaks one rule only: the first has a valid range but no name, the second a name
    /// but a minimum of 2 above a maximum of 1.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 1f)]
    [InlineData("Range", 2f, 1f)]
    public void A_runtime_option_without_a_name_or_with_an_empty_range_is_refused(string name, float min, float max) =>
        Assert.Throws<ArgumentException>(() => new RuntimeOption(name, min, max, 0f, null));
}
