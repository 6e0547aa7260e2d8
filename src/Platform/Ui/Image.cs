/*
 * Draws a UI rectangle as a flat colour or a sprite, turning it into textured triangles for the
 * painter. The property setters only store state; Draw reads it on each call, so a change shows at
 * the next draw without any rebuild. Draw settles the tinted colour, the aspect-fitted rectangle
 * and the texture region, then hands over to one plain quad, a nine-patch grid or a partial fill.
 * Geometry is computed in the rectangle's local space and transformed to world space per vertex.
 * Pointer hits keep the inherited test, so undrawn parts of a filled or aspect-fitted image still
 * count.
 */
using System.Numerics;

namespace Glumpa.Engine.Ui;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine patches: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part is drawn, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A sprite or a flat colour over the rectangle. Filled images show a part: horizontally from the left
/// (origin 0) or right (1), vertically from the bottom (0) or top (1), or radially from the bottom (0), right (1),
/// top (2) or left (3), clockwise unless told otherwise.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>
    /// Read according to the fill method: linear fills compare it with 1 and treat any other value
    /// as 0, while radial fills use its lowest two bits.
    /// </summary>
    private int fillOrigin;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private bool preserveAspect;
    private float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageType Type
    {
        get => type;
        set => type = value;
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    /// <summary>Scales sliced borders: 2 halves them.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        // DrawSliced divides by this value, so zero, negative and NaN input becomes 1.
        set => pixelsPerUnitMultiplier = value > 0 ? value : 1f;
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        // Without a sprite the current size stays. Axis 0 is the width and axis 1 the height, each
        // divided by the sprite's pixels per unit: 200 pixels at 100 per unit give 2.
        if (sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(0, sprite.Width / sprite.PixelsPerUnit);
        rt.SetSizeWithCurrentAnchors(1, sprite.Height / sprite.PixelsPerUnit);
    }

    public override void Draw(UiDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0f) return;
        var rt = RectTransform;
        var rect = rt.Rect;
        // The fill and aspect code below divides by these sizes, so an empty rectangle has to stop
        // here.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var m = rt.Transform.LocalToWorldMatrix;
        // Fitting comes before the switch, so it applies to sliced and filled images too.
        if (preserveAspect && sprite is not null && sprite.Height > 0) rect = FitAspect(rect, sprite.Width / sprite.Height);
        var texture = sprite?.Texture;
        var uv = sprite?.Uv ?? new Rect(0, 0, 1, 1);
        switch (type)
        {
            // A sliced image with no sprite or no borders falls through to the plain quad. This
            // guard is also what lets DrawSliced assume a sprite.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                DrawSliced(context, m, rect, color);
                break;
            case ImageType.Filled:
                DrawFilled(context, m, rect, texture, uv, color);
                break;
            default:
                context.LocalQuad(m, rect, texture, uv, color);
                break;
        }
    }

    /// <summary>
    /// Returns the largest rectangle of the given width-to-height ratio that fits, centred on the
    /// axis with spare room. For 200 by 100 and ratio 1, the width becomes 100 and x moves right by
    /// 50.
    /// </summary>
    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    private void DrawSliced(UiDrawContext context, Matrix4x4 m, Rect rect, Color color)
    {
        var s = sprite!;
        var scale = 1f / (s.PixelsPerUnit * pixelsPerUnitMultiplier);
        // Border components run left, bottom, right, top.
        float l = s.Border.X * scale, b = s.Border.Y * scale, r = s.Border.Z * scale, t = s.Border.W * scale;
        // Borders that do not fit shrink evenly, so rounded corners stay round.
        var k = 1f;
        // One factor serves both axes: borders of 20 + 20 in a width of 30 give 0.75, so every
        // border, top and bottom included, is scaled by it.
        if (l + r > rect.Width && l + r > 0) k = MathF.Min(k, rect.Width / (l + r));
        if (b + t > rect.Height && b + t > 0) k = MathF.Min(k, rect.Height / (b + t));
        l *= k;
        r *= k;
        b *= k;
        t *= k;
        Span<float> xs = [rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b, rect.YMax - t, rect.YMax];
        var region = s.Region;
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // Texture cuts use the unscaled border pixels, so a shrunken corner still shows its whole
        // source patch.
        Span<float> us = [region.XMin / tw, (region.XMin + s.Border.X) / tw, (region.XMax - s.Border.Z) / tw, region.XMax / tw];
        // v grows downwards in the texture, local y upwards.
        Span<float> vs = [region.YMax / th, (region.YMax - s.Border.Y) / th, (region.YMin + s.Border.W) / th, region.YMin / th];
        // Nine cells of two triangles need 54 vertices at most; skipped cells leave fewer, hence
        // the slice to n when drawing.
        var v = context.Vertices(54);
        var n = 0;
        for (var iy = 0; iy < 3; iy++)
        for (var ix = 0; ix < 3; ix++)
        {
            // Empty cells occur when a border is zero or the borders use up the whole side.
            if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
            var p00 = World(m, xs[ix], ys[iy]);
            var p01 = World(m, xs[ix], ys[iy + 1]);
            var p11 = World(m, xs[ix + 1], ys[iy + 1]);
            var p10 = World(m, xs[ix + 1], ys[iy]);
            var a = new UiVertex(p00, new Vector2(us[ix], vs[iy]), color);
            var bb = new UiVertex(p01, new Vector2(us[ix], vs[iy + 1]), color);
            var c = new UiVertex(p11, new Vector2(us[ix + 1], vs[iy + 1]), color);
            var d = new UiVertex(p10, new Vector2(us[ix + 1], vs[iy]), color);
            v[n++] = a; v[n++] = bb; v[n++] = c;
            v[n++] = a; v[n++] = c; v[n++] = d;
        }
        context.Painter.DrawTriangles(s.Texture, v[..n]);
    }

    private void DrawFilled(UiDrawContext context, Matrix4x4 m, Rect rect, UiTexture? texture, Rect uv, Color color)
    {
        var amount = fillAmount;
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.Width * amount;
                    var fromRight = fillOrigin == 1;
                    var part = fromRight ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
                    // The texture region is cut by the same share and from the same side as the
                    // rectangle, so the sprite is uncovered rather than squeezed.
                    var uw = uv.Width * amount;
                    var partUv = fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                    context.LocalQuad(m, part, texture, partUv, color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var h = rect.Height * amount;
                    var fromTop = fillOrigin == 1;
                    var part = fromTop ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
                    var vh = uv.Height * amount;
                    // v = 0 is the top of the texture.
                    var partUv = fromTop ? new Rect(uv.X, uv.Y, uv.Width, vh) : new Rect(uv.X, uv.YMax - vh, uv.Width, vh);
                    context.LocalQuad(m, part, texture, partUv, color);
                    break;
                }
            default:
                // A full circle covers the whole rectangle, so one quad replaces the fan.
                if (amount >= 1f) context.LocalQuad(m, rect, texture, uv, color);
                else DrawRadial(context, m, rect, texture, uv, color, amount);
                break;
        }
    }

    private void DrawRadial(UiDrawContext context, Matrix4x4 m, Rect rect, UiTexture? texture, Rect uv, Color color, float amount)
    {
        // Degrees run counter-clockwise from the right, so a clockwise sweep is negative. The mask
        // wraps other origins: 4 acts as 0, and -1 as 3.
        var start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = amount * 360f * (fillClockwise ? -1f : 1f);
        var angles = new List<float>(72);
        const int Steps = 64;
        for (var i = 0; i <= Steps; i++) angles.Add(sweep * i / Steps);
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        var cornerAngle = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        // The fan needs a vertex at each rectangle corner it passes, or a triangle would cut that
        // corner off.
        foreach (var corner in new[] { cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle })
        {
            for (var k = -1; k <= 1; k++)
            {
                // Offsets of the corner from the start, in the sweep's direction.
                var rel = corner + k * 360f - start;
                // Half a square clockwise from the bottom sweeps -180 from -90. The corner at 225
                // gives 315, which one turn less makes -45, so it is added; the corner at 45 gives
                // 135 or -225 and is left out.
                if (sweep < 0 ? rel < 0 && rel > sweep : rel > 0 && rel < sweep) angles.Add(rel);
            }
        }
        angles.Sort();
        // Angles must run from 0 to the sweep's end, which for a negative sweep is descending
        // order.
        if (sweep < 0) angles.Reverse();
        var center = rect.Center;
        var v = context.Vertices((angles.Count - 1) * 3);
        var n = 0;
        var previous = Boundary(center, hw, hh, start + angles[0]);
        for (var i = 1; i < angles.Count; i++)
        {
            var next = Boundary(center, hw, hh, start + angles[i]);
            v[n++] = Vertex(m, center, rect, uv, color);
            v[n++] = Vertex(m, previous, rect, uv, color);
            v[n++] = Vertex(m, next, rect, uv, color);
            previous = next;
        }
        context.Painter.DrawTriangles(texture, v[..n]);
    }

    /// <summary>
    /// Finds where a ray from the centre leaves the rectangle: the nearer of the vertical and
    /// horizontal edges wins. With half sizes 100 and 50 at 45 degrees, the distances are about 141
    /// and 71, so the point is (50, 50) from the centre. A ray parallel to an edge pair gets a huge
    /// distance instead of a division by zero.
    /// </summary>
    private static Vector2 Boundary(Vector2 center, float hw, float hh, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return center + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Texture coordinates follow from the position within the rectangle, with v flipped because
    /// local y grows upwards. Points shared by neighbouring triangles therefore match.
    /// </summary>
    private static UiVertex Vertex(Matrix4x4 m, Vector2 local, Rect rect, Rect uv, Color color)
    {
        var nx = (local.X - rect.X) / rect.Width;
        var ny = (local.Y - rect.Y) / rect.Height;
        return new UiVertex(World(m, local.X, local.Y), new Vector2(uv.X + uv.Width * nx, uv.YMax - uv.Height * ny), color);
    }

    private static Vector2 World(Matrix4x4 m, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
