namespace Glumpa.Engine.Audio;

/// <summary>
/// Where sound comes out. The device only renders: when a sound starts, ends or loops is decided by the
/// <see cref="AudioSystem"/> on the engine's clock, so every device (the null one included) keeps the same
/// timing.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>False for the null device: nothing is heard.</summary>
    bool HasOutput { get; }

    /// <summary>A voice that renders <paramref name="clip"/>; a device that cannot play it gives a silent voice.</summary>
    IAudioVoice CreateVoice(AudioClip clip, bool loop);

    /// <summary>Once per frame: streams refill their buffers.</summary>
    void Update();
}

/// <summary>One sounding instance of a clip on a device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts (or restarts) at <paramref name="seconds"/> into the clip.</summary>
    void Play(double seconds);
    void Pause();
    void Resume();
    void Stop();
    void SetGain(float gain);
    void SetPitch(float pitch);
    void SetLoop(bool loop);
    void Seek(double seconds);

    /// <summary>The playback looped back to the start on the engine's clock.</summary>
    void Wrapped();
}

/// <summary>The device used headless and wherever no sound card answers: every voice is silent.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    private NullAudioDevice()
    {
    }

    public string Name => "none";
    public bool HasOutput => false;
    public IAudioVoice CreateVoice(AudioClip clip, bool loop) => SilentVoice.Instance;

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>A voice that renders nothing.</summary>
public sealed class SilentVoice : IAudioVoice
{
    public static readonly SilentVoice Instance = new();

    private SilentVoice()
    {
    }

    public void Play(double seconds) { }
    public void Pause() { }
    public void Resume() { }
    public void Stop() { }
    public void SetGain(float gain) { }
    public void SetPitch(float pitch) { }
    public void SetLoop(bool loop) { }
    public void Seek(double seconds) { }
    public void Wrapped() { }
    public void Dispose() { }
}
