/*
 * Checks that a source's playing state and time follow from the engine frames that were run. xUnit
 * makes a new instance of the class for each test, so a test starts with its own engine from
 * EngineFixture, plays a source, steps frames and counts them until IsPlaying turns false. A frame
 * is 1/60 s, so an expected count is the play time times 60, rounded up. AudioSystem.Current is
 * static and changes with the engine, so these tests must not run beside others that build an
 * engine.
 */
using Glumpa.Engine;
using Glumpa.Engine.Audio;

using Screen = Glumpa.Engine.Rendering.Screen;

namespace Platform.Tests.Audio;

/// <summary>Playback timing on the null device: what every headless run and test relies on.</summary>
public sealed class AudioTimingTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    private static AudioSource NewSource(string name = "speaker") => new GameObject(name).AddComponent<AudioSource>();

    /// <summary>Frames run until the condition turns false; -1 when it held for <paramref name="max"/> frames.</summary>
    private int FramesWhile(Func<bool> condition, int max = 1000)
    {
        // Counts from 1 and tests the condition after the frame, so the result is the number of
        // the frame in which it turned false. A condition that is false from the start still costs
        // one frame and returns 1.
        for (var frame = 1; frame <= max; frame++)
        {
            f.Frame();
            if (!condition()) return frame;
        }
        return -1;
    }

    /// <summary>
    /// The expected count is length / |pitch| * 60, rounded up: 0.525 s is 31.5 frames, so 32; at
    /// pitch 2 it is 15.75, so 16; 0.31 s at pitch 0.5 lasts 0.62 s, which is 37.2 frames, so 38. A
    /// negative pitch takes as long as the positive one.
    /// </summary>
    [Theory]
    [InlineData(0.525f, 1f, 32)]
    [InlineData(0.525f, 2f, 16)]
    [InlineData(0.525f, -1f, 32)]
    [InlineData(0.31f, 0.5f, 38)]
    public void A_clip_stops_playing_in_the_frame_its_length_has_passed_at_its_pitch(float length, float pitch, int frames)
    {
        var source = NewSource();
        source.Clip = AudioClip.Silence("c", length);
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(frames, FramesWhile(() => source.IsPlaying));
        Assert.Equal(0, AudioSystem.Current.ActiveCount);
        // The time goes back to 0 at the end and does not stay at the clip's length.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        var source = NewSource();
        source.Clip = AudioClip.Silence("loop", 0.25f);
        source.Loop = true;
        source.Play();
        f.Frames(100); // 1.67 s: six and a bit times round
        Assert.True(source.IsPlaying);
        // 100 frames are 1.667 s; six rounds of 0.25 s take 1.5 s, which leaves 0.167 s.
        Assert.InRange(source.Time, 0.16f, 0.17f);
        source.Loop = false;
        // Clearing Loop lets the current round finish: 0.25 - 0.167 = 0.083 s, or 5 frames, with a
        // sixth allowed for rounding in the summed frame steps.
        Assert.InRange(FramesWhile(() => source.IsPlaying), 5, 6);
    }

    [Fact]
    public void A_delayed_clip_counts_as_playing_while_it_waits_and_ends_after_delay_plus_length()
    {
        var source = NewSource();
        source.Clip = AudioClip.Silence("c", 0.2f);
        source.PlayDelayed(0.505f);
        // The delay of 0.505 s is 30.3 frames, so after 30 frames the clip still waits at time 0.
        // Frame 31 ends at 0.517 s, which puts the clip at about 0.012 s.
        f.Frames(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        f.Frame();
        Assert.InRange(source.Time, 0.01f, 0.02f);
        // 0.705 s in all: frame 43.
        Assert.Equal(43 - 31, FramesWhile(() => source.IsPlaying));
    }

    [Fact]
    public void Pausing_stops_the_clock_of_a_clip_and_unpausing_goes_on_where_it_was()
    {
        var source = NewSource();
        source.Clip = AudioClip.Silence("c", 0.525f);
        source.Play();
        f.Frames(10);
        source.Pause();
        Assert.False(source.IsPlaying);
        var time = source.Time;
        f.Frames(50);
        Assert.Equal(time, source.Time);
        source.UnPause();
        Assert.True(source.IsPlaying);
        // 10 of the clip's 32 frames ran before the pause, so 22 are left. The 50 paused frames
        // count for nothing.
        Assert.Equal(22, FramesWhile(() => source.IsPlaying));
    }

    [Fact]
    public void Sound_runs_on_the_unscaled_clock()
    {
        var source = NewSource();
        source.Clip = AudioClip.Silence("c", 0.525f);
        // With a time scale of 0 the scaled clock stands still, so a source that used it would
        // never end and FramesWhile would return -1.
        Time.TimeScale = 0;
        source.Play();
        Assert.Equal(32, FramesWhile(() => source.IsPlaying));
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_everything_it_plays()
    {
        var source = NewSource();
        source.Clip = AudioClip.Silence("c", 1f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(AudioClip.Silence("shot", 1f));
        // The looping clip and the one-shot count as two active sounds on the same source.
        Assert.Equal(2, AudioSystem.Current.ActiveCount);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.ActiveCount);
        // Activating the object again does not resume what deactivating it stopped.
        source.GameObject.SetActive(true);
        Assert.False(source.IsPlaying);

        source.Play();
        EngineObject.Destroy(source.GameObject);
        // The count is read after a frame has run, not straight after the Destroy call.
        f.Frame();
        Assert.Equal(0, AudioSystem.Current.ActiveCount);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_Stop_ends_them_all()
    {
        var source = NewSource();
        var main = AudioClip.Silence("main", 0.1f);
        source.Clip = main;
        source.Play();
        source.PlayOneShot(AudioClip.Silence("shot", 0.525f), 0.5f);
        // A null clip is ignored without an exception, which the count of 2 below confirms.
        source.PlayOneShot(null);
        Assert.Same(main, source.Clip);
        Assert.Equal(2, AudioSystem.Current.ActiveCount);
        // The main clip is over after 6 frames; the source still plays its one-shot.
        f.Frames(10);
        Assert.Equal(1, AudioSystem.Current.ActiveCount);
        Assert.True(source.IsPlaying);
        // The one-shot of 0.525 s lasts 32 frames, and 10 of them have run.
        Assert.Equal(22, FramesWhile(() => source.IsPlaying));

        // Starts a one-shot and the main clip together, so that a single Stop has both to end.
        source.PlayOneShot(AudioClip.Silence("shot", 1f));
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.ActiveCount);
    }

    [Fact]
    public void Play_restarts_a_playing_clip_and_a_new_clip_stops_the_old_one()
    {
        var source = NewSource();
        source.Clip = AudioClip.Silence("c", 0.525f);
        source.Play();
        f.Frames(20);
        source.Play();
        Assert.Equal(1, AudioSystem.Current.ActiveCount);
        // The full 32 frames show that the second Play began at 0 again; had it carried on, only
        // 12 would be left. The count of 1 above shows that the restart did not add a second
        // sound.
        Assert.Equal(32, FramesWhile(() => source.IsPlaying));

        source.Play();
        // Assigning another clip stops the playing one but does not start the new one.
        source.Clip = AudioClip.Silence("other", 1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.ActiveCount);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_the_next_play_starts_and_while_playing_it_seeks()
    {
        var source = NewSource();
        source.Clip = AudioClip.Silence("c", 1f);
        source.Time = 0.6f;
        Assert.Equal(0.6f, source.Time);
        source.Play();
        // 0.4 s left: 24 frames (and a hair, as frame steps round up).
        Assert.InRange(FramesWhile(() => source.IsPlaying), 24, 25);

        source.Play();
        source.Time = 0.96f;
        // From 0.96 s there are 0.04 s left, which is 2.4 frames, so the clip ends in the third.
        Assert.Equal(3, FramesWhile(() => source.IsPlaying));
        // A time beyond the end is held at the clip's length, here 1 s.
        source.Time = 5f;
        Assert.Equal(1f, source.Time);
    }

    [Fact]
    public void An_inactive_or_disabled_source_does_not_play_and_says_so()
    {
        var source = NewSource("muted speaker");
        source.Clip = AudioClip.Silence("c", 1f);
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains("Audio source on 'muted speaker' cannot play: it is disabled or its object is inactive", f.Logs.Messages(LogLevel.Warning));

        // A detached object is not active in the engine, so its source refuses to play although
        // the component itself is enabled.
        var template = GameObject.CreateDetached("template").AddComponent<AudioSource>();
        template.Clip = AudioClip.Silence("c", 1f);
        template.Play();
        Assert.False(template.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.ActiveCount);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_wakes_and_clones_start_idle()
    {
        var template = GameObject.CreateDetached("template");
        var source = template.AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("c", 1f);
        source.PlayOnAwake = true;
        source.Volume = 0.4f;
        // Instantiating makes an active object, so PlayOnAwake starts the clone at once, while the
        // detached template stays silent. The clone takes over the volume and shares the same clip
        // instance.
        var clone = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(clone.IsPlaying);
        Assert.Equal(0.4f, clone.Volume);
        Assert.Same(source.Clip, clone.Clip);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Nonsense_values_are_refused_and_out_of_range_ones_kept_in_range()
    {
        var value = float.NaN;
        var source = NewSource();
        // NaN cannot be clamped to a range, so it throws; the string is the parameter name the
        // exception must carry. Finite values out of range are clamped instead: a volume of 7
        // becomes 1 and a pitch of -9 becomes -3.
        Assert.Throws<ArgumentOutOfRangeException>("value", () => source.Volume = value);
        Assert.Throws<ArgumentOutOfRangeException>("value", () => source.Pitch = value);
        Assert.Throws<ArgumentOutOfRangeException>("delay", () => source.PlayDelayed(value));
        source.Volume = 7;
        source.Pitch = -9;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(-3f, source.Pitch);
    }

    [Fact]
    public void A_clip_made_in_the_background_plays_on_time_before_its_samples_are_there_and_silently_never_makes_them()
    {
        var calls = 0;
        // The gate holds the maker back until the test opens it, so the clip cannot become ready
        // early.
        using var gate = new ManualResetEventSlim(false);
        var clip = AudioClip.CreateInBackground("slow", 1, 1000, 525, () =>
        {
            Interlocked.Increment(ref calls);
            gate.Wait();
            return new float[525];
        });
        Assert.False(clip.IsReady);
        // The length comes from the declared size, 525 samples at 1000 Hz, and needs no samples to
        // be there. Peak does need them, and it throws instead of waiting.
        Assert.Equal(0.525f, clip.Length);
        Assert.Throws<InvalidOperationException>(() => clip.Peak());

        var source = NewSource();
        source.Clip = clip;
        source.Play();
        f.Frames(10);
        Assert.True(source.IsPlaying);
        // Nothing is heard on the null device, so nothing was made.
        Assert.Equal(0, calls);

        // Asking for WhenReady is what gets the maker started; setting the clip, playing it and
        // reading its length did not.
        var ready = clip.WhenReady;
        gate.Set();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(clip.IsReady);
        Assert.Equal(1, calls);
        Assert.Same(Task.CompletedTask, clip.WhenReady);
        // Waiting for the samples ran no frames, so the clip is still 10 frames in and has 22 of
        // its 32 left.
        Assert.Equal(22, FramesWhile(() => source.IsPlaying));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_background_clip_whose_maker_fails_is_logged_and_silent(bool throws)
    {
        // The clip declares 100 samples for each of 2 channels, so Data must hold 200 values. One
        // case throws and the other returns 3 values; both must end in 200 zeros and a completed
        // task, since a faulted one would make Wait throw.
        var clip = AudioClip.CreateInBackground("broken", 2, 8000, 100, () => throws ? throw new InvalidOperationException("boom") : new float[3]);
        // Not awaited: the engine's main-thread context only runs continuations inside frames.
        Assert.True(clip.WhenReady.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(200, clip.Data.Length);
        Assert.Equal(0f, clip.Peak());
        var expected = throws ? "Clip 'broken' could not be made; it plays as silence" : "Clip 'broken' was to have 200 samples but 3 were made; it plays as silence";
        Assert.Contains(expected, f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Each_engine_has_its_own_audio_and_a_disposed_engine_frees_its_device()
    {
        var first = AudioSystem.Current;
        var source = NewSource();
        source.Clip = AudioClip.Silence("c", 1f);
        source.Play();
        // The test class disposes the fixture once more after the test, so EngineFixture.Dispose
        // has to accept a second call.
        f.Dispose();
        Assert.Equal(0, first.ActiveCount);
        Assert.Throws<ObjectDisposedException>(() => first.UseDevice(null));

        using var other = new EngineFixture();
        Assert.NotSame(first, AudioSystem.Current);
        Assert.Same(NullAudioDevice.Instance, AudioSystem.Current.Device);
    }
}
