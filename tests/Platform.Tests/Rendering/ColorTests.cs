/*
 * Checks colour parsing, hex output, interpolation and byte conversion against known values.
 */
namespace Glumpa.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// Short hex doubles each digit, so "#0008" has alpha 0x88, or 136. Alpha is 1 when left out,
    /// and names ignore case and surrounding spaces.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("#0008", 0f, 0f, 0f, 136f / 255f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData(" Grey ", 0.5f, 0.5f, 0.5f, 1f)]
    public void Hex_and_names_parse(string text, float r, float g, float b, float a)
    {
        var c = Color.Parse(text);
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("reddish")]
    public void Bad_colour_text_is_refused_naming_the_text(string text)
    {
        Assert.False(Color.TryParse(text, out _));
        var e = Assert.Throws<FormatException>(() => Color.Parse(text));
        Assert.Contains($"'{text}'", e.Message);
    }

    [Fact]
    public void Bytes_round_trip_through_hex_and_lerp_clamps()
    {
        var c = Color.FromRgba(12, 200, 255, 7);
        Assert.Equal("#0CC8FF07", c.ToHex());
        Assert.Equal(c, Color.Parse(c.ToHex()));
        // A weight of 2 stops at white here; the unclamped form runs on to 0 + 2 × 1 = 2.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        Assert.Equal(new Color(2f, 2f, 2f), Color.LerpUnclamped(Color.Black, Color.White, 2f));
        // Channels are clamped to 0..1 first, and 0.5 × 255 = 127.5 comes out as 128.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)128), new Color(1.5f, -1f, 0f, 0.5f).ToRgba32());
    }
}
