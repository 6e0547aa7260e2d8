/*
 * Checks the pixel layout of generated textures, the pixel count rule, and that textures from a
 * file refuse new pixels.
 */
using Glumpa.Engine.Rendering;

namespace Glumpa.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void A_checker_alternates_its_colours_cell_by_cell()
    {
        // Eight pixels a side in cells of two. Pixels are stored row by row, so (x, y) is at y * 8
        // + x.
        var t = Texture.Checker("Ground", 8, 2, Color.White, Color.Black);
        Assert.Equal((8, 8), (t.Width, t.Height));
        Assert.Equal(Color.White, t.Pixels[0]);
        Assert.Equal(Color.White, t.Pixels[1 * 8 + 1]);
        Assert.Equal(Color.Black, t.Pixels[2]);
        Assert.Equal(Color.Black, t.Pixels[2 * 8]);
        // Two across and two down changes the colour twice, which gives white again.
        Assert.Equal(Color.White, t.Pixels[2 * 8 + 2]);
    }

    [Fact]
    public void Pixels_must_fill_the_texture_and_file_textures_keep_their_file()
    {
        var e = Assert.Throws<ArgumentException>(() => Texture.FromPixels("Skin", 4, 4, new Color[15]));
        Assert.Contains("'Skin' needs 16 pixels for 4×4, got 15", e.Message);
        var t = Texture.FromPixels("Skin", 2, 1, new[] { Color.Red, Color.Blue });
        // The replacement also has 2 * 1 pixels; this one call brings Version to 1.
        t.SetPixels(new[] { Color.Green, Color.Green });
        Assert.Equal(1, t.Version);
        var file = Texture.FromFile("skins/ball.png");
        Assert.Equal("ball.png", file.Name);
        Assert.Contains("comes from a file", Assert.Throws<InvalidOperationException>(() => file.SetPixels(Array.Empty<Color>())).Message);
    }
}
