namespace Glumpa.Engine.Audio;

/// <summary>
/// Plays a clip on its object: volume, pitch, looping, a start delay, one-shots on top, and an output group of
/// a mixer. Only an active, enabled source plays; deactivating or destroying it stops everything it plays.
/// Timing follows the engine's unscaled clock (see <see cref="AudioSystem"/>), so it is the same with or
/// without a sound card.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool playOnAwake;
    private bool mute;
    private AudioMixerGroup? outputAudioMixerGroup;

    [NonSerialized] private Playback? main;
    [NonSerialized] private List<Playback>? oneShots;
    [NonSerialized] private double startOffset;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the clip playing now.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            startOffset = 0;
            if (main is not null) EndMain();
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An audio source's volume is 0 to 1.");
            volume = Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>Playback speed, -3 to 3 (a negative pitch is treated as its size); 1 is the clip's own speed.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An audio source's pitch is -3 to 3.");
            pitch = Math.Clamp(value, -3f, 3f);
            Refresh();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main is { Active: true }) AudioSystem.Current.RefreshLoop(main);
        }
    }

    /// <summary>Plays the clip whenever the source becomes active and enabled.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Refresh();
        }
    }

    /// <summary>The mixer group the sound goes through; null for straight out.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => outputAudioMixerGroup;
        set
        {
            outputAudioMixerGroup = value;
            Refresh();
        }
    }

    /// <summary>The volume heard: the source's volume through its mixer groups (0 when muted).</summary>
    public float EffectiveVolume => mute ? 0f : volume * (outputAudioMixerGroup?.Gain ?? 1f);

    /// <summary>True while the clip or a one-shot plays (also while a delayed start is pending); false when paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (main is { IsSounding: true }) return true;
            if (oneShots is null) return false;
            foreach (var p in oneShots)
                if (p.IsSounding) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip; set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => main is { Active: true } ? (float)main.Position : (float)startOffset;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A playback position is a number of seconds.");
            var length = clip?.LengthSeconds ?? 0;
            if (main is { Active: true }) AudioSystem.Current.Seek(main, value);
            else startOffset = Math.Clamp(value, 0, length);
        }
    }

    public void Play() => PlayDelayed(0);

    /// <summary>Plays the clip from the start after <paramref name="delay"/> seconds (restarting it if it plays).</summary>
    public void PlayDelayed(float delay)
    {
        if (float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay is a number of seconds.");
        if (!CanPlay()) return;
        if (main is not null) EndMain();
        if (clip is null) return;
        main = AudioSystem.Current.Begin(this, clip, false, 1f, delay, startOffset);
        startOffset = 0;
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (float.IsNaN(volumeScale)) throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "A volume scale is 0 or more.");
        if (oneShot is null || !CanPlay()) return;
        oneShots ??= new List<Playback>();
        oneShots.RemoveAll(p => !p.Active);
        oneShots.Add(AudioSystem.Current.Begin(this, oneShot, true, MathF.Max(0, volumeScale), 0, 0));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        startOffset = 0;
        if (main is not null) EndMain();
        if (oneShots is null) return;
        var system = AudioSystem.Current;
        foreach (var p in oneShots) system.End(p);
        oneShots.Clear();
    }

    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void SetPaused(bool paused)
    {
        if (main is null && oneShots is null) return;
        var system = AudioSystem.Current;
        if (main is not null) system.SetPaused(main, paused);
        if (oneShots is null) return;
        foreach (var p in oneShots) system.SetPaused(p, paused);
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"Audio source on '{GameObject.Name}' cannot play: it is disabled or its object is inactive");
        return false;
    }

    private void EndMain()
    {
        var p = main!;
        main = null;
        if (p.Active) AudioSystem.Current.End(p);
    }

    private void Refresh()
    {
        if ((main is null && oneShots is null) || GameObject.Scene?.Engine is not { } engine) return;
        if (AudioSystem.TryGet(engine, out var system)) system.RefreshGains();
    }
}
