/*
 * Drives toggles, sliders, scroll views and drop-downs with simulated pointer input and checks the
 * state and events that result. The fixture f supplies the canvas, the simulated input and the
 * frame stepping; xUnit builds a new instance of the class for each test, so controls do not carry
 * over. A test creates a control through UiFactory, gives it a known rectangle, then clicks, drags
 * or scrolls at points worked out from that rectangle. Input sent through f.Sim is followed by a
 * frame before its effect is checked.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Platform.Tests.Ui;

public class ControlTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Anchors and pivot are both at zero, so x and y are the control's bottom-left corner and y
    /// grows upwards. The tests derive their click points from these numbers.
    /// </summary>
    private static void Place(Component c, float x, float y, float w, float h) =>
        c.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        var toggle = UiFactory.Toggle(f.Canvas, "Toggle", "Music", isOn: true);
        Place(toggle, 100, 100, 300, 60);
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        f.Click(toggle);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic!.Enabled);
        // The toggle spans x 100 to 400 and y 100 to 160, so this point lies inside it but away
        // from the left end.
        f.Click(new Vector2(300, 130)); // the caption counts too
        Assert.True(toggle.IsOn);
        toggle.SetIsOnWithoutNotify(false);
        // The silent change to false adds no third entry.
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        var group = UiFactory.Create("Group", f.Canvas).GameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var t = UiFactory.Toggle(f.Canvas, "T" + i, "Option " + i, isOn: i == 0);
            // Steps of 80 with a height of 60 leave gaps of 20, so the toggles do not overlap.
            Place(t, 100, 100 + i * 80, 300, 60);
            t.Group = group;
            toggles.Add(t);
        }
        f.Click(toggles[2]);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Clicking the toggle that is already on must leave it on; only AllowSwitchOff lets the
        // group end up with none.
        f.Click(toggles[2]);
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        f.Click(toggles[2]);
        Assert.All(toggles, t => Assert.False(t.IsOn));
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_the_press_without_a_drag_threshold()
    {
        var slider = UiFactory.Slider(f.Canvas, "Slider", 0, 10, 0);
        Place(slider, 100, 100, 400, 50);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The slider is 400 wide from x = 100 and runs from 0 to 10, so x = 200 gives 100 / 400 ×
        // 10 = 2.5 on the press alone.
        f.Sim.PointerDown(new Vector2(200, 125));
        f.Frame();
        Assert.Equal(2.5f, slider.Value, 3);
        // A move of 4 pixels adds 0.1, which would be missed if the slider waited for a drag to
        // begin.
        f.Sim.MoveMouse(new Vector2(204, 125));
        f.Frame();
        Assert.Equal(2.6f, slider.Value, 3);
        // Far beyond the right end, so the value is held at the maximum.
        f.Sim.MoveMouse(new Vector2(900, 125));
        f.Frame();
        f.Sim.ReleaseMouse();
        f.Frame();
        Assert.Equal(10f, slider.Value);
        // One event each for the press and the two moves; the release changes nothing and adds
        // none.
        Assert.Equal(3, values.Count);
        // The fill reaches the value and the handle sits on it.
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.AnchorMax);
        // The right end of the slider is 100 + 400 = 500.
        Assert.Equal(500, slider.HandleRect!.WorldCenter.X, 1);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 150, 100, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 150, 100, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 125, 175, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 125, 175, 0.25f)]
    public void Slider_directions_and_whole_numbers(SliderDirection direction, float x, float y, float normalized)
    {
        var slider = UiFactory.Slider(f.Canvas, "Slider");
        Place(slider, 100, 100, 200, 100);
        slider.FillRect = null;
        slider.HandleRect = null;
        slider.Direction = direction;
        // The slider covers x 100 to 300 and y 100 to 200. At x = 150 it is 50 / 200 = 0.25 from
        // the left, or 0.75 from the right; at y = 175 it is 0.75 from the bottom, or 0.25 from
        // the top.
        f.Click(new Vector2(x, y));
        Assert.Equal(normalized, slider.NormalizedValue, 3);
        slider.MaxValue = 8;
        slider.WholeNumbers = true;
        // Whole numbers round 3.4 to 3, and a value below the range is raised to the minimum.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.Value = -5;
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// Builds a scroll view over a row of 100-unit items with no spacing. Movement is clamped so
    /// that drags stop at the edges, and the forced update sizes the content before the caller
    /// reads it.
    /// </summary>
    private ScrollRect ScrollView(out RectTransform content, int items)
    {
        var scroll = UiFactory.HorizontalScrollView(f.Canvas, "Scroll", out content, spacing: 0);
        Place(scroll, 100, 100, 420, 120);
        scroll.MovementType = MovementType.Clamped;
        for (var i = 0; i < items; i++) UiFactory.Create("Item" + i, content).SizeDelta = new Vector2(100, 100);
        Canvas.ForceUpdateCanvases();
        return scroll;
    }

    [Fact]
    public void A_scroll_view_drags_its_content_within_bounds()
    {
        // Viewport 400 wide (10 margins), content 8 + 10×100 + 8 = 1016 wide: 616 to scroll.
        var scroll = ScrollView(out var content, 10);
        Assert.Equal(1016, content.Size.X, 1);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);
        // With inertia on, the content could keep moving after the release and spoil the exact
        // positions below.
        scroll.Inertia = false;
        f.Drag(new Vector2(400, 150), new Vector2(246, 150));
        // The drag threshold eats nothing: the content follows from where the drag began.
        Assert.Equal(-154, content.AnchoredPosition.X, 1);
        // 154 of the 616 units that can be scrolled is a quarter. The next drag asks for 1000 more
        // and stops at the end, and setting 0.5 puts the content at -616 / 2 = -308.
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 2);
        f.Drag(new Vector2(400, 150), new Vector2(-600, 150));
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        scroll.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(-308, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_released_scroll_view_coasts_and_slows_down()
    {
        // Twenty items make the content about 2016 wide, which leaves some 1600 units to coast
        // through after a drag of 80.
        var scroll = ScrollView(out var content, 20);
        Assert.True(scroll.Inertia);
        f.Sim.PointerDown(new Vector2(500, 150));
        f.Frame();
        // Each move gets its own frame, so the view sees a steady 20 pixels per frame to take its
        // velocity from.
        for (var i = 1; i <= 4; i++)
        {
            f.Sim.MoveMouse(new Vector2(500 - i * 20, 150));
            f.Frame();
        }
        f.Sim.ReleaseMouse();
        f.Frame();
        var released = content.AnchoredPosition.X;
        var speed = scroll.Velocity.X;
        Assert.True(speed < -100, $"velocity {speed}");
        f.Frames(30);
        Assert.True(content.AnchoredPosition.X < released - 10);
        Assert.True(MathF.Abs(scroll.Velocity.X) < MathF.Abs(speed) * 0.5f);
        f.Frames(600);
        // Exactly zero, so the slowing must end in a stop and not just shrink towards one.
        Assert.Equal(0f, scroll.Velocity.X);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_after_being_pulled_past_its_edge()
    {
        var scroll = ScrollView(out var content, 10);
        scroll.MovementType = MovementType.Elastic;
        f.Sim.PointerDown(new Vector2(300, 150));
        f.Frame();
        // A pull of 200 to the right from the starting edge. The content must move, but by less
        // than the pointer, which is the elastic resistance.
        f.Sim.MoveMouse(new Vector2(500, 150));
        f.Frame();
        Assert.InRange(content.AnchoredPosition.X, 1, 199);
        f.Sim.ReleaseMouse();
        f.Frames(120);
        // A precision of 0 rounds to whole units, so the spring only has to come to within about
        // half a unit of the edge.
        Assert.Equal(0, content.AnchoredPosition.X, 0);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_a_horizontal_view()
    {
        var scroll = ScrollView(out var content, 10);
        f.Sim.MoveMouse(new Vector2(300, 150)).Scroll(new Vector2(0, -2));
        f.Frame();
        // Two steps of a vertical wheel move the content sideways by 40, that is 20 units a step.
        Assert.Equal(-40, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_dropdown_opens_its_list_picks_an_option_and_closes()
    {
        var dropdown = UiFactory.Dropdown(f.Canvas, "Quality", ["Low", "Medium", "High"]);
        Place(dropdown, 100, 500, 300, 60);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("Low", dropdown.CaptionText!.Text);
        f.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        // The list opens below the drop-down.
        Assert.True(dropdown.Items[0].RectTransform.WorldRect.YMax <= 500);
        f.Click(dropdown.Items[2]);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("High", dropdown.CaptionText.Text);
        Assert.Equal([2], picked);
    }

    [Fact]
    public void A_click_outside_an_open_dropdown_closes_it_without_choosing()
    {
        var dropdown = UiFactory.Dropdown(f.Canvas, "Quality", ["Low", "Medium", "High"]);
        Place(dropdown, 100, 40, 300, 60);
        var behind = UiFactory.Button(f.Canvas, "Behind", "Behind");
        Place(behind, 800, 300, 200, 100);
        // Puts the button before the drop-down among its siblings, so that it lies underneath in
        // the hit order.
        behind.Transform.SetAsFirstSibling();
        var clicked = 0;
        behind.OnClick.AddListener(() => clicked++);
        f.Click(dropdown);
        // No room below: it opens upwards.
        Assert.True(dropdown.Items[0].RectTransform.WorldRect.YMin >= 100);
        // This press lands on the button, yet it only closes the list: neither the button's click
        // nor a new choice comes from it.
        f.Click(behind);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicked);
        Assert.Equal(0, dropdown.Value);
        // The list object is looked up after one more frame, by which time it must be gone from
        // the scene.
        f.Frame();
        Assert.Null(GameObject.Find("Dropdown List"));
    }
}
