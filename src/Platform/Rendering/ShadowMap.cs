using Raylib_cs;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// A depth-only render target seen from the sun. When raylib's GL loader lets us reach glTexParameteri, the
/// depth texture is set up for hardware comparison with linear filtering (every tap is a smooth 2×2 test);
/// otherwise the shader compares taps itself.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlLinear = 0x2601;
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;

    private ShadowMap(uint fbo, uint depth, int size, bool hardwareCompare)
    {
        Fbo = fbo;
        DepthId = depth;
        Size = size;
        HardwareCompare = hardwareCompare;
    }

    public uint Fbo { get; }
    public uint DepthId { get; }
    public int Size { get; }
    public bool HardwareCompare { get; }

    public RenderTexture2D Target => new()
    {
        Id = Fbo,
        Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
        Depth = DepthTexture,
    };

    public Texture2D DepthTexture => new() { Id = DepthId, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>Whether hardware comparison can be set up here (decided before shaders are compiled).</summary>
    public static bool HardwareCompareAvailable => GladGl.Resolve();

    public static ShadowMap? Create(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Log.Error($"The {size}×{size} shadow map could not be created; drawing without shadows");
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            else if (depth != 0) Rlgl.UnloadTexture(depth);
            return null;
        }
        var hardware = GladGl.Resolve();
        if (hardware)
        {
            GladGl.BindTexture(GladGl.Texture2D, depth);
            GladGl.TexParameteri(GladGl.Texture2D, GlTextureMinFilter, GlLinear);
            GladGl.TexParameteri(GladGl.Texture2D, GlTextureMagFilter, GlLinear);
            GladGl.TexParameteri(GladGl.Texture2D, GlTextureCompareMode, GlCompareRefToTexture);
            GladGl.TexParameteri(GladGl.Texture2D, GlTextureCompareFunc, GlLequal);
            GladGl.BindTexture(GladGl.Texture2D, 0);
        }
        return new ShadowMap(fbo, depth, size, hardware);
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(Fbo);
    }
}
