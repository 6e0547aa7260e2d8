/*
 * Checks the sprites that are produced in code when their resource path is loaded, and the rank
 * badges served by an atlas. Loading the same path or asking for the same badge id again must give
 * the same object.
 */
using Glumpa.Engine;
using Glumpa.Engine.Ui;
using Morvane.Content;

namespace Game.Tests.Ui;

public class GameSpritesTests
{
    [Theory]
    [InlineData(GameSprites.Star)]
    [InlineData(GameSprites.Crown)]
    [InlineData(GameSprites.Finger)]
    [InlineData(GameSprites.Arrow)]
    [InlineData(GameSprites.ArrowRight)]
    [InlineData(GameSprites.Null)]
    [InlineData(GameSprites.Puff)]
    public void Each_icon_is_generated_on_demand_and_has_a_picture(string path)
    {
        using var f = new UiTestFixture(withRoot: false);
        var sprite = Resources.Load<Sprite>(path)!;
        Assert.Same(sprite, Resources.Load<Sprite>(path));
        Assert.Equal(path, sprite.ResourcePath);
        // Loading does not fill the texture yet; the pixels come with the GetPixels call below.
        Assert.False(sprite.Texture.HasPixels);
        var pixels = sprite.Texture.GetPixels();
        var opaque = 0;
        // Pixels take four bytes with alpha last, so starting at 3 and stepping by 4 visits the
        // alpha values.
        for (var i = 3; i < pixels.Length; i += 4) if (pixels[i] == 255) opaque++;
        // Something solid in the middle, and transparent corners around it.
        Assert.InRange(opaque, pixels.Length / 4 / 8, pixels.Length / 4 - 1);
        Assert.Equal(0, pixels[3]);
    }

    [Theory]
    [InlineData("rank_1", 0)]
    [InlineData("rank_12", 11)]
    [InlineData("Captain7", 6)]
    public void Rank_badges_follow_the_number_in_the_rank_id(string id, int index) =>
        Assert.Equal(index, GameSprites.RankIndex(id));

    [Fact]
    public void The_rank_atlas_makes_one_badge_per_id_even_without_a_number()
    {
        using var f = new UiTestFixture(withRoot: false);
        var atlas = Resources.Load<SpriteAtlas>(GameSprites.RanksAtlas)!;
        var badge = atlas.GetSprite("Rookie")!;
        Assert.Same(badge, atlas.GetSprite("Rookie"));
        Assert.Equal("Rookie", badge.Name);
        // An id without digits still has to land in the range 0 to 17.
        Assert.InRange(GameSprites.RankIndex("Rookie"), 0, 17);
        Assert.NotSame(badge, atlas.GetSprite("rank_2"));
    }
}
