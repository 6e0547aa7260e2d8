namespace Game.Tests.App;

/// <summary>The program, headless as a user runs it, against a real HTTP server on 127.0.0.1.</summary>
public sealed class RemoteConfigProgramTests : IDisposable
{
    private readonly LocalHttpServer server = new();
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-remote-run").FullName;

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_headless_run_takes_an_answer_that_is_slower_than_its_frames()
    {
        // The network's latency: a second of wall time, in which a headless run plays far more than five seconds of frames.
        server.Handler = async ctx =>
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            await LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("levels_timer", "{\"LevelTimerValue\": 3}")));
        };
        var run = ProgramRun.Run(["--headless", "--remote-config", server.Url.AbsoluteUri, "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", data],
            TimeSpan.FromSeconds(180));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Equal(1, server.Requests);
        Assert.DoesNotContain("Configs fetching timeout reached.", run.Output + run.Error);
        Assert.Contains("Keys from FBRC: levels_timer", run.Output, StringComparison.Ordinal);
        var cache = System.Text.Encoding.Unicode.GetString(File.ReadAllBytes(Path.Combine(data, "cache.dat")));
        Assert.Contains("{\\\"LevelTimerValue\\\": 3}", cache);
    }
}
