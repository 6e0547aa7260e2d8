using System.Text;

namespace Glumpa.Engine.Input;

/// <summary>Keys a keyboard device reports. Binding paths name them in camel case ("space", "leftCtrl", "f1"; digits "0".."9").</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, Backquote, LeftBracket, RightBracket, Backslash,
    NumpadEnter,
}

/// <summary>
/// A keyboard: one button per <see cref="Key"/>, the either-side modifiers <see cref="Ctrl"/>, <see cref="Alt"/>
/// and <see cref="Shift"/>, and the text typed this frame.
/// </summary>
public sealed class Keyboard : InputDevice
{
    public const int KeyCount = (int)Key.NumpadEnter + 1;
    private readonly ButtonControl?[] keys = new ButtonControl?[KeyCount];
    private readonly StringBuilder text = new();
    private string? textCache;

    public Keyboard(string name = "Keyboard", bool isSimulated = false) : base(name, isSimulated)
    {
        for (var k = Key.A; k < (Key)KeyCount; k++)
        {
            var controlName = ControlName(k);
            keys[(int)k] = k is >= Key.Digit0 and <= Key.Digit9
                ? AddControl(new ButtonControl(this, controlName), "digit" + controlName)
                : AddControl(new ButtonControl(this, controlName));
        }
        Ctrl = AddControl(new ButtonControl(this, "ctrl"));
        Alt = AddControl(new ButtonControl(this, "alt"));
        Shift = AddControl(new ButtonControl(this, "shift"));
    }

    public override string Layout => "Keyboard";

    /// <summary>Either control key.</summary>
    public ButtonControl Ctrl { get; }
    /// <summary>Either alt key.</summary>
    public ButtonControl Alt { get; }
    /// <summary>Either shift key.</summary>
    public ButtonControl Shift { get; }

    public ButtonControl this[Key key] => (uint)key < KeyCount && keys[(int)key] is { } control
        ? control
        : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a keyboard key.");

    public bool IsPressed(Key key) => this[key].IsPressed;
    public bool WasPressedThisFrame(Key key) => this[key].WasPressedThisFrame;
    public bool WasReleasedThisFrame(Key key) => this[key].WasReleasedThisFrame;

    /// <summary>Characters typed this frame, in order (for text fields; not affected by key bindings).</summary>
    public string TextThisFrame => textCache ??= text.ToString();

    /// <summary>Raised for each character as it is typed.</summary>
    public event Action<char>? CharacterTyped;

    /// <summary>The name a binding path uses for the key, such as "space", "leftCtrl", "f1" or "7".</summary>
    public static string ControlName(Key key)
    {
        if (key is >= Key.Digit0 and <= Key.Digit9) return ((char)('0' + (key - Key.Digit0))).ToString();
        var name = key.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    public void SetKey(Key key, bool down)
    {
        this[key].SetPressed(down);
        switch (key)
        {
            case Key.LeftCtrl or Key.RightCtrl:
                Ctrl.SetPressed(keys[(int)Key.LeftCtrl]!.IsPressed || keys[(int)Key.RightCtrl]!.IsPressed);
                break;
            case Key.LeftAlt or Key.RightAlt:
                Alt.SetPressed(keys[(int)Key.LeftAlt]!.IsPressed || keys[(int)Key.RightAlt]!.IsPressed);
                break;
            case Key.LeftShift or Key.RightShift:
                Shift.SetPressed(keys[(int)Key.LeftShift]!.IsPressed || keys[(int)Key.RightShift]!.IsPressed);
                break;
        }
    }

    public void AddText(char c)
    {
        if (char.IsControl(c)) return;
        text.Append(c);
        textCache = null;
        CharacterTyped?.Invoke(c);
    }

    public void AddText(string typed)
    {
        foreach (var c in typed) AddText(c);
    }

    internal override void BeginUpdate()
    {
        if (text.Length == 0) return;
        text.Clear();
        textCache = null;
    }

    internal override void ResetToDefault()
    {
        for (var k = Key.A; k < (Key)KeyCount; k++) SetKey(k, false);
    }
}
