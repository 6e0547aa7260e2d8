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
}
