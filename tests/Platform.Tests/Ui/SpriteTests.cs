/*
 * Covers the life of a sprite: shapes rasterized to bytes, textures that make their pixels on
 * demand, atlases that create sprites by name, and JSON that stores a sprite as its resource path.
 * Most tests need no engine; the JSON test uses a fixture because the path is looked up in the
 * engine's resources.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Newtonsoft.Json;

namespace Platform.Tests.Ui;

public class SpriteTests
{
    /// <summary>
    /// Pixels are four bytes each in R, G, B, A order, row by row from the top. In a 32 wide image,
    /// (1, 30) starts at (30 × 32 + 1) × 4 = 3844.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] pixels, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    [Fact]
    public void Shapes_are_filled_inside_clear_outside_and_smoothed_at_the_edge()
    {
        var pixels = new SpriteArt(64, 64).Circle(new Vector2(32, 32), 20, Color.Red).Rasterize();
        Assert.Equal((255, 0, 0, 255), Pixel(pixels, 64, 32, 32));
        Assert.Equal(0, Pixel(pixels, 64, 2, 2).A);
        // Row 32 cuts the circle's edge at about x = 12 and x = 52. One or two partly covered
        // pixels on each side make two to four.
        var edge = Enumerable.Range(0, 64).Select(x => Pixel(pixels, 64, x, 32).A).Where(a => a is > 0 and < 255).ToList();
        Assert.InRange(edge.Count, 2, 4);
    }

    [Fact]
    public void Later_shapes_paint_over_earlier_ones_and_gradients_run_top_to_bottom()
    {
        var art = new SpriteArt(32, 32)
            .RoundedRect(new Rect(0, 0, 32, 32), 0, Color.White, Color.Black)
            .Star(new Vector2(16, 16), 10, 5, 5, Color.Blue);
        var pixels = art.Rasterize();
        // The sampled rows lie just inside the ends of the gradient, so the colours are near white
        // and near black, not exact.
        Assert.True(Pixel(pixels, 32, 1, 1).R > 240);
        Assert.True(Pixel(pixels, 32, 1, 30).R < 15);
        Assert.Equal((0, 0, 255, 255), Pixel(pixels, 32, 16, 16));
    }

    [Fact]
    public void A_textures_pixels_are_made_only_when_asked()
    {
        var made = 0;
        var texture = new UiTexture("lazy", 2, 2, () =>
        {
            made++;
            return new byte[16];
        });
        var sprite = new Sprite("s", texture);
        Assert.Equal(2, sprite.Width);
        Assert.False(texture.HasPixels);
        texture.GetPixels();
        // The second call has to reuse the first result, which is why the factory runs once.
        texture.GetPixels();
        Assert.Equal(1, made);
        // 2 × 2 pixels of 4 bytes need 16. The wrong length is noticed when the pixels are asked
        // for, not when the texture is built.
        var wrong = new UiTexture("wrong", 2, 2, () => new byte[3]);
        Assert.Contains("needs 16", Assert.Throws<InvalidDataException>(() => wrong.GetPixels()).Message);
    }

    [Fact]
    public void An_atlas_makes_missing_sprites_once_by_name()
    {
        var asked = new List<string>();
        var atlas = new SpriteAtlas("a", null, name =>
        {
            asked.Add(name);
            return name.StartsWith("ok") ? Sprite.FromArt(name, new SpriteArt(4, 4)) : null;
        });
        Assert.Same(atlas.GetSprite("ok1"), atlas.GetSprite("ok1"));
        Assert.Null(atlas.GetSprite("bad"));
        // A null answer is remembered as well, so "bad" is asked for only once.
        Assert.Null(atlas.GetSprite("bad"));
        Assert.Equal(["ok1", "bad"], asked);
    }

    private sealed class Holder
    {
        public Sprite? icon { get; set; }
    }

    [Fact]
    public void Settings_files_name_sprites_by_resource_path()
    {
        using var f = new UiFixture();
        var star = Sprite.FromArt("Star", new SpriteArt(8, 8));
        // Writing uses this path, and reading looks it up in the resources, so it must equal the
        // registered name for the round trip to give back the same instance.
        star.ResourcePath = "Icons/Star";
        f.Engine.Resources.RegisterGenerated("Icons/Star", () => star);
        var read = JsonConvert.DeserializeObject<Holder>("{\"icon\": \"Icons/Star\"}")!;
        Assert.Same(star, read.icon);
        Assert.Equal("{\"icon\":\"Icons/Star\"}", JsonConvert.SerializeObject(read));
        // An unknown path reads as null with one warning instead of an exception, so the rest of
        // the settings can still load.
        Assert.Null(JsonConvert.DeserializeObject<Holder>("{\"icon\": \"Icons/Nope\"}")!.icon);
        Assert.Equal("Sprite 'Icons/Nope' was not found in the resources", f.Logs.Messages(LogLevel.Warning).Single());
    }
}
