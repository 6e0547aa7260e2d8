using Raylib_cs;

namespace Glumpa.Engine.Input;

/// <summary>
/// The first gamepad's motors through raylib. raylib drives them on its SDL and web platforms only; the build that
/// ships with Raylib-cs is the GLFW desktop one, whose SetGamepadVibration just warns, so there the pad never counts
/// as able to rumble and haptics stay log lines.
/// </summary>
public sealed class RaylibGamepadRumble : Audio.IGamepadRumble
{
    /// <summary>Whether the native raylib build can drive gamepad motors (not the GLFW desktop build).</summary>
    public static bool PlatformCanRumble => false;

    public bool CanRumble => PlatformCanRumble && Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0);

    public void Rumble(float low, float high, float seconds) =>
        Raylib.SetGamepadVibration(0, Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), MathF.Max(0f, seconds));
}
