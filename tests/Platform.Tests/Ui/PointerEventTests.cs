/*
 * Feeds simulated mouse, wheel and touch input through the UI event system and checks which
 * objects get which callbacks, and in what order. A test puts boxes or buttons on the fixture's
 * canvas, queues input on f.Sim and runs f.Frame() to have it handled, or uses f.Click and f.Drag
 * for a whole gesture. Probes on those objects append to one shared list, which Take reads and
 * empties, so each check covers just the events since the last Take.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;

namespace Platform.Tests.Ui;

/// <summary>Writes every pointer event it receives as "Name Event".</summary>
internal sealed class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Static so that events of different objects land in one list and their relative order can be
    /// checked. It outlives a single test, so it has to be cleared between tests.
    /// </summary>
    public static readonly List<string> Log = new();
    public bool Drags = true;

    private void Add(string e) => Log.Add(Name + " " + e);
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    /// <summary>
    /// The count is written from the second click on: a single click logs "click", a double click
    /// "click x2".
    /// </summary>
    public void OnPointerClick(PointerEventData d) => Add("click" + (d.ClickCount > 1 ? " x" + d.ClickCount : ""));
    public void OnBeginDrag(PointerEventData d) => Add("begin-drag");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end-drag");
    public void OnDrop(PointerEventData d) => Add("drop");
    public void OnScroll(PointerEventData d) => Add("scroll " + d.ScrollDelta.Y);
}

public class PointerEventTests : IDisposable
{
    private readonly UiFixture f = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before every test and
    /// Dispose after it. Without the clearing, events left by one test would show up in the next.
    /// </summary>
    public PointerEventTests() => EventProbe.Log.Clear();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The probe goes on the box's own object, so the box's name becomes the prefix of its log
    /// entries.
    /// </summary>
    private EventProbe Probe(Component parent, string name, float x, float y, float w, float h) =>
        f.Box(parent, name, x, y, w, h).GameObject.AddComponent<EventProbe>();

    /// <summary>
    /// The copy is taken before the list is cleared; returning Log itself would hand the caller an
    /// empty list.
    /// </summary>
    private string[] Take()
    {
        var copy = EventProbe.Log.ToArray();
        EventProbe.Log.Clear();
        return copy;
    }

    [Fact]
    public void Press_and_release_on_the_same_object_is_a_click()
    {
        Probe(f.Canvas, "A", 0, 0, 100, 100);
        f.Sim.MoveMouse(new Vector2(50, 50));
        f.Frame();
        Assert.Equal(["A enter"], Take());
        f.Sim.PressMouse();
        f.Frame();
        f.Sim.ReleaseMouse();
        f.Frame();
        // The whole list is compared, so a repeated enter or a click before the up would fail too.
        Assert.Equal(["A down", "A up", "A click"], Take());
        f.Sim.MoveMouse(new Vector2(500, 500));
        f.Frame();
        Assert.Equal(["A exit"], Take());
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        Probe(f.Canvas, "A", 0, 0, 100, 100);
        // Press and release are both queued before the one frame, so neither may be lost. The down
        // is expected ahead of the enter here, because no earlier frame saw the pointer over A.
        f.Sim.PointerDown(new Vector2(50, 50)).ReleaseMouse();
        f.Frame();
        Assert.Equal(["A down", "A enter", "A up", "A click"], Take());
    }

    [Fact]
    public void Releasing_elsewhere_is_no_click()
    {
        Probe(f.Canvas, "A", 0, 0, 100, 100).Drags = false;
        Probe(f.Canvas, "B", 200, 0, 100, 100);
        f.Sim.PointerDown(new Vector2(50, 50));
        f.Frame();
        f.Sim.PointerUp(new Vector2(250, 50));
        f.Frame();
        // Only the click is ruled out, since the same 200 unit move can also log drag and drop
        // events.
        Assert.DoesNotContain("A click", Take());
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_ends_with_a_drop()
    {
        var a = Probe(f.Canvas, "A", 0, 0, 100, 100);
        Probe(f.Canvas, "B", 300, 0, 100, 100);
        f.Sim.PointerDown(new Vector2(50, 50));
        f.Frame();
        // Five units from the press point is still below the drag threshold. The Take after this
        // frame also drops the down and enter, so the final list starts with the larger move.
        f.Sim.MoveMouse(new Vector2(55, 50));
        f.Frame();
        Assert.DoesNotContain("A begin-drag", Take());
        // x = 150 lies right of A (0 to 100) and left of B (300 to 400), so A is left and nothing
        // is entered yet.
        f.Sim.MoveMouse(new Vector2(150, 50));
        f.Frame();
        f.Sim.PointerUp(new Vector2(350, 50));
        f.Frame();
        var events = Take();
        // Each of the two moves gives a drag. On release the up comes first, then the drop on the
        // object under the pointer, and the end-drag last; A gets no click.
        Assert.Equal(["A exit", "A begin-drag", "A drag", "B enter", "A drag", "A up", "B drop", "A end-drag"], events);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_takes_the_press_away_from_the_button()
    {
        var scroll = Probe(f.Canvas, "Scroll", 0, 0, 400, 200);
        var button = UiFactory.Button(scroll, "Button", "B");
        button.RectTransform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 60), Vector2.Zero);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The drag starts on the button, which covers x 10 to 110 and y 10 to 70, and ends outside
        // it but still inside Scroll. Scroll's probe handles the drag, so the button must not
        // count a click.
        f.Drag(new Vector2(50, 40), new Vector2(250, 40));
        Assert.Equal(0, clicks);
        Assert.Contains("Scroll begin-drag", Take());
        // A plain click afterwards shows that the cancelled press left the button usable.
        f.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Two_quick_clicks_count_as_a_double_click_and_slow_ones_do_not()
    {
        Probe(f.Canvas, "A", 0, 0, 100, 100);
        f.Click(new Vector2(50, 50));
        f.Click(new Vector2(50, 50));
        // The long frame separates the third click from the second, so the count starts again at
        // one instead of going on to "x3".
        f.Frame(1.0);
        f.Click(new Vector2(50, 50));
        Assert.Equal(["A click", "A click x2", "A click"], Take().Where(e => e.Contains("click")));
    }

    [Fact]
    public void Events_bubble_up_to_the_first_handler_and_the_wheel_scrolls()
    {
        var outer = Probe(f.Canvas, "Outer", 0, 0, 300, 300);
        // Plain has no probe but is the topmost hit at (50, 50), so both events have to travel up
        // to Outer to be logged.
        f.Box(outer, "Plain", 0, 0, 100, 100);
        f.Sim.MoveMouse(new Vector2(50, 50)).Scroll(new Vector2(0, 2));
        f.Frame();
        Assert.Equal(["Outer enter", "Outer scroll 2"], Take());
    }

    [Fact]
    public void Touches_press_click_and_leave_like_a_mouse()
    {
        // Away from the corner where the simulated mouse rests.
        Probe(f.Canvas, "A", 200, 200, 100, 100);
        f.Sim.BeginTouch(1, new Vector2(220, 220));
        f.Frame();
        f.Sim.EndTouch(1);
        f.Frame();
        // A touch does not hover, so the enter comes with the press and the exit follows the click
        // on release, without any move.
        Assert.Equal(["A enter", "A down", "A up", "A click", "A exit"], Take());
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_pressing_empty_space_clears_the_selection()
    {
        var button = UiFactory.Button(f.Canvas, "Button", "B");
        button.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        f.Box(f.Canvas, "Plain", 300, 0, 100, 100);
        f.Click(button);
        Assert.Same(button.GameObject, f.Events.CurrentSelectedGameObject);
        Assert.True(button.IsSelected);
        // This point hits the Plain box, not bare canvas: an object that is not a control clears
        // the selection as well.
        f.Click(new Vector2(350, 50));
        Assert.Null(f.Events.CurrentSelectedGameObject);
        Assert.False(button.IsSelected);
    }

    [Fact]
    public void The_event_system_knows_when_a_pointer_is_over_the_ui()
    {
        f.Box(f.Canvas, "A", 0, 0, 100, 100);
        f.Sim.MoveMouse(new Vector2(50, 50));
        f.Frame();
        Assert.True(f.Events.IsPointerOverGameObject());
        f.Sim.MoveMouse(new Vector2(500, 500));
        f.Frame();
        Assert.False(f.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_on_the_object_still_run()
    {
        var button = UiFactory.Button(f.Canvas, "Button", "B");
        button.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The probe is added after the button on the same object, so its logged click shows that
        // handling went on after the listener threw.
        button.GameObject.AddComponent<EventProbe>();
        f.Click(button);
        // One failure gives two entries: an error naming the component, the object and the handler
        // interface, and the exception itself. Single also fails the test if either is logged
        // twice.
        Assert.Equal("Button on 'Button' failed handling IPointerClickHandler", f.Logs.Messages(LogLevel.Error).Single());
        Assert.Contains("boom", f.Logs.Messages(LogLevel.Exception).Single());
        Assert.Contains("Button click", Take());
    }
}
