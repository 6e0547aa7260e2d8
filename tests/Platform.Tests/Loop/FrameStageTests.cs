/*
 * Pins down how a frame is put together from stages: the order they run in, who owns each one, and
 * what happens when a step throws. StageRecorder and the engine's hooks write into one shared
 * list, so a single comparison shows how behaviour methods, hooks and coroutines interleave.
 * Owners are registered with Fill, which refuses a stage that is already taken.
 */
using System.Collections;
using Glumpa.Engine;
using Glumpa.Engine.Input;

namespace Platform.Tests.Loop;

public sealed class StageRecorder : Behaviour
{
    public List<string> Seen = new();
    protected internal override void Start() => Seen.Add("Start");
    protected internal override void FixedUpdate() => Seen.Add("FixedUpdate");
    protected internal override void Update() => Seen.Add("Update");
    protected internal override void LateUpdate() => Seen.Add("LateUpdate");

    public IEnumerator Routine()
    {
        while (true)
        {
            // Yielding before recording means "Routine" is added only when the coroutine is
            // resumed, not while it runs up to its first yield.
            yield return null;
            Seen.Add("Routine");
        }
    }
}

public class FrameStageTests : IDisposable
{
    private readonly EngineFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_frame_runs_its_stages_in_table_order_whatever_order_the_systems_joined_in()
    {
        var engine = f.Engine;
        // 25 ms frames over 20 ms fixed steps: one fixed step in each of the first frames.
        f.FrameDelta = TimeSpan.FromMilliseconds(25);
        var recorder = new GameObject("recorder").AddComponent<StageRecorder>();
        var seen = recorder.Seen;
        // The physics world joins before the input system: the table, not first use, decides the order.
        PhysicsWorld.Current.Gravity = System.Numerics.Vector3.Zero;
        InputSystem.For(engine);
        engine.Hooks.Input.Add(() => seen.Add("Input"));
        engine.Hooks.FixedTick.Add(() => seen.Add("FixedTick"));
        engine.Hooks.PhysicsStep.Add(() => seen.Add("Physics"));
        engine.Hooks.Tick.Add(() => seen.Add("Tick"));
        engine.Hooks.Tweens.Add(() => seen.Add("Tweens"));
        engine.Hooks.LateTick.Add(() => seen.Add("LateTick"));
        engine.Hooks.EndOfFrame.Add(() => seen.Add("EndOfFrame"));
        // This frame uses up the recorder's one-time Start. The coroutine starts after it and the
        // list is then cleared, so the comparison below covers exactly one complete frame.
        f.Frame();
        recorder.StartCoroutine(recorder.Routine());
        seen.Clear();

        f.Frame();

        Assert.Equal(
            ["Input", "FixedUpdate", "FixedTick", "Physics", "Update", "Tick", "Routine", "Tweens", "LateUpdate", "LateTick", "EndOfFrame"],
            seen);
    }

    [Fact]
    public void The_stage_table_names_who_runs_each_stage_and_a_stage_takes_one_owner()
    {
        var engine = f.Engine;
        InputSystem.For(engine);
        var lines = engine.Stages.Describe().ToList();

        // One line per enum value, in enum order; that is what lets a line be looked up by casting
        // its FrameStage to an index.
        Assert.Equal(Enum.GetValues<FrameStage>().Length, lines.Count);
        Assert.Contains("Input", lines[0]);
        Assert.Contains("input system", lines[0]);
        Assert.Contains("scene graph", lines[(int)FrameStage.Update]);
        Assert.Contains("EndOfFrame", lines[^1]);

        // The input system took this stage through InputSystem.For above, so a second Fill must
        // throw and name both the present owner and the refused one.
        var e = Assert.Throws<InvalidOperationException>(() => engine.Stages[FrameStage.Input].Fill("another poller", () => { }));
        Assert.Equal("Frame stage Input is already run by input system; another poller cannot take it.", e.Message);
    }

    [Fact]
    public void A_failing_system_step_is_logged_by_its_stage_and_the_frame_goes_on()
    {
        var ran = false;
        f.Engine.Stages[FrameStage.Animation].Fill("broken", () => throw new InvalidOperationException("boom"));
        f.Engine.Hooks.LateTick.Add(() => ran = true);

        f.Frame();

        Assert.True(ran);
        // The message carries the stage's name, Animation, and not the owner name "broken" given
        // to Fill.
        Assert.Contains(f.Logs.Entries, l => l.Message == "<color=red>Animation failed</color>");
    }
}
