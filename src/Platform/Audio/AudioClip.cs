using Newtonsoft.Json;

namespace Glumpa.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples in [-1, 1], from a WAV or OGG file of the resources
/// folder or made in code. Its data never changes after creation, so any number of sources may play it at once.
/// In settings assets a clip is written as its resource path.
/// </summary>
[JsonConverter(typeof(AudioClipPathConverter))]
public sealed class AudioClip
{
    public const int MaxChannels = 8;
    private readonly int samples;
    private float[]? data;
    private Func<float[]>? maker;
    private Task? making;

    private AudioClip(string name, float[]? data, int channels, int frequency, int samples)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        this.samples = samples;
    }

    public string Name { get; }

    /// <summary>The resource path the clip was loaded from (null for a clip that was never registered).</summary>
    public string? ResourcePath { get; internal set; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => samples;

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => Samples / (double)Frequency;

    /// <summary>False while a clip made in the background is still being made; its length is known from the start.</summary>
    public bool IsReady => Volatile.Read(ref data) is not null;

    /// <summary>Completes when the samples are there (starting to make them if needed).</summary>
    public Task WhenReady => IsReady ? Task.CompletedTask : Prepare();

    /// <summary>Every sample, channels interleaved.</summary>
    public ReadOnlySpan<float> Data => Volatile.Read(ref data)
        ?? throw new InvalidOperationException($"Clip '{Name}' is not made yet: wait for {nameof(WhenReady)} first.");

    /// <summary>A clip made of a copy of <paramref name="interleaved"/> (channels interleaved, values in [-1, 1]).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels < 1 || channels > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"A clip has 1 to {MaxChannels} channels.");
        if (frequency < 1 || frequency > 384_000)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is 1 to 384000 frames per second.");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {interleaved.Length} samples do not split into {channels} channels.", nameof(interleaved));
        var copy = interleaved.ToArray();
        var bad = FirstNotFinite(copy);
        if (bad >= 0) throw new ArgumentException($"Clip '{name}': sample {bad} is not a number.", nameof(interleaved));
        return new AudioClip(name, copy, channels, frequency, copy.Length / channels);
    }

    /// <summary>
    /// A clip of <paramref name="samples"/> frames whose data <paramref name="make"/> computes on a worker
    /// thread, for sounds that take a while to make. The work starts on first demand (<see cref="Prepare"/>,
    /// <see cref="WhenReady"/>, or a sound card that is to play it), so a run without one never pays for it. The
    /// clip can be played at once: until the data is there it plays silently, on time, and is heard from where
    /// it has got to. A maker that fails or gives the wrong number of samples is logged and the clip stays silent.
    /// </summary>
    public static AudioClip CreateInBackground(string name, int channels, int frequency, int samples, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), samples, "A clip has zero or more frames.");
        // Checks the name, channels and frequency.
        Create(name, [], channels, frequency);
        return new AudioClip(name, null, channels, frequency, samples) { maker = make };
    }

    /// <summary>Starts making a background clip's data if that has not started yet.</summary>
    public Task Prepare()
    {
        if (making is { } started) return started;
        var make = maker;
        if (make is null) return Task.CompletedTask;
        var task = new Task(() => Make(make));
        if (Interlocked.CompareExchange(ref making, task, null) is { } other) return other;
        task.Start(TaskScheduler.Default);
        return task;
    }

    private void Make(Func<float[]> make)
    {
        var expected = samples * Channels;
        float[]? made = null;
        try
        {
            made = make();
            if (made.Length != expected)
            {
                Log.Error($"Clip '{Name}' was to have {expected} samples but {made.Length} were made; it plays as silence");
                made = null;
            }
            else if (FirstNotFinite(made) is var bad and >= 0)
            {
                Log.Error($"Clip '{Name}': sample {bad} is not a number; it plays as silence");
                made = null;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Clip '{Name}' could not be made; it plays as silence");
            Log.Exception(e);
        }
        Volatile.Write(ref data, made ?? new float[expected]);
    }

    private static int FirstNotFinite(float[] values)
    {
        for (var i = 0; i < values.Length; i++)
            if (!float.IsFinite(values[i])) return i;
        return -1;
    }

    /// <summary>A clip of silence.</summary>
    public static AudioClip Silence(string name, float seconds, int frequency = 44100)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A length is zero or more seconds.");
        // Checks the name and frequency.
        Create(name, [], 1, frequency);
        var frames = (int)Math.Round(seconds * (double)frequency);
        return new AudioClip(name, new float[frames], 1, frequency, frames);
    }

    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency) => new(name, interleaved, channels, frequency, interleaved.Length / channels);

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> on into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetData(Span<float> buffer, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, $"Clip '{Name}' has {Samples} frames.");
        var source = Data[(offsetSamples * Channels)..];
        var n = Math.Min(source.Length, buffer.Length);
        source[..n].CopyTo(buffer);
        return n;
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Data) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Root mean square over all samples.</summary>
    public float Rms()
    {
        var all = Data;
        if (all.Length == 0) return 0;
        double sum = 0;
        foreach (var s in all) sum += s * (double)s;
        return (float)Math.Sqrt(sum / all.Length);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}

/// <summary>Reads a clip from its resource path and writes it back as that path.</summary>
public sealed class AudioClipPathConverter : JsonConverter<AudioClip>
{
    public override AudioClip? ReadJson(JsonReader reader, Type objectType, AudioClip? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.String)
            throw new JsonSerializationException($"A sound is written as its resource path (a string), not {reader.TokenType} (at {reader.Path}).");
        var path = (string)reader.Value!;
        return path.Length == 0 ? null : AudioClips.Load(path);
    }

    public override void WriteJson(JsonWriter writer, AudioClip? value, JsonSerializer serializer)
    {
        if (value?.ResourcePath is { } path) writer.WriteValue(path);
        else writer.WriteNull();
    }
}
