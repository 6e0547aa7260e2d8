using Glumpa.Engine.Input;
using WindowScreen = Glumpa.Engine.Rendering.Screen;

namespace Glumpa.App;

/// <summary>The desktop's own keys, read from the engine's keyboards (real or simulated) at every input step.</summary>
public static class DesktopKeys
{
    /// <summary>F11 or Alt+Enter switches full screen on and off.</summary>
    public static void Attach(global::Glumpa.Engine.Engine engine)
    {
        var input = InputSystem.For(engine);
        engine.Hooks.Input.Add(() =>
        {
            if (IsFullScreenToggle(input)) WindowScreen.FullScreen = !WindowScreen.FullScreen;
        });
    }

    public static bool IsFullScreenToggle(InputSystem input) =>
        input.WasKeyPressedThisFrame(Key.F11)
        || (input.IsKeyPressed(Key.LeftAlt) || input.IsKeyPressed(Key.RightAlt))
        && (input.WasKeyPressedThisFrame(Key.Enter) || input.WasKeyPressedThisFrame(Key.NumpadEnter));
}
