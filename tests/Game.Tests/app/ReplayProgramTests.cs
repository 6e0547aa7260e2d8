/*
 * Runs the built program as separate processes over one temporary data folder, so a recording has
 * to survive on disk between them. One test autoplays two levels, reads each recorded result in
 * the test process and compares it with what a second run prints; the other checks that unusable
 * replays are refused. xUnit creates and disposes an instance per test case, so no case sees
 * another's folder.
 */
using Morvane.Glumpa.Replays;

namespace Game.Tests.App;

/// <summary>Replays of the real program: recorded by one run, played again by another.</summary>
public sealed class ReplayProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-replays").FullName;

    public void Dispose() => Directory.Delete(data, true);

    [Fact]
    public void Levels_autoplayed_by_one_run_replay_in_a_new_run_to_the_same_leaderboard_and_digest()
    {
        var play = ProgramRun.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "11", "--data-dir", data], TimeSpan.FromSeconds(240));
        Assert.True(play.ExitCode == 0, play.Output + play.Error);
        // Ordinal sorting makes files[0], used for the shortened run below, independent of
        // directory listing order and culture.
        var files = Directory.GetFiles(Path.Combine(data, "replays"), "*.replay").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, files.Length);
        foreach (var file in files)
        {
            var recorded = Replay.Read(file).Header.Result;
            var run = ProgramRun.Run(["--headless", "--replay", file, "--data-dir", data], TimeSpan.FromSeconds(120));
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            var printed = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var expected = MatchSummary.Lines(recorded).Select(l => l.Trim()).ToArray();
            // The summary may start anywhere in the log: lines before its first line are skipped,
            // then as many as expected are compared, so they must be consecutive. Both sides are
            // trimmed, so indentation does not count.
            Assert.Equal(expected, printed.SkipWhile(l => l != expected[0]).Take(expected.Length));
            Assert.Contains("Replay: the final state matches the recording", printed);
            Assert.DoesNotContain("[error]", run.Output + run.Error);
        }
        var cut = ProgramRun.Run(["--headless", "--replay", files[0], "--frames", "120", "--data-dir", data], TimeSpan.FromSeconds(60));
        Assert.True(cut.ExitCode == 0, cut.Output + cut.Error);
        Assert.Contains("Replay: stopped after 120 frames, before the match ended", cut.Output);
        Assert.DoesNotContain("digest", cut.Output);
        // Watching a replay records nothing and saves nothing.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(data, "replays"), "*.replay").Length);
    }

    [Theory]
    [InlineData("cut short", "--replay", "FILE")]
    [InlineData("--autoplay", "--replay", "FILE", "--autoplay")]
    [InlineData("no file", "--replay", "missing.replay")]
    public void A_replay_that_cannot_be_played_is_refused_with_one_line_and_exit_2(string named, params string[] args)
    {
        var file = Path.Combine(data, "cut.replay");
        // The header promises 10 body bytes but only the 3 of "abc" follow, which makes the "cut
        // short" case.
        File.WriteAllText(file, "{\"format\":\"glumpa-replay\",\"version\":1,\"bodyBytes\":10,\"bodySha256\":\"\",\"config\":{}}\nabc");
        // Attribute arguments must be constants, so FILE is swapped here for the temporary path.
        var run = ProgramRun.Run(args.Select(a => a == "FILE" ? file : a).Append("--headless").Append("--data-dir").Append(data), TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(named, run.Error);
        if (named == "cut short") Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Replay: level", run.Output);
    }
}
