/*
 * Tests how clips come from WAV and OGG files, from registered generators, from JSON settings and
 * from arrays in code. Each test gets a temporary resources folder with an engine on top of it,
 * and writes the files it needs there. Wav builds WAV bytes field by field, and the decoding tests
 * compare the result with Ramp or damage single bytes to provoke one error each. Loading through
 * AudioClips does not throw on a missing or broken file: it returns null and logs the reason,
 * while WavCodec.Decode throws InvalidDataException.
 */
using System.Text;
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Newtonsoft.Json;

using Screen = Glumpa.Engine.Rendering.Screen;

namespace Platform.Tests.Audio;

/// <summary>Clips from files of the resources folder and from generators; missing and broken files.</summary>
public sealed class ClipLoadingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("glumpa-sounds").FullName;
    /// <summary>
    /// Made in the constructor and not here, because it needs the folder, which must already exist.
    /// </summary>
    private readonly EngineFixture f;

    public ClipLoadingTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Sounds"));
        f = new EngineFixture(folder);
    }

    public void Dispose()
    {
        // The engine goes first, so that it no longer uses the folder when that is deleted.
        f.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Six values can be read as 6 mono samples or 3 stereo ones. They include -1, the lowest value
    /// of the integer formats, but not +1, which those formats cannot hold exactly.
    /// </summary>
    private static readonly float[] Ramp = [0f, 0.25f, -0.5f, 0.75f, -1f, 0.5f];

    /// <summary>A WAV file written by hand (independently of the reader under test).</summary>
    private static byte[] Wav(ushort format, int bits, int channels, int rate, float[] samples, bool extensible = false, int? claimedDataBytes = null)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        foreach (var v in samples)
        {
            switch (format, bits)
            {
                case (3, 32): w.Write(v); break;
                case (3, 64): w.Write((double)v); break;
                // 8-bit WAV samples are unsigned with silence at 128: 0.25 becomes 160 and -1
                // becomes 0.
                case (1, 8): w.Write((byte)Math.Clamp((int)Math.Round(v * 128 + 128), 0, 255)); break;
                // Positive full scale would be 32768, one more than a short can hold, so it is
                // clamped to 32767. The wider integer formats have the same limit.
                case (1, 16): w.Write((short)Math.Clamp((int)Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (1, 24):
                    var i24 = Math.Clamp((int)Math.Round(v * 8388608), -8388608, 8388607);
                    // Written low byte first, as WAV is little-endian and BinaryWriter has no
                    // 24-bit integer.
                    w.Write((byte)i24); w.Write((byte)(i24 >> 8)); w.Write((byte)(i24 >> 16));
                    break;
                // Meant for 32-bit PCM. The scaling is done in double, because a float cannot
                // represent int.MaxValue. Any other pair of format and bits lands here too and
                // gets four bytes per sample.
                default: w.Write((int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
            }
        }
        var data = body.ToArray();
        var file = new MemoryStream();
        var o = new BinaryWriter(file);
        // The plain format chunk has 16 bytes. The extensible one adds a 2-byte size field and the
        // 22 bytes it announces, 40 in all.
        var fmtSize = extensible ? 40 : 16;
        o.Write("RIFF"u8);
        o.Write(4 + 8 + fmtSize + 8 + data.Length);
        o.Write("WAVE"u8);
        o.Write("LIST"u8); // a chunk the reader must skip
        // The size is odd on purpose: chunks are padded to an even length, so 3 bytes of content
        // are followed by one pad byte. A reader that skips only 3 would miss the start of the
        // format chunk.
        o.Write(3);
        o.Write("abc\0"u8);
        o.Write("fmt "u8);
        o.Write(fmtSize);
        // The tag 0xFFFE says that the real format stands in the sub-format field further down.
        o.Write(extensible ? (ushort)0xFFFE : format);
        o.Write((ushort)channels);
        o.Write(rate);
        o.Write(rate * channels * bits / 8);
        o.Write((ushort)(channels * bits / 8));
        o.Write((ushort)bits);
        if (extensible)
        {
            o.Write((ushort)22);
            o.Write((ushort)bits);
            // The speaker mask: 3 is front left and right, 4 is front centre.
            o.Write(channels == 2 ? 3 : 4);
            // The sub-format takes 16 bytes and starts with the format number; the other 14 are
            // left zero here.
            o.Write(format);
            o.Write(new byte[14]);
        }
        o.Write("data"u8);
        // A caller can claim more bytes than follow, which makes a truncated file.
        o.Write(claimedDataBytes ?? data.Length);
        o.Write(data);
        return file.ToArray();
    }

    [Theory]
    [InlineData(1, 8, 1, false, 1 / 128f)]
    [InlineData(1, 16, 2, false, 1 / 32768f)]
    [InlineData(1, 24, 1, false, 1e-6f)]
    [InlineData(1, 32, 2, false, 1e-6f)]
    [InlineData(3, 32, 1, false, 0f)]
    [InlineData(3, 64, 2, false, 0f)]
    [InlineData(1, 16, 2, true, 1 / 32768f)]
    [InlineData(3, 32, 1, true, 0f)]
    public void Wav_files_of_every_common_sample_format_decode_to_the_same_samples(ushort format, int bits, int channels, bool extensible, float tolerance)
    {
        var clip = WavCodec.Decode("ramp", Wav(format, bits, channels, 22050, Ramp, extensible));
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // Samples counts per channel, while Data interleaves the channels: the 6 values of Ramp
        // are 3 samples in stereo.
        Assert.Equal(Ramp.Length / channels, clip.Samples);
        for (var i = 0; i < Ramp.Length; i++) Assert.Equal(Ramp[i], clip.Data[i], tolerance + 1e-7f);
    }

    [Fact]
    public void A_clip_written_as_16_bit_wav_reads_back_within_one_step()
    {
        var clip = AudioClip.Create("c", Ramp, 2, 48000);
        var back = WavCodec.Decode("c", WavCodec.Encode16(clip));
        Assert.Equal((2, 48000, 3), (back.Channels, back.Frequency, back.Samples));
        for (var i = 0; i < Ramp.Length; i++) Assert.Equal(Ramp[i], back.Data[i], 1 / 32767f);
    }

    public static TheoryData<string, byte[], string> BrokenWavs()
    {
        var good = Wav(1, 16, 1, 8000, Ramp);
        // Cuts off the 12 bytes of samples and the 8-byte header of the data chunk, so the file
        // ends after the format chunk.
        var noData = good[..(good.Length - Ramp.Length * 2 - 8)];
        var adpcm = (byte[])good.Clone();
        // The patched offsets follow from the layout Wav writes: a 12-byte RIFF header, the
        // 12-byte LIST chunk and an 8-byte format header put the format tag at 32, the channel
        // count at 34 and the bits per sample at 46. Changing the chunks in Wav moves them all.
        adpcm[32] = 2;
        var twelveBit = Wav(1, 16, 1, 8000, Ramp);
        twelveBit[46] = 12;
        var noChannels = (byte[])good.Clone();
        noChannels[34] = 0;
        var noFormat = Encoding.ASCII.GetBytes("RIFF\x10\0\0\0WAVEdata\x02\0\0\0\0\0");
        return new TheoryData<string, byte[], string>
        {
            { "text", Encoding.ASCII.GetBytes("not a sound at all"), "not a WAV file (no RIFF/WAVE header)" },
            { "no data chunk", noData, "no data chunk" },
            { "data before format", noFormat, "the data chunk comes before the format chunk" },
            { "ADPCM", adpcm, "sample format 2 (only PCM and float are read)" },
            { "12-bit", twelveBit, "12-bit PCM samples" },
            { "no channels", noChannels, "0 channels (1 to 8 are read)" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void A_file_the_reader_cannot_use_says_why(string what, byte[] file, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(what, file));
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void A_truncated_data_chunk_gives_the_samples_that_are_there()
    {
        var file = Wav(1, 16, 1, 8000, Ramp, claimedDataBytes: 1000);
        Assert.Equal(Ramp.Length, WavCodec.Decode("cut", file).Samples);
        // Without the last 6 bytes only 3 of the six 2-byte samples are left.
        Assert.Equal(3, WavCodec.Decode("cut", file[..^6]).Samples);
    }

    [Fact]
    public void Sound_files_load_by_resource_path_once_and_generated_clips_win()
    {
        File.WriteAllBytes(Path.Combine(folder, "Sounds", "Ramp.wav"), Wav(1, 16, 1, 8000, Ramp));
        File.WriteAllBytes(Path.Combine(folder, "Sounds", "Tone.ogg"), OggFixture.Tone440);
        var ramp = AudioClips.Load("Sounds/Ramp");
        Assert.NotNull(ramp);
        Assert.Equal("Sounds/Ramp", ramp.ResourcePath);
        // A leading slash is ignored, and the second load returns the cached clip.
        Assert.Same(ramp, AudioClips.Load("/Sounds/Ramp"));
        Assert.Equal(0.3f, AudioClips.Load("Sounds/Tone")!.Length, 0.01f);

        var made = AudioClip.Silence("made", 0.1f);
        // The generator is registered after the file was loaded, so it must win over the cached
        // clip as well as over the file. Loading also gives the generated clip its resource path.
        f.Engine.Resources.RegisterGenerated("Sounds/Ramp", () => made);
        Assert.Same(made, AudioClips.Load("Sounds/Ramp"));
        Assert.Equal("Sounds/Ramp", made.ResourcePath);
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_ogg_file_decodes_to_its_tone()
    {
        var clip = RaylibAudioDecoder.Decode("tone", OggFixture.Tone440, ".ogg");
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.Equal(0.3f, clip.Length, 0.01f);
        // 12000/32768 peak, a sine: RMS about 0.26 (the lossy coding moves it a little).
        Assert.InRange(clip.Rms(), 0.2f, 0.3f);
        var crossings = 0;
        for (var i = 1; i < clip.Samples; i++)
            if (clip.Data[i - 1] < 0 && clip.Data[i] >= 0) crossings++;
        Assert.InRange(crossings, 128, 136); // 440 Hz for 0.3 s
    }

    [Fact]
    public void A_missing_sound_is_logged_once_with_its_path_and_comes_back_as_silence()
    {
        Assert.Null(AudioClips.Load("Sounds/Missing"));
        // The second load returns null again but adds no log entry, as Assert.Single checks.
        Assert.Null(AudioClips.Load("Sounds/Missing"));
        var error = Assert.Single(f.Logs.Messages(LogLevel.Error));
        Assert.Equal($"Sound \"Sounds/Missing\" not found (no Sounds/Missing.wav or Sounds/Missing.ogg in {folder}); it plays as silence", error);

        // A path that leaves the resources folder finds nothing.
        File.WriteAllBytes(Path.Combine(folder, "..", Path.GetFileName(folder) + "-outside.wav"), Wav(1, 16, 1, 8000, Ramp));
        try
        {
            Assert.Null(AudioClips.Load("../" + Path.GetFileName(folder) + "-outside"));
        }
        finally
        {
            File.Delete(Path.Combine(folder, "..", Path.GetFileName(folder) + "-outside.wav"));
        }
    }

    [Theory]
    [InlineData("Broken.wav", "not a WAV file (no RIFF/WAVE header)")]
    [InlineData("Broken.ogg", "not a readable OGG file")]
    public void A_broken_sound_file_is_logged_with_its_file_and_reason(string file, string reason)
    {
        var path = Path.Combine(folder, "Sounds", file);
        File.WriteAllText(path, "RIFX garbage that is no sound");
        Assert.Null(AudioClips.Load("Sounds/Broken"));
        Assert.Contains($"Sound \"Sounds/Broken\" could not be read from {path}: {reason}; it plays as silence", f.Logs.Messages(LogLevel.Error));
    }

    private sealed class Settings
    {
        public AudioClip? clip;
        public AudioClip? none;
    }

    [Fact]
    public void Settings_assets_name_clips_by_resource_path()
    {
        var made = AudioClip.Silence("made", 0.1f);
        f.Engine.Resources.RegisterGenerated("Sounds/Made", () => made);
        var settings = JsonConvert.DeserializeObject<Settings>("""{ "clip": "Sounds/Made", "none": "" }""", ResourceStore.SettingsJson)!;
        Assert.Same(made, settings.clip);
        Assert.Null(settings.none);
        // Works without SettingsJson, so writing a clip as its path does not depend on those
        // settings. An empty path reads as null and is written back as null.
        Assert.Equal("""{"clip":"Sounds/Made","none":null}""", JsonConvert.SerializeObject(settings));

        var e = Assert.Throws<JsonSerializationException>(() => JsonConvert.DeserializeObject<Settings>("""{ "clip": 3 }"""));
        Assert.Contains("A sound is written as its resource path (a string), not Integer (at clip)", e.Message);
    }

    [Fact]
    public void Clips_made_in_code_are_checked()
    {
        // Three values cannot be shared out evenly between 2 channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", [0f, 0f, 0f], 2, 44100));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("nan", [0f, float.NaN], 1, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", [], 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", [], 1, 0));
        var clip = AudioClip.Create("c", Ramp, 2, 3);
        // 6 values in 2 channels are 3 samples, which last 1 s at 3 Hz.
        Assert.Equal(1f, clip.Length);
        var buffer = new float[4];
        // The offset counts samples per channel, so 1 skips two values; the result is the number
        // of values copied, here the remaining 4.
        Assert.Equal(4, clip.GetData(buffer, 1));
        Assert.Equal(Ramp[2..], buffer);
    }
}
