/*
 * Exercises the shared UI components one by one in a UiTestFixture that stands for a 1280 by 720
 * screen. Make builds a template, sets it up and returns the component of an instantiated copy;
 * components that need the container or the window builder are created through those instead.
 * Tests then run frames or a span of time, click at screen positions and read transforms, labels
 * and stored preferences. Time-based checks run slightly longer than the animation, so that its
 * last frame is included. The small classes at the top make protected hooks and base classes
 * observable.
 */
using System.Numerics;
using Fenmoor.Shared.Utils;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Kestrova.Ui;
using Kestrova.Utils;
using Morvane.Plinkit.View.UI.HUD.Elements.Buttons;
using Morvane.Shared.Tools.Ui;
using Morvane.Shared.Ui.Components;
using Morvane.Ui;

namespace Game.Tests.Ui;

/// <summary>
/// Where the pop-up should be; a null anchor means that the target is gone. The icon test also uses
/// this type as a set that has no settings file.
/// </summary>
internal sealed class Target : IFolowee
{
    public Vector3? Anchor { get; set; }
}

internal sealed class TargetPopUp : FollowingPopUp<Target>
{
    /// <summary>
    /// Counts the calls, so the tests can tell that initialisation ran exactly once, even without a
    /// target.
    /// </summary>
    public int Inits;
    protected override void InitInternal() => Inits++;
}

internal sealed class PlainOpener : WindowOpener<PlainWindow>
{
}

/// <summary>
/// Records each hook by name, so one list proves both which hooks ran and in what order, and opens
/// the protected show and hide methods to the test.
/// </summary>
internal sealed class Hint : SmartHintButton
{
    public readonly List<string> Calls = new();
    public override void OnClick() => Calls.Add("click");
    protected override void Subscribe() => Calls.Add("subscribe");
    protected override void Init() => Calls.Add("init");
    protected override void Unsubscribe() => Calls.Add("unsubscribe");
    public void Show() => TryShow();
    public void Hide() => TryHide();
}

public class ComponentTests : IDisposable
{
    private readonly UiTestFixture f = new();

    /// <summary>
    /// The store is static, so each test starts with a new one; otherwise switcher states saved by
    /// one test would decide the start of another.
    /// </summary>
    public ComponentTests() => PlayerPrefs.Store = new PreferenceStore();

    public void Dispose() => f.Dispose();

    /// <summary>Makes a component on a template object (settings set before it wakes) and instantiates it.</summary>
    private T Make<T>(Action<T>? configure = null, Action<RectTransform>? build = null) where T : Component, new()
    {
        var rt = UiFactory.Create(typeof(T).Name, null, detached: true);
        // Centred on the parent, so the 200 by 100 rectangle covers the middle of the screen,
        // where the tests click at (640, 360).
        rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        // Runs before the component is added, so that children and sibling components are there
        // for it, and before configure, which may use objects made here.
        build?.Invoke(rt);
        var c = rt.GameObject.AddComponent<T>();
        configure?.Invoke(c);
        // The component returned belongs to the copy. Objects captured in build or configure
        // belong to the template and are not the ones the test should watch.
        return EngineObject.Instantiate(rt.GameObject, f.Root.WindowsParent).GetComponent<T>()!;
    }

    /// <summary>
    /// A bottom inset of 60 is cut to 40, while 20 is under the limit and stays.
    /// </summary>
    [Theory]
    [InlineData(60f, 40f)]
    [InlineData(20f, 20f)]
    public void The_safe_area_keeps_at_most_40_pixels_free_at_the_bottom(float safeBottom, float expectedBottom)
    {
        // The height is chosen so that the top edge stays at 600 in both cases; only the bottom
        // inset varies.
        ScreenState.For(f.Engine).SafeArea = new Rect(10, safeBottom, 1260, 600 - safeBottom);
        var scaler = Make<SafeAreaScaler>();
        var rt = scaler.GetComponent<RectTransform>()!;
        // Anchors are fractions of the screen: the left edge is 10 of 1280 pixels, and the right
        // edge is 10 + 1260 = 1270.
        Assert.Equal(new Vector2(10f / 1280, expectedBottom / 720), rt.AnchorMin);
        Assert.Equal(new Vector2(1270f / 1280, 600f / 720), rt.AnchorMax);
    }

    [Fact]
    public void The_simulated_notched_phone_uses_its_own_safe_area()
    {
        var scaler = Make<SafeAreaScaler>(s => s.simulateDevice = SafeAreaScaler.SimDevice.IPhoneX);
        var rt = scaler.GetComponent<RectTransform>()!;
        Assert.Equal(0.04187192f, rt.AnchorMin.Y, 5);
        // The upper anchor is the bottom inset plus the height of the area, about 0.946 of the
        // screen.
        Assert.Equal(0.04187192f + 0.9039409f, rt.AnchorMax.Y, 5);
        Assert.Equal(0f, rt.AnchorMin.X);
        Assert.Equal(1f, rt.AnchorMax.X);
    }

    private SlideOutRectangle Slider(bool startOut, float extra = 0f)
    {
        // Filled by the build step, which Make runs before the configure step that reads it. It
        // points at the template's own rectangle, and instantiating the template makes the copy
        // refer to its own.
        RectTransform? body = null;
        return Make<SlideOutRectangle>(s =>
        {
            s.slidingBody = body;
            s.slidingDirection = SlidingDirection.Upside;
            s.isActiveAtStartup = startOut;
            s.additionalSlideValue = extra;
        }, rt => body = rt);
    }

    [Fact]
    public void A_slide_out_panel_moves_by_its_height_and_reports_changes_of_state()
    {
        var slider = Slider(startOut: false, extra: 10);
        var body = slider.GetComponent<RectTransform>()!;
        var events = new List<string>();
        slider.OnTogglingOn.AddListener(() => events.Add("on"));
        slider.OnTogglingOff.AddListener(() => events.Add("off"));
        Assert.Equal(Vector2.Zero, slider.InPosition);
        // The reported position is the height of 100 alone; the extra 10 is only added to where
        // the body travels, hence 110 below.
        Assert.Equal(new Vector2(0, 100), slider.OutPosition);
        slider.SetSliderState(true);
        Assert.True(slider.IsCurrentlyOut);
        f.Run(1.02);
        Assert.Equal(new Vector2(0, 110), body.AnchoredPosition);
        // Already out: no event, but the body still goes to the out position.
        body.AnchoredPosition = new Vector2(0, 50);
        // The shorter duration is passed explicitly, and the wait of 0.52 s shows that it is used.
        slider.SetSliderState(true, 0.5f);
        f.Run(0.52);
        Assert.Equal(new Vector2(0, 110), body.AnchoredPosition);
        var called = 0;
        slider.SetSliderState(false, () => called++);
        f.Run(1.02);
        // The extra distance also applies on the way in, away from the panel: 0 - 10 = -10.
        Assert.Equal(new Vector2(0, -10), body.AnchoredPosition);
        // Three calls but two events, because the second call did not change the state.
        Assert.Equal(["on", "off"], events);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_toggled_panel_stays_out_for_the_time_in_real_time_then_comes_back()
    {
        var slider = Slider(startOut: false);
        var body = slider.GetComponent<RectTransform>()!;
        var done = 0;
        Time.TimeScale = 2f;
        slider.ToggleSliderFor(2f, () => done++);
        f.Run(0.6); // the slide itself follows the game's time (twice as fast here)
        Assert.Equal(new Vector2(0, 100), body.AnchoredPosition);
        // This makes 2.4 s since the call. The slide out takes 0.5 s of real time at double speed
        // and the stay 2 s, so the return is due at about 2.5 s, between this check and the next.
        // A stay in game time would already have ended.
        f.Run(1.8);
        Assert.True(slider.IsCurrentlyOut);
        f.Run(0.2);
        Assert.False(slider.IsCurrentlyOut);
        // Leaves time for the slide back; the callback must have run once for the whole cycle, not
        // once per slide.
        f.Run(0.6);
        Assert.Equal(Vector2.Zero, body.AnchoredPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_panel_that_starts_out_has_its_in_position_below()
    {
        var slider = Slider(startOut: true);
        Assert.True(slider.IsCurrentlyOut);
        // The place where the panel was laid out counts as its out position, so the in position
        // lies one height of 100 below it.
        Assert.Equal(Vector2.Zero, slider.OutPosition);
        Assert.Equal(new Vector2(0, -100), slider.InPosition);
    }

    private NotificationIcon Badge()
    {
        Label? text = null;
        var icon = Make<NotificationIcon>(build: rt => text = UiFactory.Label(rt, "Count", "", 20));
        return icon;
    }

    [Fact]
    public void A_badge_shows_the_sum_of_its_contributions()
    {
        var badge = Badge();
        Assert.True(badge.IsShown);
        badge.QuickHide();
        // The quick hide switches the object off at once, unlike the animated hide further down,
        // which leaves it active at scale zero.
        Assert.False(badge.GameObject.ActiveSelf);
        badge.Set("a", 2);
        badge.Set("b", 3);
        Assert.Equal(5, badge.Value);
        Assert.Equal("5", badge.Text);
        Assert.True(badge.GameObject.ActiveSelf);
        // Showing starts from scale zero and grows to full size over the next quarter second, so
        // the badge is active before it can be seen.
        Assert.Equal(Vector3.Zero, badge.Transform.LocalScale);
        f.Run(0.25);
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);
        // Setting a contribution to zero takes only that key out of the sum: 2 + 3 becomes 3.
        badge.Set("a", 0);
        Assert.Equal("3", badge.Text);
        badge.Set("b", 0);
        // The state changes as soon as the sum reaches zero, before the shrinking has finished.
        Assert.False(badge.IsShown);
        f.Run(0.25);
        Assert.Equal(Vector3.Zero, badge.Transform.LocalScale);
        Assert.True(badge.GameObject.ActiveSelf);
        // A value can also be set directly, without a key, once the contributions are gone.
        badge.Value = 4;
        Assert.Equal(4, badge.Value);
        Assert.Equal("4", badge.Text);
    }

    [Fact]
    public void An_animated_number_counts_to_its_value_and_quick_additions_add_up()
    {
        var value = Make<AnimatedValue>(build: rt => rt.GameObject.AddComponent<Label>().Text = "0");
        var label = value.GetComponent<Label>()!;
        var completed = 0;
        value.AnimationComplete += () => completed++;
        value.Add(100);
        f.Run(0.3);
        // An even count over one second would stand at 30 here, so the lower bound of 40 requires
        // a count that is fast at first and slows down.
        Assert.InRange(value.CurrentValue, 40, 95);
        Assert.Equal(value.CurrentValue.ToString(), label.Text);
        f.Run(0.75);
        Assert.Equal("100", label.Text);
        Assert.Equal(1, completed);
        // The second addition arrives while the first is still counting. It must build on the
        // target and not on the number shown: 100 + 5 + 7 = 112.
        value.Add(5);
        value.Add(7);
        f.Run(1.05);
        Assert.Equal("112", label.Text);
        Assert.Equal(112, value.Value);
        value.Value = 100;
        f.Run(1.05);
        Assert.Equal("100", label.Text);
        EngineObject.Destroy(value.GameObject);
        // Destruction takes effect by the end of the frame; after that, Add must neither throw nor
        // change the value.
        f.Frame();
        value.Add(1);
        Assert.Equal(100, value.Value);
    }

    [Fact]
    public void A_one_click_button_counts_the_first_click_until_reset()
    {
        var button = Make<OneClickButton>(build: rt => rt.GameObject.AddComponent<Image>());
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Click(new Vector2(640, 360));
        // The second click lands on the same button but must not be counted until it is reset.
        f.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        button.ResetButton();
        f.Click(new Vector2(640, 360));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_hint_pops_up_shrinks_away_and_is_punched_when_shown_while_hiding()
    {
        GameObject? hint = null;
        var button = Make<Hint>(b => b.hintObject = hint, rt => hint = UiFactory.Create("Hint", rt).GameObject);
        // Until here the variable holds the template's hint. The copy has its own, and that is the
        // one that will be animated.
        hint = button.hintObject!;
        f.Frame();
        // Initialisation is missing on purpose: it belongs to each showing, not to waking, so the
        // final list has one entry per Show call.
        Assert.Equal(["subscribe"], button.Calls);
        button.Show();
        Assert.True(button.IsActive);
        Assert.Equal(Vector3.Zero, hint.Transform.LocalScale);
        f.Run(0.2);
        Assert.Equal(Vector3.One, hint.Transform.LocalScale);
        button.Hide();
        f.Run(0.05);
        button.Show(); // while the hide is still running
        // Interrupting the hide puts the scale back to full at once, without growing again from
        // zero.
        Assert.Equal(Vector3.One, hint.Transform.LocalScale);
        Assert.True(hint.ActiveSelf);
        // Long enough for the punch to play out and for the old hide to do harm if it were still
        // running.
        f.Run(0.6);
        Assert.Equal(Vector3.One, hint.Transform.LocalScale);
        button.Hide();
        f.Run(0.2);
        Assert.False(hint.ActiveSelf);
        // The scale is restored after the object is switched off, so the next showing does not
        // start from a leftover zero.
        Assert.Equal(Vector3.One, hint.Transform.LocalScale);
        EngineObject.Destroy(button.GameObject);
        f.Frame();
        Assert.Equal(["subscribe", "init", "init", "unsubscribe"], button.Calls);
    }

    [Fact]
    public void A_window_opener_opens_its_window_on_click()
    {
        f.Window<PlainWindow>();
        var rt = UiFactory.Create("Opener", f.Root.WindowsParent);
        rt.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        rt.GameObject.AddComponent<Image>();
        rt.GameObject.AddComponent<Button>();
        // Created through the container instead of Make, because the opener needs the window
        // builder injected. The button is already on the object by then.
        f.Container.InstantiateComponent<PlainOpener>(rt.GameObject);
        f.Frame();
        // Preparing the window type with the fixture does not open it; only the click does.
        Assert.False(f.Builder.IsAnyWindowsOpened);
        f.Click(new Vector2(640, 360));
        Assert.IsType<PlainWindow>(Assert.Single(f.Builder.CurrentWindows));
    }

    [Fact]
    public void A_following_pop_up_tracks_its_target_and_closes_when_it_goes()
    {
        f.Window<TargetPopUp>();
        // Replaces the camera projection with the identity, so the anchors below can be written as
        // screen pixels.
        UiSystem.For(f.Engine).WorldToScreenPoint = p => p;
        var popUp = f.Builder.CreateWindow<TargetPopUp>();
        Assert.False(popUp.IsBlockingDrag);
        // Offsets from the screen centre (640, 360), so the expected local position is simply
        // (128, -72).
        var target = new Target { Anchor = new Vector3(640 + 128, 360 - 72, 0) };
        popUp.Init(target);
        Assert.Equal(1, popUp.Inits);
        // Checked before any frame has run: Init must place the pop-up itself, or it would show in
        // the wrong place for one frame.
        Assert.True(Vector3.Distance(new Vector3(128, -72, 0), popUp.Transform.LocalPosition) < 0.01f);
        target.Anchor = new Vector3(0, 0, 0);
        f.Frame();
        Assert.True(Vector3.Distance(new Vector3(-640, -360, 0), popUp.Transform.LocalPosition) < 0.01f);
        target.Anchor = null;
        f.Frame();
        // The window leaves the builder's list in the frame that finds the anchor empty, and its
        // object is gone one frame later.
        Assert.Empty(f.Builder.CurrentWindows);
        f.Frame();
        Assert.False(popUp.IsAlive);
    }

    [Fact]
    public void A_following_pop_up_without_a_target_closes_and_still_initialises()
    {
        f.Window<TargetPopUp>();
        var popUp = f.Builder.CreateWindow<TargetPopUp>();
        // With a null target the window closes within Init, without waiting for a frame, and the
        // initialisation hook still runs once.
        popUp.Init(null);
        Assert.Equal(1, popUp.Inits);
        Assert.Empty(f.Builder.CurrentWindows);
    }

    [Fact]
    public void Icon_sets_load_from_their_settings_file_and_an_unregistered_set_is_an_error()
    {
        // The registry is static, so sets registered elsewhere are cleared first, and this test's
        // own are cleared at the end.
        Icons.Clear();
        Assert.Throws<KeyNotFoundException>(() => Icons.Get<DefaultIcons>());
        Icons.Register<DefaultIcons>();
        var nullIcon = Icons.NullImage;
        Assert.NotNull(nullIcon);
        Assert.Same(Resources.Load<Sprite>(Morvane.Content.GameSprites.Null), nullIcon);
        // A registered type without a settings file gives null and a logged error, while a type
        // never registered throws.
        Icons.Register<Target>();
        Assert.Null(Icons.Get<Target>());
        // The path ends in the type's name. Taking the single error also shows that loading the
        // default set logged none.
        Assert.Equal("Icon set Ui/Icons/Target was not found", f.Messages(LogLevel.Error).Single());
        Icons.Clear();
    }

    [Fact]
    public void A_switcher_remembers_its_choice_and_a_debug_only_switcher_hides_itself()
    {
        var target = UiFactory.Create("Target", f.Root.WindowsParent).GameObject;
        // Stored before the switcher exists, under the fixed prefix followed by its id, so it is
        // found when the switcher starts.
        PlayerPrefs.SetString("local:SwitcherFx", "False");
        var switcher = Make<EnableSwitcher>(s =>
        {
            s.id = "Fx";
            s.listToSwitch.Add(target);
        }, rt => rt.GameObject.AddComponent<Image>());
        switcher.GetComponent<Button>();
        f.Frame();
        Assert.False(target.ActiveSelf); // no button on it: only the stored state applies
        Assert.False(switcher.IsEnabled);

        var withButton = Make<EnableSwitcher>(s =>
        {
            s.id = "Other";
            s.listToSwitch.Add(target);
        }, rt =>
        {
            rt.GameObject.AddComponent<Image>();
            rt.GameObject.AddComponent<Button>();
        });
        f.Frame();
        // Nothing is stored under this id, so the switcher starts enabled, turns the shared target
        // back on and saves that state.
        Assert.True(target.ActiveSelf);
        Assert.Equal("True", PlayerPrefs.GetString("local:SwitcherOther"));
        f.Click(new Vector2(640, 360));
        Assert.False(target.ActiveSelf);
        Assert.Equal("False", PlayerPrefs.GetString("local:SwitcherOther"));

        var debugOnly = Make<EnableSwitcher>(s =>
        {
            s.onlyInDebug = true;
            s.listToSwitch.Add(target);
        });
        // Switched on again, because the click above left it off and the next check would
        // otherwise prove nothing.
        target.SetActive(true);
        f.Frame();
        Assert.False(target.ActiveSelf);
        Assert.False(debugOnly.GameObject.ActiveSelf);
        // No id was set, so its key would be the bare prefix; a switcher that hides itself must
        // not write it.
        Assert.False(PlayerPrefs.HasKey("local:Switcher"));
        _ = withButton;
    }

    [Fact]
    public void The_version_label_shows_the_prefix_and_the_version()
    {
        var label = Make<VersionIndicator>(v => v.prefix = "build ", rt => rt.GameObject.AddComponent<Label>()).GetComponent<Label>()!;
        Assert.Equal("build " + Application.Version, label.Text);
        // Without a label the indicator must wake without failing, and it does not add one of its
        // own.
        Assert.Null(Make<VersionIndicator>().GetComponent<Label>());
    }
}
