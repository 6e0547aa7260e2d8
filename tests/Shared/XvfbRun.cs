namespace TestSupport;

/// <summary>
/// The arguments of xvfb-run for one window test. Tests run in parallel, and xvfb-run's own search for a free
/// display ("-a" alone) races: two runs started together pick the same number and one fails to open it. Each run
/// here starts its search at a number of its own (per process, then per run).
/// </summary>
public static class XvfbRun
{
    private static int runs;

    public static string[] Arguments()
    {
        var perProcess = 100 + Environment.ProcessId % 97 * 50;
        var number = perProcess + Interlocked.Increment(ref runs) % 50;
        return ["-a", "-n", number.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"];
    }
}
