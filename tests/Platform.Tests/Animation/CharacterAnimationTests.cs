/*
 * Exercises the character's ready-made controller and clips on a small hierarchy of bones. Figure
 * builds that hierarchy, the tests set Speed, Dance or the pull multiplier, and the fixture's
 * frames, 1/60 s each, let the animator change state and turn the bones. Results are read from the
 * state names, the normalized time and the bones' local rotations. Tests run some frames before
 * measuring so that the opening cross-fade is over.
 */
using System.Numerics;
using Glumpa.Engine.Animation;
using Platform.Tests;

namespace Glumpa.Engine.Tests.Animation;

public class CharacterAnimationTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>A figure with the bones the clips move, under an animator.</summary>
    private static GameObject Figure(string name = "Hero", bool detached = false)
    {
        GameObject Make(string n) => detached ? GameObject.CreateDetached(n) : new GameObject(n);
        var root = Make(name);
        // The controller is assigned before any bone exists, so the animator has to find its bones
        // by name later. No head is made, which the leg-swing test relies on.
        root.AddComponent<Animator>().Controller = CharacterAnimations.CreateController();
        var body = Make(CharacterAnimations.Body);
        body.Transform.SetParent(root.Transform, false);
        // The offsets give each bone a resting position, so a test can tell whether a clip has
        // moved a limb from where it was attached.
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        foreach (var (bone, x) in new[] { (CharacterAnimations.LegLeft, -0.2f), (CharacterAnimations.LegRight, 0.2f), (CharacterAnimations.ArmLeft, -0.4f), (CharacterAnimations.ArmRight, 0.4f) })
        {
            var part = Make(bone);
            part.Transform.SetParent(body.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
        }
        return root;
    }

    [Theory]
    [InlineData(6f, 8f, 1f)]
    [InlineData(6f, 4f, 0.75f)]
    [InlineData(6f, 0f, 1f)]
    [InlineData(6f, -8f, -1f)]
    [InlineData(12f, 8f, 2f)]
    [InlineData(60f, 8f, 2.5f)]
    [InlineData(1f, 8f, 0.5f)]
    public void The_run_cycle_rate_follows_speed_and_pull(float speed, float pull, float rate) =>
        Assert.Equal(rate, CharacterAnimations.RunRate(speed, pull), 4);

    [Fact]
    public void Running_plays_the_cycle_at_that_rate_and_pulling_back_plays_it_backwards()
    {
        var animator = Figure().GetComponent<Animator>()!;
        animator.SetFloat("Speed", 12f);
        animator.SetFloat("PullAnimSpeedMultiplier", 8f);
        fixture.Frames(20);
        Assert.Equal("Run", animator.CurrentStateName);
        // Normalized time counts whole passes and does not wrap at 1, so a full cycle shows up as
        // a difference of 1 and a backward one as -1.
        var before = animator.CurrentNormalizedTime;
        fixture.Frames(18);
        // 0.3 s at twice the 0.6 s cycle's rate: one full pass.
        Assert.Equal(1f, animator.CurrentNormalizedTime - before, 2);
        animator.SetFloat("PullAnimSpeedMultiplier", -8f);
        before = animator.CurrentNormalizedTime;
        fixture.Frames(18);
        Assert.Equal(-1f, animator.CurrentNormalizedTime - before, 2);
    }

    [Fact]
    public void Running_swings_the_legs_against_each_other_and_a_missing_head_is_no_trouble()
    {
        var figure = Figure();
        var animator = figure.GetComponent<Animator>()!;
        var left = figure.Transform.Find("Body/LegL")!;
        var right = figure.Transform.Find("Body/LegR")!;
        animator.SetFloat("Speed", 6f);
        fixture.Frames(20);
        var swings = new List<(float L, float R)>();
        // 36 frames are 0.6 s, one whole cycle at rate 1, so the samples include the extremes on
        // both sides.
        for (var i = 0; i < 36; i++)
        {
            fixture.Frame();
            swings.Add((Pitch(left), Pitch(right)));
        }
        Assert.True(swings.Max(s => s.L) > 25f && swings.Min(s => s.L) < -25f, "the left leg hardly swings");
        // Opposite legs mirror each other in every frame, not just at the extremes; rounding to
        // one decimal absorbs the Euler conversion.
        Assert.All(swings, s => Assert.Equal(-s.L, s.R, 1));
        Assert.Empty(fixture.Logs.Entries);
        // Legs stay attached where the model put them.
        Assert.Equal(new Vector3(-0.2f, 0, 0), left.LocalPosition);
    }

    [Fact]
    public void An_instantiated_figure_animates_its_own_bones_from_its_defaults()
    {
        // The template is detached, and only its two clones are expected to animate.
        var template = Figure("Template", detached: true);
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var animatorA = a.GetComponent<Animator>()!;
        animatorA.SetInteger("Dance", 2);
        fixture.Frames(45);
        Assert.Equal("Dance2", animatorA.CurrentStateName);
        // Setting Dance on one clone must not reach the other, which keeps the default of -1 and
        // so remains idle.
        Assert.Equal(-1, b.GetComponent<Animator>()!.GetInteger("Dance"));
        Assert.Equal("Idle", b.GetComponent<Animator>()!.CurrentStateName);
        // The spin turns the clone's body, not the template's.
        Assert.NotEqual(Quaternion.Identity, a.Transform.Find("Body")!.LocalRotation);
        Assert.Equal(Quaternion.Identity, template.Transform.Find("Body")!.LocalRotation);
    }

    [Fact]
    public void A_clip_that_throws_is_reported_and_other_animators_keep_going()
    {
        var c = new AnimatorController("Broken");
        c.AddState("Bad", new ProceduralClip("Bad", 1f, true, (_, _, _) => throw new InvalidOperationException("no pose")));
        var broken = Figure("Broken");
        // Replaces the working controller that Figure assigned. The exception comes from the pose
        // callback, so it is raised while the engine runs frames and not here.
        broken.GetComponent<Animator>()!.Controller = c;
        var fine = Figure("Fine").GetComponent<Animator>()!;
        fine.SetFloat("Speed", 6f);
        fixture.Frames(30);
        Assert.Equal("Run", fine.CurrentStateName);
        // The log names the game object whose animator failed, and the other figure reaching Run
        // shows the exception did not end the frame.
        Assert.Contains("Animator.Advance on 'Broken' failed", fixture.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180, so a backward swing reads as negative: 330
    /// becomes -30. Without it the mirrored legs could not be compared by sign.
    /// </summary>
    private static float Pitch(Transform t)
    {
        var x = MathUtil.ToEuler(t.LocalRotation).X;
        return x > 180 ? x - 360 : x;
    }
}
