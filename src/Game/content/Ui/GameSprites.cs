/*
 * Draws the game's icons as vector art and offers them through the resource store under fixed
 * paths. Register gives the store one factory per path, and Add wraps an art method so that it
 * runs when the store calls the factory, not at registration. Rank badges go another way: a single
 * atlas is registered with RankBadge as its callback, and RankIndex turns the id into the number
 * that picks tier, chevrons and star. In the art, y grows downwards, unlike the UI anchors, where
 * it grows upwards.
 */
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Morvane.Content;

/// <summary>
/// The game's icons, drawn in code at start (rasterised only when a window draws them): star, crown, the hint
/// finger, arrows, the empty icon, and the rank badges of "Ranks/RanksAtlas" (one per rank id, made on demand).
/// </summary>
public static class GameSprites
{
    /// <summary>
    /// Add uses each icon path as the store key, the sprite's name and its ResourcePath, so a
    /// change here changes all three.
    /// </summary>
    public const string Star = "Icons/Star";
    public const string Crown = "Icons/Crown";
    public const string Finger = "Icons/Finger";
    public const string Arrow = "Icons/Arrow";
    public const string ArrowRight = "Icons/ArrowRight";
    public const string Null = "Icons/Null";
    public const string Puff = "Icons/CloudPuff";
    public const string RanksAtlas = "Ranks/RanksAtlas";

    private static readonly Color Outline = Color.Parse("#3A2E5C");

    public static void Register(ResourceStore resources)
    {
        Add(resources, Star, StarArt);
        Add(resources, Crown, CrownArt);
        Add(resources, Finger, FingerArt);
        Add(resources, Arrow, ArrowArt);
        Add(resources, ArrowRight, ArrowRightArt);
        Add(resources, Null, NullArt);
        Add(resources, Puff, PuffArt);
        // The atlas gets no list of badges, only the method that makes one from an id, so a new
        // rank id needs no entry here.
        resources.RegisterGenerated(RanksAtlas, () => new SpriteAtlas("RanksAtlas", null, RankBadge));
    }

    private static void Add(ResourceStore resources, string path, Func<SpriteArt> art) =>
        resources.RegisterGenerated(path, () =>
        {
            // Calling art() inside the factory means each run of it builds a new drawing and a new
            // sprite; nothing is cached here.
            var sprite = Sprite.FromArt(path, art());
            sprite.ResourcePath = path;
            return sprite;
        });

    public static SpriteArt StarArt() => new SpriteArt(128, 128)
        .Star(new Vector2(64, 68), 58, 26, 5, Outline).Grow(3)
        .Star(new Vector2(64, 68), 56, 25, 5, Color.Parse("#FFE066"), Color.Parse("#FF9F1C"))
        .Circle(new Vector2(50, 50), 7, Color.White.WithAlpha(0.7f));

    public static SpriteArt CrownArt()
    {
        var gold = Color.Parse("#FFD23F");
        var deep = Color.Parse("#F08A24");
        // The outline and the gold fill share these points, so they stay aligned. The three tips,
        // (8, 36), (64, 24) and (120, 36), are repeated as centres of the gold balls below and
        // must move together with them.
        var shape = new[]
        {
            new Vector2(14, 100), new Vector2(8, 36), new Vector2(38, 64), new Vector2(64, 24),
            new Vector2(90, 64), new Vector2(120, 36), new Vector2(114, 100),
        };
        return new SpriteArt(128, 128)
            .Polygon(Outline, shape).Grow(4)
            .Polygon(gold, deep, shape)
            .RoundedRect(new Rect(14, 96, 100, 18), 6, Outline).Grow(3)
            .RoundedRect(new Rect(14, 96, 100, 18), 6, deep)
            .Circle(new Vector2(8, 36), 8, gold).Circle(new Vector2(64, 24), 9, gold).Circle(new Vector2(120, 36), 8, gold)
            .Circle(new Vector2(64, 74), 9, Color.Parse("#E4572E"))
            .Circle(new Vector2(36, 82), 6, Color.Parse("#3DA5D9"))
            .Circle(new Vector2(92, 82), 6, Color.Parse("#3DA5D9"));
    }

    public static SpriteArt FingerArt()
    {
        var skin = Color.Parse("#FFD7B5");
        var shade = Color.Parse("#F2B48C");
        // All three outlines go in before any skin, so the fills cover the dark edges where
        // finger, hand and thumb meet. Outlining and filling part by part would leave seams across
        // the joints.
        return new SpriteArt(128, 128)
            .Line(new Vector2(56, 16), new Vector2(56, 70), 24, Outline).Grow(3)
            .RoundedRect(new Rect(34, 58, 64, 58), 18, Outline).Grow(3)
            .Line(new Vector2(34, 72), new Vector2(22, 56), 18, Outline).Grow(3)
            .Line(new Vector2(56, 16), new Vector2(56, 70), 24, skin, shade)
            .RoundedRect(new Rect(34, 58, 64, 58), 18, skin, shade)
            .Line(new Vector2(34, 72), new Vector2(22, 56), 18, skin)
            .Line(new Vector2(70, 64), new Vector2(70, 76), 4, shade)
            .Line(new Vector2(84, 66), new Vector2(84, 78), 4, shade);
    }

    /// <summary>Points up; turn it to point anywhere.</summary>
    public static SpriteArt ArrowArt()
    {
        // The tip is (64, 10), near the top because y grows downwards, and the points mirror each
        // other around x = 64.
        var shape = new[] { new Vector2(64, 10), new Vector2(118, 84), new Vector2(82, 84), new Vector2(82, 118), new Vector2(46, 118), new Vector2(46, 84), new Vector2(10, 84) };
        return new SpriteArt(128, 128).Polygon(Outline, shape).Grow(4).Polygon(Color.Parse("#FF7A59"), Color.Parse("#E4572E"), shape);
    }

    public static SpriteArt ArrowRightArt()
    {
        var shape = new[] { new Vector2(118, 64), new Vector2(62, 14), new Vector2(62, 44), new Vector2(12, 44), new Vector2(12, 84), new Vector2(62, 84), new Vector2(62, 114) };
        return new SpriteArt(128, 128).Polygon(Outline, shape).Grow(4).Polygon(Color.Parse("#3DA5D9"), Color.Parse("#1F7FB5"), shape);
    }

    public static SpriteArt NullArt() => new SpriteArt(96, 96)
        .Circle(new Vector2(48, 48), 40, Color.Parse("#DCE3EC"))
        .Ring(new Vector2(48, 48), 36, 8, Color.Parse("#9AA3B2"))
        .Line(new Vector2(24, 72), new Vector2(72, 24), 8, Color.Parse("#9AA3B2"));

    public static SpriteArt PuffArt() => new SpriteArt(128, 128)
        .Circle(new Vector2(64, 64), 62, Color.White, Color.Parse("#E6EEF7"));

    /// <summary>
    /// Order matters, because RankBadge picks the entry by index. Six tiers of three chevron counts
    /// give 18 plain badges, the number RankIndex uses as a literal for its hash; keep the two in
    /// step when adding a tier.
    /// </summary>
    private static readonly (string Top, string Bottom)[] tiers =
    [
        ("#E3A46B", "#A8612E"), // bronze
        ("#E6EBF2", "#9DA8B8"), // silver
        ("#FFE066", "#E8A317"), // gold
        ("#9BE8E0", "#2BA9A0"), // jade
        ("#C9B6FF", "#7152D9"), // amethyst
        ("#FF9A9A", "#D93A3A"), // ruby
    ];

    /// <summary>
    /// A shield badge for a rank id: its colour tier and number of chevrons follow the number in the id
    /// ("rank_7"), or a stable hash of the id when it has none.
    /// </summary>
    public static Sprite RankBadge(string id)
    {
        var index = RankIndex(id);
        // Three neighbouring ranks share a tier, and the modulo starts again at bronze after the
        // last one. "rank_7" has index 6, so 6 / 3 = 2 is gold with 6 % 3 + 1 = 1 chevron;
        // "rank_11" has index 10, jade with two.
        var (top, bottom) = tiers[index / 3 % tiers.Length];
        var chevrons = index % 3 + 1;
        var shield = new[] { new Vector2(18, 16), new Vector2(110, 16), new Vector2(110, 70), new Vector2(64, 118), new Vector2(18, 70) };
        var art = new SpriteArt(128, 128)
            .Polygon(Outline, shield).Grow(5)
            .Polygon(Color.Parse(top), Color.Parse(bottom), shield)
            .Polygon(Color.White.WithAlpha(0.25f), new Vector2(26, 24), new Vector2(102, 24), new Vector2(102, 40), new Vector2(26, 52));
        for (var i = 0; i < chevrons; i++)
        {
            // Keeps the stack centred on 52 whatever the count: one chevron sits at 52, two at 43
            // and 61, three at 34, 52 and 70.
            var y = 52 + i * 18 - (chevrons - 1) * 9;
            art.Line(new Vector2(40, y), new Vector2(64, y + 14), 9, Color.White).Line(new Vector2(64, y + 14), new Vector2(88, y), 9, Color.White);
        }
        // Marks ranks past the first 18, whose tiers repeat: "rank_19" is bronze with one chevron
        // like "rank_1", but has the star. The star does not count further rounds, so "rank_37"
        // looks like "rank_19".
        if (index >= tiers.Length * 3) art.Star(new Vector2(64, 12), 14, 6, 5, Color.Parse("#FFE066"));
        var sprite = Sprite.FromArt(id, art);
        sprite.ResourcePath = RanksAtlas + "/" + id;
        return sprite;
    }

    /// <summary>
    /// Zero-based and never negative, so RankBadge can divide it and index with it directly.
    /// </summary>
    internal static int RankIndex(string id)
    {
        var end = id.Length;
        var start = end;
        while (start > 0 && char.IsAsciiDigit(id[start - 1])) start--;
        // Only digits at the very end of the id count. "rank_0" and "rank_1" both give 0, and a
        // number too large for an int fails to parse and falls through to the hash.
        if (start < end && int.TryParse(id.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return Math.Max(0, n - 1);
        // Computed by hand because string.GetHashCode differs between runs on .NET, which would
        // change a badge at each start.
        var hash = 17;
        foreach (var c in id) hash = unchecked(hash * 31 + c);
        // The cast to uint keeps the remainder from being negative when the hash has overflowed
        // below zero. The result is 0 to 17, so a hashed id never gets the star.
        return (int)((uint)hash % 18);
    }
}
