namespace Glumpa.Engine.Rendering;

/// <summary>
/// A texture's whole mipmap chain made on the CPU, each level the 2×2 box average of the one above, laid out level
/// after level as rlgl uploads it. Software GL makes mipmaps far slower than this (it renders every level), and
/// only the CPU can do it off the main thread.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a full chain of a w×h texture has (down to 1×1), as GL counts them.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        for (var size = Math.Max(width, height); size > 1; size /= 2) levels++;
        return levels;
    }

    /// <summary>The bytes of every level of an image of <paramref name="channels"/> bytes per pixel, the first being <paramref name="top"/>.</summary>
    public static byte[] Build(ReadOnlySpan<byte> top, int width, int height, int channels)
    {
        if (width <= 0 || height <= 0 || channels is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(width), $"No mip chain for {width}×{height} × {channels}.");
        if (top.Length < width * height * channels) throw new ArgumentException($"{width}×{height} × {channels} needs {width * height * channels} bytes, not {top.Length}.", nameof(top));
        var total = 0;
        for (int w = width, h = height, i = 0; i < LevelCount(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * channels;
        var chain = new byte[total];
        top[..(width * height * channels)].CopyTo(chain);
        int sourceOffset = 0, sw = width, sh = height, offset = width * height * channels;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                // A side of one pixel has no second row or column to average with.
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = sourceOffset + (y0 * sw + x0) * channels, b = sourceOffset + (y0 * sw + x1) * channels;
                    int c = sourceOffset + (y1 * sw + x0) * channels, d = sourceOffset + (y1 * sw + x1) * channels;
                    var target = offset + (y * dw + x) * channels;
                    for (var k = 0; k < channels; k++)
                        chain[target + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            sourceOffset = offset;
            offset += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
