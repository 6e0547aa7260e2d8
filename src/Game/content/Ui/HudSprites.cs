/*
 * Builds the HUD icons as vector art in a coordinate space where y grows downward. A property read
 * goes to its lazy field, whose first use runs the matching art method and wraps the result in a
 * named sprite; later reads share that sprite. The public art methods can also be called directly
 * and start a new canvas on each call. Shapes are layered in call order, so outlines come before
 * the fills that leave only their rim showing.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Morvane.Content;

/// <summary>Icons of the arena HUD, drawn in code once per process and rasterised only when drawn.</summary>
public static class HudSprites
{
    private static readonly Color Outline = Color.Parse("#3A2E5C");

    /// <summary>
    /// Lazy with a plain factory runs it once even under concurrent first reads. It also caches an
    /// exception, so a factory that throws keeps throwing on later reads.
    /// </summary>
    private static readonly Lazy<Sprite> clock = new(() => Make("Hud/Clock", ClockArt()));
    private static readonly Lazy<Sprite> skull = new(() => Make("Hud/Skull", SkullArt()));
    private static readonly Lazy<Sprite> pencil = new(() => Make("Hud/Pencil", PencilArt()));
    private static readonly Lazy<Sprite> swipeTrack = new(() => Make("Hud/SwipeTrack", SwipeTrackArt()));
    /// <summary>
    /// Radius 48 on a 96 square gives a full circle. The slice border of 47 leaves 96 - 2 * 47 = 2
    /// units in the middle to stretch, so the round ends keep their shape.
    /// </summary>
    private static readonly Lazy<Sprite> pill = new(() =>
        Sprite.FromArt("Hud/Pill", new SpriteArt(96, 96).RoundedRect(new Rect(0, 0, 96, 96), 48, Color.White), new Vector4(47)));

    private static readonly Lazy<Sprite> tintArrow = new(() => Make("Hud/TintArrow", TintArrowArt()));

    public static Sprite Clock => clock.Value;

    /// <summary>The bot arrow in white with a dark outline, for tinting by threat.</summary>
    public static Sprite TintArrow => tintArrow.Value;
    public static Sprite Skull => skull.Value;
    public static Sprite Pencil => pencil.Value;
    public static Sprite SwipeTrack => swipeTrack.Value;

    /// <summary>A white capsule for sliced drawing: round ends at any length.</summary>
    public static Sprite Pill => pill.Value;

    private static Sprite Make(string name, SpriteArt art) => Sprite.FromArt(name, art);

    public static SpriteArt TintArrowArt()
    {
        var shape = new[] { new Vector2(64, 10), new Vector2(118, 84), new Vector2(82, 84), new Vector2(82, 118), new Vector2(46, 118), new Vector2(46, 84), new Vector2(10, 84) };
        return new SpriteArt(128, 128).Polygon(Outline, shape).Grow(5).Polygon(Color.White, Color.Parse("#D8D8D8"), shape);
    }

    public static SpriteArt ClockArt()
    {
        // The face, radius 52, reaches up to y = 16 while the button ends at y = 20, so drawing
        // the face later hides the button's base.
        var c = new Vector2(64, 68);
        return new SpriteArt(128, 128)
            .RoundedRect(new Rect(50, 4, 28, 16), 5, Outline).Grow(3)
            .RoundedRect(new Rect(50, 4, 28, 16), 5, Color.Parse("#FF7A59"))
            .Circle(c, 52, Outline).Grow(3)
            .Circle(c, 52, Color.White, Color.Parse("#DCE3EC"))
            .Ring(c, 44, 5, Color.Parse("#FF7A59"))
            .Line(c, new Vector2(64, 36), 9, Outline)
            .Line(c, new Vector2(86, 80), 8, Outline)
            .Circle(c, 8, Color.Parse("#FF7A59"));
    }

    public static SpriteArt SkullArt()
    {
        var bone = Color.White;
        var shade = Color.Parse("#DCE3EC");
        // Both outlines precede both fills. Head and jaw overlap from y = 70 to 102, and finishing
        // one before the other would leave a dark line across the join.
        return new SpriteArt(128, 128)
            .Circle(new Vector2(64, 56), 46, Outline).Grow(4)
            .RoundedRect(new Rect(36, 70, 56, 44), 12, Outline).Grow(4)
            .Circle(new Vector2(64, 56), 46, bone, shade)
            .RoundedRect(new Rect(36, 70, 56, 44), 12, bone, shade)
            .Circle(new Vector2(46, 60), 13, Outline)
            .Circle(new Vector2(82, 60), 13, Outline)
            .Polygon(Outline, new Vector2(64, 72), new Vector2(56, 86), new Vector2(72, 86))
            .Line(new Vector2(52, 98), new Vector2(52, 112), 5, Outline)
            .Line(new Vector2(64, 98), new Vector2(64, 112), 5, Outline)
            .Line(new Vector2(76, 98), new Vector2(76, 112), 5, Outline);
    }

    public static SpriteArt PencilArt()
    {
        // Drawn along the diagonal, tip at the lower left.
        var from = new Vector2(100, 28);
        var to = new Vector2(40, 88);
        // The cone's base matches the barrel's end: half the width of 30, taken across the
        // diagonal, is about 10.6 on each axis, so (40, 88) gives roughly (29, 77) and (51, 99).
        // Change these points together.
        return new SpriteArt(128, 128)
            .Line(from, to, 30, Outline).Grow(3)
            .Polygon(Outline, new Vector2(29, 77), new Vector2(51, 99), new Vector2(14, 114)).Grow(3)
            .Line(from, to, 30, Color.Parse("#FFD23F"), Color.Parse("#F08A24"))
            .Line(new Vector2(106, 22), new Vector2(94, 34), 30, Color.Parse("#FF7A9A"))
            .Polygon(Color.Parse("#FFD7B5"), new Vector2(29, 77), new Vector2(51, 99), new Vector2(14, 114))
            .Polygon(Outline, new Vector2(19, 101), new Vector2(27, 109), new Vector2(14, 114));
    }

    /// <summary>A soft arc the hint finger swings along.</summary>
    public static SpriteArt SwipeTrackArt()
    {
        var art = new SpriteArt(256, 96);
        for (var i = 0; i < 9; i++)
        {
            // Nine dots run from x = 24 to 232, mirrored about 128. The parabola puts the middle
            // dot at y = 34 and the end dots, where t is about ±0.95, near y = 57.
            var x = 24 + i * 26f;
            var t = (x - 128) / 110f;
            var y = 34 + 26 * t * t;
            art.Circle(new Vector2(x, y), 7, Color.White.WithAlpha(0.85f));
        }
        art.Polygon(Color.White.WithAlpha(0.85f), new Vector2(8, 40), new Vector2(30, 26), new Vector2(30, 54));
        art.Polygon(Color.White.WithAlpha(0.85f), new Vector2(248, 40), new Vector2(226, 26), new Vector2(226, 54));
        return art;
    }
}
