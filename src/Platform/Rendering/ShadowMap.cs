using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// A depth-only render target seen from the sun. When raylib's GL loader lets us reach glTexParameteri, the
/// depth texture is set up for hardware comparison with linear filtering (every tap is a smooth 2×2 test);
/// otherwise the shader compares taps itself.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const uint GlTexture2D = 0x0DE1;
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlLinear = 0x2601;
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;

    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, int, int, void> texParameteri;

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
    public static bool HardwareCompareAvailable => Resolve();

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
        var hardware = Resolve();
        if (hardware)
        {
            bindTexture(GlTexture2D, depth);
            texParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
            texParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
            texParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
            texParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
            bindTexture(GlTexture2D, 0);
        }
        return new ShadowMap(fbo, depth, size, hardware);
    }

    private static bool Resolve()
    {
        // Glad's pointers are filled when the window's GL context is created: try again until then.
        if (bindTexture != null && texParameteri != null) return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "glad_glBindTexture", out var bind) || !NativeLibrary.TryGetExport(library, "glad_glTexParameteri", out var parameter)) return false;
        // The exports are glad's variables holding the loaded entry points.
        bindTexture = (delegate* unmanaged<uint, uint, void>)*(IntPtr*)bind;
        texParameteri = (delegate* unmanaged<uint, int, int, void>)*(IntPtr*)parameter;
        return bindTexture != null && texParameteri != null;
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(Fbo);
    }
}
