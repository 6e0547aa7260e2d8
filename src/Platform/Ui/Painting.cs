using System.Numerics;

namespace Glumpa.Engine.Ui;

/// <summary>One corner of a drawn triangle: a screen position (pixels, bottom-left origin), a texture coordinate
/// (0..1, v = 0 at the top row of the texture) and a colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// What the UI needs from a drawing backend. Every coordinate is in screen pixels from the bottom-left corner,
/// y up; the backend turns them into its own convention. Calls come in drawing order (later on top).
/// </summary>
public interface IUiPainter
{
    /// <summary>Draws triangles (three vertices each), textured, or flat colour when <paramref name="texture"/> is null.</summary>
    void DrawTriangles(UiTexture? texture, ReadOnlySpan<UiVertex> vertices);

    /// <summary>Draws one run of text whose top-left corner is at <paramref name="topLeft"/>, turned counter-clockwise about it.</summary>
    void DrawText(string text, FontStyle style, float size, Vector2 topLeft, float rotationDegrees, Color color);

    /// <summary>Limits drawing to a screen rectangle, or lifts the limit (null).</summary>
    void SetClip(Rect? screenRect);
}

/// <summary>Something on a UI object that draws itself before the object's children (graphics).</summary>
public interface IUiDrawable
{
    void Draw(UiDrawContext context);
}

/// <summary>Something that draws over the children of its object (an input field's caret).</summary>
public interface IUiOverlayDrawable
{
    void DrawAfterChildren(UiDrawContext context);
}

/// <summary>The state the UI renderer hands to each drawable: the painter and the opacity of the groups above it.</summary>
public sealed class UiDrawContext
{
    private UiVertex[] buffer = new UiVertex[256];

    internal UiDrawContext(IUiPainter painter)
    {
        Painter = painter;
    }

    public IUiPainter Painter { get; }

    /// <summary>The product of the canvas-group opacities above the object being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The current clip in screen pixels, or null.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>A scratch buffer of at least <paramref name="count"/> vertices, reused between draws.</summary>
    public Span<UiVertex> Vertices(int count)
    {
        if (buffer.Length < count) buffer = new UiVertex[Math.Max(count, buffer.Length * 2)];
        return buffer.AsSpan(0, count);
    }

    /// <summary>A quad from four world corners (bottom-left, top-left, top-right, bottom-right) with a texture region.</summary>
    public void Quad(ReadOnlySpan<Vector3> corners, UiTexture? texture, Rect uv, Color color)
    {
        var v = Vertices(6);
        var bl = new UiVertex(new Vector2(corners[0].X, corners[0].Y), new Vector2(uv.XMin, uv.YMax), color);
        var tl = new UiVertex(new Vector2(corners[1].X, corners[1].Y), new Vector2(uv.XMin, uv.YMin), color);
        var tr = new UiVertex(new Vector2(corners[2].X, corners[2].Y), new Vector2(uv.XMax, uv.YMin), color);
        var br = new UiVertex(new Vector2(corners[3].X, corners[3].Y), new Vector2(uv.XMax, uv.YMax), color);
        v[0] = bl; v[1] = tl; v[2] = tr;
        v[3] = bl; v[4] = tr; v[5] = br;
        Painter.DrawTriangles(texture, v);
    }

    /// <summary>A flat or textured quad over a local rectangle of an object.</summary>
    public void LocalQuad(Matrix4x4 localToWorld, Rect local, UiTexture? texture, Rect uv, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), localToWorld);
        c[1] = Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), localToWorld);
        c[2] = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), localToWorld);
        c[3] = Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), localToWorld);
        Quad(c, texture, uv, color);
    }
}
