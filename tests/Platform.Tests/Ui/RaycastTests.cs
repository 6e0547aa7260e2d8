/*
 * Checks which UI object is found under a point and what makes the search pass an object by: draw
 * order, canvas sorting order, switched-off targets, canvas groups and masks. Most tests build
 * overlapping boxes and query the event system directly through Top or RaycastAll, with no frame
 * or input needed. The last test sends real clicks instead, because it is about what a blocked
 * click does.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Platform.Tests.Ui;

public class RaycastTests
{
    /// <summary>
    /// Gives null when nothing is hit, as the result then has no object.
    /// </summary>
    private static string? Top(UiFixture f, float x, float y) => f.Events.Raycast(new Vector2(x, y)).GameObject?.Name;

    [Fact]
    public void The_topmost_target_is_the_last_drawn_one()
    {
        using var f = new UiFixture();
        var back = f.Box(f.Canvas, "Back", 0, 0, 400, 400);
        f.Box(back, "Child", 50, 50, 100, 100);
        f.Box(f.Canvas, "Front", 300, 300, 200, 200);
        Assert.Equal("Child", Top(f, 60, 60));      // a child over its parent
        Assert.Equal("Back", Top(f, 200, 200));
        Assert.Equal("Front", Top(f, 350, 350));    // a later sibling over an earlier one
        Assert.Null(Top(f, 900, 600));
        // RaycastAll lists the hits from front to back. Child is absent because it ends at 150.
        Assert.Equal(["Front", "Back"], f.Events.RaycastAll(new Vector2(350, 350)).Select(r => r.GameObject!.Name));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_its_age()
    {
        using var f = new UiFixture();
        // The canvases are made in an order that differs from the expected one, so only the
        // sorting order can explain the result. The fixture's own canvas falls between 5 and -1.
        var top = f.MakeCanvas("Top", 5);
        f.Box(top, "High", 0, 0, 100, 100);
        var low = f.MakeCanvas("Low", -1);
        f.Box(low, "Lower", 0, 0, 100, 100);
        f.Box(f.Canvas, "Default", 0, 0, 100, 100);
        Assert.Equal(["High", "Default", "Lower"], f.Events.RaycastAll(new Vector2(50, 50)).Select(r => r.GameObject!.Name));
    }

    [Fact]
    public void Targets_that_are_off_disabled_inactive_or_not_raycast_targets_are_passed_through()
    {
        using var f = new UiFixture();
        f.Box(f.Canvas, "Bottom", 0, 0, 100, 100);
        f.Box(f.Canvas, "NotTarget", 0, 0, 100, 100).RaycastTarget = false;
        f.Box(f.Canvas, "Disabled", 0, 0, 100, 100).Enabled = false;
        f.Box(f.Canvas, "Inactive", 0, 0, 100, 100).GameObject.SetActive(false);
        var invisible = f.Box(f.Canvas, "Invisible", 0, 0, 100, 100);
        invisible.Color = Color.Clear;
        // Transparent images still catch the pointer (a clear background that closes a window).
        Assert.Equal("Invisible", Top(f, 50, 50));
        // Invisible lies over the other boxes, so it must stop catching the pointer before the
        // next check can show that NotTarget, Disabled and Inactive are all passed through.
        invisible.RaycastTarget = false;
        Assert.Equal("Bottom", Top(f, 50, 50));
    }

    /// <summary>
    /// In the third row Panel's group lets the pointer through, but Holder's group ignores it and
    /// blocks by default, so Item is hit. In the fourth row Holder's group still obeys Panel's, and
    /// the hit falls through to Bottom.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "Bottom")]  // the group lets the pointer through
    [InlineData(false, false, false, "Item")]
    [InlineData(true, true, true, "Item")]      // an inner group that ignores its parents blocks again
    [InlineData(true, true, false, "Bottom")]   // an inner group that blocks does not override the outer one
    public void Canvas_groups_decide_whether_their_subtree_blocks_raycasts(bool outerPassesThrough, bool inner, bool innerIgnoresParents, string expected)
    {
        using var f = new UiFixture();
        f.Box(f.Canvas, "Bottom", 0, 0, 200, 200);
        var panel = UiFactory.Create("Panel", f.Canvas);
        panel.Stretch();
        // The group is present in every row; the parameter says the opposite of the property,
        // hence the negation.
        panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = !outerPassesThrough;
        var holder = UiFactory.Create("Holder", panel);
        holder.Stretch();
        if (inner)
        {
            var g = holder.GameObject.AddComponent<CanvasGroup>();
            g.IgnoreParentGroups = innerIgnoresParents;
        }
        f.Box(holder, "Item", 0, 0, 200, 200);
        Assert.Equal(expected, Top(f, 100, 100));
    }

    [Fact]
    public void A_mask_keeps_the_pointer_from_hitting_children_outside_it()
    {
        using var f = new UiFixture();
        f.Box(f.Canvas, "Behind", 0, 0, 600, 200);
        var view = UiFactory.Create("View", f.Canvas);
        view.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        view.GameObject.AddComponent<RectMask>();
        // Wide reaches x = 600 but its masked parent ends at 200. At x = 400 the pointer is inside
        // Wide's rectangle yet outside the mask, so Behind is hit.
        f.Box(view, "Wide", 0, 0, 600, 200);
        Assert.Equal("Wide", Top(f, 100, 100));
        Assert.Equal("Behind", Top(f, 400, 100));
    }

    [Fact]
    public void Interactable_cascades_from_groups_but_a_disabled_control_still_blocks()
    {
        using var f = new UiFixture();
        var behind = UiFactory.Button(f.Canvas, "Behind", "Behind");
        behind.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        var panel = UiFactory.Create("Panel", f.Canvas);
        panel.Stretch();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var front = UiFactory.Button(panel, "Front", "Front");
        front.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        var clicks = new List<string>();
        behind.OnClick.AddListener(() => clicks.Add("behind"));
        front.OnClick.AddListener(() => clicks.Add("front"));

        f.Click(new Vector2(100, 50));
        group.Interactable = false;
        Assert.False(front.IsInteractable());
        f.Click(new Vector2(100, 50));
        // The group is switched back on so that the third click tests the button's own flag alone.
        group.Interactable = true;
        front.Interactable = false;
        f.Click(new Vector2(100, 50));
        // One entry proves two things: the disabled button ignored the second and third click, and
        // neither reached the button behind it.
        Assert.Equal(["front"], clicks);
        f.Frame();
        Assert.Equal(ColorBlock.Default.Disabled, front.TargetGraphic!.Tint);
    }
}
