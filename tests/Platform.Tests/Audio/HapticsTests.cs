using Glumpa.Engine;
using Glumpa.Engine.Audio;

namespace Platform.Tests.Audio;

public sealed class HapticsTests : IDisposable
{
    private readonly List<HapticEvent> played = new();
    private readonly MemoryLogSink logs = new();

    public HapticsTests()
    {
        Haptics.Played += played.Add;
        Log.AddSink(logs);
    }

    public void Dispose()
    {
        Haptics.Played -= played.Add;
        Log.RemoveSink(logs);
    }

    [Fact]
    public void Requests_reach_the_backend_with_values_kept_in_range()
    {
        Haptics.Preset(HapticType.HeavyImpact);
        Haptics.Preset(HapticType.None);
        Haptics.Transient(1.5f, -2f);
        Haptics.Continuous(0.5f, float.NaN, -1f);
        var wave = new HapticWaveform { pattern = [0, 40, 20], amplitudes = [0, 255, 0] };
        Haptics.Pattern("{\"Pattern\":[]}", wave, null, HapticType.LightImpact);

        Assert.Equal(
            [
                new HapticEvent(HapticKind.Preset, HapticType.HeavyImpact, 0, 0, 0),
                new HapticEvent(HapticKind.Transient, HapticType.None, 1, 0, 0),
                new HapticEvent(HapticKind.Continuous, HapticType.None, 0.5f, 0, 0),
                new HapticEvent(HapticKind.Pattern, HapticType.LightImpact, 0, 0, 0, "{\"Pattern\":[]}", wave),
            ],
            played);
        Assert.Equal("pattern (14 chars of AHAP, 3 waveform steps, 0 rumble steps), fallback LightImpact", played[3].ToString());
    }

#if DEBUG
    [Fact]
    public void The_desktop_backend_writes_each_request_to_the_log_in_debug_builds()
    {
        Haptics.Continuous(0.25f, 0.75f, 0.2f);
        Assert.Contains("<color=cyan>Haptic:</color> continuous intensity 0.25 sharpness 0.75 for 0.2 s", logs.Messages(LogLevel.Info));
    }
#endif

    /// <summary>A pad that records what it is asked to do (no gamepad motor runs on this machine).</summary>
    private sealed class RecordingPad(bool canRumble) : IGamepadRumble
    {
        public readonly List<(float Low, float High, float Seconds)> Rumbles = new();
        public bool CanRumble => canRumble;
        public void Rumble(float low, float high, float seconds) => Rumbles.Add((low, high, seconds));
    }

    [Fact]
    public void The_desktop_backend_rumbles_a_pad_that_can_and_otherwise_leaves_one_log_line_per_request()
    {
        var rumbling = new RecordingPad(true);
        var backend = new DesktopHaptics { Rumble = rumbling };
        var heavy = new HapticEvent(HapticKind.Preset, HapticType.HeavyImpact, 0, 0, 0);
        var light = new HapticEvent(HapticKind.Preset, HapticType.LightImpact, 0, 0, 0);
        var sharp = new HapticEvent(HapticKind.Continuous, HapticType.None, 1, 1, 0.5f);
        var pattern = new HapticEvent(HapticKind.Pattern, HapticType.LightImpact, 0, 0, 0, null, null,
            new RumbleWaveform { pattern = [100, 200], lowFrequencyAmplitudes = [255, 0], highFrequencyAmplitudes = [0, 51] });
        foreach (var h in new[] { heavy, light, sharp, pattern }) backend.Play(h);
        Assert.Equal(4, rumbling.Rumbles.Count);
        Assert.True(rumbling.Rumbles[0].Low > rumbling.Rumbles[1].Low && rumbling.Rumbles[0].Seconds > rumbling.Rumbles[1].Seconds, "a heavy impact is stronger and longer than a light one");
        Assert.Equal((0f, 1f, 0.5f), rumbling.Rumbles[2]);
        Assert.Equal((1f, 0.2f, 0.3f), rumbling.Rumbles[3]);

        var unable = new RecordingPad(false);
        var before = logs.Messages(LogLevel.Info).Count();
        new DesktopHaptics { Rumble = unable }.Play(heavy);
        Assert.Empty(unable.Rumbles);
#if DEBUG
        Assert.Equal(before + 1, logs.Messages(LogLevel.Info).Count());
#endif
    }
}
