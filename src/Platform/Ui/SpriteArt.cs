/*
 * Builds a picture from a list of shapes and turns it into RGBA bytes. The drawing methods append
 * a layer and return the same object so calls can be chained, while Grow alters the layer added
 * last. Rasterize walks the layers in order, asks each shape for its signed distance at every
 * pixel centre near it, converts that to edge coverage and blends the colour over what is already
 * there. It leaves the layers untouched and returns a new array on each call.
 */
using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>
/// Vector art for generated sprites: filled shapes painted in order, each smoothed over one pixel at its edge.
/// Coordinates are pixels of the picture with y going down (as images are stored). Rasterised only when asked.
/// </summary>
/// <example>
/// <code>
/// var star = new SpriteArt(128, 128).Star(new(64, 66), 60, 26, 5, Color.Parse("#8A5A00"))
///                                   .Star(new(64, 66), 52, 22, 5, Color.Parse("#FFD23F"), Color.Parse("#FF9F1C"));
/// </code>
/// </example>
public sealed class SpriteArt
{
    /// <summary>
    /// List order is paint order: later layers cover earlier ones.
    /// </summary>
    private readonly List<Layer> layers = new();

    public SpriteArt(int width, int height)
    {
        // The upper limit also keeps width × height × 4 within an int: 4096 × 4096 × 4 is
        // 67,108,864.
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite art must be 1..4096 pixels a side, not {width}×{height}.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public int LayerCount => layers.Count;

    /// <summary>
    /// Distance is in pixels, negative inside the shape and positive outside. Bounds covers the
    /// bare shape, without Grow or Stroke; Rasterize adds those itself.
    /// </summary>
    private abstract class Shape
    {
        public abstract float Distance(Vector2 p);
        public abstract Rect Bounds { get; }
    }

    /// <summary>
    /// Stroke 0 means a filled shape; above 0, only a line of that width along the edge is painted.
    /// </summary>
    private sealed record Layer(Shape Shape, Color Top, Color Bottom, float Grow, float Stroke);

    /// <summary>A filled circle; with <paramref name="bottom"/> the fill is a vertical gradient over the shape.</summary>
    public SpriteArt Circle(Vector2 center, float radius, Color color, Color? bottom = null) =>
        Add(new CircleShape(center, radius), color, bottom);

    /// <summary>A circle outline of the given width, centred on the radius.</summary>
    public SpriteArt Ring(Vector2 center, float radius, float width, Color color) =>
        Add(new CircleShape(center, radius), color, null, stroke: width);

    public SpriteArt RoundedRect(Rect rect, float radius, Color color, Color? bottom = null) =>
        Add(new RoundedBox(rect, radius), color, bottom);

    public SpriteArt Polygon(Color color, params Vector2[] points) => Polygon(color, null, points);

    public SpriteArt Polygon(Color color, Color? bottom, params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        return Add(new PolygonShape(points), color, bottom);
    }

    /// <summary>A star with <paramref name="points"/> tips; the first tip points up unless rotated (degrees, clockwise).</summary>
    public SpriteArt Star(Vector2 center, float outerRadius, float innerRadius, int points, Color color, Color? bottom = null, float rotation = 0f)
    {
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), points, "A star needs two tips or more.");
        var p = new Vector2[points * 2];
        for (var i = 0; i < p.Length; i++)
        {
            // Tips and notches alternate, 180 / points degrees apart. The -90 puts the first tip
            // at the top because y goes down; with five points, the next corner is a notch at -54
            // degrees.
            var angle = (rotation - 90f + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outerRadius : innerRadius;
            p[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Add(new PolygonShape(p), color, bottom);
    }

    /// <summary>A thick line with round ends.</summary>
    public SpriteArt Line(Vector2 from, Vector2 to, float thickness, Color color, Color? bottom = null) =>
        Add(new Capsule(from, to, thickness * 0.5f), color, bottom);

    /// <summary>Widens the last shape by <paramref name="amount"/> pixels (an outline drawn under a copy).</summary>
    public SpriteArt Grow(float amount)
    {
        if (layers.Count == 0) throw new InvalidOperationException("There is no shape to grow yet.");
        // Replaces any earlier amount instead of adding to it, so Grow(2) followed by Grow(3)
        // leaves 3.
        layers[^1] = layers[^1] with { Grow = amount };
        return this;
    }

    private SpriteArt Add(Shape shape, Color top, Color? bottom, float stroke = 0f)
    {
        layers.Add(new Layer(shape, top, bottom ?? top, 0f, stroke));
        return this;
    }

    /// <summary>RGBA bytes, rows from the top, straight alpha.</summary>
    public byte[] Rasterize()
    {
        var w = Width;
        var h = Height;
        // Premultiplied while compositing.
        var acc = new float[w * h * 4];
        foreach (var layer in layers)
        {
            var b = layer.Shape.Bounds;
            // Widens the scanned box so grown, stroked and smoothed edges are not cut off; a
            // negative Grow does not shrink it.
            var pad = MathF.Max(0, layer.Grow) + layer.Stroke + 2f;
            // Clipping to the picture lets shapes hang over its sides; one wholly outside gives an
            // empty loop.
            var x0 = Math.Max(0, (int)MathF.Floor(b.XMin - pad));
            var y0 = Math.Max(0, (int)MathF.Floor(b.YMin - pad));
            var x1 = Math.Min(w - 1, (int)MathF.Ceiling(b.XMax + pad));
            var y1 = Math.Min(h - 1, (int)MathF.Ceiling(b.YMax + pad));
            // At least 1, so a shape with no height does not divide by zero below.
            var spanY = MathF.Max(1f, b.Height);
            for (var y = y0; y <= y1; y++)
            {
                // The gradient runs over the bare bounds, and rows beyond them keep the end
                // colours. For a shape from y = 10 to 30, row 19 gives 9.5 / 20 = 0.475.
                var t = Math.Clamp((y + 0.5f - b.YMin) / spanY, 0f, 1f);
                var c = Color.LerpUnclamped(layer.Top, layer.Bottom, t);
                for (var x = x0; x <= x1; x++)
                {
                    var d = layer.Shape.Distance(new Vector2(x + 0.5f, y + 0.5f)) - layer.Grow;
                    // Folds the distance around the edge to leave a band. Grow was subtracted
                    // first, so on a stroked layer it moves the line outward and keeps its width.
                    if (layer.Stroke > 0) d = MathF.Abs(d) - layer.Stroke * 0.5f;
                    // Fades over one pixel centred on the edge: d = -0.5 gives 1, d = 0 gives 0.5
                    // and d = 0.5 gives 0.
                    var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                    if (coverage <= 0f) continue;
                    var a = c.A * coverage;
                    var i = (y * w + x) * 4;
                    // Source-over blending: half-covered opaque white over opaque black keeps 0.5
                    // of the black, giving 0.5 grey with alpha 1.
                    var keep = 1f - a;
                    acc[i] = c.R * a + acc[i] * keep;
                    acc[i + 1] = c.G * a + acc[i + 1] * keep;
                    acc[i + 2] = c.B * a + acc[i + 2] * keep;
                    acc[i + 3] = a + acc[i + 3] * keep;
                }
            }
        }
        var bytes = new byte[w * h * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = acc[i + 3];
            // Untouched pixels stay zero, which also avoids dividing by a zero alpha.
            if (a <= 0f) continue;
            // Dividing by alpha undoes the premultiplication: opaque red at half coverage, stored
            // as 0.5 with alpha 0.5, becomes red 255 with alpha 128.
            bytes[i] = ToByte(acc[i] / a);
            bytes[i + 1] = ToByte(acc[i + 1] / a);
            bytes[i + 2] = ToByte(acc[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private sealed class CircleShape(Vector2 center, float radius) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, center) - radius;
        public override Rect Bounds => new(center.X - radius, center.Y - radius, radius * 2, radius * 2);
    }

    private sealed class RoundedBox(Rect rect, float radius) : Shape
    {
        public override float Distance(Vector2 p)
        {
            // Caps the radius at half the shorter side, so an oversized one gives fully rounded
            // ends.
            var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
            // Symmetry folds the point into one quadrant, measured from the box shrunk by r. For a
            // 100 × 40 box with radius 10, a point 53 right of the centre gives q = (13, -10) and
            // a distance of 13 - 10 = 3.
            var q = Vector2.Abs(p - rect.Center) - (rect.Size * 0.5f - new Vector2(r));
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }

        public override Rect Bounds => rect;
    }

    private sealed class Capsule(Vector2 a, Vector2 b, float radius) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var pa = p - a;
            var ba = b - a;
            var len = Vector2.Dot(ba, ba);
            // h is the nearest position along the segment, from 0 at a to 1 at b, and len is the
            // squared length. Equal ends give 0, which makes the shape a round dot.
            var h = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f);
            return (pa - ba * h).Length() - radius;
        }

        public override Rect Bounds => Rect.MinMax(MathF.Min(a.X, b.X) - radius, MathF.Min(a.Y, b.Y) - radius, MathF.Max(a.X, b.X) + radius, MathF.Max(a.Y, b.Y) + radius);
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] v;

        public PolygonShape(Vector2[] points)
        {
            // A private copy keeps the outline and the bounds computed below in step if the caller
            // later changes its array.
            v = points.ToArray();
            float x0 = v[0].X, y0 = v[0].Y, x1 = x0, y1 = y0;
            foreach (var p in v)
            {
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
            Bounds = Rect.MinMax(x0, y0, x1, y1);
        }

        public override Rect Bounds { get; }

        // Signed distance to a simple polygon: nearest edge, sign from the crossing count.
        public override float Distance(Vector2 p)
        {
            // Works with squared distances so that only one square root is needed, at the end.
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            // j trails i and starts at the last point, so the closing edge is included without
            // repeating the first point.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // Vector from the edge's nearest point to p; the clamp stops at the corners.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, Vector2.Dot(b, b));
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                // Each edge crossed by a horizontal ray from p flips the sign, so an odd count
                // means inside, whichever way the points wind. Pairing >= with < counts a corner
                // shared by two edges once when the outline passes through it.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }
    }
}
