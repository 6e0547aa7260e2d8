/*
 * Parses the command line, lets the parser's own action handle help and version requests, and
 * otherwise runs the game; the exit code is UsageError for bad arguments, 1 for an exception
 * during the run, or what GameRunner.Run returns.
 */
using System.CommandLine;
using Glumpa.Engine;

namespace Glumpa.App;

public static class Program
{
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        var root = CommandLineParser.Build();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) Console.Error.WriteLine("glumpa: " + error.Message);
            Console.Error.WriteLine("Run 'glumpa --help' for the options.");
            return UsageError;
        }
        if (result.Action is not null && result.Action.GetType().Name.Contains("Help", StringComparison.Ordinal) || args.Contains("--version"))
            return result.Invoke();

        var options = CommandLineParser.Read(result);
        try
        {
            return new GameRunner(options).Run();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>The game stopped on an unexpected error</color>");
            Log.Exception(e);
            Console.Error.WriteLine("glumpa: " + e.Message);
            return 1;
        }
        finally
        {
            // Runs after a normal return and after the catch block, so the error above is logged
            // before the sinks are cleared.
            Log.ClearSinks();
        }
    }
}
