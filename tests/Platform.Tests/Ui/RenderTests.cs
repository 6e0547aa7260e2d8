/*
 * Checks what the UI renderer hands to a painter: the order of draws, their colours, clip
 * rectangles and vertices. Each test sets up objects on a fixture, renders them into a recording
 * painter through Draw, and compares the recorded list. No pixels are produced, so the shapes are
 * judged by vertex positions and triangle areas.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Platform.Tests.Ui;

public class RenderTests
{
    /// <summary>
    /// Every call uses a new painter, so a test can change something and draw again without the
    /// earlier draws in the list.
    /// </summary>
    private static List<RecordingPainter.Draw> Draw(UiFixture f)
    {
        var painter = new RecordingPainter();
        UiRenderer.Draw(UiSystem.For(f.Engine), painter);
        return painter.Draws;
    }

    /// <summary>
    /// Takes the vertices as separate triangles, three at a time, and adds half the absolute cross
    /// product of two edges, so the winding does not matter. A full 200 × 100 rectangle is two
    /// triangles of 10000, together 20000. Overlapping triangles would count twice.
    /// </summary>
    private static float Area(UiVertex[] v)
    {
        var area = 0f;
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_trees_depth_first()
    {
        using var f = new UiFixture();
        var top = f.MakeCanvas("Top", 1);
        f.Box(top, "T", 0, 0, 10, 10).Color = Color.Red;
        var a = f.Box(f.Canvas, "A", 0, 0, 10, 10);
        a.Color = Color.Green;
        f.Box(a, "A1", 0, 0, 10, 10).Color = Color.Blue;
        f.Box(f.Canvas, "B", 0, 0, 10, 10).Color = Color.Yellow;
        f.Box(f.Canvas, "Off", 0, 0, 10, 10).GameObject.SetActive(false);
        // A parent comes before its child and the child before the parent's next sibling. Red is
        // last because its canvas sorts higher, and the inactive box gives no draw.
        Assert.Equal([Color.Green, Color.Blue, Color.Yellow, Color.Red], Draw(f).Select(d => d.Color));
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree_and_zero_skips_the_subtree()
    {
        using var f = new UiFixture();
        var outer = f.Box(f.Canvas, "Outer", 0, 0, 100, 100);
        outer.Color = new Color(1, 1, 1, 0.5f);
        var group = outer.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inner = f.Box(outer, "Inner", 0, 0, 10, 10);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Outer is its own 0.5 times its group's 0.5. Inner is opaque, and the two groups give 0.5
        // × 0.5. Outer's image alpha is not passed down, or Inner would be 0.125.
        Assert.Equal([0.25f, 0.25f], Draw(f).Select(d => d.Color.A));
        group.Alpha = 0f;
        Assert.Empty(Draw(f));
    }

    [Fact]
    public void A_mask_clips_its_children_not_itself()
    {
        using var f = new UiFixture();
        var view = f.Box(f.Canvas, "View", 100, 100, 200, 50);
        view.GameObject.AddComponent<RectMask>();
        f.Box(view, "Content", 0, 0, 500, 50);
        f.Box(f.Canvas, "After", 0, 0, 10, 10);
        // The null for After shows that the clip ends with View's subtree. Content's clip is
        // View's rectangle, not its own width of 500.
        Assert.Equal([null, new Rect(100, 100, 200, 50), null], Draw(f).Select(d => d.Clip));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f)]
    [InlineData(FillMethod.Radial360, 0, 0.3f)]
    [InlineData(FillMethod.Radial360, 2, 0.875f)]
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle(FillMethod method, int origin, float amount)
    {
        using var f = new UiFixture();
        var image = f.Box(f.Canvas, "Fill", 0, 0, 200, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var draw = Assert.Single(Draw(f));
        var area = Area(draw.Vertices);
        if (method == FillMethod.Radial360)
        {
            // A radial sweep of a rectangle: the area follows the angle only roughly (corners are farther).
            Assert.InRange(area / 20000f, amount - 0.08f, amount + 0.08f);
            // The sweep must stay inside the rectangle; the 0.01 allows for float rounding.
            Assert.All(draw.Vertices, v => Assert.True(v.Position.X is >= -0.01f and <= 200.01f && v.Position.Y is >= -0.01f and <= 100.01f));
        }
        else
        {
            // Compared after rounding to whole units: 0.25 gives 5000 and 0.6 gives 12000.
            Assert.Equal(amount * 20000f, area, 0);
        }
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_shrinks_them_evenly_when_small()
    {
        using var f = new UiFixture();
        var image = f.Box(f.Canvas, "Panel", 0, 0, 300, 100);
        image.Sprite = UiSprites.RoundedRect;
        image.Type = ImageType.Sliced;
        var draw = Assert.Single(Draw(f));
        Assert.Equal(54, draw.Vertices.Length); // nine quads
        var xs = draw.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // The side borders are 22 wide, so the inner edges lie at 22 and at 300 - 22 = 278.
        Assert.Equal([0f, 22f, 278f, 300f], xs);
        // Two borders of 22 need a height of 44, but there are only 22, so the scale is 0.5. It
        // applies to both axes: the side borders shrink to 11 and give 11 and 289, although the
        // width has room to spare.
        image.RectTransform.SizeDelta = new Vector2(300, 22);
        var small = Assert.Single(Draw(f));
        Assert.Equal([0f, 11f, 289f, 300f], small.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void Selectable_states_tint_their_target()
    {
        using var f = new UiFixture();
        var button = UiFactory.Button(f.Canvas, "B", "B");
        button.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), Vector2.Zero);
        var image = (Image)button.TargetGraphic!;
        // White leaves the tint unchanged when the two are multiplied, so the drawn colour can be
        // compared with the state colour itself.
        image.Color = Color.White;
        f.Sim.MoveMouse(new Vector2(150, 150));
        f.Frame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        f.Sim.PressMouse();
        f.Frame();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // The first draw is the button's background; its caption is drawn after it.
        Assert.Equal(ColorBlock.Default.Pressed, Draw(f)[0].Color);
        f.Sim.ReleaseMouse();
        f.Frame();
        // The pointer is still over the button, but the press selected it, and selected wins over
        // highlighted.
        Assert.Equal(SelectionState.Selected, button.CurrentState);
    }
}
