using System.Numerics;
using Glumpa.Engine.Ui;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// Draws the UI with raylib: triangles through rlgl (flat ones on the shapes texture), text with the TTF fonts,
/// clips as scissor rectangles. It also measures text with the same fonts, so layout matches what is drawn.
/// Sprites' pixels are uploaded on first use. Needs the open window; the UI itself never calls raylib.
/// </summary>
public sealed class RaylibUiPainter : IUiPainter, IFontMetrics, IDisposable
{
    private readonly Dictionary<UiTexture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly RlFont regular;
    private readonly RlFont bold;
    private readonly bool ownsRegular;
    private readonly bool ownsBold;
    private int screenHeight;
    private bool disposed;

    public RaylibUiPainter(UiFontSettings? settings = null)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The UI painter needs an open window; open it first.");
        settings = (settings ?? new UiFontSettings()).ResolvedAgainst(ResourceStore.DefaultFolder);
        regular = LoadFont(settings.RegularPath, settings.RasterSize, out ownsRegular);
        bold = LoadFont(settings.BoldPath, settings.RasterSize, out ownsBold);
        if (!ownsBold && ownsRegular) bold = regular;
        UsesTrueType = ownsRegular;
    }

    /// <summary>Whether the TTF font loaded (false: raylib's built-in font is used).</summary>
    public bool UsesTrueType { get; }

    /// <summary>The UI fonts, for flat overlays drawn in the same face as the canvases.</summary>
    internal RlFont BoldFont => bold;
    internal RlFont RegularFont => regular;

    /// <summary>Lets the engine's UI measure text with these fonts.</summary>
    public void Attach(Engine engine) => UiSystem.For(engine).FontMetrics = this;

    /// <summary>Draws every canvas of the engine; call inside the window's frame, after the 3D layer.</summary>
    public void Draw(Engine engine)
    {
        screenHeight = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        // UI triangles arrive in either winding once y is flipped.
        Rlgl.DisableBackfaceCulling();
        try
        {
            UiRenderer.Draw(UiSystem.For(engine), this);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void DrawTriangles(UiTexture? texture, ReadOnlySpan<UiVertex> vertices)
    {
        if (vertices.Length < 3) return;
        uint id;
        Rect shapesUv = default;
        if (texture is null)
        {
            var shapes = Raylib.GetShapesTexture();
            id = shapes.Id;
            var r = Raylib.GetShapesTextureRectangle();
            shapesUv = new Rect(r.X / shapes.Width, r.Y / shapes.Height, r.Width / shapes.Width, r.Height / shapes.Height);
        }
        else
        {
            id = TextureOf(texture).Id;
        }
        var count = vertices.Length - vertices.Length % 3;
        // rlgl keeps a texture only within its current mode: a new mode would start on the default texture.
        // Like raylib's own fans, each triangle goes out as a quad whose last corner repeats.
        Rlgl.CheckRenderBatchLimit(count / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i < count; i += 3)
        {
            Vertex(vertices[i], texture is null, shapesUv);
            Vertex(vertices[i + 1], texture is null, shapesUv);
            Vertex(vertices[i + 2], texture is null, shapesUv);
            Vertex(vertices[i + 2], texture is null, shapesUv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in UiVertex v, bool flat, Rect shapesUv)
    {
        var (r, g, b, a) = v.Color.ToRgba32();
        Rlgl.Color4ub(r, g, b, a);
        if (flat) Rlgl.TexCoord2f(shapesUv.X + shapesUv.Width * 0.5f, shapesUv.Y + shapesUv.Height * 0.5f);
        else Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    public void DrawText(string text, FontStyle style, float size, Vector2 topLeft, float rotationDegrees, Color color)
    {
        var font = style == FontStyle.Bold ? bold : regular;
        Raylib.DrawTextPro(font, text, new Vector2(topLeft.X, screenHeight - topLeft.Y), Vector2.Zero, -rotationDegrees, size, Spacing(size), color.ToRaylib());
    }

    public void SetClip(Rect? screenRect)
    {
        if (screenRect is not { } r)
        {
            Raylib.EndScissorMode();
            return;
        }
        var x = (int)MathF.Floor(r.XMin);
        var top = (int)MathF.Floor(screenHeight - r.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(screenHeight - r.YMin) - top);
        Raylib.BeginScissorMode(x, top, w, h);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        if (text.IsEmpty) return 0f;
        var font = style == FontStyle.Bold ? bold : regular;
        return Raylib.MeasureTextEx(font, text.ToString(), size, Spacing(size)).X;
    }

    public float LineHeight(float size) => size * 1.2f;

    // The built-in bitmap font needs gaps between glyphs; a TTF font's advances include them.
    private float Spacing(float size) => UsesTrueType ? 0f : size / 10f;

    private Texture2D TextureOf(UiTexture texture)
    {
        if (textures.TryGetValue(texture, out var loaded)) return loaded;
        var pixels = texture.GetPixels();
        var image = Raylib.GenImageColor(texture.Width, texture.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var made = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(made, pixels);
        Raylib.GenTextureMipmaps(ref made);
        Raylib.SetTextureFilter(made, TextureFilter.Trilinear);
        textures[texture] = made;
        return made;
    }

    private static RlFont LoadFont(string path, int rasterSize, out bool loaded)
    {
        loaded = false;
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            Log.Warning($"UI font file not found: {path}; text uses the built-in font");
            return Raylib.GetFontDefault();
        }
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, Math.Clamp(rasterSize, 8, 256), codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"UI font file could not be read: {path}; text uses the built-in font");
            return Raylib.GetFontDefault();
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        loaded = true;
        Log.Info($"UI font loaded: {path}");
        return font;
    }

    /// <summary>Latin letters with accents, digits, punctuation and the symbols the game writes (×, …, arrows, stars).</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x266A, 0x2665]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        if (ownsRegular) Raylib.UnloadFont(regular);
        if (ownsBold) Raylib.UnloadFont(bold);
    }
}
