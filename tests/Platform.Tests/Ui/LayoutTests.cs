/*
 * Checks how rectangles are computed from anchors, pivot, position and size, and how canvas
 * scaling and layout groups build on that. Each test opens its own fixture, arranges parents and
 * children in simple numbers and compares world rectangles through AssertRect. Rectangles are
 * given as left, bottom, width and height, with y growing upwards. Where canvas scaling or a
 * layout group is involved, a forced canvas update or a frame has to run before the results are
 * read; plain anchored rectangles are read straight after they are set.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Platform.Tests.Ui;

public class LayoutTests
{
    // A 400×200 parent whose bottom-left corner is at (100, 100) on the screen.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 50, 20, 275, 190, 50, 20)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 5, 50, 20, 110, 105, 50, 20)]              // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -5, 50, 20, 440, 275, 50, 20)]            // top-right corner, pivot top-right
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, -10, -5, 50, 20, 490, 295, 50, 20)]            // top-right anchor, pivot bottom-left
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 100, 400, 200)]           // stretched to fill
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, 110, 120, 380, 160)]       // stretched with a margin
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0, 10, -100, 30, 150, 210, 300, 30)]     // stretched across, fixed height
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var parent = f.Box(f.Canvas, "Parent", 100, 100, 400, 200);
        var child = UiFactory.Create("Child", parent);
        child.Set(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        // The size is the span between the anchors plus the size given, and the pivot sits at the
        // anchor point plus the position. For the top-right case with pivot (1, 1), x is 500 - 10
        // - 50 = 440 and y is 300 - 5 - 20 = 275. Stretched across, the width is 400 - 100 = 300
        // and x is 300 - 150 = 150.
        AssertRect(new Rect(x, y, w, h), child.WorldRect);
    }

    [Fact]
    public void Stretch_and_offsets_agree()
    {
        using var f = new UiFixture();
        var parent = f.Box(f.Canvas, "Parent", 0, 0, 400, 200);
        var child = UiFactory.Create("Child", parent);
        // An uneven pivot, to show that Stretch and the offsets describe the edges and do not
        // depend on it.
        child.Pivot = new Vector2(0.2f, 0.9f);
        // The margins are left, bottom, right and top: the width is 400 - 10 - 30 = 360 and the
        // height 200 - 20 - 40 = 140. OffsetMax is measured from the parent's top-right corner, so
        // the last two come back negative.
        child.Stretch(10, 20, 30, 40);
        AssertRect(new Rect(10, 20, 360, 140), child.WorldRect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // Moves only the top-right corner, to (395, 195). The bottom-left corner stays at (10,
        // 20), leaving 385 by 175.
        child.OffsetMax = new Vector2(-5, -5);
        AssertRect(new Rect(10, 20, 385, 175), child.WorldRect);
    }

    [Fact]
    public void A_parent_resize_moves_and_resizes_the_children_it_anchors()
    {
        using var f = new UiFixture();
        var parent = f.Box(f.Canvas, "Parent", 0, 0, 400, 200);
        var corner = UiFactory.Create("Corner", parent);
        corner.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(20, 20), new Vector2(1, 1));
        var fill = UiFactory.Create("Fill", parent);
        fill.Stretch(5, 5, 5, 5);
        // No canvas update follows, so the children's rectangles must reflect the new parent size
        // when read. The corner box keeps its distance of 10, giving 600 - 10 - 20 = 570 and 300 -
        // 10 - 20 = 270; the fill keeps its margins of 5 and grows.
        parent.RectTransform.SizeDelta = new Vector2(600, 300);
        AssertRect(new Rect(570, 270, 20, 20), corner.WorldRect);
        AssertRect(new Rect(5, 5, 590, 290), fill.WorldRect);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_reparenting_keeps_it()
    {
        using var f = new UiFixture();
        var a = f.Box(f.Canvas, "A", 0, 0, 400, 200);
        var b = f.Box(f.Canvas, "B", 600, 300, 200, 100);
        var child = UiFactory.Create("Child", a);
        child.Place(new Vector2(0.5f), new Vector2(10, 0), new Vector2(20, 20));
        // Moving the transform by (5, 7) must show up in the anchored position, (10, 0) becoming
        // (15, 7), or the next layout would undo the move.
        child.Transform.Position += new Vector3(5, 7, 0);
        Assert.Equal(new Vector2(15, 7), child.AnchoredPosition);

        // False keeps the local layout values rather than the place on screen, so the child lands
        // relative to B: its centre is 600 + 100 + 15 = 715 and 300 + 50 + 7 = 357.
        child.Transform.SetParent(b.Transform, false);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(15, 7), child.AnchoredPosition);
        Assert.Equal(new Vector2(715, 357), child.WorldCenter);
    }

    [Fact]
    public void A_template_keeps_its_layout_when_instantiated_under_a_live_parent()
    {
        using var f = new UiFixture();
        // The template has no parent to be laid out against, so its anchors only take effect once
        // the clone has one.
        var template = UiFactory.Create("Template", null, detached: true);
        template.Place(new Vector2(1, 0), new Vector2(-50, 40), new Vector2(100, 60), new Vector2(1, 0));
        UiFactory.Create("Inner", template).Stretch(10, 10, 10, 10);
        var parent = f.Box(f.Canvas, "Parent", 0, 0, 800, 400);
        var clone = EngineObject.Instantiate(template.GameObject, parent.Transform);
        var rt = clone.GetComponent<RectTransform>()!;
        // Anchored to the bottom-right of an 800-wide parent, the right edge is at 800 - 50 = 750
        // and the left at 650. The inner child then stretches within the clone, 10 units in on
        // each side.
        AssertRect(new Rect(650, 40, 100, 60), rt.WorldRect);
        AssertRect(new Rect(660, 50, 80, 40), rt.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.WorldRect);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_apply_to_the_corners()
    {
        using var f = new UiFixture();
        var box = f.Box(f.Canvas, "Box", 100, 100, 100, 50);
        // With the pivot in the middle, the position set next is the box's centre, (150, 125), and
        // scaling and turning leave that point in place.
        box.RectTransform.Pivot = new Vector2(0.5f);
        box.RectTransform.AnchoredPosition = new Vector2(150, 125);
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        // Twice 100 by 50 around the centre gives x 50 to 250 and y 75 to 175. The quarter turn
        // swaps the sides to x 100 to 200 and y 25 to 225.
        AssertRect(new Rect(50, 75, 200, 100), box.RectTransform.WorldRect);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertRect(new Rect(100, 25, 100, 200), box.RectTransform.WorldRect);
        // This point is inside only after the turn, and the next one only before it, so the hit
        // test must use the turned shape.
        Assert.True(box.RectTransform.ContainsScreenPoint(new Vector2(150, 210)));
        Assert.False(box.RectTransform.ContainsScreenPoint(new Vector2(240, 125)));
    }

    // Reference 1080×1920 (portrait design), match 0.5: the scale blends width and height logarithmically.
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f, 1080, 1920)]    // the design screen
    [InlineData(540, 960, 0.5f, 0.5f, 1080, 1920)]    // same shape, half size
    [InlineData(1920, 1080, 0f, 1.7777778f, 1080, 607.5f)] // landscape matching width
    [InlineData(1920, 1080, 1f, 0.5625f, 3413.3333f, 1920)] // landscape matching height
    [InlineData(1280, 720, 0.5f, 0.6666667f, 1920, 1080)]   // landscape blend
    [InlineData(720, 1280, 0.5f, 0.6666667f, 1080, 1920)]   // portrait phone of another density
    public void Reference_resolution_scaling_for_portrait_and_landscape(int width, int height, float match, float scale, float canvasW, float canvasH)
    {
        using var f = new UiFixture(width, height);
        var canvas = UiFactory.Canvas("Scaled", new Vector2(1080, 1920), match);
        Canvas.ForceUpdateCanvases();
        // For 1280×720 the ratios are 1.185 in width and 0.375 in height. The even blend is their
        // geometric mean, √0.444 ≈ 0.667, where a plain average would give 0.78. The canvas size
        // is the screen divided by the scale: 1280 / 0.667 = 1920.
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(canvasW, canvas.Size.X, 1);
        Assert.Equal(canvasH, canvas.Size.Y, 1);
        // Whatever the scale, the canvas covers the screen exactly.
        AssertRect(new Rect(0, 0, width, height), canvas.RectTransform.WorldRect, 0.05f);
    }

    [Fact]
    public void A_screen_resize_relays_the_canvas_before_the_next_events()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = UiFactory.Canvas("Scaled", new Vector2(1080, 1920), 0.5f);
        var bar = UiFactory.Create("TopBar", canvas);
        // Anchored along the top edge with its pivot there, so the bar spans the full width and
        // hangs 200 units down, from 1920 to 1720.
        bar.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 200));
        f.Frame();
        AssertRect(new Rect(0, 1720, 1080, 200), bar.WorldRect);
        ScreenState.For(f.Engine).SetSize(1920, 1080);
        // A single frame after the resize must be enough, without a forced update.
        f.Frame();
        // Landscape: scale ≈ 0.75, so the 200-unit bar is 150 pixels high across the full width.
        var s = canvas.ScaleFactor;
        // The expected height comes from the canvas's own scale factor, so this checks that the
        // bar follows the scale and stays against the top edge, not what the scale is.
        AssertRect(new Rect(0, 1080 - 200 * s, 1920, 200 * s), bar.WorldRect, 0.05f);
    }

    [Fact]
    public void Layout_groups_place_children_in_a_row_and_fit_the_content()
    {
        using var f = new UiFixture();
        var row = UiFactory.Create("Row", f.Canvas);
        // The width of 10 is only a starting value, which FitToContents replaces.
        row.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(10, 80));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Padding(10, 10, 0, 0);
        group.Spacing = 5;
        group.FitToContents = true;
        group.ChildAlignment = TextAnchor.MiddleLeft;
        var items = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var item = UiFactory.Create("Item" + i, row);
            item.SizeDelta = new Vector2(40 + i * 10, 40);
            items.Add(item);
        }
        // An inactive child must take neither width nor a gap, or the total would exceed the 180
        // expected below.
        var hidden = UiFactory.Create("Hidden", row);
        hidden.GameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(10 + 40 + 5 + 50 + 5 + 60 + 10, row.Size.X, 2);
        // Each item starts after the one before plus the spacing: 100 + 10 = 110, then 110 + 40 +
        // 5 = 155, then 155 + 50 + 5 = 210. Centring 40 in a row 80 high adds 20 to the row's y of
        // 100.
        AssertRect(new Rect(110, 120, 40, 40), items[0].WorldRect);
        AssertRect(new Rect(155, 120, 50, 40), items[1].WorldRect);
        AssertRect(new Rect(210, 120, 60, 40), items[2].WorldRect);
    }

    /// <summary>
    /// Compares each component with a tolerance relative to the expected value, but never below the
    /// tolerance itself, so that an expected 0 still allows some rounding. At 0.01, an expected 50
    /// allows 0.5.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        var ok = MathF.Abs(expected.X - actual.X) <= tolerance * MathF.Max(1, MathF.Abs(expected.X))
            && MathF.Abs(expected.Y - actual.Y) <= tolerance * MathF.Max(1, MathF.Abs(expected.Y))
            && MathF.Abs(expected.Width - actual.Width) <= tolerance * MathF.Max(1, expected.Width)
            && MathF.Abs(expected.Height - actual.Height) <= tolerance * MathF.Max(1, expected.Height);
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
