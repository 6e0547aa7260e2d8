/*
 * Builds the input asset in code: the constructor declares the control schemes, then two maps with
 * their actions and bindings, and keeps each action in a property for callers to read. Enable and
 * Disable switch the whole asset, so both maps go on and off together. DeviceSteering polls Steer
 * and treats it as zero while it is disabled.
 */
using Glumpa.Engine.Input;

namespace Morvane.Input;

/// <summary>The game's action set: the "Gameplay" map for one finger or the mouse, and device steering for the desktop.</summary>
public sealed class InputActions
{
    public const string TouchscreenScheme = "Touchscreen";
    public const string KeyboardMouseScheme = "Keyboard&mouse";

    public InputActions()
    {
        Asset = new InputActionAsset("InputActions");
        Asset.AddControlScheme(TouchscreenScheme, "<Touchscreen>");
        Asset.AddControlScheme(KeyboardMouseScheme, "<Keyboard>", "<Mouse>");
        var gameplay = Asset.AddActionMap("Gameplay");
        // The group string joins scheme names with ";" and must use the names declared above,
        // hence the shared constants.
        PointerMove = gameplay.AddAction("PointerMove", InputActionType.Value, "<Pointer>/position", groups: TouchscreenScheme + ";" + KeyboardMouseScheme);
        Tap = gameplay.AddAction("Tap");
        Tap.AddBinding("<Touchscreen>/primaryTouch/press", "tap", TouchscreenScheme);
        Tap.AddBinding("<Mouse>/leftButton", "press", KeyboardMouseScheme);
        Hold = gameplay.AddAction("Hold");
        // One pointer binding serves both schemes here, while Tap needs two because touch and
        // mouse use different interactions.
        Hold.AddBinding("<Pointer>/press", "press", TouchscreenScheme + ";" + KeyboardMouseScheme);

        // Keys and a gamepad stick steer like the joystick does on a desktop.
        var devices = Asset.AddActionMap("DeviceSteering");
        Steer = devices.AddAction("Steer", InputActionType.Value);
        // DeviceSteering shortens readings longer than 1, so (1, 1) would become about (0.71,
        // 0.71).
        Steer.AddCompositeBinding("2DVector").With("up", "<Keyboard>/w").With("down", "<Keyboard>/s").With("left", "<Keyboard>/a").With("right", "<Keyboard>/d");
        Steer.AddCompositeBinding("2DVector").With("up", "<Keyboard>/upArrow").With("down", "<Keyboard>/downArrow").With("left", "<Keyboard>/leftArrow").With("right", "<Keyboard>/rightArrow");
        Steer.AddBinding("<Gamepad>/leftStick");
    }

    public InputActionAsset Asset { get; }
    public InputAction PointerMove { get; }
    public InputAction Tap { get; }
    public InputAction Hold { get; }
    public InputAction Steer { get; }

    public void Enable() => Asset.Enable();
    public void Disable() => Asset.Disable();
}
