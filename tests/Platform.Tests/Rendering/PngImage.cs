/*
 * Decodes a PNG screenshot into a flat RGBA buffer and counts the hues in it. Read walks the
 * chunks, joins the IDAT bodies, inflates them, undoes the row filters and only then calls the
 * private constructor, so an instance always holds a fully decoded picture. The indexer reads
 * colours back from that buffer, and HueCount goes through the indexer for its pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Glumpa.Engine.Tests.Rendering;

/// <summary>A tiny PNG reader (8-bit RGB/RGBA, no interlace) for checking screenshots.</summary>
public sealed class PngImage
{
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel (x, y) with y = 0 the top row, as the file stores it.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel, rows from the top: at width 1280, pixel (2, 1) starts at (1280
            // + 2) * 4 = 5128.
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature; the condition keeps a whole length and kind
        // field readable.
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            var kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (kind == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"{path}: only 8-bit, non-interlaced PNG is read here");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{path}: colour type {body[9]} is not read here") };
            }
            else if (kind == "IDAT") idat.Write(body);
            // 12 is the length, the kind and the trailing checksum, 4 bytes each; the checksum is
            // stepped over unread.
            pos += 12 + length;
        }
        // One compressed stream may be split over several IDAT chunks, so inflating waits until
        // they are joined, and the stream is rewound after the writes.
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        // Stays all zero for the first row, which has no row above to predict from.
        var previous = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row is one filter byte and then stride bytes. For width 2 in RGB the stride is
            // 6, so row 1 has its filter at 7 and its pixels from 8.
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The same channel to the left, above and above left, or 0 outside the picture.
                // Going left to right matters: line[i - channels] must already be unfiltered.
                int a = i >= channels ? line[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low byte, as PNG filters count modulo 256: 200 + 100 becomes
                // 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (previous, line) = (line, previous);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many of twelve hue sectors hold at least <paramref name="minPixels"/> clearly coloured pixels.</summary>
    public int HueCount(int minPixels)
    {
        var sectors = new int[12];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                // Skips dark and greyish pixels, whose hue means little; it also keeps the divisor
                // max - min above zero.
                if (max < 40 || max - min < 60) continue;
                double h;
                if (max == r) h = (g - b) / (double)(max - min);
                else if (max == g) h = 2 + (b - r) / (double)(max - min);
                else h = 4 + (r - g) / (double)(max - min);
                // Adding 360 before the remainder brings negative hues round: magenta (255, 0,
                // 255) gives h = -1, so 300 degrees and sector 10.
                sectors[(int)((h * 60 + 360) % 360 / 30)]++;
            }
        return sectors.Count(n => n >= minPixels);
    }
}
