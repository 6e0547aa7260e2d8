/*
 * Reads the options, settles the output folder, then for each area runs a fresh ArenaGenerator,
 * turns its layout into text through AreaWriter and saves it as one JSON file. No folder or file
 * is touched until all options are parsed. An unknown option ends the run with code 2, while a
 * missing or malformed value throws.
 */
using AreaGeneration;

// Writes the arena areas: Area_1 … Area_N under the game's resources (Levels/Generated), each from its own seed.
//   dotnet run --project tools/AreaGenerator -- [--count 12] [--props 800] [--bot-spawns 14] [--floor 9] [--seed-base 0] [--out DIR]

var count = 12;
var props = 800;
var botSpawns = 14;
var seedBase = 0;
var floor = ArenaGenerator.DefaultFloorPerProp;
string? output = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves the loop's own i onto the value, so the loop's i++ then lands on the next option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    int Number()
    {
        // Taken before Value() moves i, so the error names the option and not its value.
        var name = args[i];
        var text = Value();
        return int.TryParse(text, out var n) ? n : throw new ArgumentException($"{name} takes a whole number, not '{text}'.");
    }

    switch (args[i])
    {
        case "--count": count = Number(); break;
        case "--props": props = Number(); break;
        case "--bot-spawns": botSpawns = Number(); break;
        case "--seed-base": seedBase = Number(); break;
        case "--floor":
            var text = Value();
            // The invariant culture reads "9.5" alike on every machine; f > 0 also turns away NaN.
            floor = float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f > 0
                ? f
                : throw new ArgumentException($"--floor takes the square units of floor per object, a number above 0, not '{text}'.");
            break;
        case "--out": output = Value(); break;
        case "--help":
            Console.WriteLine("AreaGenerator [--count 12] [--props 800] [--bot-spawns 14] [--floor 9] [--seed-base 0] [--out DIR]");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Try --help.");
            return 2;
    }
}

// The repository is searched for only without --out, so a run with --out works from any folder.
output ??= Path.Combine(RepositoryRoot(), "src", "Game", "content", "Resources", "Levels", "Generated");
Directory.CreateDirectory(output);
// With --seed-base 100 and --count 3 the seeds are 101 to 103, but the files are still Area_1 to
// Area_3 and replace those already there. A count of zero or less writes none.
for (var n = 1; n <= count; n++)
{
    var id = "Area_" + n;
    var layout = new ArenaGenerator(seedBase + n).Generate(id, props, botSpawns, floorPerProp: floor);
    var file = Path.Combine(output, id + ".json");
    File.WriteAllText(file, AreaWriter.Write(AreaWriter.ToDocument(layout)));
    Console.WriteLine($"{id}: {layout.Size.X}x{layout.Size.Y}, {layout.Props.Count} props and {layout.Holders.Count} holders, " +
                      $"{layout.PlayerSpawns.Count} player and {layout.BotSpawns.Count} bot spawn points -> {Path.GetRelativePath(Environment.CurrentDirectory, file)}");
}
return 0;

static string RepositoryRoot()
{
    // Climbs from the current folder; Parent is null at the root, which ends the search.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Glumpa.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run the generator inside the repository (no Glumpa.slnx found above the current folder), or give --out.");
}
