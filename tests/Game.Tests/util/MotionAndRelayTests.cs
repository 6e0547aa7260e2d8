/*
 * Runs small scene components inside a headless engine and checks what they do to their objects or
 * which events they raise. Time comes from a fake clock that moves only in Frames, so each
 * expectation is a frame count times the step. Each test gets its own engine from the constructor,
 * and Dispose shuts it down before taking the log sink off the static log.
 */
using System.Numerics;
using Fenmoor.Ostvale.Shared.Utils;
using Glumpa.Engine;
using Microsoft.Extensions.Time.Testing;
using Morvane.Tools;

namespace Game.Tests.Util;

public sealed class MotionAndRelayTests : IDisposable
{
    private readonly FakeTimeProvider clock = new();
    private readonly MemoryLogSink logs = new();
    private readonly Engine engine;

    public MotionAndRelayTests()
    {
        Log.AddSink(logs);
        engine = Engine.Create(clock, new ResourceStore(null), 3, headless: true);
    }

    public void Dispose()
    {
        engine.Dispose();
        Log.RemoveSink(logs);
    }

    /// <summary>
    /// Advances the clock before each frame, so the frame sees the new time. At the default step 50
    /// frames make one second.
    /// </summary>
    private void Frames(int n, double seconds = 0.02)
    {
        for (var i = 0; i < n; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(seconds));
            engine.RunFrame();
        }
    }

    [Fact]
    public void A_wandering_object_drifts_within_its_amplitude_and_rebases_when_moved_elsewhere()
    {
        var go = new GameObject("Leaf");
        go.Transform.LocalPosition = new Vector3(5, 1, 5);
        var wander = go.AddComponent<WanderAround>();
        wander.TimeScale = 1f;
        var positions = new List<Vector3>();
        for (var i = 0; i < 200; i++)
        {
            Frames(1);
            positions.Add(go.Transform.LocalPosition);
            // An offset of up to 0.2 on each axis reaches at most the cube's diagonal, 0.2 × √3,
            // about 0.346. The extra 1e-4 absorbs float rounding.
            Assert.True(Vector3.Distance(wander.OriginalPosition, go.Transform.LocalPosition) <= 0.2f * MathF.Sqrt(3) + 1e-4f);
        }
        Assert.True(positions.Distinct().Count() > 100, "it moves");
        var angles = go.Transform.LocalEulerAngles;

        // Moving the object from outside must shift the centre of the drift: after one frame it is
        // still near the new place, and OriginalPosition has followed instead of pulling it back
        // to (5, 1, 5).
        go.Transform.LocalPosition = new Vector3(-30, 0, 0);
        Frames(1);
        Assert.True(Vector3.Distance(new Vector3(-30, 0, 0), go.Transform.LocalPosition) < 0.05f, "no snapping back");
        Assert.True(Vector3.Distance(new Vector3(-30, 0, 0), wander.OriginalPosition) < 0.5f);
        Assert.NotEqual(angles, go.Transform.LocalEulerAngles);

        wander.StopWandering();
        var stopped = go.Transform.LocalPosition;
        Frames(10);
        Assert.Equal(stopped, go.Transform.LocalPosition);
    }

    [Fact]
    public void A_bump_pulses_between_one_and_its_scale_and_resets_when_switched_off()
    {
        var go = new GameObject("Badge");
        var bump = go.AddComponent<Bump>();
        // 35 frames of 0.02 s are 0.7 s, where the scale peaks at 1.1. Another 35 bring it back to
        // 1 at 1.4 s, and 17 more (0.34 s) stop it partway up, so that switching off has something
        // to reset.
        Frames(35);
        Assert.Equal(1.1f, go.Transform.LocalScale.X, 3);
        Frames(35);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Frames(17);
        Assert.InRange(go.Transform.LocalScale.X, 1.01f, 1.09f);

        bump.Enabled = false;
        // Checked before any further frame, so the reset has to happen in the Enabled setter
        // itself and not in a later update.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Frames(20);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);

        var manual = new GameObject("Manual");
        // The object is inactive while the component is added, so manualSwitch is already set when
        // activation first reaches it. Otherwise the pulse could begin before the flag is seen.
        manual.SetActive(false);
        manual.AddComponent<Bump>().manualSwitch = true;
        manual.SetActive(true);
        Frames(20);
        Assert.Equal(Vector3.One, manual.Transform.LocalScale);
        // With manualSwitch set, activating the object is not enough; setting Enabled explicitly
        // starts the pulse.
        manual.GetComponent<Bump>()!.Enabled = true;
        Frames(20);
        Assert.True(manual.Transform.LocalScale.X > 1.02f);
    }

    [Fact]
    public void The_pause_tracker_logs_and_raises_pause_and_quit()
    {
        var tracker = new GameObject("PauseTracker").AddComponent<PauseTracker>();
        var pauses = new List<bool>();
        var quits = 0;
        tracker.ApplicationPause += pauses.Add;
        tracker.ApplicationQuitting += () => quits++;

        engine.NotifyPause(true);
        engine.NotifyPause(false);
        engine.Shutdown();

        // Read before Dispose, which disposes the engine again after Shutdown; the count of one
        // covers Shutdown alone.
        Assert.Equal([true, false], pauses);
        Assert.Equal(1, quits);
        var texts = logs.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Application paused <color=blue>True</color>", texts);
        Assert.Contains("Application paused <color=blue>False</color>", texts);
        Assert.Contains("Application quitting", texts);
    }

    [Fact]
    public void Contact_sources_relay_enter_stay_and_exit()
    {
        var floor = new GameObject("Floor");
        // The floor is 1 high and centred at -0.5, so its top is at y = 0. The ball's lowest point
        // starts at 0.6 - 0.5 = 0.1, so it must fall a little before the first contact.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.6f, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var source = ball.AddComponent<CollisionSource>();
        var seen = new List<string>();
        source.OnEnter += c => seen.Add("enter " + c.GameObject.Name);
        source.OnStay += _ => seen.Add("stay");
        source.OnExit += c => seen.Add("exit " + c.GameObject.Name);

        var sensor = new GameObject("Sensor");
        sensor.AddComponent<BoxCollider>().IsTrigger = true;
        sensor.Transform.Position = new Vector3(0, 0.5f, 0);
        var triggers = sensor.AddComponent<TriggerSource>();
        var overlaps = new List<string>();
        triggers.OnEnter += c => overlaps.Add("enter " + c.GameObject.Name);

        Frames(20);
        // After 0.4 s the ball is resting on the floor; the upward push then lifts it off so that
        // the exit is raised within the next 0.2 s.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 8, 0);
        Frames(10);

        Assert.Equal("enter Floor", seen[0]);
        Assert.Contains("stay", seen);
        Assert.Contains("exit Floor", seen);
        // Exact equality also shows that the floor is not reported and that the ball, moving
        // inside the sensor, is not reported as entering twice.
        Assert.Equal(["enter Ball"], overlaps);
    }
}
