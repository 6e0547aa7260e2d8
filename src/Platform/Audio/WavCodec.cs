/*
 * Turns WAV bytes into clips of float samples and clips back into WAV bytes, all in memory.
 * Decoding walks the chunk list, remembers the format fields, and at the first data chunk hands
 * its bytes to DecodeSamples, which checks the format and scales the samples to -1 to 1. Encoding
 * writes a fixed 44-byte header and then the samples; RaylibAudioDevice streams looping clips from
 * that result. No state is kept between calls, and unreadable input surfaces as
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Glumpa.Engine.Audio;

/// <summary>
/// RIFF/WAVE reading (integer PCM of 8, 16, 24 or 32 bits, 32- or 64-bit float, plain or extensible header)
/// and 16-bit PCM writing.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Marks a header whose actual sample format code sits further on in the format chunk, so
    /// Decode replaces this value before the format is checked.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file; a file that is not one, or that this reader does not handle, is an <see cref="InvalidDataException"/> saying why.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        // The length test must come first: Tag indexes four bytes without a check, up to byte 11
        // here.
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        var haveFormat = false;
        var position = 12;
        // Eight bytes are the chunk's tag and size; fewer left over end the walk.
        while (position + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(file.Slice(position, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(position + 4)..]);
            var body = position + 8;
            // A chunk that claims more than the file holds is cut to what is there (truncated recordings).
            var available = (int)Math.Min(size, (uint)(file.Length - body));
            if (id == "fmt ")
            {
                if (available < 16) throw new InvalidDataException("the format chunk is too short");
                var fmt = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Capped so that the cast cannot turn negative; a rate that large is then refused
                // by DecodeSamples.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (available < 26) throw new InvalidDataException("the extensible format chunk is too short");
                    // The first two bytes of the sub-format field, at offset 24, hold the real
                    // code, hence the minimum of 26 bytes above.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the format chunk");
                return DecodeSamples(name, file.Slice(body, available), format, channels, rate, bits);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: a body at 20
            // with 5 bytes puts the next chunk at 26.
            position = body + available + (available & 1);
            if (available < size) break;
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip DecodeSamples(string name, ReadOnlySpan<byte> bytes, ushort format, int channels, int rate, int bits)
    {
        if (channels < 1 || channels > AudioClip.MaxChannels) throw new InvalidDataException($"{channels} channels (1 to {AudioClip.MaxChannels} are read)");
        if (rate < 1 || rate > 384_000) throw new InvalidDataException($"a sample rate of {rate} Hz");
        var isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat) throw new InvalidDataException($"sample format {format} (only PCM and float are read)");
        // Passing this check and the channel check keeps the divisor below from being zero.
        if (isFloat ? bits != 32 && bits != 64 : bits != 8 && bits != 16 && bits != 24 && bits != 32)
            throw new InvalidDataException($"{bits}-bit {(isFloat ? "float" : "PCM")} samples");
        var bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and the last 2 bytes are ignored.
        var frames = bytes.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = bytes.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -1. In the 24-bit case
            // the sbyte cast carries the sign: FF FF FF reads as -1, not 16777215.
            var value = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // Float files can hold NaN, infinities or values beyond full scale; the first two
            // become silence.
            samples[i] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
        return AudioClip.Wrap(name, samples, channels, rate);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode16(AudioClip clip)
    {
        var data = clip.Data;
        var dataBytes = data.Length * 2;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.Frequency);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < data.Length; i++)
        {
            // Full scale is 32767, so 1 becomes 32767 and -1 becomes -32767; clamping before the
            // narrowing cast keeps louder samples from wrapping round.
            var v = (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], v);
        }
        return file;
    }

    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag)
    {
        for (var i = 0; i < 4; i++)
            if (file[at + i] != tag[i]) return false;
        return true;
    }
}
