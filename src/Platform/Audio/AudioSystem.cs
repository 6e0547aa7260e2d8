using System.Runtime.CompilerServices;

namespace Glumpa.Engine.Audio;

/// <summary>
/// The sound of one engine: every playing clip with its position, and the device that renders them. Positions
/// advance on the engine's unscaled clock at the start of each frame (the input step, with the other devices),
/// so a clip of 0.5 s started in one frame stops playing in the frame where 0.5 s have passed since, whatever
/// the device, and every script of that frame sees the same state. Time scale does not slow sound down.
/// </summary>
public sealed class AudioSystem
{
    // Kept in start order; a playback leaves the list when it ends or is stopped.
    private readonly List<Playback> playbacks = new();
    private IAudioDevice device = NullAudioDevice.Instance;
    private bool disposed;

    private AudioSystem(Engine engine)
    {
        Engine = engine;
        engine.Stages[FrameStage.Audio].Fill("audio system", Update);
        engine.Disposed += OnEngineDisposed;
    }

    /// <summary>The audio of the current engine (made on first use, with the null device).</summary>
    public static AudioSystem Current => For(Engine.Current);

    public static AudioSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Part(static e => new AudioSystem(e));
    }

    internal static bool TryGet(Engine engine, out AudioSystem system) => engine.TryGetPart(out system!);

    public Engine Engine { get; }
    public IAudioDevice Device => device;

    /// <summary>Clips playing now (delayed and paused ones included), one-shots counted one each.</summary>
    public int ActiveCount => playbacks.Count;

    /// <summary>
    /// Renders through <paramref name="newDevice"/> from now on (null: the null device). The system owns the
    /// device and closes it with the engine; clips already playing move over at their position.
    /// </summary>
    public void UseDevice(IAudioDevice? newDevice)
    {
        if (disposed) throw new ObjectDisposedException(nameof(AudioSystem), "The engine of this audio system has been disposed.");
        var old = device;
        device = newDevice ?? NullAudioDevice.Instance;
        if (ReferenceEquals(old, device)) return;
        foreach (var p in playbacks)
        {
            p.Voice.Dispose();
            AttachVoice(p);
            Resume(p);
        }
        old.Dispose();
        Log.Info($"Audio device: {device.Name}");
    }

    internal Playback Begin(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double delay, double offset)
    {
        var p = new Playback(source, clip, oneShot, volumeScale)
        {
            Delay = Math.Max(0, delay),
            Position = Math.Clamp(offset, 0, clip.LengthSeconds),
        };
        AttachVoice(p);
        playbacks.Add(p);
        if (p.Delay <= 0)
        {
            p.Started = true;
            p.Voice.Play(p.Position);
        }
        return p;
    }

    internal void End(Playback p)
    {
        if (!p.Active) return;
        p.Active = false;
        playbacks.Remove(p);
        try
        {
            p.Voice.Stop();
            p.Voice.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"Audio device '{device.Name}' failed to stop {p.Clip.Name}");
            Log.Exception(e);
        }
        p.Voice = SilentVoice.Instance;
    }

    internal void SetPaused(Playback p, bool paused)
    {
        if (!p.Active || p.Paused == paused) return;
        p.Paused = paused;
        if (!p.Started) return;
        if (paused) p.Voice.Pause();
        else p.Voice.Resume();
    }

    internal void Seek(Playback p, double seconds)
    {
        p.Position = Math.Clamp(seconds, 0, p.Clip.LengthSeconds);
        if (p.Started) p.Voice.Seek(p.Position);
    }

    /// <summary>Pushes changed volumes (source, one-shot scale, mixer groups) and pitches to the device.</summary>
    internal void RefreshGains()
    {
        foreach (var p in playbacks) Apply(p);
    }

    internal void RefreshLoop(Playback p) => p.Voice.SetLoop(p.Loop);

    private void Apply(Playback p)
    {
        var gain = p.Source.EffectiveVolume * p.VolumeScale;
        if (gain != p.AppliedGain)
        {
            p.AppliedGain = gain;
            p.Voice.SetGain(gain);
        }
        var pitch = MathF.Abs(p.Source.Pitch);
        if (pitch != p.AppliedPitch)
        {
            p.AppliedPitch = pitch;
            p.Voice.SetPitch(pitch);
        }
    }

    /// <summary>Gives the playback a voice of the current device; a clip still being made gets one once it is ready.</summary>
    private void AttachVoice(Playback p)
    {
        p.AwaitingClip = !p.Clip.IsReady;
        // Only a device that is heard needs the samples.
        if (p.AwaitingClip && device.HasOutput) p.Clip.Prepare();
        p.Voice = p.AwaitingClip ? SilentVoice.Instance : CreateVoice(p.Clip, p.Loop);
        p.AppliedGain = float.NaN;
        p.AppliedPitch = float.NaN;
        Apply(p);
    }

    /// <summary>A new voice picks up a started playback where it is.</summary>
    private static void Resume(Playback p)
    {
        if (!p.Started) return;
        p.Voice.Play(p.Position);
        if (p.Paused) p.Voice.Pause();
    }

    private IAudioVoice CreateVoice(AudioClip clip, bool loop)
    {
        try
        {
            return device.CreateVoice(clip, loop);
        }
        catch (Exception e)
        {
            Log.Error($"Audio device '{device.Name}' cannot play {clip.Name}; it plays as silence");
            Log.Exception(e);
            return SilentVoice.Instance;
        }
    }

    private void Update()
    {
        var dt = (double)Engine.Clock.UnscaledDeltaTime;
        // Backwards, so ended playbacks can leave the list as we go.
        for (var i = playbacks.Count - 1; i >= 0; i--)
        {
            if (i >= playbacks.Count) continue;
            var p = playbacks[i];
            if (p.AwaitingClip && p.Clip.IsReady)
            {
                AttachVoice(p);
                Resume(p);
            }
            if (!Advance(p, dt)) End(p);
        }
        device.Update();
    }

    /// <summary>False when the playback has come to its end.</summary>
    private static bool Advance(Playback p, double dt)
    {
        if (p.Paused) return true;
        var step = dt;
        if (p.Delay > 0)
        {
            if (step < p.Delay)
            {
                p.Delay -= step;
                return true;
            }
            step -= p.Delay;
            p.Delay = 0;
        }
        if (!p.Started)
        {
            p.Started = true;
            p.Voice.Play(p.Position);
        }
        p.Position += step * Math.Abs(p.Source.Pitch);
        var length = p.Clip.LengthSeconds;
        if (p.Position < length) return true;
        if (!p.Loop || length <= 0) return false;
        p.Position %= length;
        p.Voice.Wrapped();
        return true;
    }

    private void OnEngineDisposed()
    {
        disposed = true;
        for (var i = playbacks.Count - 1; i >= 0; i--) End(playbacks[i]);
        var old = device;
        device = NullAudioDevice.Instance;
        try
        {
            old.Dispose();
        }
        finally
        {
            Engine.SetPart<AudioSystem>(null);
            Engine.Stages[FrameStage.Audio].Vacate(Update);
        }
    }
}

/// <summary>One clip playing on a source: the main clip or a one-shot.</summary>
internal sealed class Playback
{
    public readonly AudioSource Source;
    public readonly AudioClip Clip;
    public readonly bool OneShot;
    public readonly float VolumeScale;
    public IAudioVoice Voice = SilentVoice.Instance;
    public double Delay;
    public double Position;
    public bool Paused;
    public bool Started;
    public bool Active = true;
    public bool AwaitingClip;
    public float AppliedGain = float.NaN;
    public float AppliedPitch = float.NaN;

    public Playback(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public bool Loop => !OneShot && Source.Loop;
    public bool IsSounding => Active && !Paused;
}
