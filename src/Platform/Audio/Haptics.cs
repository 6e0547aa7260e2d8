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

/// <summary>A gamepad's two rumble motors.</summary>
public interface IGamepadRumble
{
    /// <summary>A pad is connected and the platform layer can drive its motors.</summary>
    bool CanRumble { get; }

    /// <summary>Runs the low- and high-frequency motors (0 to 1) for <paramref name="seconds"/>.</summary>
    void Rumble(float low, float high, float seconds);
}

/// <summary>
/// The desktop has no vibration motor: a connected gamepad rumbles where the platform layer can drive it
/// (<see cref="Rumble"/>); otherwise each request is one line of the log in debug builds.
/// </summary>
public sealed class DesktopHaptics : IHapticsBackend
{
    public IGamepadRumble? Rumble { get; set; }

    public void Play(in HapticEvent haptic)
    {
        if (Rumble is { CanRumble: true } pad)
        {
            var (low, high, seconds) = RumbleOf(haptic);
            if (seconds > 0) pad.Rumble(low, high, seconds);
            return;
        }
#if DEBUG
        Log.Info("<color=cyan>Haptic:</color> " + haptic);
#endif
    }

    /// <summary>The motors for a request: heavy presets lean on the low motor, sharp ones on the high one; a pattern plays its rumble steps' strongest values over their whole length.</summary>
    public static (float Low, float High, float Seconds) RumbleOf(in HapticEvent haptic)
    {
        switch (haptic.Kind)
        {
            case HapticKind.Transient:
                return (haptic.Intensity * (1 - haptic.Sharpness), haptic.Intensity * haptic.Sharpness, 0.08f);
            case HapticKind.Continuous:
                return (haptic.Intensity * (1 - haptic.Sharpness), haptic.Intensity * haptic.Sharpness, haptic.Duration);
            case HapticKind.Pattern when haptic.Rumble is { pattern.Length: > 0 } rumble:
                var low = rumble.lowFrequencyAmplitudes.DefaultIfEmpty(0).Max() / 255f;
                var high = rumble.highFrequencyAmplitudes.DefaultIfEmpty(0).Max() / 255f;
                return (Math.Clamp(low, 0, 1), Math.Clamp(high, 0, 1), rumble.pattern.Sum(step => Math.Max(0, step)) / 1000f);
        }
        return haptic.Preset switch
        {
            HapticType.Selection => (0f, 0.25f, 0.04f),
            HapticType.LightImpact or HapticType.SoftImpact => (0.2f, 0.3f, 0.08f),
            HapticType.MediumImpact => (0.45f, 0.45f, 0.12f),
            HapticType.HeavyImpact => (0.9f, 0.5f, 0.25f),
            HapticType.RigidImpact => (0.35f, 0.8f, 0.1f),
            HapticType.Success => (0.3f, 0.6f, 0.3f),
            HapticType.Warning => (0.5f, 0.5f, 0.3f),
            HapticType.Failure => (0.8f, 0.3f, 0.4f),
            _ => (0f, 0f, 0f),
        };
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
