/*
 * Copies raylib's device state into the engine's own device objects each time Poll runs. Attach
 * creates the mouse, the keyboard and, if asked, the touchscreen, and registers them with the
 * input system; Detach unregisters them and drops the references. Gamepads are created and removed
 * inside Poll instead, as their slots fill and empty. Static tables translate engine keys and pad
 * buttons to raylib's, while the id lists carry touch state from one poll to the next.
 */
using System.Numerics;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouseButton = Raylib_cs.MouseButton;
using RlPadButton = Raylib_cs.GamepadButton;

namespace Glumpa.Engine.Input;

/// <summary>
/// The window's real devices, read from raylib: mouse, keyboard, up to four gamepads (added and removed as
/// they connect) and, when asked for, touch points. The only part of input that calls raylib; add it only
/// once the window is open. Raylib polls the OS inside EndDrawing, so this reads what the last frame's
/// EndDrawing collected. Raylib's y axes point down; here they are turned to y up.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Slots 0 to 3 are polled, and a slot number is both raylib's gamepad index and the index into
    /// the gamepads array.
    /// </summary>
    private const int MaxGamepads = 4;

    /// <summary>
    /// PollKeyboard walks only this table, so a key without an entry here is never set by this
    /// source.
    /// </summary>
    private static readonly (Key Key, RlKey Raylib)[] keyMap = BuildKeyMap();

    /// <summary>
    /// Pairs buttons by place on the pad: raylib's RightFace group holds the action buttons and its
    /// LeftFace group the d-pad. The analog triggers are missing because PollGamepads reads them as
    /// axes.
    /// </summary>
    private static readonly (GamepadButton Button, RlPadButton Raylib)[] padMap =
    [
        (GamepadButton.South, RlPadButton.RightFaceDown),
        (GamepadButton.East, RlPadButton.RightFaceRight),
        (GamepadButton.West, RlPadButton.RightFaceLeft),
        (GamepadButton.North, RlPadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlPadButton.RightTrigger1),
        (GamepadButton.Start, RlPadButton.MiddleRight),
        (GamepadButton.Select, RlPadButton.MiddleLeft),
        (GamepadButton.LeftStickPress, RlPadButton.LeftThumb),
        (GamepadButton.RightStickPress, RlPadButton.RightThumb),
        (GamepadButton.DpadUp, RlPadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlPadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlPadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlPadButton.LeftFaceRight),
    ];

    private readonly bool trackTouch;
    private readonly Gamepad?[] gamepads = new Gamepad?[MaxGamepads];
    private readonly HashSet<int> quickKeys = new();
    /// <summary>
    /// Touches begun on the touchscreen and not yet ended. Kept between polls, so a finger that
    /// raylib no longer lists can be noticed and ended.
    /// </summary>
    private readonly List<int> touchIds = new();
    /// <summary>
    /// Ids raylib lists in the current poll; refilled each time and kept as a field only to reuse
    /// its storage.
    /// </summary>
    private readonly List<int> seenTouchIds = new();
    private Mouse? mouse;
    private Keyboard? keyboard;
    private Touchscreen? touchscreen;

    /// <param name="trackTouch">
    /// Read raylib's touch points as a touchscreen. Off by default: on the desktop raylib mirrors the mouse
    /// into touch point 0, which would turn every click into a touch as well.
    /// </param>
    public RaylibInputSource(bool trackTouch = false)
    {
        this.trackTouch = trackTouch;
    }

    public void Attach(InputSystem system)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Raylib input needs an open window; open it before adding this source.");
        mouse = new Mouse();
        keyboard = new Keyboard();
        system.AddDevice(mouse);
        system.AddDevice(keyboard);
        if (trackTouch)
        {
            touchscreen = new Touchscreen();
            system.AddDevice(touchscreen);
        }
    }

    public void Detach(InputSystem system)
    {
        if (mouse is not null) system.RemoveDevice(mouse);
        if (keyboard is not null) system.RemoveDevice(keyboard);
        if (touchscreen is not null) system.RemoveDevice(touchscreen);
        for (var i = 0; i < MaxGamepads; i++)
        {
            if (gamepads[i] is { } pad) system.RemoveDevice(pad);
            gamepads[i] = null;
        }
        // With these null, Poll returns at once, so no gamepad is added again after detaching.
        mouse = null;
        keyboard = null;
        touchscreen = null;
    }

    public void Poll(InputSystem system)
    {
        if (mouse is null || keyboard is null) return;
        // Read on every poll, so the y flip follows a resized window.
        var height = Raylib.GetScreenHeight();
        PollMouse(mouse, height);
        PollKeyboard(keyboard);
        PollGamepads(system);
        if (touchscreen is not null) PollTouch(touchscreen, height);
    }

    private static void PollMouse(Mouse m, int height)
    {
        var p = Raylib.GetMousePosition();
        // In a window 600 high, raylib's y of 100 becomes 500. SetPosition works out the frame's
        // delta from the previous position, so raylib's own mouse delta isn't needed.
        m.SetPosition(new Vector2(p.X, height - p.Y));
        m.SetButton(MouseButton.Left, Raylib.IsMouseButtonDown(RlMouseButton.Left));
        m.SetButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
        m.SetButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));
        m.SetButton(MouseButton.Forward, Raylib.IsMouseButtonDown(RlMouseButton.Forward));
        m.SetButton(MouseButton.Back, Raylib.IsMouseButtonDown(RlMouseButton.Back));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) m.AddScroll(wheel);
    }

    private void PollKeyboard(Keyboard k)
    {
        // Keys pressed and released between two polls show up only in raylib's queue of presses.
        quickKeys.Clear();
        // Raylib returns 0 once the queue is empty, so this drains it.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) quickKeys.Add(code);
        foreach (var (key, rl) in keyMap)
        {
            var down = Raylib.IsKeyDown(rl);
            // If Space was tapped between polls, it is up now, its control is still up, and the
            // queue holds its code. It is then set down here and up by the next call, so both
            // changes reach the control in one poll.
            if (!down && !k.IsPressed(key) && quickKeys.Contains((int)rl)) k.SetKey(key, true);
            k.SetKey(key, down);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Raylib hands over whole code points, but AddText takes UTF-16 units. U+1F600 doesn't
            // fit in one char, so it goes in as a surrogate pair and raises CharacterTyped twice.
            if (c <= char.MaxValue) k.AddText((char)c);
            else k.AddText(char.ConvertFromUtf32(c));
        }
    }

    private void PollGamepads(InputSystem system)
    {
        for (var i = 0; i < MaxGamepads; i++)
        {
            var available = Raylib.IsGamepadAvailable(i);
            var pad = gamepads[i];
            if (!available)
            {
                if (pad is null) continue;
                system.RemoveDevice(pad);
                gamepads[i] = null;
                continue;
            }
            // The new pad is registered first and then filled below, so it carries real values
            // from its first poll.
            if (pad is null)
            {
                // Slot 0 gives "Gamepad" and slot 1 "Gamepad2". A pad that reconnects gets the
                // same name for its slot but a new object.
                pad = new Gamepad(i == 0 ? "Gamepad" : "Gamepad" + (i + 1));
                gamepads[i] = pad;
                system.AddDevice(pad);
            }
            // A stick pushed fully up reads -1 in raylib and becomes +1 here.
            pad.SetLeftStick(new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY)));
            pad.SetRightStick(new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY)));
            // Raylib reports triggers from -1 (released) to 1 (pulled).
            pad.SetTrigger(true, (Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            // A reading of -1 gives 0, 0 gives 0.5 and 1 gives 1.
            pad.SetTrigger(false, (Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (button, rl) in padMap) pad.SetButton(button, Raylib.IsGamepadButtonDown(i, rl));
        }
    }

    /// <summary>
    /// Turns raylib's plain list of current fingers into begin, move and end calls by comparing it
    /// with touchIds.
    /// </summary>
    private void PollTouch(Touchscreen t, int height)
    {
        seenTouchIds.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var position = new Vector2(p.X, height - p.Y);
            seenTouchIds.Add(id);
            // MoveTouch throws for a finger that isn't down and BeginTouch for one that is, so
            // this test picks the call that is allowed.
            if (t.IsTouchDown(id)) t.MoveTouch(id, position);
            else
            {
                t.BeginTouch(id, position);
                touchIds.Add(id);
            }
        }
        // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
        for (var i = touchIds.Count - 1; i >= 0; i--)
        {
            if (seenTouchIds.Contains(touchIds[i])) continue;
            t.EndTouch(touchIds[i]);
            touchIds.RemoveAt(i);
        }
    }

    private static (Key, RlKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RlKey)>();
        // Relies on both enums listing the letters in unbroken order: Key.C is two past Key.A, so
        // it maps to RlKey.A + 2. The digit and function key loops need the same of their runs.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, RlKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, RlKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, RlKey.F1 + (k - Key.F1)));
        // These keys have no shared order to count along, so each is paired by hand; a new Key
        // member outside the runs above needs its own pair.
        map.AddRange(
        [
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.Delete, RlKey.Delete), (Key.Insert, RlKey.Insert),
            (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.UpArrow, RlKey.Up), (Key.DownArrow, RlKey.Down), (Key.LeftArrow, RlKey.Left), (Key.RightArrow, RlKey.Right),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftCtrl, RlKey.LeftControl), (Key.RightCtrl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Minus, RlKey.Minus), (Key.Equals, RlKey.Equal), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash), (Key.Semicolon, RlKey.Semicolon), (Key.Quote, RlKey.Apostrophe),
            (Key.Backquote, RlKey.Grave), (Key.LeftBracket, RlKey.LeftBracket), (Key.RightBracket, RlKey.RightBracket),
            (Key.Backslash, RlKey.Backslash), (Key.NumpadEnter, RlKey.KpEnter),
        ]);
        return map.ToArray();
    }
}
