/*
 * Checks the framing of the home screen by geometry instead of by picture. For each screen size
 * the game runs until the home window is up and the camera has settled; then the player's meshes
 * are projected through the main camera into one pixel rectangle. That rectangle must lie inside
 * the screen and must not overlap the rectangles of four named panels.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;
using Kestrova.Ui;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;

namespace Game.Tests.Level.Views.Windows;

/// <summary>The shipped game, headless, on screens of several shapes: the home screen's panels leave the player's ball and hero in sight.</summary>
public sealed class HomeFramingTests
{
    private static T Get<T>() => ProjectContext.Container.Resolve<T>();

    /// <summary>The screen rectangle (pixels, y up) holding every drawn vertex under the object.</summary>
    private static Rect OnScreen(GameObject root, Camera camera)
    {
        // The bounds start inside out, so the first vertex sets all four. If no renderer had a
        // mesh, the inverted extremes would go to MinMax unchanged.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh) continue;
            var m = renderer.Transform.LocalToWorldMatrix;
            foreach (var vertex in mesh.Vertices)
            {
                var p = camera.WorldToScreenPoint(Vector3.Transform(vertex, m));
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with a.XMax and
    /// b.XMin both 100, 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    [InlineData(800, 1000)]
    public void The_ball_and_its_hero_stand_whole_clear_of_the_card_and_the_play_prompt(int width, int height)
    {
        using var f = new HostFixture();
        // The size is set before the wait, so the window and camera settle at the shape under
        // test.
        ScreenState.For(f.Engine).SetSize(width, height);
        var state = Get<ILevelStateProvider>();
        Assert.True(f.Host.RunUntil(() => state.CurrentState == LevelState.Prepared && Get<UiBuilder>().CurrentWindows.OfType<HomeWindow>().Any(), 1200), "the home screen is up");
        // The home camera's blend and damping settle.
        f.Host.RunFrames(240);
        var home = Get<UiBuilder>().CurrentWindows.OfType<HomeWindow>().Single();
        var player = Get<ILevelViewProvider>().GlumpaLevel!.Player!;
        var character = OnScreen(player.GameObject, Camera.Main!);

        Assert.True(character.XMin >= 0 && character.YMin >= 0 && character.XMax <= width && character.YMax <= height, $"the ball and hero {character} are on the {width}x{height} screen");
        foreach (var name in new[] { "PlayerCard", "TapToPlay", "Title", "Tagline" })
        {
            // The panel's WorldRect is compared with projected pixels as it stands, which needs
            // both in the same screen space. A renamed panel fails here on the null result of
            // Find.
            var panel = home.Transform.Find(name)!.GetComponent<RectTransform>()!.WorldRect;
            Assert.False(Overlap(character, panel), $"{name} {panel} covers the ball and hero {character} on the {width}x{height} screen");
        }
    }
}
