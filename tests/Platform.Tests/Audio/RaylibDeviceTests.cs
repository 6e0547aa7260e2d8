/*
 * Plays sounds through the real Raylib device while ALSA is pointed at a null card, so the audio
 * path runs without audible output. The test class writes a private ALSA configuration, makes it
 * the home directory in the native environment, and puts the old value back afterwards. Tests
 * carry an attribute that skips them where ALSA is absent. Inside a test, frames on the fake clock
 * drive playback, so positions and end times can be stated exactly whatever the sound card does.
 */
using System.Runtime.InteropServices;
using Glumpa.Engine;
using Glumpa.Engine.Audio;

namespace Platform.Tests.Audio;

/// <summary>A test that needs ALSA: skipped, with the reason, on machines without it.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with this reason; otherwise it stays
    /// null and the test runs.
    /// </summary>
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/share/alsa/alsa.conf"))
            Skip = "needs ALSA (the libasound2 package) to open its null sound device";
    }
}

/// <summary>
/// The real device, opened on ALSA's null sound card (an .asoundrc under a test HOME), so sounds play through
/// Raylib but nothing is heard. Timing must not change with the device.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class RaylibDeviceTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("glumpa-alsa").FullName;
    private readonly string? oldHome = Environment.GetEnvironmentVariable("HOME");
    private readonly EngineFixture f = new();

    public RaylibDeviceTests()
    {
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // ALSA reads HOME from the native environment.
        setenv("HOME", home, 1);
    }

    public void Dispose()
    {
        // The fixture goes first so that the device closes while its configuration still exists.
        // HOME is restored and the folder deleted even if that throws.
        try
        {
            f.Dispose();
        }
        finally
        {
            if (oldHome is null) unsetenv("HOME");
            else setenv("HOME", oldHome, 1);
            Directory.Delete(home, true);
        }
    }

    /// <summary>
    /// On Unix, Environment.SetEnvironmentVariable changes only the runtime's own copy, which
    /// native libraries do not see, hence the direct libc call.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    /// <summary>
    /// Samples are interleaved, so the array holds frames × channels values. The phase grows by 0.1
    /// radian per frame, which at 22050 Hz is a tone of about 351 Hz.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int channels = 1)
    {
        var frames = (int)(seconds * 22050);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i / (float)channels * 0.1f);
        return AudioClip.Create(name, samples, channels, 22050);
    }

    [AlsaFact]
    public void Sounds_play_through_raylib_with_the_timing_of_the_null_device()
    {
        var device = RaylibAudioDevice.TryOpen();
        Assert.NotNull(device);
        var audio = AudioSystem.Current;
        audio.UseDevice(device);
        Assert.True(audio.Device.HasOutput);
        Assert.Contains("Audio device: raylib", f.Logs.Messages(LogLevel.Info));

        var shot = new GameObject("shot").AddComponent<AudioSource>();
        shot.Clip = Tone("shot", 0.525f);
        var theme = new GameObject("theme").AddComponent<AudioSource>();
        theme.Clip = Tone("theme", 0.25f, 2);
        theme.Loop = true;
        var empty = new GameObject("empty").AddComponent<AudioSource>();
        // A clip with no length has nothing to play, so its source must not count as playing after
        // Play.
        empty.Clip = AudioClip.Silence("empty", 0);

        shot.Play();
        shot.PlayOneShot(shot.Clip, 0.5f);
        theme.Play();
        empty.Play();
        var frames = 0;
        // The cap of 100 keeps a source that never stops from hanging the test.
        while (shot.IsPlaying && frames < 100)
        {
            f.Frame();
            frames++;
        }
        // 0.525 s at 60 frames a second is 31.5 frames, so the 32nd frame is the first one past
        // the end.
        Assert.Equal(32, frames);
        Assert.True(theme.IsPlaying);
        Assert.False(empty.IsPlaying);

        theme.Pause();
        theme.UnPause();
        theme.Time = 0.1f;
        theme.Volume = 0.3f;
        theme.Pitch = 1.5f;
        f.Frames(10);
        Assert.True(theme.IsPlaying);
        Assert.Empty(f.Logs.Messages(LogLevel.Error));

        // The engine owns the device from here: disposing it closes the sound card.
        f.Dispose();
        // The class's Dispose will dispose the fixture a second time, so doing that twice has to
        // stay harmless.
        Assert.False(device.HasOutput);
    }

    [AlsaFact]
    public void Playing_clips_move_to_a_device_opened_later_and_background_clips_join_when_ready()
    {
        var theme = new GameObject("theme").AddComponent<AudioSource>();
        using var gate = new ManualResetEventSlim(false);
        // The loader blocks on the gate, which keeps the clip unready while the source plays and
        // the device changes. Its 44100 values are 22050 frames of two channels.
        theme.Clip = AudioClip.CreateInBackground("late", 2, 22050, 22050, () =>
        {
            gate.Wait();
            return new float[44100];
        });
        theme.Loop = true;
        theme.Play();
        f.Frames(3);

        AudioSystem.Current.UseDevice(RaylibAudioDevice.TryOpen());
        f.Frames(3);
        gate.Set();
        Assert.True(theme.Clip!.WhenReady.Wait(TimeSpan.FromSeconds(10)));
        f.Frames(3);
        Assert.True(theme.IsPlaying);
        // Three groups of three frames are 9/60 = 0.15 s. The position thus counts from Play,
        // including the frames before the samples were ready and before the device was opened.
        Assert.InRange(theme.Time, 0.14f, 0.16f);

        // Passing null falls back to the shared null device, and the looping source keeps playing
        // across the change.
        AudioSystem.Current.UseDevice(null);
        Assert.Same(NullAudioDevice.Instance, AudioSystem.Current.Device);
        Assert.True(theme.IsPlaying);
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }
}
