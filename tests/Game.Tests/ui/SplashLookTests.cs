using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Content;
using Morvane.Game.Flow;

namespace Game.Tests.Ui;

public class SplashLookTests
{
    private static Vector2 Middle => new(Screen.Width / 2f, Screen.Height / 2f);

    [Fact]
    public void The_splash_is_a_canvas_over_everything_that_hides_with_its_view()
    {
        using var f = new HostFixture();
        SimpleSplash? splash = null;
        Assert.True(f.Host.RunUntil(() => (splash = GameObject.FindObjectOfType<SimpleSplash>()) is not null, 60), "the loader's splash appears");
        var canvas = splash!.GetComponent<Canvas>()!;
        Assert.Equal(GameScenes.SplashSortingOrder, canvas.SortingOrder);
        Assert.Equal(["Glumpa", "loading..."], splash.GetComponentsInChildren<Label>().Select(l => l.Text));
        Assert.Equal(FontStyle.Bold, splash.GetComponentInChildren<Label>()!.FontStyle);
        // While it is up (with the first scene's splash under it for a moment), nothing under it can be pressed.
        Assert.Equal(GameScenes.SplashSortingOrder, UiSystem.Current.Events.Raycast(Middle).Canvas?.SortingOrder);

        Assert.True(f.Host.RunUntil(() => !splash.GameObject.ActiveSelf, 300), "start-up removes the splash");
        Assert.True(f.GameLoaded);
        Assert.NotEqual(GameScenes.SplashSortingOrder, UiSystem.Current.Events.Raycast(Middle).Canvas?.SortingOrder);
        Assert.DoesNotContain(canvas, UiSystem.Current.RootCanvases);

        splash.Show(() => { }, 0f);
        Assert.Contains(canvas, UiSystem.Current.RootCanvases);
        splash.Remove(() => { }, 0f);
        Assert.False(splash.GameObject.ActiveSelf);
    }
}
