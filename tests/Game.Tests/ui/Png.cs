/*
 * Turns a PNG file into RGBA bytes that tests can look up by pixel. Read checks the signature,
 * walks the chunks, joins and inflates the image data, undoes the row filters and widens the
 * result to four bytes per pixel. Rows must be decoded from the top down, because a filter may
 * refer to the decoded row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Game.Tests.Ui;

/// <summary>Reads 8-bit RGB/RGBA PNG files (what the screenshots are), independently of the renderer that wrote them.</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at x, y (y from the top row).</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // At a width of 1280, pixel (2, 1) starts at byte (1280 + 2) * 4 = 5128.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
            throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, colorType = 0;
        // The image data may be split over several IDAT chunks that form a single zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the header, byte 8 is the bit depth, byte 9 the colour type (2 for RGB, 6 for
                // RGBA) and byte 12 the interlace method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read here");
                colorType = body[9];
                if (colorType is not (2 or 6)) throw new InvalidDataException($"colour type {colorType} is not read here");
            }
            else if (type == "IDAT")
            {
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 12 bytes are the length, the type and the checksum after the body, four each.
            // The 13-byte header chunk at 8 is thus followed by the next chunk at 33.
            at += 12 + length;
        }
        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var rows = new byte[height * stride];
        // Starts as zeros, which is what the format prescribes for the row above the first.
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // One filter byte precedes the data of a row, so rows in src are stride + 1 apart:
            // with 1280 RGB pixels, row 2 begins at 2 * 3841 = 7682.
            var filter = src[y * (stride + 1)];
            var line = src.AsSpan(y * (stride + 1) + 1, stride);
            var output = rows.AsSpan(y * stride, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbour is the same channel of the pixel before, hence channels bytes back
                // and not one. The first pixel of a row has none and uses 0.
                var left = i >= channels ? output[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low eight bits, as the format requires: 200 + 100 = 300
                // becomes 44.
                output[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
            // Saves the decoded row, not the filtered one, for the up, average and Paeth filters
            // of the next.
            output.CopyTo(previous);
        }
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            rgba[p * 4] = rows[p * channels];
            rgba[p * 4 + 1] = rows[p * channels + 1];
            rgba[p * 4 + 2] = rows[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? rows[p * channels + 3] : (byte)255;
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c. For 10, 20 and 10 that
    /// estimate is 20, so b wins. Ties go to a first and then b; another order would decode wrong
    /// pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
