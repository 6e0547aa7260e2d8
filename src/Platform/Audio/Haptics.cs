using System.Globalization;

namespace Glumpa.Engine.Audio;

/// <summary>The haptic presets a phone offers.</summary>
public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
    None,
}

/// <summary>A vibration waveform: step durations in milliseconds and an amplitude (0 to 255) per step.</summary>
[Serializable]
public sealed class HapticWaveform
{
    public long[] pattern = [];
    public int[] amplitudes = [];
}

/// <summary>A gamepad rumble waveform: step durations in milliseconds and per-step low- and high-frequency motor amplitudes (0 to 255).</summary>
[Serializable]
public sealed class RumbleWaveform
{
    public long[] pattern = [];
    public int[] lowFrequencyAmplitudes = [];
    public int[] highFrequencyAmplitudes = [];
}

public enum HapticKind
{
    Preset,
    Transient,
    Continuous,
    Pattern,
}

/// <summary>One haptic request, as handed to the backend.</summary>
public readonly record struct HapticEvent(HapticKind Kind, HapticType Preset, float Intensity, float Sharpness, float Duration, string? Pattern = null, HapticWaveform? Waveform = null, RumbleWaveform? Rumble = null)
{
    public override string ToString() => Kind switch
    {
        HapticKind.Preset => $"preset {Preset}",
        HapticKind.Transient => string.Format(CultureInfo.InvariantCulture, "transient intensity {0:0.##} sharpness {1:0.##}", Intensity, Sharpness),
        HapticKind.Continuous => string.Format(CultureInfo.InvariantCulture, "continuous intensity {0:0.##} sharpness {1:0.##} for {2:0.###} s", Intensity, Sharpness, Duration),
        _ => $"pattern ({(Pattern is null ? "no" : Pattern.Length + " chars of")} AHAP, {Waveform?.pattern.Length ?? 0} waveform steps, {Rumble?.pattern.Length ?? 0} rumble steps), fallback {Preset}",
    };
}

/// <summary>What makes a device vibrate.</summary>
public interface IHapticsBackend
{
    void Play(in HapticEvent haptic);
}

/// <summary>The desktop has no vibration motor: requests are written to the log in debug builds.</summary>
public sealed class DesktopHaptics : IHapticsBackend
{
    public void Play(in HapticEvent haptic)
    {
#if DEBUG
        Log.Info("<color=cyan>Haptic:</color> " + haptic);
#endif
    }
}

/// <summary>
/// The haptics entry point: presets, transient and continuous haptics and patterns. Values are kept in range
/// (intensity and sharpness 0 to 1, durations not negative) before they reach the backend.
/// </summary>
public static class Haptics
{
    private static readonly EngineLocal<HapticsState> state = new(static () => new HapticsState());

    /// <summary>Where the running engine's requests go.</summary>
    public static IHapticsBackend Backend
    {
        get => state.Value.Backend;
        set => state.Value.Backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Every request of the running engine, after it went to the backend.</summary>
    public static event Action<HapticEvent>? Played
    {
        add => state.Value.Played += value;
        remove => state.Value.Played -= value;
    }

    public static void Preset(HapticType type)
    {
        if (type == HapticType.None) return;
        Send(new HapticEvent(HapticKind.Preset, type, 0, 0, 0));
    }

    public static void Transient(float intensity, float sharpness) =>
        Send(new HapticEvent(HapticKind.Transient, HapticType.None, Unit(intensity), Unit(sharpness), 0));

    public static void Continuous(float intensity, float sharpness, float duration) =>
        Send(new HapticEvent(HapticKind.Continuous, HapticType.None, Unit(intensity), Unit(sharpness), float.IsFinite(duration) ? MathF.Max(0, duration) : 0));

    /// <summary>A pattern (the AHAP text for iOS, a waveform for Android, a rumble for gamepads), played once; devices that play none of them play <paramref name="fallback"/>.</summary>
    public static void Pattern(string? ahap, HapticWaveform? waveform, RumbleWaveform? rumble, HapticType fallback) =>
        Send(new HapticEvent(HapticKind.Pattern, fallback, 0, 0, 0, ahap, waveform, rumble));

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static void Send(in HapticEvent haptic)
    {
        var s = state.Value;
        s.Backend.Play(haptic);
        s.Played?.Invoke(haptic);
    }

    private sealed class HapticsState
    {
        public IHapticsBackend Backend = new DesktopHaptics();
        public Action<HapticEvent>? Played;
    }
}
