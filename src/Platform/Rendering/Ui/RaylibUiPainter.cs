using System.Numerics;
using Glumpa.Engine.Ui;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// Draws the UI with raylib: triangles through rlgl (flat ones on the shapes texture), text with the TTF fonts,
/// clips as scissor rectangles. It also measures text with the same fonts, so layout matches what is drawn.
/// Sprites' pixels are uploaded on first use. Needs the open window; the UI itself never calls raylib.
/// The fonts' glyphs are rasterised and packed on a worker thread from the moment the painter is made (while
/// the game installs its modules); only their upload waits for the first text drawn or measured.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IFontMetrics, IDisposable
{
    private readonly Dictionary<UiTexture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly FontJob preparingRegular;
    private readonly FontJob preparingBold;
    private RlFont regular;
    private RlFont bold;
    private bool ownsRegular;
    private bool ownsBold;
    private bool fontsReady;
    private bool usesTrueType;
    private int screenHeight;
    private bool disposed;

    public RaylibUiPainter(UiFontSettings? settings = null)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The UI painter needs an open window; open it first.");
        settings = (settings ?? new UiFontSettings()).ResolvedAgainst(ResourceStore.DefaultFolder);
        var size = Math.Clamp(settings.RasterSize, 8, 256);
        var regularPath = settings.RegularPath;
        var boldPath = settings.BoldPath;
        preparingRegular = new FontJob(() => PrepareFont(regularPath, size));
        preparingBold = new FontJob(() => PrepareFont(boldPath, size));
    }

    /// <summary>Whether the TTF font loaded (false: raylib's built-in font is used).</summary>
    public bool UsesTrueType
    {
        get
        {
            EnsureFonts();
            return usesTrueType;
        }
    }

    /// <summary>The UI fonts, for flat overlays drawn in the same face as the canvases.</summary>
    internal RlFont BoldFont
    {
        get
        {
            EnsureFonts();
            return bold;
        }
    }

    internal RlFont RegularFont
    {
        get
        {
            EnsureFonts();
            return regular;
        }
    }

    /// <summary>Lets the engine's UI measure text with these fonts.</summary>
    public void Attach(Engine engine) => UiSystem.For(engine).FontMetrics = this;

    /// <summary>Draws every canvas of the engine; call inside the window's frame, after the 3D layer.</summary>
    public void Draw(Engine engine)
    {
        EnsureFonts();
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
        EnsureFonts();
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
        EnsureFonts();
        var font = style == FontStyle.Bold ? bold : regular;
        return Raylib.MeasureTextEx(font, text.ToString(), size, Spacing(size)).X;
    }

    public float LineHeight(float size) => size * 1.2f;

    // The built-in bitmap font needs gaps between glyphs; a TTF font's advances include them.
    private float Spacing(float size) => usesTrueType ? 0f : size / 10f;

    private Texture2D TextureOf(UiTexture texture)
    {
        if (textures.TryGetValue(texture, out var loaded)) return loaded;
        var made = Upload(MipChain.Build(texture.GetPixels(), texture.Width, texture.Height, 4), texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        textures[texture] = made;
        return made;
    }

    /// <summary>A trilinear texture from a whole mip chain, in one upload.</summary>
    private static Texture2D Upload(byte[] chain, int width, int height, PixelFormat format)
    {
        var levels = MipChain.LevelCount(width, height);
        uint id;
        fixed (byte* data = chain) id = Rlgl.LoadTexture(data, width, height, format, levels);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = format };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>A font's glyphs, rectangles and atlas with its mip chain, made off the main thread; only the upload is left.</summary>
    private sealed record PreparedFont(string Path, int Size, int GlyphCount, int Padding, IntPtr Glyphs, IntPtr Recs, byte[] AtlasChain, int Width, int Height, PixelFormat Format);

    /// <summary>What LoadFontEx does before it needs the GPU (raylib's font loading touches no GL until then), plus the mip chain.</summary>
    private static PreparedFont? PrepareFont(string path, int size)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            Log.Warning($"UI font file not found: {path}; text uses the built-in font");
            return null;
        }
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UI font file could not be read: {path} ({e.Message}); text uses the built-in font");
            return null;
        }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs is null)
        {
            Log.Warning($"UI font file could not be read: {path}; text uses the built-in font");
            return null;
        }
        Rectangle* recs = null;
        const int padding = 4;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        try
        {
            if (atlas.Data is null || recs is null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (recs is not null) Raylib.MemFree(recs);
                Log.Warning($"UI font glyphs could not be packed: {path}; text uses the built-in font");
                return null;
            }
            var format = atlas.Format;
            var bytes = Raylib.GetPixelDataSize(atlas.Width, atlas.Height, format);
            var channels = bytes / (atlas.Width * atlas.Height);
            var chain = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, bytes), atlas.Width, atlas.Height, channels);
            return new PreparedFont(path, size, codepoints.Length, padding, (IntPtr)glyphs, (IntPtr)recs, chain, atlas.Width, atlas.Height, format);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>Uploads the prepared fonts the first time text is needed (waiting for the worker if it is still at it).</summary>
    private void EnsureFonts()
    {
        if (fontsReady) return;
        fontsReady = true;
        regular = Finish(preparingRegular, out ownsRegular);
        bold = Finish(preparingBold, out ownsBold);
        if (!ownsBold && ownsRegular) bold = regular;
        usesTrueType = ownsRegular;
    }

    private static RlFont Finish(FontJob preparing, out bool loaded)
    {
        loaded = false;
        var prepared = preparing.Join();
        if (prepared is null) return Raylib.GetFontDefault();
        var font = new RlFont
        {
            BaseSize = prepared.Size,
            GlyphCount = prepared.GlyphCount,
            GlyphPadding = prepared.Padding,
            Glyphs = (GlyphInfo*)prepared.Glyphs,
            Recs = (Rectangle*)prepared.Recs,
            Texture = Upload(prepared.AtlasChain, prepared.Width, prepared.Height, prepared.Format),
        };
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            Log.Warning($"UI font file could not be read: {prepared.Path}; text uses the built-in font");
            return Raylib.GetFontDefault();
        }
        loaded = true;
        Log.Info($"UI font loaded: {prepared.Path}");
        return font;
    }

    /// <summary>One font prepared on the thread pool.</summary>
    private sealed class FontJob
    {
        private readonly ManualResetEventSlim done = new(false);
        private PreparedFont? result;
        private Exception? failure;
        private bool joined;

        public FontJob(Func<PreparedFont?> prepare) => ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                result = prepare();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });

        /// <summary>The worker's result, once; the main thread has nothing to draw text with until it is there.</summary>
        public PreparedFont? Join()
        {
            if (joined) return null;
            joined = true;
            done.Wait();
            done.Dispose();
            if (failure is null) return result;
            Log.Warning("A UI font could not be prepared; text uses the built-in font");
            Log.Exception(failure);
            return null;
        }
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
        // Fonts prepared but never uploaded (a painter closed before its first text) free their glyphs here.
        if (!fontsReady)
        {
            fontsReady = true;
            foreach (var preparing in new[] { preparingRegular, preparingBold })
                if (preparing.Join() is { } unused)
                {
                    Raylib.UnloadFontData((GlyphInfo*)unused.Glyphs, unused.GlyphCount);
                    Raylib.MemFree((void*)unused.Recs);
                }
            return;
        }
        if (ownsRegular) Raylib.UnloadFont(regular);
        if (ownsBold) Raylib.UnloadFont(bold);
    }
}
