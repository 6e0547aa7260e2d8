/*
 * Pins down how an animator stores parameters and reports their misuse. Controller builds a fresh
 * definition with one parameter of each type, and Make puts an animator using it on an object
 * named Hero. Tests then read and write values directly, mostly without running a frame, and
 * compare the warnings collected by the fixture's log. Wrong use of a parameter is logged and
 * ignored, whereas a wrong definition, such as a duplicate name, throws.
 */
using Glumpa.Engine.Animation;
using Platform.Tests;

namespace Glumpa.Engine.Tests.Animation;

public class AnimatorParameterTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The pose callback does nothing, so one instance can be shared by every state in these tests.
    /// </summary>
    private static readonly IAnimationClip Still = new ProceduralClip("Still", 1f, true, (_, _, _) => { });

    private static AnimatorController Controller()
    {
        // Defaults are given as numbers whatever the type: 1 makes the Bool start true, and the
        // Trigger, given none, starts unset. Declaration order matters too, because a test reads
        // Dance as Parameters[1].
        var c = new AnimatorController("Test")
            .AddParameter("Speed", AnimatorParameterType.Float, 0.5f)
            .AddParameter("Dance", AnimatorParameterType.Int, -1)
            .AddParameter("Grounded", AnimatorParameterType.Bool, 1)
            .AddParameter("Jump", AnimatorParameterType.Trigger);
        c.AddState("Idle", Still);
        return c;
    }

    /// <summary>
    /// The object's name and the controller's name both appear in the expected warnings, so
    /// changing either breaks those texts. A null controller is allowed.
    /// </summary>
    private static Animator Make(AnimatorController? controller)
    {
        var a = new GameObject("Hero").AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    [Fact]
    public void Parameters_start_at_the_controllers_defaults_and_read_back_by_name_or_id()
    {
        var a = Make(Controller());
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.Equal(-1, a.GetInteger("Dance"));
        Assert.True(a.GetBool("Grounded"));
        Assert.False(a.IsTriggerSet("Jump"));

        var speed = Animator.StringToHash("Speed");
        a.SetFloat(speed, 3.25f);
        Assert.Equal(3.25f, a.GetFloat("Speed"));
        a.SetInteger("Dance", 2);
        Assert.Equal(2, a.GetInteger(Animator.StringToHash("Dance")));
        a.SetBool("Grounded", false);
        Assert.False(a.GetBool("Grounded"));
        a.SetTrigger("Jump");
        Assert.True(a.IsTriggerSet("Jump"));
        a.ResetTrigger("Jump");
        Assert.False(a.IsTriggerSet("Jump"));
        // An empty log shows that correct access, by name or by hash, produces no warnings.
        Assert.Empty(fixture.Logs.Entries);
    }

    [Fact]
    public void Names_hash_the_same_way_every_time_and_differently_from_each_other()
    {
        Assert.Equal(Animator.StringToHash("PullAnimSpeedMultiplier"), Animator.StringToHash("PullAnimSpeedMultiplier"));
        // Hashing is case-sensitive, so a parameter name must be spelled exactly as declared.
        Assert.NotEqual(Animator.StringToHash("Speed"), Animator.StringToHash("speed"));
        Assert.Equal(Animator.StringToHash("Dance"), Controller().Parameters[1].Hash);
    }

    [Fact]
    public void An_unknown_or_mistyped_parameter_is_reported_once_and_changes_nothing()
    {
        var a = Make(Controller());
        a.SetFloat("Sped", 2f);
        // Repeats the same mistake with another value; the list below still holds one entry for
        // 'Sped', so four bad calls give three warnings.
        a.SetFloat("Sped", 3f);
        a.SetFloat("Dance", 1.5f);
        // A trigger is not accepted as a Bool even though both are on or off, so the value stays
        // unset.
        a.SetBool("Jump", true);
        Assert.Equal(-1, a.GetInteger("Dance"));
        Assert.False(a.IsTriggerSet("Jump"));
        Assert.Equal(new[]
        {
            "Animator on 'Hero' (Test) has no parameter 'Sped'",
            "Animator on 'Hero' (Test): parameter 'Dance' is a Int, not a Float; ignored",
            "Animator on 'Hero' (Test): parameter 'Jump' is a Trigger, not a Bool; ignored",
        }, fixture.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_controller_parameters_are_ignored_with_one_warning()
    {
        var a = Make(null);
        a.SetFloat("Speed", 1f);
        // A second ignored parameter adds no warning of its own; the single message names Speed,
        // the first one used.
        a.SetInteger("Dance", 1);
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Single(fixture.Logs.Messages(LogLevel.Warning), "Animator on 'Hero' has no controller; parameter 'Speed' is ignored");
        // Running a frame without a controller must not fail, and leaves the animator in no state.
        fixture.Frame();
        Assert.Null(a.CurrentStateName);
    }

    [Fact]
    public void Conditions_on_missing_or_unfit_parameters_are_found_in_the_controller()
    {
        var c = Controller();
        var idle = c.States[0];
        var other = c.AddState("Other", Still);
        // Adding a condition does not check the name; the misspelling surfaces only when
        // FindProblems compares it with the declared parameters.
        idle.AddTransition(other).When("Speeed", AnimatorConditionMode.Greater, 1);
        // If tests on/off values, and Dance is an Int, so this parameter exists but does not fit
        // the condition.
        idle.AddTransition(other).When("Dance", AnimatorConditionMode.If);
        other.SpeedParameter = "Grounded";
        Assert.Equal(new[]
        {
            "Idle → Other: no parameter 'Speeed'",
            "Idle → Other: 'Dance' is a Int, which If cannot test",
            "state 'Other': speed parameter 'Grounded' is not a float parameter",
        }, c.FindProblems());
        // Assigning the controller is enough to log its problems: no frame runs, yet three
        // warnings appear, one per problem.
        Make(c);
        Assert.Equal(3, fixture.Logs.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Declaring_a_parameter_or_state_twice_is_refused()
    {
        var c = Controller();
        Assert.Contains("already has a parameter 'Speed'", Assert.Throws<ArgumentException>(() => c.AddParameter("Speed", AnimatorParameterType.Float)).Message);
        Assert.Contains("already has a state 'Idle'", Assert.Throws<ArgumentException>(() => c.AddState("Idle", Still)).Message);
        // A clip needs a positive length, since normalized time is measured against it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ProceduralClip("Zero", 0f, true, (_, _, _) => { }));
    }
}
