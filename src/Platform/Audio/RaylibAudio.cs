using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glumpa.Engine.Audio;

/// <summary>
/// The sound card through Raylib. Short sounds are Raylib sounds (one shared buffer per clip, an alias per
/// voice); looping sounds are music streams over an in-memory WAV copy, so loops are gapless. Raylib reports a
/// missing sound card by leaving the device not ready, and then <see cref="TryOpen"/> gives null.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, ClipBuffers> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<MusicVoice> streams = new();
    private readonly HashSet<AudioClip> refused = new(ReferenceEqualityComparer.Instance);
    private bool open;

    private RaylibAudioDevice()
    {
        open = true;
    }

    /// <summary>Opens the default sound card; null (and a log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning("No audio device could be opened; the game runs silently");
        return null;
    }

    public string Name => "raylib";
    public bool HasOutput => open;

    public IAudioVoice CreateVoice(AudioClip clip, bool loop)
    {
        if (!open || clip.Samples == 0) return SilentVoice.Instance;
        var buffers = BuffersOf(clip);
        if (loop)
        {
            Music music;
            fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, buffers.Wav(clip), buffers.WavSize);
            if (!Raylib.IsMusicValid(music)) return Refuse(clip, "music stream");
            var voice = new MusicVoice(this, music);
            streams.Add(voice);
            return voice;
        }
        // An alias of an invalid sound takes the process down: check first.
        if (!Raylib.IsSoundValid(buffers.Sound(clip))) return Refuse(clip, "sound");
        var alias = Raylib.LoadSoundAlias(buffers.Sound(clip));
        if (!Raylib.IsSoundValid(alias)) return Refuse(clip, "sound alias");
        return new SoundVoice(alias);
    }

    public void Update()
    {
        foreach (var s in streams) s.Update();
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        foreach (var s in streams.ToArray()) s.Dispose();
        foreach (var b in clips.Values) b.Dispose();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private IAudioVoice Refuse(AudioClip clip, string what)
    {
        if (refused.Add(clip)) Log.Error($"The audio device could not make a {what} for {clip.Name}; it plays as silence");
        return SilentVoice.Instance;
    }

    private ClipBuffers BuffersOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var buffers)) return buffers;
        buffers = new ClipBuffers();
        clips[clip] = buffers;
        return buffers;
    }

    internal void Forget(MusicVoice voice) => streams.Remove(voice);

    /// <summary>What the device keeps of a clip, made when first needed: a sound buffer for short sounds, a WAV copy for streams.</summary>
    private sealed class ClipBuffers : IDisposable
    {
        private Sound sound;
        private bool haveSound;
        private byte* wav;
        public int WavSize;

        public Sound Sound(AudioClip clip)
        {
            if (haveSound) return sound;
            haveSound = true;
            fixed (float* samples = clip.Data)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = samples,
                };
                // The sound gets its own copy of the samples.
                sound = Raylib.LoadSoundFromWave(wave);
            }
            return sound;
        }

        /// <summary>The clip as a WAV file in native memory; music streams read it for as long as they live.</summary>
        public byte* Wav(AudioClip clip)
        {
            if (wav is not null) return wav;
            var file = WavCodec.Encode16(clip);
            wav = (byte*)NativeMemory.Alloc((nuint)file.Length);
            file.CopyTo(new Span<byte>(wav, file.Length));
            WavSize = file.Length;
            return wav;
        }

        public void Dispose()
        {
            if (haveSound && Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
            sound = default;
            haveSound = false;
            if (wav is not null) NativeMemory.Free(wav);
            wav = null;
        }
    }

    private sealed class SoundVoice : IAudioVoice
    {
        private Sound sound;
        private bool loop;
        private bool alive = true;

        public SoundVoice(Sound sound) => this.sound = sound;

        // A sound buffer cannot start mid-way: it always plays from its beginning.
        public void Play(double seconds) => Raylib.PlaySound(sound);
        public void Pause() => Raylib.PauseSound(sound);
        public void Resume() => Raylib.ResumeSound(sound);
        public void Stop() => Raylib.StopSound(sound);
        public void SetGain(float gain) => Raylib.SetSoundVolume(sound, gain);
        public void SetPitch(float pitch) => Raylib.SetSoundPitch(sound, MathF.Max(pitch, 0.01f));
        public void SetLoop(bool value) => loop = value;

        public void Seek(double seconds)
        {
        }

        public void Wrapped()
        {
            if (loop) Raylib.PlaySound(sound);
        }

        public void Dispose()
        {
            if (!alive) return;
            alive = false;
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
            sound = default;
        }
    }

    internal sealed class MusicVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        private Music music;
        private bool playing;
        private bool alive = true;

        public MusicVoice(RaylibAudioDevice device, Music music)
        {
            this.device = device;
            this.music = music;
            this.music.Looping = true;
        }

        public void Play(double seconds)
        {
            Raylib.PlayMusicStream(music);
            if (seconds > 0) Raylib.SeekMusicStream(music, (float)seconds);
            playing = true;
        }

        public void Pause()
        {
            Raylib.PauseMusicStream(music);
            playing = false;
        }

        public void Resume()
        {
            Raylib.ResumeMusicStream(music);
            playing = true;
        }

        public void Stop()
        {
            Raylib.StopMusicStream(music);
            playing = false;
        }

        public void SetGain(float gain) => Raylib.SetMusicVolume(music, gain);
        public void SetPitch(float pitch) => Raylib.SetMusicPitch(music, MathF.Max(pitch, 0.01f));
        public void SetLoop(bool loop) => music.Looping = loop;
        public void Seek(double seconds) => Raylib.SeekMusicStream(music, (float)seconds);

        public void Wrapped()
        {
        }

        public void Update()
        {
            if (playing) Raylib.UpdateMusicStream(music);
        }

        public void Dispose()
        {
            if (!alive) return;
            alive = false;
            device.Forget(this);
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            music = default;
        }
    }
}

/// <summary>
/// ALSA writes its own complaints to stderr while the sound card is probed (a machine without one gets a
/// screenful); the outcome is logged by the device instead.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to silence.
        }
    }

    // ALSA's handler is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);
}

/// <summary>Decodes compressed sound files (OGG Vorbis) with Raylib's decoders; no audio device is needed.</summary>
internal static unsafe class RaylibAudioDecoder
{
    public static AudioClip Decode(string name, byte[] file, string extension)
    {
        if (file.Length == 0) throw new InvalidDataException("the file is empty");
        Wave wave;
        fixed (byte* data = file)
        {
            var type = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
            fixed (byte* t = type) wave = Raylib.LoadWaveFromMemory((sbyte*)t, data, file.Length);
        }
        try
        {
            if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"not a readable {extension.TrimStart('.').ToUpperInvariant()} file");
            if (wave.Channels < 1 || wave.Channels > AudioClip.MaxChannels) throw new InvalidDataException($"{wave.Channels} channels");
            var count = checked((int)(wave.SampleCount * wave.Channels));
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var copy = new ReadOnlySpan<float>(samples, count).ToArray();
                for (var i = 0; i < copy.Length; i++) copy[i] = float.IsFinite(copy[i]) ? Math.Clamp(copy[i], -1f, 1f) : 0f;
                return AudioClip.Wrap(name, copy, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            if (wave.Data is not null) Raylib.UnloadWave(wave);
        }
    }
}
