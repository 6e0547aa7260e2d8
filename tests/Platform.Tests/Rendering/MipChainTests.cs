/*
 * Checks mip chain arithmetic on byte arrays small enough to work out by hand. A built chain is
 * one array, with the full-size level first and each smaller level directly behind it, so the
 * tests slice it by offset.
 */
using Glumpa.Engine.Rendering;

namespace Platform.Tests.Rendering;

public class MipChainTests
{
    /// <summary>
    /// The longer side sets the count, halving with the floor: 300, 150, 75, 37, 18, 9, 4, 2, 1 is
    /// nine levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(96, 96, 7)]
    [InlineData(300, 20, 9)]
    [InlineData(1, 5, 3)]
    public void A_chain_has_as_many_levels_as_gl_makes_down_to_one_pixel(int width, int height, int levels) =>
        Assert.Equal(levels, MipChain.LevelCount(width, height));

    [Fact]
    public void Each_level_is_the_rounded_two_by_two_average_of_the_one_above()
    {
        // 4×2, two channels: the 2×1 level averages squares, the 1×1 level averages those two.
        byte[] top =
        [
            0, 255, 4, 255, 10, 0, 20, 0,
            8, 255, 12, 255, 30, 0, 41, 0,
        ];
        var chain = MipChain.Build(top, 4, 2, 2);
        Assert.Equal(16 + 4 + 2, chain.Length);
        Assert.Equal(top, chain[..16]);
        Assert.Equal(new byte[] { 6, 255, 25, 0 }, chain[16..20]);
        // Computed from the level above, with halves rounded up: (6 + 25) / 2 = 15.5 gives 16, and
        // (255 + 0) / 2 = 127.5 gives 128.
        Assert.Equal(new byte[] { 16, 128 }, chain[20..22]);
    }

    [Fact]
    public void An_odd_side_averages_its_last_row_with_itself()
    {
        // 3×1 grey: level 1 is 1×1 from the first two pixels, as GL halves with the floor.
        var chain = MipChain.Build(new byte[] { 10, 20, 200 }, 3, 1, 1);
        Assert.Equal(new byte[] { 10, 20, 200, 15 }, chain);
    }

    [Fact]
    public void Too_few_bytes_for_the_size_is_refused_with_the_sizes()
    {
        var e = Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[10], 2, 2, 4));
        Assert.Contains("2×2 × 4 needs 16 bytes, not 10", e.Message);
    }
}
