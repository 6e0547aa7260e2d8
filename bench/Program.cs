using BenchmarkDotNet.Running;

namespace GlumpaBench;

public static class Program
{
    /// <summary>
    /// "frames [N] [--allocations]" runs the frame benchmark; "arena [--seed N] [--characters 10] [--props 600] [--seconds 120]"
    /// runs a whole headless match; "startup [--launches 5] [--mode windowed|headless|both] [--baseline PATH]" launches
    /// the program and prints its start-up phases; anything else goes to BenchmarkDotNet's switcher (e.g. "--filter *Signal*").
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frames")
        {
            var frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 2000;
            return FrameBenchmark.Run(frames, args.Contains("--allocations"));
        }
        if (args.Length > 0 && args[0] == "arena") return ArenaRunner.Run(args);
        if (args.Length > 0 && args[0] == "soak") return SoakRunner.Run(args);
        if (args.Length > 0 && args[0] == "recorder") return RecorderBenchmark.Run(args);
        if (args.Length > 0 && args[0] == "startup") return StartupRunner.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
