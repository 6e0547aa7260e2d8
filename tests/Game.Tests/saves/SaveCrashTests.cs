using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Game.Tests.App;

namespace Game.Tests.Saves;

/// <summary>Runs only where the game was built in Debug: the save soak switch exists only there.</summary>
public sealed class DebugGameFactAttribute : FactAttribute
{
    public DebugGameFactAttribute()
    {
#if !DEBUG
        Skip = "the save soak switch (GLUMPA_SAVE_SOAK) exists only in Debug builds of the game";
#endif
    }
}

/// <summary>The real game process, saving every frame, killed with SIGKILL while it writes.</summary>
public sealed class SaveCrashTests : IDisposable
{
    private static readonly TimeSpan safety = TimeSpan.FromSeconds(60);
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [DebugGameFact]
    public async Task Killing_the_game_while_it_saves_never_loses_a_save_it_reported_written()
    {
        var random = new Random(6);
        long reported = 0;
        for (var run = 0; run <= 50; run++)
        {
            using var game = SoakingGame.Start(data.Path);
            var loaded = await game.Next("loaded");
            Assert.True(loaded >= reported, $"start {run} loaded {loaded}, but {reported} was reported written before the kill");
            if (run == 50) break;

            // Saving goes on every frame; the kill lands at whatever point of a write the process has reached.
            var reports = random.Next(1, 12);
            for (var i = 0; i < reports; i++) reported = await game.Next("stored");
            game.Kill();
            Assert.DoesNotContain("Error while processing save", game.Output);
        }
        Assert.True(reported > 0);
    }

    private sealed class SoakingGame : IDisposable
    {
        private static readonly Regex line = new(@"^Save soak: (loaded|stored) (\d+)$");
        private readonly Process process;
        private readonly Channel<(string Kind, long Counter)> events = Channel.CreateUnbounded<(string, long)>();
        private readonly List<string> output = new();

        private SoakingGame(Process process) => this.process = process;

        public string Output
        {
            get { lock (output) return string.Join("\n", output); }
        }

        public static SoakingGame Start(string dataPath)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { ProgramRun.Executable, "--headless", "--frames", "100000000", "--seed", "1", "--data-dir", dataPath }) info.ArgumentList.Add(a);
            info.Environment["GLUMPA_SAVE_SOAK"] = "1";
            var game = new SoakingGame(new Process { StartInfo = info });
            game.process.OutputDataReceived += (_, e) => game.Take(e.Data);
            game.process.ErrorDataReceived += (_, e) => game.Take(e.Data);
            game.process.Start();
            game.process.BeginOutputReadLine();
            game.process.BeginErrorReadLine();
            return game;
        }

        /// <summary>The counter of the next "loaded" or "stored" line; any other kind of line in between is skipped.</summary>
        public async Task<long> Next(string kind)
        {
            using var timeout = new CancellationTokenSource(safety);
            try
            {
                while (true)
                {
                    var e = await events.Reader.ReadAsync(timeout.Token);
                    if (e.Kind == kind) return e.Counter;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
            {
                throw new Xunit.Sdk.XunitException($"the game printed no \"{kind}\" line; it printed:\n{Output}");
            }
        }

        public void Kill()
        {
            process.Kill(); // SIGKILL: no clean-up runs
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }

        private void Take(string? text)
        {
            if (text is null)
            {
                events.Writer.TryComplete();
                return;
            }
            lock (output) output.Add(text);
            var m = line.Match(text);
            if (m.Success) events.Writer.TryWrite((m.Groups[1].Value, long.Parse(m.Groups[2].Value)));
        }
    }
}
