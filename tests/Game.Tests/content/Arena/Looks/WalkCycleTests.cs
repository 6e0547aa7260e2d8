/*
 * Drives WalkCycle on instantiated animal props and measures how far their legs turn from rest.
 * The headless tests set the rigid body's velocity and call the walk's Step directly, sixty steps
 * making one second. The drawn test steps the world instead and collects what a camera sees after
 * each step, because there the walk depends on the last frame having drawn the walker. Both
 * classes measure through LegAngles, so its reading of a rotation decides what counts as moving or
 * resting.
 */
using System.Numerics;
using Game.Tests.Arena;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Content.Arena;
using Morvane.Content.Arena.Looks;

namespace Game.Tests.Content.Arena.Looks;

public sealed class WalkCycleTests : IDisposable
{
    private readonly ArenaWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Instantiates the prop and steps the world once before handing it over. The walk is looked up
    /// among the children, while the tests take the Rigidbody from the root.
    /// </summary>
    private (GameObject Walker, WalkCycle Walk) Walker(string kind)
    {
        var walker = EngineObject.Instantiate(Resources.Load<GameObject>(PropCatalog.Get(kind).Path)!);
        world.Step();
        return (walker, walker.GetComponentInChildren<WalkCycle>()!);
    }

    /// <summary>
    /// A unit quaternion's W is the cosine of half its angle, so W = 0.995 gives 2 * acos(0.995),
    /// about 0.2 rad. The absolute value makes a quaternion and its negative, which are the same
    /// rotation, read alike. The clamp keeps a W rounded to just above 1 from turning into NaN.
    /// </summary>
    internal static float[] LegAngles(WalkCycle walk) =>
        walk.legs.Select(l => 2f * MathF.Acos(Math.Clamp(MathF.Abs(l.LocalRotation.W), 0f, 1f))).ToArray();

    [Theory]
    [InlineData("Chick")]
    [InlineData("Cow")]
    public void Legs_swing_in_turn_while_the_body_walks_and_come_to_rest_when_it_stops(string kind)
    {
        var (walker, walk) = Walker(kind);
        var body = walker.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 1.5f);
        var widest = 0f;
        for (var i = 0; i < 60; i++)
        {
            walk.Step(1 / 60f);
            // The peak is kept because a swinging leg passes through rest, so the angle at the
            // last step alone could be near zero.
            widest = MathF.Max(widest, LegAngles(walk).Max());
        }
        Assert.True(widest > 0.2f, $"legs hardly moved while walking ({widest} rad)");
        // Each leg swings opposite to its neighbour on the same side.
        walk.Step(1 / 60f);
        // The sign of X tells which way a leg is turned about the X axis. Legs 0 and 1 are the
        // pair compared, so their order in the array matters here.
        var sides = walk.legs.Select(l => MathF.Sign(l.LocalRotation.X)).ToArray();
        Assert.NotEqual(sides[0], sides[1]);

        body.Velocity = Vector3.Zero;
        for (var i = 0; i < 120; i++) walk.Step(1 / 60f);
        Assert.All(LegAngles(walk), a => Assert.True(a < 0.02f, $"a leg stays lifted at rest ({a} rad)"));
    }

    [Fact]
    public void A_walker_that_stands_still_leaves_its_model_alone_until_it_walks_again()
    {
        var (walker, walk) = Walker("Cow");
        var body = walker.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 1.5f);
        for (var i = 0; i < 30; i++) walk.Step(1 / 60f);
        body.Velocity = Vector3.Zero;
        for (var i = 0; i < 120; i++) walk.Step(1 / 60f);
        var parts = walk.legs.Append(walk.body!).ToArray();
        // Versions are compared rather than poses, since writing an unchanged pose again would
        // leave the poses equal and hide the write.
        var settled = parts.Select(p => p.Version).ToArray();
        for (var i = 0; i < 30; i++) walk.Step(1 / 60f);
        // Every write would have the model's matrices worked out and its renderers filed again.
        Assert.Equal(settled, parts.Select(p => p.Version).ToArray());
        // Exactly zero is required here, not the 0.02 rad allowed elsewhere: a leg left almost at
        // rest would stay tilted for as long as the model is not written.
        Assert.All(LegAngles(walk), a => Assert.Equal(0f, a));

        body.Velocity = new Vector3(0, 0, 1.5f);
        for (var i = 0; i < 10; i++) walk.Step(1 / 60f);
        Assert.True(LegAngles(walk).Max() > 0.05f, "the legs did not start again");
    }

    [Fact]
    public void A_walker_carried_on_a_ball_does_not_walk()
    {
        var (walker, walk) = Walker("Dog");
        var body = walker.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(2f, 0, 0);
        // The body keeps a velocity set on it while being kinematic, which is how this test
        // represents being carried. Legs must not follow that motion.
        body.IsKinematic = true;
        for (var i = 0; i < 60; i++) walk.Step(1 / 60f);
        Assert.All(LegAngles(walk), a => Assert.True(a < 0.02f, $"a swallowed animal's leg moved ({a} rad)"));
    }
}

/// <summary>The walk where a frame is drawn after each step (not headless): what the camera does not see keeps still.</summary>
public sealed class DrawnWalkCycleTests : IDisposable
{
    private readonly ArenaWorld drawn = new(headless: false);

    public void Dispose() => drawn.Dispose();

    [Fact]
    public void In_a_drawn_game_only_a_walker_the_last_frame_drew_walks()
    {
        Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var walker = EngineObject.Instantiate(Resources.Load<GameObject>(PropCatalog.Get("Dog").Path)!);
        walker.Transform.Position = new Vector3(0, 0, 20);
        var walk = walker.GetComponentInChildren<WalkCycle>()!;
        var body = walker.GetComponent<Rigidbody>()!;
        // Shared by both Frames calls and never lowered, so the unseen run has to come first: its
        // peak must still be exactly 0 when the camera turns round.
        var widest = 0f;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // Set again before each step, so whatever the step does to the velocity does not
                // carry over into the next frame.
                body.Velocity = new Vector3(0, 0, 1.5f);
                drawn.Step();
                // What the renderer does each frame: gather what the camera sees.
                RenderWorld.Current.Collect(new Frustum(camera.WorldToClipMatrix), camera.Transform.Position, null);
                widest = MathF.Max(widest, WalkCycleTests.LegAngles(walk).Max());
            }
        }

        // The walker stands 20 units along +Z. Half a turn about Y points the camera away from it,
        // and the identity rotation below brings it into view.
        camera.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        Frames(30);
        Assert.Equal(0f, widest);
        camera.Transform.Rotation = Quaternion.Identity;
        Frames(30);
        Assert.True(widest > 0.2f, $"legs hardly moved while walking in sight ({widest} rad)");
    }
}
