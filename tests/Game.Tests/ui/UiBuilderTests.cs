/*
 * Checks how UiBuilder creates, shows, lists and closes windows, including pop-ups, backgrounds,
 * options and injection. A test registers a template for a window class, creates windows through
 * the builder and then compares the window's recorded events, its place in the hierarchy and the
 * list of open windows. Windows without a fader open and close within the call, whereas those
 * given a BumpCrossFader need time to be stepped between the checks. Destroyed objects are only
 * gone after a frame, which is why many checks follow a call to Frame.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Kestrova.Ui;
using Kestrova.Ui.Faders;
using Kestrova.Ui.Windows;

namespace Game.Tests.Ui;

/// <summary>
/// xUnit creates the class anew for each test, so log messages, open windows and registered
/// templates are counted from a fresh fixture.
/// </summary>
public class UiBuilderTests : IDisposable
{
    private readonly UiTestFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Windows_of_one_class_load_their_template_once()
    {
        f.Window<PlainWindow>();
        var a = f.Builder.CreateWindow<PlainWindow>();
        var b = f.Builder.CreateWindow<PlainWindow>();
        // Two windows but one load message: the second creation uses the template kept from the
        // first.
        Assert.Single(f.Messages(LogLevel.Info), m => m == "loading UI/PlainWindow");
        Assert.Equal([a, b], f.Builder.CurrentWindows);
        Assert.NotSame(a, b);
        Assert.Same(f.Root.WindowsParent, a.Transform.Parent);
        Assert.True(f.Builder.IsAnyWindowsOpened);
        // The list handed out is a copy.
        f.Builder.CurrentWindows.Clear();
        Assert.Equal(2, f.Builder.CurrentWindows.Count);
    }

    [Fact]
    public void A_missing_root_or_template_is_an_error_naming_it()
    {
        // No global root exists here, so the call fails before it looks for a template.
        var e = Assert.Throws<InvalidOperationException>(() => f.Builder.CreateWindow<PlainWindow>(UiRootType.Global));
        Assert.Equal("Can not find UiRoot of type Global", e.Message);
        var missing = Assert.Throws<WindowNotFoundException>(() => f.Builder.CreateWindow<PlainWindow>());
        Assert.Equal("Can't find window prefab for: PlainWindow", missing.Message);
        // Two calls have failed but only one load is logged, because the missing root stopped the
        // first before loading.
        Assert.Equal(["loading UI/PlainWindow"], f.Messages(LogLevel.Info));
        // An empty result is tried again: a template registered since is found.
        f.Window<PlainWindow>();
        Assert.NotNull(f.Builder.CreateWindow<PlainWindow>());
        // The count of two is the failed load plus the successful one, so a miss is not
        // remembered.
        Assert.Equal(2, f.Messages(LogLevel.Info).Count(m => m == "loading UI/PlainWindow"));
        Assert.False(f.Builder.CurrentWindows.Count != 1);
    }

    [Fact]
    public void A_pop_up_and_its_background_go_under_the_pop_up_container_with_the_background_just_behind()
    {
        f.Window<PlainWindow>();
        f.Window<PopWindow>();
        var plain = f.Builder.CreateWindow<PlainWindow>(withBackground: false);
        var pop = f.Builder.CreateWindow<PopWindow>(withBackground: true);
        var popUps = f.Root.PopUpsParent;
        Assert.Same(popUps, pop.Transform.Parent);
        Assert.Equal(2, popUps.ChildCount);
        // Later siblings are drawn on top, so the background at index 0 lies just behind the
        // pop-up at index 1.
        var background = popUps.GetChild(0).GameObject.GetComponent<UiBackground>();
        Assert.NotNull(background);
        Assert.Equal(1, pop.Transform.GetSiblingIndex());
        // The plain window was made without a background and is therefore the only child here.
        Assert.Equal(1, f.Root.WindowsParent.ChildCount);
        Assert.Same(plain.Transform, f.Root.WindowsParent.GetChild(0));
    }

    [Fact]
    public void A_template_that_always_wants_a_background_gets_one()
    {
        // The flag is set on the template, and the creation below does not ask for a background,
        // so the wish must come from the window itself.
        f.Window<PlainWindow>(w => w.showBackground = true);
        var window = f.Builder.CreateWindow<PlainWindow>();
        Assert.True(window.ShowBack);
        Assert.NotNull(f.Root.WindowsParent.GetChild(0).GameObject.GetComponent<UiBackground>());
        window.Close();
        f.Frame();
        // Closing must take the background along, or an invisible leftover would go on catching
        // clicks.
        Assert.Equal(0, f.Root.WindowsParent.ChildCount);
    }

    [Fact]
    public void Two_quick_clicks_on_the_background_close_the_window_once()
    {
        f.Window<BackClosingWindow>();
        var window = f.Builder.CreateWindow<BackClosingWindow>(withBackground: true);
        var background = f.Root.WindowsParent.GetChild(0).GameObject.GetComponent<UiBackground>()!;
        // Both clicks are queued before a single frame, so the second arrives while the window is
        // already closing.
        f.Sim.PointerDown(new Vector2(50, 50)).ReleaseMouse().PressMouse().ReleaseMouse();
        f.Frame();
        Assert.True(background.WasClicked);
        // Each closing entry appears once; a second close would repeat them.
        Assert.Equal(["Opening", "Opened", "OnWindowOpened", "BeforeClosing", "Closing", "Closed"], window.Seen);
        f.Frame();
        Assert.False(window.IsAlive);
        Assert.False(background.IsAlive);
        Assert.False(f.Builder.IsAnyWindowsOpened);
    }

    [Fact]
    public void A_background_acts_on_its_first_click_only()
    {
        // The background is created on its own with a counting action, so no window can hide a
        // second call by being closed already.
        var background = EngineObject.Instantiate(Resources.Load<UiBackground>(Morvane.Content.UiTemplates.BackgroundPath)!, f.Root.WindowsParent);
        var calls = 0;
        background.ClickAction = () => calls++;
        f.Click(new Vector2(10, 10));
        f.Click(new Vector2(10, 10));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_transparent_background_is_clear_and_still_catches_the_pointer()
    {
        // The window is kept to 10 by 10 units in a corner so that the point tested below falls on
        // the background and not on the window.
        f.Window<ClearBackWindow>(extra: go => go.GetComponent<RectTransform>()!.Place(Vector2.One, Vector2.Zero, new Vector2(10, 10), Vector2.One));
        f.Builder.CreateWindow<ClearBackWindow>(withBackground: true);
        var background = f.Root.WindowsParent.GetChild(0).GameObject;
        // Even at zero alpha the image must remain a pointer target, or clicks would reach what
        // lies beneath.
        Assert.Equal(Color.Clear, background.GetComponent<Image>()!.Color);
        Assert.Same(background, UiSystem.For(f.Engine).Events.Raycast(new Vector2(100, 100)).GameObject);
    }

    [Fact]
    public void A_static_window_ignores_close()
    {
        f.Window<StaticWindow>();
        var window = f.Builder.CreateWindow<StaticWindow>();
        window.Close();
        f.Frame();
        Assert.True(window.IsAlive);
        Assert.Equal([window], f.Builder.CurrentWindows);
        // Close is ignored from the start: the window stays alive and listed, and not even the
        // Closing event is raised.
        Assert.DoesNotContain("Closing", window.Seen);
    }

    [Fact]
    public void The_open_list_empties_as_the_last_window_starts_closing()
    {
        // The fader makes closing take time, which separates leaving the list from being
        // destroyed.
        f.Window<PlainWindow>(extra: go => go.AddComponent<BumpCrossFader>());
        var window = f.Builder.CreateWindow<PlainWindow>();
        f.Run(0.3);
        window.Close();
        // No frame has passed since Close, so the window leaves the list at the start of its fade
        // out and not at the end.
        Assert.False(f.Builder.IsAnyWindowsOpened);
        Assert.True(window.IsAlive);
        Assert.DoesNotContain("Closed", window.Seen);
        f.Run(0.2);
        Assert.Contains("Closed", window.Seen);
        Assert.False(window.IsAlive);
    }

    [Fact]
    public void A_window_that_closes_itself_while_being_shown_leaves_the_open_list()
    {
        f.Window<SelfClosingWindow>();
        // With no fader the window opens inside this call and closes itself before the call
        // returns, so the builder must not list it again afterwards.
        var window = f.Builder.CreateWindow<SelfClosingWindow>();
        Assert.Contains("Closing", window.Seen);
        Assert.Empty(f.Builder.CurrentWindows);
        Assert.False(f.Builder.IsAnyWindowsOpened);
        f.Frame();
        Assert.False(window.IsAlive);
    }

    [Fact]
    public void Show_fades_in_before_opened_and_close_fades_out_before_closed()
    {
        f.Window<PlainWindow>(extra: go => go.AddComponent<BumpCrossFader>());
        var window = f.Builder.CreateWindow<PlainWindow>();
        // Only Opening is raised at once; the other entries wait for the fade in, which is still
        // running after 0.1 seconds and done after 0.25.
        Assert.Equal(["Opening"], window.Seen);
        f.Run(0.1);
        Assert.Equal(["Opening"], window.Seen);
        f.Run(0.15);
        Assert.Equal(["Opening", "Opened", "OnWindowOpened"], window.Seen);
        Assert.False(window.IsHidden);
        window.Close();
        // The second call comes during the fade out and must add nothing to the record.
        window.Close();
        Assert.Equal(["Opening", "Opened", "OnWindowOpened", "BeforeClosing", "Closing"], window.Seen);
        f.Run(0.2);
        Assert.Equal("Closed", window.Seen[^1]);
    }

    [Fact]
    public void A_hidden_window_stays_open_and_raises_nothing()
    {
        f.Window<PlainWindow>(extra: go => go.AddComponent<BumpCrossFader>());
        var window = f.Builder.CreateWindow<PlainWindow>();
        f.Run(0.3);
        // Clearing the record leaves only what Hide and Show add.
        window.Seen.Clear();
        window.Hide();
        Assert.True(window.IsHidden);
        // The object stays active while it fades out, since an inactive one would vanish at once.
        Assert.True(window.GameObject.ActiveSelf);
        f.Run(0.2);
        Assert.False(window.GameObject.ActiveSelf);
        Assert.Empty(window.Seen);
        // Hiding is not closing, so the window keeps its place in the list and can be shown again.
        Assert.Equal([window], f.Builder.CurrentWindows);
        window.Show();
        Assert.True(window.GameObject.ActiveSelf);
        f.Run(0.3);
        // Showing again raises the full opening sequence, so handlers of these events must cope
        // with running more than once.
        Assert.Equal(["Opening", "Opened", "OnWindowOpened"], window.Seen);
        Assert.False(window.IsHidden);
    }

    [Fact]
    public void A_window_without_a_fader_gets_the_default_one_and_opens_and_closes_at_once()
    {
        f.Window<PlainWindow>();
        var window = f.Builder.CreateWindow<PlainWindow>();
        Assert.IsType<DefaultFader>(window.Fader);
        Assert.Equal(["Opening", "Opened", "OnWindowOpened"], window.Seen);
        window.Close();
        // Closed is already recorded before a frame has passed, while the object itself is gone
        // only after the next one.
        Assert.Equal("Closed", window.Seen[^1]);
        f.Frame();
        Assert.False(window.IsAlive);
    }

    [Fact]
    public void Typed_windows_take_their_options_and_prepare_after_the_fade_in_starts()
    {
        f.Window<TypedWindow>();
        var window = f.Builder.CreateWindowWithOptions<TypedWindow>(new CountOptions { Count = 3 });
        Assert.Equal(3, window.Options.Count);
        // Prepare comes after Opening, and the 3 shows that it saw the options passed in.
        Assert.Equal(["Opening", "Prepare 3"], window.Seen);
        var defaults = f.Builder.CreateWindow<TypedWindow>();
        Assert.False(defaults.HasOptions);
        // Without options the window opens but is not prepared, so code in Prepare cannot be
        // relied on for this way of creating it.
        Assert.Equal(["Opening"], defaults.Seen);
        // Passing null still prepares the window, with a default CountOptions whose count is 7.
        defaults.ShowWithOptions(null);
        Assert.Equal("Prepare 7", defaults.Seen[^1]);
    }

    [Fact]
    public void Wrong_options_are_logged_and_the_window_is_listed_but_not_shown()
    {
        f.Window<TypedWindow>();
        f.Window<PlainWindow>();
        var typed = f.Builder.CreateWindowWithOptions<TypedWindow>(new OtherOptions());
        // The mismatch is found before showing starts, so nothing is recorded, yet the window has
        // already been listed.
        Assert.Empty(typed.Seen);
        Assert.Contains(typed, f.Builder.CurrentWindows);
        var plain = f.Builder.CreateWindowWithOptions<PlainWindow>(new CountOptions());
        Assert.Empty(plain.Seen);
        // The two faults give different messages: a typed window names the expected and the given
        // type, an untyped one says that it takes no options.
        Assert.Equal(
        [
            "Error while opening window TypedWindow(Clone) (TypedWindow): options must have type Game.Tests.Ui.CountOptions but have Game.Tests.Ui.OtherOptions",
            "Window PlainWindow(Clone) (PlainWindow) can not parse any options, use Window<T> instead",
        ], f.Messages(LogLevel.Error));
    }

    [Fact]
    public void Windows_are_injected_before_they_wake()
    {
        f.Window<InjectedWindow>();
        var window = f.Builder.CreateWindow<InjectedWindow>();
        // The field must hold the very bus that the container hands out, since signals sent on
        // another instance would not arrive.
        Assert.Same(f.Container.Resolve<SignalBus>(), window.Bus);
    }

    [Fact]
    public void The_same_info_message_twice_shows_once_and_each_closes_after_its_lifetime_in_real_time()
    {
        // Stopping game time shows that the lifetime is counted in real time.
        Time.TimeScale = 0f;
        f.Builder.ShowInfoPopUp("Saved");
        f.Builder.ShowInfoPopUp("Saved");
        f.Builder.ShowInfoPopUp("Other");
        // The duplicate is removed only after a frame, so the search below would otherwise find
        // three.
        f.Frame();
        var popUps = GameObject.FindObjectsOfType<InfoPopUp>();
        Assert.Equal(["Saved", "Other"], popUps.Select(p => p.ShownText));
        Assert.All(popUps, p => Assert.Same(f.Root.PopUpsParent, p.Transform.Parent));
        // The destroyed duplicate stays in the open list; it never closed.
        Assert.Equal(3, f.Builder.CurrentWindows.Count);
        // After 2.9 seconds both pop-ups are still there, and after 3.4 both have closed, which
        // brackets the lifetime and the fade out.
        f.Run(2.9);
        Assert.Equal(2, GameObject.FindObjectsOfType<InfoPopUp>().Count);
        f.Run(0.5);
        Assert.Empty(GameObject.FindObjectsOfType<InfoPopUp>());
        // The entry that is left belongs to the duplicate, which was destroyed without closing.
        Assert.Single(f.Builder.CurrentWindows);
        Assert.Equal(1, f.Messages(LogLevel.Info).Count(m => m == "loading UI/InfoPopUp"));
    }

    [Fact]
    public void Anchoring_to_a_point_uses_the_camera_projection()
    {
        f.Window<PlainWindow>();
        var window = f.Builder.CreateWindow<PlainWindow>();
        UiSystem.For(f.Engine).WorldToScreenPoint = p => new Vector3(p.X * 10, p.Z * 10, 1);
        window.AnchorToPoint(new Vector3(70, 5, 40));
        // Screen (700, 400) from the canvas centre (640, 360).
        Assert.Equal(new Vector2(60, 40), window.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(700, 400), window.RectTransform.WorldCenter);
    }
}
