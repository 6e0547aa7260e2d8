using Glumpa.Engine;
using Glumpa.Engine.Audio;

namespace Kestrova.Sounds;

/// <summary>
/// The object behind the sounds service, made from the resource template "Sounds": the template of one-shot
/// sound objects, the mixer and the theme's source. It lives for the whole run.
/// </summary>
public sealed class SoundsView : Behaviour
{
    public const string TemplatePath = "Sounds";

    public GameObject? soundPrefab;
    public AudioMixer? mixer;
    public AudioSource? themeSource;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    /// <summary>A new sound object under this one, playing the clip.</summary>
    public SoundObject PlaySound(AudioClip clip, float volume, float pitch, float delay, float duration)
    {
        var prefab = soundPrefab ?? throw new InvalidOperationException($"{nameof(SoundsView)} on '{Name}' has no sound template.");
        var instance = Instantiate(prefab, Transform);
        var sound = instance.GetComponent<SoundObject>()
            ?? throw new InvalidOperationException($"The sound template '{prefab.Name}' has no {nameof(SoundObject)}.");
        sound.Play(clip, volume, pitch, delay, duration);
        return sound;
    }
}

/// <summary>One sound being played: it destroys its object once the sound has ended or its play time is used up.</summary>
public sealed class SoundObject : Behaviour
{
    public AudioSource? source;

    [NonSerialized] private float remaining;

    /// <summary>Seconds left before the object goes (the start delay included).</summary>
    public float RemainingTime => remaining;

    /// <summary>
    /// Plays <paramref name="clip"/> after <paramref name="delay"/> seconds for <paramref name="duration"/>
    /// seconds; a duration below 0 or past the clip's end is the whole clip.
    /// </summary>
    public void Play(AudioClip clip, float volume, float pitch, float delay, float duration)
    {
        var audio = source ?? throw new InvalidOperationException($"{nameof(SoundObject)} on '{Name}' has no audio source.");
        if (duration < 0 || duration > clip.Length) duration = clip.Length;
        delay = MathF.Max(0, delay);
        audio.Clip = clip;
        audio.Volume = volume;
        audio.Pitch = pitch;
        // The play time starts counting with the delay, so a delayed sound still plays for its whole duration.
        remaining = delay + duration;
        audio.PlayDelayed(delay);
    }

    protected override void Update()
    {
        // Sound runs on the unscaled clock; so does its play time.
        if (source is not null && source.IsPlaying && remaining > 0) remaining -= Time.UnscaledDeltaTime;
        else Destroy(GameObject);
    }
}
