/*
 * Runs two engines at the same time on separate tasks and checks that the static entry points
 * (current engine, time, preferences, log, object search, container) answer each flow with its own
 * values. A barrier lines the two flows up, so both engines exist before either logs or runs
 * frames. Each flow uses its id to make its numbers differ, and returns what it saw for the test
 * to compare.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Microsoft.Extensions.Time.Testing;

namespace Platform.Tests.Loop;

/// <summary>Two engines at once, each in its own flow (as tests run side by side): nothing of one reaches the other.</summary>
public class SideBySideTests
{
    private sealed record Seen(bool SameEngine, int Frames, int Pref, string[] Messages, int Objects, DiContainer Container);

    private static Seen RunOne(int id, Barrier together)
    {
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        using var engine = Engine.Create(new FakeTimeProvider(), new ResourceStore(null), id, headless: true);
        PlayerPrefs.Store = new PreferenceStore();
        PlayerPrefs.SetInt("who", id);
        var container = ProjectContext.Container;
        for (var i = 0; i < id; i++) _ = new GameObject("mine " + id);
        // Both engines exist from here on.
        together.SignalAndWait();
        Log.Info("engine " + id);
        // Flow 1 runs 3 frames and flow 2 runs 6, so a shared frame count would show up as a wrong
        // number.
        for (var f = 0; f < id * 3; f++) engine.RunFrame();
        // Neither flow reads its results or disposes its engine until both have run their frames,
        // so anything leaking across would already have happened.
        together.SignalAndWait();
        var seen = new Seen(
            ReferenceEquals(Engine.Current, engine),
            Time.FrameCount,
            PlayerPrefs.GetInt("who"),
            logs.Entries.Select(e => e.Message).ToArray(),
            GameObject.FindObjectsOfType<Transform>().Count,
            ProjectContext.Container);
        Assert.Same(container, seen.Container);
        ProjectContext.Reset();
        Log.RemoveSink(logs);
        return seen;
    }

    [Fact]
    public async Task Engines_in_two_flows_keep_their_own_current_engine_clock_preferences_log_objects_and_container()
    {
        using var together = new Barrier(2);
        var one = Task.Run(() => RunOne(1, together));
        var two = Task.Run(() => RunOne(2, together));
        var results = await Task.WhenAll(one, two);

        for (var i = 0; i < 2; i++)
        {
            var id = i + 1;
            Assert.True(results[i].SameEngine);
            Assert.Equal(id * 3, results[i].Frames);
            Assert.Equal(id, results[i].Pref);
            Assert.Equal(["engine " + id], results[i].Messages);
            Assert.Equal(id, results[i].Objects);
        }
        Assert.NotSame(results[0].Container, results[1].Container);
    }
}
