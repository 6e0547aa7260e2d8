/*
 * Checks how a set of input actions is put together, limited to a control scheme, enabled,
 * searched, validated and saved as JSON. Tests that need live input create an InputFixture, enable
 * the asset or a single map or action, queue simulated input on f.Sim and call f.Frame() to have
 * it processed. An ActionRecorder attached beforehand turns the callbacks into strings, and Take()
 * hands over those gathered since the last call, so each assertion covers one step. The remaining
 * tests need no frames: they check lookups or the messages of refused names, paths, interactions
 * and JSON.
 */
using System.Numerics;
using Glumpa.Engine.Input;

namespace Platform.Tests.Input;

public class ActionMapTests
{
    /// <summary>The pointer map the game plays with: a position, a tap and a hold, for touch and for mouse.</summary>
    private static InputActionAsset GameplayAsset()
    {
        // The asset's name appears in error messages; the JSON tests below expect this same
        // 'InputActions' where the document gives no name.
        var asset = new InputActionAsset("InputActions");
        asset.AddControlScheme("Touchscreen", "<Touchscreen>");
        asset.AddControlScheme("Keyboard&mouse", "<Keyboard>", "<Mouse>");
        // The order in which actions are added matters to the tests. Callbacks of one frame are
        // expected in the order PointerMove, Tap, Hold, the lookup test finds Tap at index 1, and
        // the message for a missing action lists the names in this order.
        var map = asset.AddActionMap("Gameplay");
        // One binding can serve several schemes: the groups are separated by semicolons, and
        // <Pointer> matches the mouse as well as the touchscreen.
        map.AddAction("PointerMove", InputActionType.Value, "<Pointer>/position", groups: "Touchscreen;Keyboard&mouse");
        var tap = map.AddAction("Tap");
        // The two Tap bindings differ on purpose. With "tap" a touch performs when the finger
        // lifts, while "press" makes the mouse perform as soon as the button goes down.
        tap.AddBinding("<Touchscreen>/primaryTouch/press", "tap", "Touchscreen");
        tap.AddBinding("<Mouse>/leftButton", "press", "Keyboard&mouse");
        map.AddAction("Hold").AddBinding("<Pointer>/press", "press", "Touchscreen;Keyboard&mouse");
        return asset;
    }

    /// <summary>
    /// Call this before enabling the asset, so that the recorder is already listening when the
    /// first Started callback comes.
    /// </summary>
    private static ActionRecorder Record(InputActionAsset asset) =>
        new(asset["Gameplay/PointerMove"], asset["Gameplay/Tap"], asset["Gameplay/Hold"]);

    [Fact]
    public void With_the_mouse_the_tap_comes_on_press_and_the_hold_spans_the_drag()
    {
        using var f = new InputFixture();
        var asset = GameplayAsset();
        var log = Record(asset);
        asset.Enable();

        // PointerDown both moves the mouse and presses its button, which is why PointerMove
        // reports here too. PressMouse, used further down, leaves the position alone.
        f.Sim.PointerDown(new Vector2(100, 100));
        f.Frame();
        Assert.Equal(
            ["PointerMove Started (100, 100)", "PointerMove Performed (100, 100)", "Tap Started", "Tap Performed", "Hold Started", "Hold Performed"],
            log.Take());

        f.Sim.MoveMouse(new Vector2(130, 140));
        f.Frame();
        Assert.Equal(["PointerMove Performed (130, 140)"], log.Take());

        f.Sim.ReleaseMouse();
        f.Frame();
        // A "press" action stays in progress after it has performed, so letting go of the button
        // is reported as Canceled for Tap and Hold alike. PointerMove is silent because the
        // position did not change.
        Assert.Equal(["Tap Canceled", "Hold Canceled"], log.Take());
    }

    [Fact]
    public void With_a_quick_touch_the_hold_comes_on_press_and_the_tap_on_release()
    {
        using var f = new InputFixture();
        var asset = GameplayAsset();
        var log = Record(asset);
        asset.Enable();

        f.Sim.BeginTouch(0, new Vector2(100, 100));
        f.Frame();
        // Tap has only started at this point: its touch binding waits for the finger to lift. Hold
        // uses "press" and performs at once.
        Assert.Equal(
            ["PointerMove Started (100, 100)", "PointerMove Performed (100, 100)", "Tap Started", "Hold Started", "Hold Performed"],
            log.Take());

        // The finger travels 50 units (30 across, 40 along the other axis) before it lifts, and
        // Tap still performs, so this much movement does not spoil a tap.
        f.Sim.MoveTouch(0, new Vector2(130, 140));
        f.Frame();
        f.Sim.EndTouch(0);
        f.Frame();
        Assert.Equal(["PointerMove Performed (130, 140)", "Tap Performed", "Hold Canceled"], log.Take());
    }

    /// <summary>
    /// A null scheme sets no limit, so both devices work. Otherwise the bindings whose groups
    /// include the scheme take part, and with them the devices the scheme lists.
    /// </summary>
    [Theory]
    [InlineData("Touchscreen", false, true)]
    [InlineData("Keyboard&mouse", true, false)]
    [InlineData(null, true, true)]
    public void A_control_scheme_limits_the_map_to_its_devices_and_bindings(string? scheme, bool mouseWorks, bool touchWorks)
    {
        using var f = new InputFixture();
        var asset = GameplayAsset();
        asset.SetControlScheme(scheme);
        // A bare action name is enough here; the "Gameplay/" prefix can be left out.
        var hold = asset["Hold"];
        var move = asset["PointerMove"];
        asset.Enable();

        f.Sim.PointerDown(new Vector2(10, 10));
        f.Frame();
        Assert.Equal(mouseWorks, hold.IsInProgress());
        Assert.Equal(mouseWorks ? new Vector2(10, 10) : Vector2.Zero, move.ReadValue<Vector2>());
        // The mouse is released before the touch begins, so a hold in progress further down can
        // only come from the finger.
        f.Sim.ReleaseMouse();
        f.Frame();

        f.Sim.BeginTouch(0, new Vector2(20, 20));
        f.Frame();
        Assert.Equal(touchWorks, hold.IsInProgress());
        // With touch shut out, the action keeps the mouse position (10, 10), since releasing the
        // button does not reset a position. With touch allowed, (20, 20) replaces whatever was
        // there before.
        Assert.Equal(touchWorks ? new Vector2(20, 20) : mouseWorks ? new Vector2(10, 10) : Vector2.Zero, move.ReadValue<Vector2>());
    }

    [Fact]
    public void Switching_the_scheme_while_held_cancels_and_rebinds()
    {
        using var f = new InputFixture();
        var asset = GameplayAsset();
        var log = new ActionRecorder(asset["Hold"]);
        asset.Enable();
        f.Sim.PressMouse();
        f.Frame();
        // Drops the Started and Performed entries of the press, so the next Take() shows just what
        // the scheme switch causes.
        log.Take();

        asset.SetControlScheme("Touchscreen");
        // No frame runs between the switch and this check: SetControlScheme itself cancels the
        // held action before it returns.
        Assert.Equal(["Hold Canceled"], log.Take());
        Assert.True(asset.Enabled);
        // The asset stays enabled through the switch and hands the scheme object on to its map.
        // The lower-case name finds it because scheme names are compared without regard to case.
        Assert.Same(asset.FindControlScheme("touchscreen"), asset.Maps[0].ControlScheme);
        // Hold is bound to <Pointer>/press, which also matches a mouse. Finding just touchscreen
        // controls shows that the binding was resolved again under the new scheme.
        Assert.All(asset["Hold"].Controls, c => Assert.IsType<Touchscreen>(c.Device));
    }

    [Fact]
    public void Control_schemes_know_their_devices()
    {
        var asset = GameplayAsset();
        var keyboardMouse = asset.FindControlScheme("Keyboard&mouse")!;
        // Each required device must be present, so a mouse without a keyboard does not satisfy
        // this scheme.
        Assert.True(keyboardMouse.IsSatisfiedBy([new Keyboard(), new Mouse()]));
        Assert.False(keyboardMouse.IsSatisfiedBy([new Mouse()]));
        // Looking up a scheme by device asks less than IsSatisfiedBy: a keyboard alone finds the
        // scheme although the mouse is missing. A device that no scheme lists gives null.
        Assert.Same(keyboardMouse, asset.FindControlSchemeFor(new Keyboard()));
        Assert.Equal("Touchscreen", asset.FindControlSchemeFor(new Touchscreen())!.Name);
        Assert.Null(asset.FindControlSchemeFor(new Gamepad()));
        // An optional requirement may stay unmet, so a gamepad is enough for this scheme.
        var optional = new InputControlScheme("Pad", null, new DeviceRequirement("<Gamepad>"), new DeviceRequirement("<Keyboard>", IsOptional: true));
        Assert.True(optional.IsSatisfiedBy([new Gamepad()]));
    }

    [Fact]
    public void Disabling_the_map_cancels_a_held_press_once()
    {
        using var f = new InputFixture();
        var asset = GameplayAsset();
        var log = Record(asset);
        var map = asset.FindActionMap("Gameplay")!;
        map.Enable();
        f.Sim.PointerDown(new Vector2(5, 5));
        f.Frame();
        log.Take();

        map.Disable();
        // Disabling a map that is already disabled adds no callbacks; the expected list below
        // holds each cancel once.
        map.Disable();
        // The cancels arrive during Disable(), without a frame, and PointerMove reports (0, 0)
        // instead of its last position.
        Assert.Equal(["PointerMove Canceled (0, 0)", "Tap Canceled", "Hold Canceled"], log.Take());
        Assert.False(map.Enabled);

        // Releasing while the map is off goes unreported, and it makes the PressMouse below a
        // fresh press.
        f.Sim.ReleaseMouse();
        f.Frame();
        map.Enable();
        f.Sim.PressMouse();
        f.Frame();
        // The mouse has not moved since (5, 5), yet PointerMove starts again: a value action
        // reports a control that is already away from zero on the first frame after it is enabled.
        Assert.Equal(["PointerMove Started (5, 5)", "PointerMove Performed (5, 5)", "Tap Started", "Tap Performed", "Hold Started", "Hold Performed"], log.Take());
    }

    [Fact]
    public void The_map_reports_every_callback_of_its_actions()
    {
        using var f = new InputFixture();
        var asset = GameplayAsset();
        var map = asset.Maps[0];
        var seen = new List<string>();
        // One subscription on the map covers its actions. As text, an action of a map includes the
        // map's name, for example "Gameplay/Tap".
        map.ActionTriggered += c => seen.Add(c.Action + " " + c.Phase);
        map.Enable();
        f.Sim.PressMouse();
        f.Frame();
        // PointerMove is absent because PressMouse leaves the pointer at zero, where a value
        // action has nothing to report.
        Assert.Equal(["Gameplay/Tap Started", "Gameplay/Tap Performed", "Gameplay/Hold Started", "Gameplay/Hold Performed"], seen);
    }

    [Fact]
    public void Actions_are_found_by_map_and_name_without_regard_to_case()
    {
        var asset = GameplayAsset();
        Assert.Same(asset.Maps[0].Actions[1], asset.FindAction("Gameplay/Tap"));
        Assert.Same(asset.Maps[0].Actions[1], asset.FindAction("tap"));
        Assert.Same(asset.Maps[0]["hold"], asset["GAMEPLAY/Hold"]);
        // FindAction answers null for an unknown map or action, while the indexer throws and lists
        // the actions the map does have.
        Assert.Null(asset.FindAction("Gameplay/Jump"));
        Assert.Null(asset.FindAction("Menu/Tap"));
        var missing = Assert.Throws<KeyNotFoundException>(() => asset["Gameplay/Jump"]);
        Assert.Equal("Action map 'Gameplay' has no action 'Jump' (it has: PointerMove, Tap, Hold).", missing.Message);
        Assert.Throws<KeyNotFoundException>(() => asset.SetControlScheme("Gamepad"));
    }

    /// <summary>
    /// The &lt;Pointer&gt;/leftButton row is refused although a mouse has that button:
    /// &lt;Pointer&gt; also stands for a touchscreen, which lacks it. The rows without a control,
    /// such as "&lt;Mouse&gt;/", fail on their form before any control is looked up.
    /// </summary>
    [Theory]
    [InlineData("Mouse/leftButton", "is not of the form <Device>/control")]
    [InlineData("<Mouse>", "is not of the form <Device>/control")]
    [InlineData("<Mouse>/", "is not of the form <Device>/control")]
    [InlineData("<Joystick>/trigger", "there is no device layout 'Joystick'")]
    [InlineData("<Mouse>/lefButton", "a Mouse has no control 'lefButton'")]
    [InlineData("<Pointer>/leftButton", "a Touchscreen has no control 'leftButton'")]
    [InlineData("<Keyboard>/", "is not of the form")]
    [InlineData("", "the binding path is empty")]
    public void Bad_binding_paths_are_refused_with_the_reason(string path, string reason)
    {
        var action = new InputAction("Tap");
        // The path is checked when the binding is added, so a typo shows up here and not when the
        // action is enabled.
        var e = Assert.Throws<ArgumentException>(() => action.AddBinding(path));
        Assert.StartsWith("Action 'Tap'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Names, parameters and ranges are checked too. A duration of 0 is out of range, as is a
    /// pressPoint of 2, whose upper limit is 1, and a binding takes one interaction at most.
    /// </summary>
    [Theory]
    [InlineData("hold", "there is no interaction 'hold'")]
    [InlineData("tap(duration=fast)", "duration must be a number")]
    [InlineData("tap(duration=0)", "duration must be above 0")]
    [InlineData("tap(length=1)", "unknown parameter(s): length")]
    [InlineData("press(behavior=7)", "behavior must be one of PressOnly, ReleaseOnly, PressAndRelease")]
    [InlineData("press(pressPoint=2)", "pressPoint must be above 0 and at most 1")]
    [InlineData("press,tap", "names several interactions")]
    [InlineData("tap(duration=0.3", "does not end with ')'")]
    public void Bad_interactions_are_refused_with_the_reason(string interactions, string reason)
    {
        var action = new InputAction("Tap");
        var e = Assert.Throws<ArgumentException>(() => action.AddBinding("<Mouse>/leftButton", interactions));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Bad_composites_and_parts_are_refused()
    {
        var action = new InputAction("Move", InputActionType.Value);
        Assert.Contains("there is no composite 'Stick'", Assert.Throws<ArgumentException>(() => action.AddCompositeBinding("Stick")).Message);
        // Creating the composite checks its name and mode; each With call then checks the part
        // name against those the composite has.
        var composite = action.AddCompositeBinding("2DVector");
        Assert.Contains("has no part 'forward' (its parts: up, down, left, right)", Assert.Throws<ArgumentException>(() => composite.With("forward", "<Keyboard>/w")).Message);
        Assert.Contains("mode must be one of", Assert.Throws<ArgumentException>(() => action.AddCompositeBinding("2DVector(mode=Diagonal)")).Message);
        var pass = new InputAction("Look", InputActionType.PassThrough);
        // A pass-through action forwards changes as they come, so a binding with an interaction is
        // refused.
        Assert.Contains("pass-through", Assert.Throws<ArgumentException>(() => pass.AddBinding("<Mouse>/delta", "press")).Message);
    }

    [Fact]
    public void Names_must_be_unique_and_bindings_fixed_while_enabled()
    {
        using var f = new InputFixture();
        var asset = GameplayAsset();
        // Names that differ only in case collide, because lookups ignore case.
        Assert.Contains("already have a map 'gameplay'", Assert.Throws<ArgumentException>(() => asset.AddActionMap("gameplay")).Message);
        Assert.Contains("already has an action 'Tap'", Assert.Throws<ArgumentException>(() => asset.Maps[0].AddAction("Tap")).Message);
        Assert.Contains("already have a control scheme", Assert.Throws<ArgumentException>(() => asset.AddControlScheme("Touchscreen")).Message);
        // A slash separates map and action in lookups, so an action's name must not contain one.
        // Device paths in a scheme need their angle brackets.
        Assert.Throws<ArgumentException>(() => new InputAction("Gameplay/Tap"));
        Assert.Throws<ArgumentException>(() => InputControlScheme.Of("Pad", "Gamepad"));

        var tap = asset["Tap"];
        tap.Enable();
        var e = Assert.Throws<InvalidOperationException>(() => tap.AddBinding("<Keyboard>/space"));
        Assert.Equal("Action 'Tap' is enabled; disable it before changing its bindings.", e.Message);
        tap.Disable();
        tap.AddBinding("<Keyboard>/space");
        // Enabling again after the change brings the new binding into use, which the space key
        // then proves.
        tap.Enable();
        f.Sim.PressKey(Key.Space);
        f.Frame();
        Assert.True(tap.WasPerformedThisFrame());
    }

    [Fact]
    public void An_asset_survives_a_json_round_trip_and_works_after_it()
    {
        using var f = new InputFixture();
        var original = GameplayAsset();
        var move = original.AddActionMap("Debug").AddAction("Move", InputActionType.Value);
        // The same part may be given twice, here with two keys for "up", and the saved JSON has to
        // keep both.
        move.AddCompositeBinding("2DVector(mode=2)", groups: "Keyboard&mouse").With("up", "<Keyboard>/w").With("up", "<Keyboard>/upArrow");
        original["Debug/Move"].AddCompositeBinding("TwoModifiers").With("modifier1", "<Keyboard>/ctrl").With("modifier2", "<Keyboard>/alt").With("binding", "<Keyboard>/c");
        // The binding group differs from the scheme's name, so the check on "Gamepads" would fail
        // if loading fell back to the name.
        original.AddControlScheme(new InputControlScheme("Pad", "Gamepads", new DeviceRequirement("<Gamepad>"), new DeviceRequirement("<Keyboard>", true)));
        var json = original.ToJson();

        var loaded = InputActionAsset.FromJson(json);

        // Writing the loaded asset again must give identical text, so whatever ToJson writes has
        // to survive FromJson, including the order.
        Assert.Equal(json, loaded.ToJson());
        Assert.Equal("Gamepads", loaded.FindControlScheme("Pad")!.BindingGroup);
        Assert.True(loaded.FindControlScheme("Pad")!.Devices[1].IsOptional);
        var log = Record(loaded);
        loaded.Enable();
        // Touch and lift are queued for the same frame and still handled in turn. Tap therefore
        // performs after Hold has performed, and Hold is canceled last.
        f.Sim.BeginTouch(0, new Vector2(3, 4)).EndTouch(0);
        f.Frame();
        Assert.Equal(["PointerMove Started (3, 4)", "PointerMove Performed (3, 4)", "Tap Started", "Hold Started", "Hold Performed", "Tap Performed", "Hold Canceled"], log.Take());
    }

    /// <summary>
    /// Positions in the messages count from one. An unknown property such as "kind" is refused, not
    /// ignored, and problems within a binding or scheme carry the place in the document in front of
    /// the underlying message.
    /// </summary>
    [Theory]
    [InlineData("{", "Input actions JSON is not valid")]
    [InlineData("null", "Input actions JSON is empty")]
    [InlineData("""{"maps":[{"name":"A","actions":[{"name":"X","kind":"Value"}]}]}""", "Input actions JSON is not valid")]
    [InlineData("""{"maps":[{"actions":[]}]}""", "Input actions 'InputActions', map #1 has no name")]
    [InlineData("""{"maps":[{"name":"A","actions":[{"name":"X","type":"Trigger"}]}]}""", "map 'A', action #1 has type 'Trigger'")]
    [InlineData("""{"maps":[{"name":"A","actions":[{"name":"X","bindings":[{}]}]}]}""", "action 'A/X', binding #1 needs either a path or a composite")]
    [InlineData("""{"maps":[{"name":"A","actions":[{"name":"X","bindings":[{"path":"<Mouse>/nose"}]}]}]}""", "In input actions 'InputActions', action 'A/X', binding #1: Action 'X': binding path '<Mouse>/nose': a Mouse has no control 'nose'.")]
    [InlineData("""{"controlSchemes":[{"name":"S","devices":[{"path":"Keyboard"}]}]}""", "control scheme #1: Control scheme 'S': device path 'Keyboard' is not of the form <Device>")]
    public void Broken_json_is_refused_naming_where(string json, string expected)
    {
        // The same bad path gives an ArgumentException when added in code; when loading, it
        // surfaces as a FormatException that includes the original text.
        var e = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, e.Message);
    }
}
