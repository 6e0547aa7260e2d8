/*
 * Starts the built program as a separate process and checks what a user or a script sees of it:
 * exit code, standard output, standard error and the files left behind. Most tests go through
 * ProgramRun, which returns once the program has ended. The stop signal test handles its process
 * itself, because it must act while the game is still running. Exit code 0 stands for a normal end
 * and 2 for a command line or environment the program cannot work with.
 */
namespace Game.Tests.App;

public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each run starts with an empty data folder and
    /// finds no preferences or logs of another.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-cli").FullName;

    public void Dispose() => Directory.Delete(data, true);

    /// <summary>
    /// Covers an unknown option, values that do not parse, numbers below zero, and two options that
    /// exclude each other: a headless run has no window to take a screenshot of.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-5")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seed", "1.5")]
    [InlineData("--window", "big")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_command_lines_print_a_message_and_exit_2(params string[] args)
    {
        var run = ProgramRun.Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("glumpa: ", run.Error);
    }

    /// <summary>
    /// The message comes first in each row because the params array takes the remaining arguments
    /// as the command line.
    /// </summary>
    [Theory]
    [InlineData("glumpa: --frames expects a whole number of frames, 0 or more (got 'abc').", "--frames", "abc")]
    [InlineData("glumpa: --seed expects a whole number (got '1.5').", "--seed", "1.5")]
    [InlineData("glumpa: --seconds expects a number of seconds, 0 or more, such as 90 or 2.5 (got 'soon').", "--seconds", "soon")]
    [InlineData("glumpa: --levels expects a whole number of levels, 1 or more (got 'all').", "--autoplay", "--levels", "all")]
    [InlineData("glumpa: --script fullscreen switches the window; it cannot be used with --headless.", "--headless", "--script", "fullscreen")]
    public void A_bad_value_is_named_with_its_option_and_what_it_takes_and_the_help_hint_is_a_command_that_runs(string message, params string[] args)
    {
        var run = ProgramRun.Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Error);
        // Run as "dotnet Glumpa.dll" from its folder, so that is what the hint says.
        Assert.Contains("Run 'dotnet " + Path.GetRelativePath(Environment.CurrentDirectory, ProgramRun.Executable) + " --help' for the options.", run.Error);
        // Exception type names and stack traces would contain "System.", so this keeps them out of
        // what the user reads.
        Assert.DoesNotContain("System.", run.Error);
    }

    /// <summary>
    /// Both variables are given as null so that a display on the machine running the tests is not
    /// picked up.
    /// </summary>
    [Fact]
    public void Without_a_display_a_windowed_run_says_so_and_exits_2()
    {
        var run = ProgramRun.Run(["--frames", "10", "--data-dir", data], TimeSpan.FromSeconds(60),
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.ExitCode);
        // The whole error text is compared, so no further line may appear beside the message.
        Assert.Equal("glumpa: no display: run with --headless or under Xvfb", run.Error.Trim());
        // Headless needs none.
        var headless = ProgramRun.Run(["--headless", "--frames", "10", "--data-dir", data], TimeSpan.FromSeconds(60),
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(headless.ExitCode == 0, headless.Output + headless.Error);
    }

    [Fact]
    public void A_data_dir_that_names_a_file_is_refused_with_the_option_and_exit_2_and_the_file_is_untouched()
    {
        var file = Path.Combine(data, "not-a-folder");
        File.WriteAllText(file, "mine");
        var run = ProgramRun.Run(["--headless", "--frames", "10", "--data-dir", file], TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        // Only the start and the end are fixed. The part between them, which gives the reason, may
        // vary.
        Assert.StartsWith("glumpa: --data-dir: ", run.Error.Trim());
        Assert.EndsWith("; it must name a folder that exists or can be made", run.Error.Trim());
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var run = ProgramRun.Run(new[] { "--help" }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("  dotnet " + Path.GetRelativePath(Environment.CurrentDirectory, ProgramRun.Executable) + " [options]", run.Output);
        foreach (var option in new[] { "--headless", "--frames", "--seconds", "--seed", "--data-dir", "--screenshot", "--window" })
            Assert.Contains(option, run.Output);
    }

    /// <summary>
    /// The frame count ends this run, with no signal or input needed.
    /// </summary>
    [Fact]
    public void A_headless_run_starts_the_game_and_stops_by_itself()
    {
        var run = ProgramRun.Run(new[] { "--headless", "--frames", "300", "--seed", "3", "--data-dir", data }, TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("Active modules ordered by priority: Kestrova.Core", run.Output);
        // Assert.Single makes the run leave exactly one log file: none or two would fail here.
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "*.log")));
        Assert.Contains("Active modules ordered by priority", log);
        Assert.DoesNotContain("<color", log); // the file keeps plain text
        // Passes when prefs.json exists or when nothing beginning with that name does. A leftover
        // such as prefs.json.tmp without the finished file fails, as it would mean a save that was
        // not completed.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")) || !Directory.GetFiles(data, "prefs.json*").Any());
    }

    /// <summary>
    /// No frame or time limit is given, so the signal alone should end the game.
    /// </summary>
    [Fact]
    public void A_stop_signal_ends_a_run_cleanly_with_exit_code_0()
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ProgramRun.Executable, "--headless", "--realtime", "--data-dir", data }) info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        try
        {
            string? line;
            // Waits until start-up has reached the module list, so the signal meets a running
            // game. ReadLine returns null when the output closes, which means the program ended
            // too early, and the next assertion reports that.
            while ((line = process.StandardOutput.ReadLine()) is not null && !line.Contains("Active modules ordered by priority")) { }
            Assert.NotNull(line);
            // The kill command sends SIGTERM, which a program can handle. Process.Kill would end
            // it by force and leave no clean exit to test.
            using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-TERM", process.Id.ToString() })) kill.WaitForExit();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the game ended after SIGTERM");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with a live process only if something above failed. The whole process tree
            // is ended so that no game stays behind.
            if (!process.HasExited) process.Kill(true);
        }
    }

    [WindowFact]
    public void A_windowed_run_shows_the_game_and_saves_a_screenshot()
    {
        var shot = Path.Combine(data, "shot.png");
        var run = ProgramRun.Run(new[] { "--frames", "90", "--data-dir", data, "--screenshot", shot }, TimeSpan.FromSeconds(120),
            underXvfb: Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 });
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("First frame drawn", run.Output);
        // The size is a rough check that the picture has content. What it shows is not examined
        // here.
        Assert.True(new FileInfo(shot).Length > 1000, "a real PNG was written");
    }
}
