/*
 * Starts the whole game in the host fixture and follows the splash from its appearance to its
 * removal by start-up, then shows and removes it by hand. The list of root canvases is the measure
 * of what is drawn, and its last entries lie on top.
 */
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Content;
using Morvane.Game.Flow;

namespace Game.Tests.Ui;

public class SplashLookTests
{
    [Fact]
    public void The_splash_is_a_canvas_drawn_over_everything_that_hides_with_its_view()
    {
        using var f = new HostFixture();
        SimpleSplash? splash = null;
        // The condition also stores what it finds, so splash is set once RunUntil returns true.
        Assert.True(f.Host.RunUntil(() => (splash = GameObject.FindObjectOfType<SimpleSplash>()) is not null, 60), "the loader's splash appears");
        var canvas = splash!.GetComponent<Canvas>()!;
        Assert.Equal(GameScenes.SplashSortingOrder, canvas.SortingOrder);
        Assert.Equal(["Glumpa", "loading..."], splash.GetComponentsInChildren<Label>().Select(l => l.Text));
        Assert.Equal(FontStyle.Bold, splash.GetComponentInChildren<Label>()!.FontStyle);
        Assert.Contains(canvas, UiSystem.Current.RootCanvases);
        // Only the developer's debug canvas goes above it.
        Assert.Equal(canvas, UiSystem.Current.RootCanvases.Last(c => c.Name != "DebugCanvas"));
        // It only covers the screen, as the panel drawn before the engine runs does: presses reach what is under it.
        Assert.All(splash.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget));

        Assert.True(f.Host.RunUntil(() => !splash.GameObject.ActiveSelf, 300), "start-up removes the splash");
        Assert.True(f.GameLoaded);
        // Deactivating the object is enough to take its canvas off the list; the splash itself
        // survives and can be shown again.
        Assert.DoesNotContain(canvas, UiSystem.Current.RootCanvases);

        // With a duration of 0 both calls take effect at once, so no frames are run between them.
        splash.Show(() => { }, 0f);
        Assert.Contains(canvas, UiSystem.Current.RootCanvases);
        splash.Remove(() => { }, 0f);
        Assert.False(splash.GameObject.ActiveSelf);
    }
}
