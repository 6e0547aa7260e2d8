/*
 * Plays a fixed list of matches at growing area sizes through ArenaRunner.RunMatch and prints how
 * the frame cost grows from row to row. Run first writes the generated areas to a temporary
 * folder, then plays each row the requested number of times and hands the collected results to
 * Print. Print condenses the runs of a row into ranges and medians and compares them with the row
 * above, so the order of the rows gives the growth columns their meaning.
 */
using System.Globalization;
using AreaGeneration;

namespace GlumpaBench;

/// <summary>
/// The arena runner at growing sizes in one run: the shipped area, then generated areas of 1,500, 3,000 and 6,000
/// props (written to a temporary folder, bots scaled with props), each played headless and measured against the bare
/// Jitter2 world of the same bodies. Prints one table: the match frame, the bare step, their ratio and difference,
/// the time the match spends in its own Jitter2 step, the game's own part of the frame (each frame less that step)
/// and how much the differences grew from the row before.
/// </summary>
public static class ArenaScale
{
    private sealed record Row(string Label, int Props, int Characters, int BotSpawns, bool Shipped = false);

    /// <summary>
    /// Props -1 takes all the shipped area holds. Each generated row needs its own prop count,
    /// since that names its file, and at least Characters - 1 bot spawns, or the area is refused:
    /// 40 characters need 39 and have 48.
    /// </summary>
    private static readonly Row[] rows =
    [
        new("shipped Area_1", -1, 10, 0, Shipped: true),
        new("generated", 1500, 10, 14),
        new("generated", 3000, 20, 24),
        new("generated", 6000, 40, 48),
    ];

    public static int Run(int seed, int seconds, int repeat, bool keep)
    {
        var folder = Directory.CreateTempSubdirectory("glumpa-arena-scale").FullName;
        try
        {
            var files = new Dictionary<Row, string>();
            foreach (var row in rows.Where(r => !r.Shipped))
            {
                // The same layout seed for every size, so rows differ only in scale.
                var layout = new ArenaGenerator(1).Generate($"Area_{row.Props}", row.Props, row.BotSpawns);
                var file = Path.Combine(folder, layout.AreaId + ".json");
                File.WriteAllText(file, AreaWriter.Write(AreaWriter.ToDocument(layout)));
                files[row] = file;
            }
            Console.WriteLine($"areas generated in {folder}; seed {seed}, {seconds} s matches, {repeat} run(s) a row");

            var results = new List<(Row Row, int Props, List<ArenaRunner.Result> Runs)>();
            foreach (var row in rows)
            {
                var runs = new List<ArenaRunner.Result>();
                for (var r = 0; r < repeat; r++)
                {
                    // Repeats share one seed, so the digests of a row should agree and only the
                    // timings vary; Print shows it when they do not.
                    var options = new ArenaRunner.Options(seed, row.Characters, row.Props, seconds,
                        row.Shipped ? "Area_1" : null, row.Shipped ? null : files[row], Quiet: true);
                    runs.Add(ArenaRunner.RunMatch(options));
                    Console.Error.Write('.');
                }
                // The count comes from the run because the shipped row holds only -1. Reading
                // runs[0] requires repeat to be at least 1, which the option parser ensures.
                results.Add((row, runs[0].Props, runs));
            }
            Console.Error.WriteLine();
            Print(results);
            return results.Sum(r => r.Runs.Sum(x => x.Faults)) == 0 ? 0 : 1;
        }
        finally
        {
            // Reached after an exception too, so a failed match does not leave the folder behind
            // unless keeping it was asked for.
            if (keep) Console.WriteLine($"areas kept in {folder}");
            else Directory.Delete(folder, recursive: true);
        }
    }

    private static void Print(List<(Row Row, int Props, List<ArenaRunner.Result> Runs)> results)
    {
        // Compares the formatted texts, not the numbers, so runs that differ only beyond the shown
        // digits print once: 1.231 and 1.234 give 1.23 under F2.
        static string Range(IEnumerable<double> values, string format)
        {
            var list = values.ToList();
            var low = list.Min().ToString(format, CultureInfo.InvariantCulture);
            var high = list.Max().ToString(format, CultureInfo.InvariantCulture);
            return low == high ? low : $"{low}–{high}";
        }

        // Empty for the first row and when the value above is zero or negative, as a frame-bare
        // difference can be; 3.0 after 1.5 gives 2.00x.
        static string Growth(double current, double? previous) =>
            previous is { } p && p > 0 ? (current / p).ToString("F2", CultureInfo.InvariantCulture) + "x" : "";

        // For an even number of runs this is the upper middle value: of two runs, the larger. The
        // sequence must not be empty.
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(x => x).ToList();
            return sorted[sorted.Count / 2];
        }

        Console.WriteLine();
        Console.WriteLine($"{"area",-16} {"props/chars",12} {"frame ms",12} {"bare ms",12} {"ratio",10} {"frame-bare",12} {"growth",7} " +
                          $"{"step ms",12} {"own ms",12} {"own growth",10} {"B/frame",9}  digest");
        double? previousDifference = null;
        double? previousOwn = null;
        foreach (var (row, props, runs) in results)
        {
            // Subtracted run by run before the median is taken, so each match is held against the
            // bare world stepped beside it.
            var difference = runs.Select(r => r.MedianMs - r.BareMedianMs).ToList();
            var differenceMedian = Median(difference);
            var ownMedian = Median(runs.Select(r => r.OwnMedianMs));
            var digests = runs.Select(r => r.Digest).Distinct().ToList();
            var digest = digests.Count == 1 ? digests[0].ToString("x16") : "DIFFERS between runs: " + string.Join(", ", digests.Select(d => d.ToString("x16")));
            Console.WriteLine($"{row.Label,-16} {$"{props}/{row.Characters}",12} {Range(runs.Select(r => r.MedianMs), "F2"),12} " +
                              $"{Range(runs.Select(r => r.BareMedianMs), "F2"),12} {Range(runs.Select(r => r.MedianMs / r.BareMedianMs), "F2"),10} " +
                              $"{Range(difference, "F2"),12} {Growth(differenceMedian, previousDifference),7} " +
                              $"{Range(runs.Select(r => r.StepMedianMs), "F2"),12} {Range(runs.Select(r => r.OwnMedianMs), "F3"),12} {Growth(ownMedian, previousOwn),10} " +
                              $"{Range(runs.Select(r => r.BytesPerFrame), "F0"),9}  {digest}");
            previousDifference = differenceMedian;
            previousOwn = ownMedian;
        }
        Console.WriteLine();
        Console.WriteLine("stages, mean ms per frame (first run of each row):");
        foreach (var (row, props, runs) in results)
            Console.WriteLine($"  {$"{props}/{row.Characters}",12}  {ArenaRunner.StageLine(runs[0].StageMs, runs[0].StepMeanMs)}");
        Console.WriteLine("frame: median match frame; bare: median step of a plain Jitter2 world of the same bodies in the same run; " +
                          "frame-bare: their difference; step: median time a frame spends in the match's own Jitter2 step; " +
                          "own: median of frame minus that step, frame by frame, the game's own part; growth: median against the row above");
    }
}
