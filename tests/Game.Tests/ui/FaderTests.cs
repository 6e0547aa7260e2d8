/*
 * Checks the window faders by stepping time and reading position, scale, alpha and callbacks.
 * Fader builds a configured template and returns the component of a clone under the windows
 * parent, which the tests then fade in and out. The slide tests compare with the rest position, so
 * they read it before the first fade moves the window. The cloud tests work with the
 * CloudsTransition object found in the scene, which the fader shows while the window changes.
 * Callback counters show both when a fade ends and whether an interrupted one reports.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Kestrova.Ui.Faders;
using Kestrova.Ui.Faders.Clouds;
using Morvane.Content;

namespace Game.Tests.Ui;

public class FaderTests : IDisposable
{
    private readonly UiTestFixture f = new();

    public void Dispose() => f.Dispose();

    // Built as a template, so the settings are in place when the fader is created.
    private T Fader<T>(Action<T>? configure = null) where T : UiFader, new()
    {
        // The template stays detached from the canvas; only the clone made below is placed under
        // WindowsParent and returned.
        var rt = UiFactory.Create("Panel", null, detached: true);
        rt.Place(new Vector2(0.5f), new Vector2(100, 50), new Vector2(200, 100));
        var template = rt.GameObject.AddComponent<T>();
        configure?.Invoke(template);
        return EngineObject.Instantiate(rt.GameObject, f.Root.WindowsParent).GetComponent<T>()!;
    }

    /// <summary>
    /// The delta is 120 in both rows, and invert only flips the sign of the offset: false gives
    /// -120 and true gives 120.
    /// </summary>
    [Theory]
    [InlineData(false, -120)]
    [InlineData(true, 120)]
    public void Bottom_up_slides_in_from_the_effective_delta_and_out_by_it(bool invert, float effective)
    {
        var fader = Fader<BottomUpFader>(x =>
        {
            x.delta = 120;
            x.invert = invert;
        });
        Assert.Equal(effective, fader.EffectiveDelta);
        // FadeIn moves the window at once, so the rest position has to be read first.
        var rest = fader.Transform.LocalPosition;
        var finished = 0;
        fader.FadeIn(() => finished++);
        Assert.Equal(rest.Y + effective, fader.Transform.LocalPosition.Y, 2);
        Assert.Equal(rest.X, fader.Transform.LocalPosition.X, 2);
        // Steps of 0.1 and 0.12 seconds bracket the end of the slide: it is still running at 0.1
        // and over by 0.22.
        f.Run(0.1);
        Assert.Equal(0, finished);
        f.Run(0.12);
        Assert.Equal(1, finished);
        // The end is compared exactly, without the rounding used above, so a slide must finish on
        // the rest position itself and leave no small drift to add up over repeated shows.
        Assert.Equal(rest, fader.Transform.LocalPosition);

        var world = fader.Transform.Position;
        fader.FadeOut(() => finished++);
        f.Run(0.1);
        // Halfway out the window must be between 1 and 119 units from rest, which shows that it
        // really slides and has not jumped to either end.
        Assert.InRange(MathF.Abs(fader.Transform.LocalPosition.Y - rest.Y), 1, MathF.Abs(effective) - 1);
        f.Run(0.12);
        // Back where it was for the next show, with its layout unchanged.
        Assert.Equal(2, finished);
        Assert.Equal(world, fader.Transform.Position);
        // This is the position Fader gave the template, so the slide has left the layout values as
        // they were.
        Assert.Equal(new Vector2(100, 50), fader.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    /// <summary>
    /// The danger is a second fade that takes the halfway position for the rest position, which
    /// would leave the window displaced for good.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interrupted_slide_still_comes_to_rest_where_the_window_rests(bool outDuringIn)
    {
        var fader = Fader<BottomUpFader>(x => x.delta = 180);
        var rest = fader.Transform.LocalPosition;
        var finished = 0;
        if (outDuringIn)
        {
            fader.FadeIn(() => finished++);
            f.Run(0.1);
            fader.FadeOut(() => finished++);
            f.Run(0.25);
            // Two fades were started but only one reports: the fade in that was cut short drops
            // its callback, and the fade out delivers its own.
            Assert.Equal(1, finished);
            Assert.Equal(rest, fader.Transform.LocalPosition);
            fader.FadeIn(() => finished++);
        }
        else
        {
            fader.FadeOut(() => finished++);
            f.Run(0.1);
            fader.FadeIn(() => finished++);
        }
        f.Run(0.25);
        // With outDuringIn the count is the finished fade out plus the last fade in. Otherwise the
        // interrupted fade out stays silent and only the fade in counts.
        Assert.Equal(outDuringIn ? 2 : 1, finished);
        Assert.Equal(rest.X, fader.Transform.LocalPosition.X, 2);
        Assert.Equal(rest.Y, fader.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void Right_left_works_on_the_horizontal_axis()
    {
        var fader = Fader<RightLeftFader>(x => x.delta = 300);
        var rest = fader.Transform.LocalPosition;
        // A null callback is allowed, and the slide still runs to its end.
        fader.FadeIn(null);
        Assert.Equal(rest.X - 300, fader.Transform.LocalPosition.X, 2);
        Assert.Equal(rest.Y, fader.Transform.LocalPosition.Y, 2);
        f.Run(0.25);
        Assert.Equal(rest, fader.Transform.LocalPosition);
    }

    [Fact]
    public void Bump_cross_pops_the_scale_with_a_quick_fade_and_shrinks_out()
    {
        var fader = Fader<BumpCrossFader>();
        var group = fader.GetComponent<CanvasGroup>()!;
        var finished = 0;
        fader.FadeIn(() => finished++);
        // The start state is set inside FadeIn, before a frame passes, so the window is never
        // drawn at full size first.
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), fader.Transform.LocalScale);
        Assert.Equal(0f, group.Alpha);
        // Alpha is already full after 0.1 seconds while the scale is still moving, and the
        // callback waits for the scale.
        f.Run(0.1);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, finished);
        f.Run(0.12);
        Assert.Equal(1, finished);
        Assert.Equal(Vector3.One, fader.Transform.LocalScale);

        fader.FadeOut(() => finished++);
        f.Run(0.16);
        Assert.Equal(2, finished);
        Assert.Equal(0f, group.Alpha);
        // Fading out stops at a scale of 0.9 and does not return to one, since the window is
        // invisible by then.
        Assert.Equal(0.9f, fader.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Bump_cross_never_calls_back_for_a_destroyed_object()
    {
        var fader = Fader<BumpCrossFader>();
        var finished = 0;
        // Two cases are covered: a fade started on an object already destroyed, and an object
        // destroyed while its fade is running.
        EngineObject.Destroy(fader.GameObject);
        f.Frame();
        fader.FadeOut(() => finished++);
        var other = Fader<BumpCrossFader>();
        // Adding 10 instead of 1 lets the final count tell which of the two callbacks ran by
        // mistake.
        other.FadeOut(() => finished += 10);
        EngineObject.Destroy(other.GameObject);
        f.Run(0.3);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Clouds_fader_without_clouds_in_the_scene_finishes_at_once()
    {
        // Immediate destruction matters because the fades below run in the same frame and would
        // still find clouds that were only marked for destruction.
        foreach (var clouds in GameObject.FindObjectsOfType<CloudsTransition>()) EngineObject.DestroyImmediate(clouds.GameObject);
        var fader = Fader<CloudsFader>();
        var finished = 0;
        fader.FadeIn(() => finished++);
        fader.FadeOut(() => finished++);
        // No time is stepped, so both callbacks must have run inside the calls, and the window
        // stays active.
        Assert.Equal(2, finished);
        Assert.True(fader.GameObject.ActiveSelf);
    }

    [Fact]
    public void Clouds_cover_the_change_for_the_duration_in_real_time()
    {
        var clouds = GameObject.FindObjectOfType<CloudsTransition>()!;
        var fader = Fader<CloudsFader>();
        // With game time stopped, the transition can only finish if it counts real time.
        Time.TimeScale = 0f;
        var finished = 0;
        fader.FadeIn(() => finished++);
        // The window stays inactive behind the clouds until they have covered the change, and is
        // active again when the callback has run.
        Assert.False(fader.GameObject.ActiveSelf);
        Assert.True(clouds.IsShown);
        Assert.True(clouds.Animator!.GetBool(CloudsTransition.DefaultKey));
        // The callback is still due at 0.9 seconds and has come by 1.05, which brackets the
        // duration of the cover.
        f.Run(0.9);
        Assert.Equal(0, finished);
        f.Run(0.15);
        Assert.Equal(1, finished);
        Assert.True(fader.GameObject.ActiveSelf);
        Assert.False(clouds.IsShown);

        fader.FadeOut(() => finished++);
        Assert.True(clouds.IsShown);
        f.Run(1.05);
        Assert.Equal(2, finished);
        Assert.False(clouds.IsShown);
    }

    [Fact]
    public void The_cloud_puffs_grow_while_shown_and_shrink_when_hidden()
    {
        var clouds = GameObject.FindObjectOfType<CloudsTransition>()!;
        // The first child stands for the puffs; it is at zero scale while the clouds are hidden.
        var puff = clouds.Transform.GetChild(0);
        Assert.Equal(Vector3.Zero, puff.LocalScale);
        clouds.Show();
        f.Run(0.6);
        Assert.Equal(Vector3.One, puff.LocalScale);
        clouds.Hide();
        f.Run(0.8);
        Assert.Equal(Vector3.Zero, puff.LocalScale);
    }
}
