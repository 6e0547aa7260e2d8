/*
 * Turns the command line into a checked LaunchOptions record, so that bad input is refused in
 * plain words before the game starts. The static Option objects are both the parser's definitions
 * and the keys by which values are read back. The static constructor attaches the checks that
 * concern a single option, and Build gathers the options under a root command and adds the checks
 * between options. The caller parses with that root, stops if there are errors, and only then
 * calls Read to copy the values into the record.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Glumpa.App;

/// <summary>The command line, parsed.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public bool Realtime { get; init; }
    /// <summary>
    /// Null means that no limit was given. 0 is an accepted limit of its own, so test for null
    /// rather than for 0.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null when --window was not given; a value from Read has passed ParseSize, so it lies between
    /// 160x120 and 16384x16384.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>
    /// The record's generated ToString includes this URL, which may carry a key, so printing the
    /// whole record would print the key too.
    /// </summary>
    public string? RemoteConfig { get; init; }
    public bool UiGallery { get; init; }
    public string? Script { get; init; }
    /// <summary>
    /// Read makes this a full path, so a later change of the current folder does not alter which
    /// file it means. DataDir and Screenshot stay as typed.
    /// </summary>
    public string? Attribution { get; init; }
    public bool Dev { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// From Read this is null or at least 1, and it is set only together with Autoplay.
    /// </summary>
    public int? Levels { get; init; }
    public bool ArenaPreview { get; init; }
    public string? Area { get; init; }
}

public static class CommandLineParser
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window or audio device." };
    public static readonly Option<bool> Realtime = new("--realtime") { Description = "Headless: pace frames by the wall clock instead of a fixed simulated step." };
    public static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames.", HelpName = "N" };
    public static readonly Option<double?> Seconds = new("--seconds") { Description = "Stop after S seconds (simulated when headless).", HelpName = "S" };
    public static readonly Option<int?> Seed = new("--seed") { Description = "Seed every random source with N.", HelpName = "N" };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Keep saves, cache, preferences and logs in DIR instead of the per-user data folder.", HelpName = "DIR" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Windowed: save the last frame as a PNG file.", HelpName = "FILE" };
    public static readonly Option<string?> Window = new("--window") { Description = "Initial window size, e.g. 1280x720.", HelpName = "WxH" };
    public static readonly Option<string?> RemoteConfig = new("--remote-config") { Description = "Fetch remote configs from this http or https URL instead of the one in the settings.", HelpName = "URL" };
    public static readonly Option<bool> UiGallery = new("--ui-gallery") { Description = "Open the UI gallery (one of each widget and a test window) instead of the game." };
    public static readonly Option<string?> Script = new("--script") { Description = "With --ui-gallery: drive the gallery with the simulated pointer and keyboard, then quit (test use; script: clicks). With --dev: drive the debug panel (script: debug-panel). Alone: play one level with the simulated pointer, with --screenshot saving FILE-home.png, FILE-match.png and FILE-result.png (script: play); or show a new player's first two levels, one lost and one won, saving FILE-home, -match, -swallow, -failed and -victory.png (script: tour); pause a match and resume it (script: pause); switch full screen with F11 and Alt+Enter (script: fullscreen).", HelpName = "NAME" };
    public static readonly Option<string?> Attribution = new("--attribution") { Description = "Deliver this JSON file as the install's attribution (conversion) data, to try a campaign install.", HelpName = "FILE" };
    public static readonly Option<bool> Dev = new("--dev") { Description = "Development configuration: keep the debug button and panel, store and apply the debug options, evaluate the hot keys every frame." };
    public static readonly Option<bool> Autoplay = new("--autoplay") { Description = "Play levels by themselves through the real flow, printing one line per level." };
    public static readonly Option<int?> Levels = new("--levels") { Description = "With --autoplay: quit after N levels.", HelpName = "N" };
    public static readonly Option<bool> ArenaPreview = new("--arena-preview") { Description = "Watch a match of bots on one area, without the level flow; the cameras go from home to play to the end over the run (with --seconds S, over S seconds)." };
    public static readonly Option<string?> Area = new("--area") { Description = "With --arena-preview: the area to play on, e.g. Area_3 (default Area_1).", HelpName = "AREA" };

    /// <summary>Scripts the gallery knows.</summary>
    public static readonly string[] GalleryScripts = ["clicks"];

    /// <summary>Scripts the development configuration knows.</summary>
    public static readonly string[] DevScripts = ["debug-panel"];

    /// <summary>Scripts the game itself knows, in either configuration, windowed or headless.</summary>
    public static readonly string[] GameScripts = ["play", "tour", "pause", "fullscreen"];

    /// <summary>
    /// Runs once, after the field initialisers above, so the options exist by now. The checks
    /// belong here and not in Build because the options are shared: a second call of Build would
    /// attach them again and report the same mistake twice. A custom parser turns text into a value
    /// or an error; the validators then judge the range or form of what was converted.
    /// </summary>
    static CommandLineParser()
    {
        // The parser's own message names a .NET type; these name the option and what it takes, in words.
        Frames.CustomParser = WholeNumber("--frames", "a whole number of frames, 0 or more");
        Seed.CustomParser = WholeNumber("--seed", "a whole number");
        Levels.CustomParser = WholeNumber("--levels", "a whole number of levels, 1 or more");
        Seconds.CustomParser = r =>
        {
            var text = Token(r);
            // The invariant culture makes the point the decimal mark whatever the machine's
            // language: "2.5" and "1e3" (1000) are taken, "2,5" is refused. "NaN" and "Infinity"
            // also parse, which is why the validator below has to reject them.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) return s;
            r.AddError($"--seconds expects a number of seconds, 0 or more, such as 90 or 2.5 (got '{text}').");
            return null;
        };
        Area.Validators.Add(r =>
        {
            if (Value<string?>(r) is not { } area) return;
            // Asked for only once a value is present. The comparison is exact, so a name typed in
            // another case is refused and the message lists the right spellings.
            var known = Morvane.Boot.ArenaPreview.KnownAreas();
            if (!known.Contains(area, StringComparer.Ordinal))
                r.AddError($"--area: there is no area '{area}' (known: {string.Join(", ", known)}).");
        });
        // Null does not match "is < 1", so "--levels abc" gets only the conversion error and
        // "--levels 0" only this one. The frames check below works the same way.
        Levels.Validators.Add(r => { if (Value<int?>(r) is < 1) r.AddError("--levels must be 1 or more."); });
        Frames.Validators.Add(r => { if (Value<int?>(r) is < 0) r.AddError("--frames must be 0 or more."); });
        Seconds.Validators.Add(r =>
        {
            // NaN needs its own test because "NaN < 0" is false.
            if (Value<double?>(r) is { } s && (s < 0 || double.IsNaN(s) || double.IsInfinity(s))) r.AddError("--seconds must be a number of seconds, 0 or more.");
        });
        Window.Validators.Add(r => { if (Value<string?>(r) is { } w && ParseSize(w) is null) r.AddError($"--window must look like 1280x720 (got '{w}')."); });
        DataDir.Validators.Add(r => { if (Value<string?>(r) is { Length: 0 }) r.AddError("--data-dir must name a folder."); });
        Screenshot.Validators.Add(r => { if (Value<string?>(r) is { Length: 0 }) r.AddError("--screenshot must name a file."); });
        Attribution.Validators.Add(r =>
        {
            if (Value<string?>(r) is not { } file) return;
            // Tested first, because File.Exists is false for an empty name too and the user would
            // read "there is no file ''".
            if (file.Length == 0) r.AddError("--attribution must name a file.");
            else if (!File.Exists(file)) r.AddError($"--attribution: there is no file '{file}'.");
        });
        // The URL may carry a key, so it is not echoed back.
        RemoteConfig.Validators.Add(r => { if (Value<string?>(r) is { } u && !IsHttpUrl(u)) r.AddError("--remote-config must be an absolute http or https URL."); });
        Script.Validators.Add(r =>
        {
            // Checks only that the name is in one of the three lists, with exact case. Whether the
            // script fits the other options is decided by the root validator in Build, so a new
            // script has to be added to the list whose rules it should follow.
            if (Value<string?>(r) is { } s && !GalleryScripts.Contains(s) && !DevScripts.Contains(s) && !GameScripts.Contains(s))
                r.AddError($"--script must be one of: {string.Join(", ", GameScripts.Concat(GalleryScripts))} (got '{s}'). With --dev: {string.Join(", ", DevScripts)}.");
        });
    }

    /// <summary>
    /// Makes the parser for one integer option; the two texts are captured for its error message.
    /// Range limits are left to the validators, so "-5" converts here and is refused there for
    /// --frames but accepted for --seed.
    /// </summary>
    private static Func<ArgumentResult, int?> WholeNumber(string option, string expected) => r =>
    {
        var text = Token(r);
        // Only digits with an optional leading sign pass: "1,000", "1e3" and "2.5" fail, and so
        // does 3000000000, which overflows an int. They all get the same message.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        r.AddError($"{option} expects {expected} (got '{text}').");
        return null;
    };

    /// <summary>
    /// Takes the last token when there are several. With none it gives empty text, which neither
    /// TryParse accepts, so that case ends in the ordinary error message.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    /// <summary>The option's value, or default when it did not convert (that error is reported already).</summary>
    private static T? Value<T>(OptionResult r)
    {
        try
        {
            return r.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            // For the nullable types used here this is null, which the validators' patterns skip,
            // so one bad value does not produce a second error.
            return default;
        }
    }

    /// <summary>
    /// Makes a new root command over the shared options. RootCommand brings --help and --version
    /// itself, so they are not listed.
    /// </summary>
    public static RootCommand Build()
    {
        // A new option must be named here as well as declared above and copied in Read; without
        // this entry the parser does not recognise it.
        var root = new RootCommand("Glumpa: steer your ball, collect props, swallow smaller rivals.")
        {
            Headless, Realtime, Frames, Seconds, Seed, DataDir, Screenshot, Window, RemoteConfig, UiGallery, Script, Attribution, Dev, Autoplay, Levels,
            ArenaPreview, Area,
        };
        // Rules between options. The checks are independent, so one command line can collect
        // several errors: "--script play --autoplay --ui-gallery" fails both the script check and
        // the autoplay check.
        root.Validators.Add(r =>
        {
            if (r.GetValue(Screenshot) is not null && r.GetValue(Headless)) r.AddError("--screenshot needs a window; it cannot be used with --headless.");
            if (r.GetValue(Realtime) && !r.GetValue(Headless)) r.AddError("--realtime only applies to --headless runs.");
            if (r.GetValue(Script) is { } script)
            {
                if (GalleryScripts.Contains(script) && !r.GetValue(UiGallery)) r.AddError("--script drives the UI gallery; add --ui-gallery.");
                // The debug panel needs --dev and excludes --ui-gallery, so either a missing --dev
                // or a present --ui-gallery is an error.
                if (DevScripts.Contains(script) && (!r.GetValue(Dev) || r.GetValue(UiGallery))) r.AddError($"--script {script} drives the debug panel; add --dev (without --ui-gallery).");
                if (GameScripts.Contains(script) && (r.GetValue(UiGallery) || r.GetValue(Autoplay) || r.GetValue(ArenaPreview)))
                    r.AddError($"--script {script} plays the game itself; it cannot be used with --ui-gallery, --autoplay or --arena-preview.");
            }
            if (r.GetValue(Script) == "fullscreen" && r.GetValue(Headless)) r.AddError("--script fullscreen switches the window; it cannot be used with --headless.");
            // Asks whether --levels was given at all, without reading its value, so a number that
            // did not convert does not matter here.
            if (r.GetResult(Levels) is not null && !r.GetValue(Autoplay)) r.AddError("--levels counts autoplayed levels; add --autoplay.");
            if (r.GetValue(Autoplay) && r.GetValue(UiGallery)) r.AddError("--autoplay plays the game; it cannot be used with --ui-gallery.");
            if (r.GetValue(Area) is not null && !r.GetValue(ArenaPreview)) r.AddError("--area chooses the previewed area; add --arena-preview.");
            if (r.GetValue(ArenaPreview) && (r.GetValue(UiGallery) || r.GetValue(Autoplay) || r.GetValue(Dev)))
                r.AddError("--arena-preview shows a match on its own; it cannot be used with --ui-gallery, --autoplay or --dev.");
        });
        return root;
    }

    /// <summary>
    /// Call this only on a result without errors, as Main does: the conversions and validators have
    /// then passed, and nothing is checked again here.
    /// </summary>
    public static LaunchOptions Read(ParseResult result) => new()
    {
        Headless = result.GetValue(Headless),
        Realtime = result.GetValue(Realtime),
        Frames = result.GetValue(Frames),
        Seconds = result.GetValue(Seconds),
        Seed = result.GetValue(Seed),
        DataDir = result.GetValue(DataDir),
        Screenshot = result.GetValue(Screenshot),
        WindowSize = result.GetValue(Window) is { } w ? ParseSize(w) : null,
        RemoteConfig = result.GetValue(RemoteConfig),
        UiGallery = result.GetValue(UiGallery),
        Script = result.GetValue(Script),
        Attribution = result.GetValue(Attribution) is { } a ? Path.GetFullPath(a) : null,
        Dev = result.GetValue(Dev),
        Autoplay = result.GetValue(Autoplay),
        Levels = result.GetValue(Levels),
        ArenaPreview = result.GetValue(ArenaPreview),
        Area = result.GetValue(Area),
    };

    public static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Gives null for anything that is not a usable size. The --window validator and Read both call
    /// it, so what was accepted and what is used cannot differ.
    /// </summary>
    public static (int, int)? ParseSize(string text)
    {
        // Lower-casing lets "1280X720" through as well. "1280" gives one part and "1x2x3" gives
        // three, and both are refused.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) return null;
        // NumberStyles.None takes digits only, so signs and spaces fail: "-1280x720" and "1280 x
        // 720" are refused.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // The limits themselves are allowed: 160x120 passes, 159x120 does not.
        if (w < 160 || h < 120 || w > 16384 || h > 16384) return null;
        return (w, h);
    }
}
