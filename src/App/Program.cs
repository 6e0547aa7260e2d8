/*
 * Parses the arguments, answers usage errors and help itself, and otherwise hands the options to
 * GameRunner, whose result becomes the exit code. The order matters: options are read only after
 * the error check, and the display is checked before a window can be opened.
 */
using System.CommandLine;
using Glumpa.Engine;

namespace Glumpa.App;

public static class Program
{
    /// <summary>
    /// Exit code for a run refused before it starts, also used by ReplayRunner; an unexpected
    /// exception gives 1 instead.
    /// </summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        var root = CommandLineParser.Build();
        var result = root.Parse(args);
        var invokedAs = Invocation.Describe();
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) Console.Error.WriteLine("glumpa: " + error.Message);
            Console.Error.WriteLine($"Run '{invokedAs} --help' for the options.");
            return UsageError;
        }
        if (result.Action is not null && result.Action.GetType().Name.Contains("Help", StringComparison.Ordinal) || args.Contains("--version"))
        {
            // The usage line names the command the way it was typed, not the assembly.
            using var help = new StringWriter();
            // Written to a string first, so that the usage line can be changed before it is
            // printed.
            var code = result.Invoke(new InvocationConfiguration { Output = help });
            Console.Out.Write(help.ToString().Replace("  " + root.Name + " [options]", "  " + invokedAs + " [options]", StringComparison.Ordinal));
            return code;
        }

        var options = CommandLineParser.Read(result);
        // Opening a window without a display crashes inside the window library; say what to do instead.
        if (!options.Headless && Invocation.MissingDisplay())
        {
            Console.Error.WriteLine("glumpa: no display: run with --headless or under Xvfb");
            return UsageError;
        }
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
            // Runs after the catch block, so the errors logged there come before the sinks are
            // cleared.
            Log.ClearSinks();
        }
    }
}
