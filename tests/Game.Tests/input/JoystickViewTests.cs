/*
 * Checks how the joystick's picture follows a touch: where it stands, how the span stretches and
 * turns, and how it fades. The constructor runs the game until its scene is loaded and takes the
 * view found there. Press, MoveTo and Release each simulate one pointer event and run one frame,
 * so a check after them sees the view's reaction. The joystick, reached through InputHost, is
 * watched separately, which shows that steering goes on when the picture is hidden.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Morvane.Content;
using Morvane.Input;

namespace Game.Tests.Input;

/// <summary>The joystick's picture as the "Game" scene holds it, driven by the simulated mouse and keyboard.</summary>
public sealed class JoystickViewTests : IDisposable
{
    private static readonly Vector2 Origin = new(400, 300);
    private readonly InputHost h = new();
    private readonly JoystickView view;

    public JoystickViewTests()
    {
        Assert.True(h.F.Host.RunUntil(() => h.F.GameLoaded, 300), "the game scene loads");
        // One more frame lets the view start, which is when it hands its size to the joystick. The
        // steering numbers in these tests depend on that size of 120.
        h.Frame();
        view = GameObject.FindObjectOfType<JoystickView>()!;
        Assert.NotNull(view);
    }

    public void Dispose() => h.Dispose();

    private Transform Span => view.span!.Transform;
    private Transform Marker => view.originMarker!.Transform;
    /// <summary>
    /// Read afresh from the images on each access. A test that compares alphas over time has to
    /// store them.
    /// </summary>
    private float[] Alphas => view.images.Select(i => i.Color.A).ToArray();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) h.Frame();
    }

    private void Press(Vector2 at)
    {
        h.Sim.PointerDown(at);
        h.Frame();
    }

    private void MoveTo(Vector2 at)
    {
        h.Sim.MoveMouse(at);
        h.Frame();
    }

    private void Release()
    {
        h.Sim.ReleaseMouse();
        h.Frame();
    }

    /// <summary>
    /// Also demands a z of about 0, so a picture that leaves the canvas plane fails too.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float precision = 0.001f)
    {
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < precision && Math.Abs(actual.Z) < precision,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_game_scene_shows_it_on_a_pixel_canvas_above_the_game_and_under_the_windows_hidden_until_a_touch()
    {
        Assert.Same(h.Joystick, view.Joystick);
        Assert.Equal((GameScenes.JoystickSize, GameScenes.JoystickThreshold), (h.Joystick.Size, h.Joystick.Threshold));
        var canvas = view.GetComponentInParent<Canvas>()!;
        Assert.Equal("Game", canvas.GameObject.Scene!.Name);
        Assert.Equal(ScaleMode.ConstantPixelSize, canvas.GetComponent<CanvasScaler>()!.UiScaleMode);
        var windows = GameObject.FindObjectsOfType<Canvas>().Single(c => c.Name == "UiRoot");
        // Strictly between 0 and the windows' order, so the windows cover the picture and the
        // picture covers the game.
        Assert.InRange(canvas.SortingOrder, 1, windows.SortingOrder - 1);
        Assert.Equal(2, view.images.Count);
        Assert.All(Alphas, a => Assert.Equal(0f, a));
        // A graphic that took raycasts could catch the pointer in place of whatever lies beneath
        // it.
        Assert.All(view.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget));
        Assert.Equal(4f, view.spanCoef);
        Assert.True(view.isVisible);
    }

    [Theory]
    [InlineData(100, 50, 8)] // max(100 ÷ 50 × 4, 1)
    [InlineData(5, 50, 1)] // 0.4 is raised to 1
    [InlineData(0, 50, 1)]
    [InlineData(300, 50, 9.6f)] // the stick stops at the rim, 120 px out
    [InlineData(60, 80, 3)]
    public void The_span_stretches_with_the_sticks_distance_over_its_height(float distance, float height, float scale)
    {
        // Sets the divisor of the stretch before the touch. The width changes along with it, but
        // the expected scale depends on the height alone: 60 ÷ 80 × 4 = 3.
        view.span!.SizeDelta = new Vector2(height / 4, height);
        Press(Origin);
        Near(Origin, Marker.Position);
        Near(Origin, Span.Position);
        Assert.All(Alphas, a => Assert.Equal(1f, a));
        MoveTo(Origin + new Vector2(distance, 0));
        Assert.Equal(scale, Span.LocalScale.X, 4);
        // Only x stretches, so the span gets longer without getting thicker.
        Assert.Equal((1f, 1f), (Span.LocalScale.Y, Span.LocalScale.Z));
        // The origin stays where the finger went down.
        Near(Origin, Marker.Position);
    }

    /// <summary>
    /// The expected angle is atan2(dy, dx) in degrees plus 180: straight up is 90 + 180 = 270. The
    /// last case adds a further 360, which is the same direction.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 180)]
    [InlineData(0, 1, 270)]
    [InlineData(-1, 0, 360)]
    [InlineData(0, -1, 90)]
    [InlineData(1, 1, 225)]
    [InlineData(-3, -4, 180 + -126.8699f + 360)]
    public void The_span_turns_away_from_the_stick_by_atan2_plus_180_and_the_marker_faces_it(float dx, float dy, float spanDegrees)
    {
        Press(Origin);
        // Each direction is brought to 80 pixels, inside the rim at 120, so the limit on the stick
        // plays no part.
        MoveTo(Origin + Vector2.Normalize(new Vector2(dx, dy)) * 80);
        var towards = Vector2.Normalize(new Vector2(dx, dy));
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spanDegrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, and adding a full turn flips the
        // sign. Taking the absolute value of the dot product accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, Span.LocalRotation)) > 0.99999f, $"span rotation {Span.LocalEulerAngles}");
        // So the span's far end (its local -x) points at the stick, and the marker's notch (its local +x) too.
        Near(towards, Span.TransformDirection(-Vector3.UnitX));
        Near(towards, Marker.TransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Lifting_the_finger_shrinks_the_span_and_fades_the_picture_out_in_a_fifth_of_a_second_of_real_time()
    {
        Press(Origin);
        MoveTo(Origin + new Vector2(100, 0));
        // Kept as the upper bound for the shrinking scale checked below.
        var stretched = Span.LocalScale.X;
        Time.TimeScale = 0f; // a paused game still lets the picture go
        Release();
        // Entry 0 is taken after the release frame itself, and the loop adds 14 more.
        var alpha = new List<float> { Alphas[0] };
        var scale = new List<float> { Span.LocalScale.X };
        for (var i = 0; i < 14; i++)
        {
            h.Frame();
            // Both images must fade in step, which is why recording the first is enough.
            Assert.Equal(Alphas[0], Alphas[1]);
            alpha.Add(Alphas[0]);
            scale.Add(Span.LocalScale.X);
        }
        // 0.2 s at 60 frames a second: gone after 12 frames, and strictly on the way before.
        Assert.All(alpha.Take(11), a => Assert.InRange(a, 0.0001f, 1f));
        Assert.All(scale.Take(11), s => Assert.InRange(s, 1.0001f, stretched));
        Assert.Equal(0f, alpha[^1]);
        Assert.Equal(1f, scale[^1]);
        // Pairs each alpha with the next one, so a single rise anywhere fails.
        Assert.True(alpha.Zip(alpha.Skip(1)).All(p => p.Second <= p.First), "the fade only goes down");
        Assert.False(view.IsTracking);
    }

    [Fact]
    public void A_new_touch_during_the_fade_cancels_it_at_once()
    {
        Press(Origin);
        MoveTo(Origin + new Vector2(100, 0));
        Release();
        Frames(5);
        // Proves that the fade is halfway, so that the new touch has something to cancel.
        Assert.InRange(Alphas[0], 0.01f, 0.99f);

        var second = new Vector2(700, 200);
        Press(second);
        Assert.All(Alphas, a => Assert.Equal(1f, a));
        Near(second, Marker.Position);
        // Half a second at 60 frames a second, well past the fade's 0.2 s. A fade still running
        // would have dimmed the picture by now.
        Frames(30);
        Assert.All(Alphas, a => Assert.Equal(1f, a));
        // The new touch has not moved, so the stretch of the earlier drag must be gone.
        Assert.Equal(1f, Span.LocalScale.X);
        MoveTo(second + new Vector2(0, 100));
        // Uses the height the scene gave the span, so this holds if the picture is resized, as
        // long as the factor stays 4 and the result is at least 1.
        Assert.Equal(100f / view.span!.Rect.Height * 4f, Span.LocalScale.X, 3);
    }

    [Fact]
    public void An_invisible_view_shows_nothing_while_the_joystick_still_steers()
    {
        view.isVisible = false;
        var vectors = new List<Vector2>();
        h.Joystick.OnDrag += vectors.Add;
        Press(Origin);
        MoveTo(Origin + new Vector2(60, 0));
        Assert.All(Alphas, a => Assert.Equal(0f, a));
        Assert.False(view.IsTracking);
        // 60 pixels of a size of 120 give 0.5, the same as with a visible picture.
        Assert.Equal(new Vector2(0.5f, 0), vectors[^1]);
        Release();
        Frames(20);
        Assert.All(Alphas, a => Assert.Equal(0f, a));
    }

    [Fact]
    public void Keys_steer_with_the_picture_hidden_and_a_finger_that_takes_over_gets_the_picture_and_the_joystick()
    {
        var vectors = new List<Vector2>();
        h.Joystick.OnDrag += vectors.Add;
        var steering = ProjectContext.Container.Resolve<DeviceSteering>();
        h.Sim.PressKey(Key.D);
        Frames(3);
        Assert.True(steering.IsSteering);
        Assert.Equal(new Vector2(1, 0), vectors[^1]);
        Assert.All(Alphas, a => Assert.Equal(0f, a));

        // A finger goes down while D is held: the drag is the finger's.
        Press(Origin);
        // The keys give way in the very frame in which the finger goes down, though D is still
        // held.
        Assert.False(steering.IsSteering);
        Assert.True(view.IsTracking);
        Near(Origin, Marker.Position);
        h.Sim.PressKey(Key.W);
        MoveTo(Origin + new Vector2(0, -60));
        // 60 ÷ 120 downwards. Neither the held D nor the new W adds to the vector while the finger
        // has the joystick.
        Assert.Equal(new Vector2(0, -0.5f), vectors[^1]);
        Assert.Equal(Origin + new Vector2(0, -60), h.Joystick.Position);

        // Once it lets go, the keys still held steer again, and the picture fades without coming back.
        Release();
        Frames(15);
        Assert.True(steering.IsSteering);
        // D and W together are held to length 1, not the √2 of two full axes added up.
        Assert.Equal(1f, vectors[^1].Length(), 4);
        Assert.All(Alphas, a => Assert.Equal(0f, a));
        h.Sim.ReleaseKeys(Key.D, Key.W);
        Frames(3);
        Assert.False(h.Joystick.IsDragging);
        Assert.All(Alphas, a => Assert.Equal(0f, a));
    }

    [Fact]
    public void A_destroyed_view_lets_go_of_the_joystick()
    {
        EngineObject.Destroy(view.GameObject);
        h.Frame();
        // Runs a whole touch after the frame that removed the view. A handler left on the joystick
        // would be called here on a destroyed object.
        Press(Origin);
        MoveTo(Origin + new Vector2(50, 0));
        Release();
        Assert.False(view.IsAlive);
        Assert.False(h.Joystick.IsDragging);
    }

    [Fact]
    public void A_view_without_a_size_says_so_and_leaves_the_joystick_as_it_was()
    {
        // The joystick is shared, so this second view would overwrite its size on starting. The
        // size of 0 is refused with an error, and the 120 set by the scene's view stays.
        var other = JoystickPicture.AddCanvas("Broken", 6, 0f, 5f);
        ProjectContext.Container.Inject(other);
        h.Frame();
        Assert.Equal(GameScenes.JoystickSize, h.Joystick.Size);
        Assert.Contains("JoystickView on 'JoystickView': size must be greater than 0, was 0; the joystick keeps its size 120", h.F.Messages(LogLevel.Error));
    }
}
