/*
 * Checks when an animator changes state: on triggers, exit times, cross-fades, any-state
 * transitions and direct jumps. Some tests build tiny controllers from clips that pose nothing,
 * others use the full character controller. Parameters are set between frames and take effect when
 * the fixture runs the next one, so the exact frame counts, at 1/60 s each, are part of what is
 * tested. Play is the exception and acts at once.
 */
using Glumpa.Engine.Animation;
using Platform.Tests;

namespace Glumpa.Engine.Tests.Animation;

public class StateMachineTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Only length and looping matter here, because the callback leaves the bones alone.
    /// </summary>
    private static IAnimationClip Clip(string name, float length = 1f, bool loop = true) => new ProceduralClip(name, length, loop, (_, _, _) => { });

    private Animator Make(AnimatorController c)
    {
        var a = new GameObject("Model").AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        var c = new AnimatorController("T").AddParameter("Hit", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", Clip("Idle"));
        var flinch = c.AddState("Flinch", Clip("Flinch", 0.5f, loop: false));
        // A duration of 0 means no cross-fade, so the new state is current in the very frame the
        // condition holds.
        idle.AddTransition(flinch).When("Hit", AnimatorConditionMode.If).Over(0);
        // Exit time is measured in passes of the clip, not seconds: 1 here means the full 0.5 s.
        flinch.AddTransition(idle).AfterExitTime(1f).Over(0);
        var a = Make(c);
        fixture.Frame();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetTrigger("Hit");
        fixture.Frame();
        Assert.Equal("Flinch", a.CurrentStateName);
        // Taking the transition clears the trigger; otherwise the flinch would start again as soon
        // as Idle returned.
        Assert.False(a.IsTriggerSet("Hit"));
        // The flinch leaves only after one full pass (0.5 s).
        fixture.Frames(29);
        Assert.Equal("Flinch", a.CurrentStateName);
        fixture.Frames(2);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_nobody_tests_in_the_current_state_waits_until_one_does()
    {
        var c = new AnimatorController("T").AddParameter("Go", AnimatorParameterType.Trigger).AddParameter("Ready", AnimatorParameterType.Bool);
        var wait = c.AddState("Wait", Clip("Wait"));
        var ready = c.AddState("Ready", Clip("Ready"));
        var gone = c.AddState("Gone", Clip("Gone"));
        wait.AddTransition(ready).When("Ready", AnimatorConditionMode.If).Over(0);
        ready.AddTransition(gone).When("Go", AnimatorConditionMode.If).Over(0);
        var a = Make(c);
        // Go is tested only by a transition out of Ready, so in Wait it is neither acted on nor
        // cleared.
        a.SetTrigger("Go");
        fixture.Frames(5);
        Assert.Equal("Wait", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Go"));
        a.SetBool("Ready", true);
        // One frame takes one transition: Go is already set, yet the animator stops in Ready and
        // reaches Gone only in the following frame.
        fixture.Frame();
        Assert.Equal("Ready", a.CurrentStateName);
        fixture.Frame();
        Assert.Equal("Gone", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Go"));
    }

    [Fact]
    public void A_cross_fade_lasts_its_duration_on_the_game_clock()
    {
        var a = Make(CharacterAnimations.CreateController());
        fixture.Frame();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("Speed", 5f);
        // The frame that starts the fade already counts towards it, so 1 + 7 frames give a
        // progress of 8/9, about 0.89, and the ninth completes it.
        fixture.Frame();
        Assert.True(a.IsInTransition);
        Assert.Equal("Run", a.NextStateName);
        // 0.15 s at 60 fps: nine frames in all.
        fixture.Frames(7);
        Assert.True(a.IsInTransition);
        Assert.InRange(a.TransitionProgress, 0.8f, 1f);
        fixture.Frame();
        Assert.False(a.IsInTransition);
        Assert.Equal("Run", a.CurrentStateName);
        Time.TimeScale = 0;
        a.SetFloat("Speed", 0f);
        // With time stopped the new fade still begins, because conditions are tested every frame,
        // but a whole second of frames does not advance it.
        fixture.Frames(60);
        Assert.True(a.IsInTransition, "a paused game does not finish a cross-fade");
    }

    [Fact]
    public void Any_state_picks_the_dance_by_number_without_restarting_the_one_playing()
    {
        var a = Make(CharacterAnimations.CreateController());
        a.SetFloat("Speed", 4f);
        fixture.Frames(30);
        Assert.Equal("Run", a.CurrentStateName);
        a.SetInteger("Dance", 2);
        fixture.Frames(30);
        Assert.Equal("Dance2", a.CurrentStateName);
        // Dance is still 2, so the any-state condition remains true in every following frame.
        // Re-entering the state would reset this time, which is why it must keep growing.
        var playedBefore = a.CurrentNormalizedTime;
        fixture.Frames(30);
        Assert.True(a.CurrentNormalizedTime > playedBefore, "restarted the dance");
        a.SetInteger("Dance", 0);
        fixture.Frames(30);
        Assert.Equal("Dance0", a.CurrentStateName);
        a.SetInteger("Dance", -1);
        // Speed is cleared as well, since ending the dance with Speed at 4 would lead back to
        // running instead of Idle.
        a.SetFloat("Speed", 0f);
        fixture.Frames(30);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_one_is_reported()
    {
        var a = Make(CharacterAnimations.CreateController());
        // The second argument is the starting point as a fraction of the clip; both asserts hold
        // without running a frame.
        a.Play("Dance3", 0.5f);
        Assert.Equal("Dance3", a.CurrentStateName);
        Assert.Equal(0.5f, a.CurrentNormalizedTime, 4);
        // An unknown name leaves the current state untouched and is logged as a warning, not
        // thrown.
        a.Play("Moonwalk");
        Assert.Equal("Dance3", a.CurrentStateName);
        Assert.Single(fixture.Logs.Messages(LogLevel.Warning), "Animator on 'Model' (Character) has no state 'Moonwalk'");
    }
}
