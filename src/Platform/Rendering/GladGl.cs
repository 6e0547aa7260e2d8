using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// The few GL entry points raylib does not wrap, read from the GL loader raylib carries. Glad fills them when the
/// window's GL context is created, so until then (and where an export is missing) <see cref="Resolve"/> is false
/// and is tried again on the next call.
/// </summary>
internal static unsafe class GladGl
{
    public const uint Texture2D = 0x0DE1;
    public const uint ArrayBuffer = 0x8892;
    public const uint StreamDraw = 0x88E0;

    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, int, int, void> texParameteri;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<uint, nint, void*, uint, void> bufferData;
    private static delegate* unmanaged<uint, byte*> getString;

    public static bool Resolve()
    {
        if (bindTexture != null && texParameteri != null && flush != null && bufferData != null && getString != null) return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
        // The exports are glad's variables holding the loaded entry points.
        static IntPtr Read(IntPtr library, string name) =>
            NativeLibrary.TryGetExport(library, name, out var variable) ? *(IntPtr*)variable : IntPtr.Zero;
        bindTexture = (delegate* unmanaged<uint, uint, void>)Read(library, "glad_glBindTexture");
        texParameteri = (delegate* unmanaged<uint, int, int, void>)Read(library, "glad_glTexParameteri");
        flush = (delegate* unmanaged<void>)Read(library, "glad_glFlush");
        bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Read(library, "glad_glBufferData");
        getString = (delegate* unmanaged<uint, byte*>)Read(library, "glad_glGetString");
        return bindTexture != null && texParameteri != null && flush != null && bufferData != null && getString != null;
    }

    public static void BindTexture(uint target, uint texture) => bindTexture(target, texture);

    public static void TexParameteri(uint target, int name, int value) => texParameteri(target, name, value);

    /// <summary>New storage for the bound buffer, filled from <paramref name="data"/> (the old storage stays with the draws that read it).</summary>
    public static void BufferData(uint target, nint size, void* data, uint usage) => bufferData(target, size, data, usage);

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", say); empty where it cannot be asked.</summary>
    public static string Renderer()
    {
        const uint glRenderer = 0x1F01;
        if (!Resolve()) return "";
        var name = getString(glRenderer);
        return name == null ? "" : Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
    }

    /// <summary>Whether the GL draws on the processor (Mesa's llvmpipe or softpipe, say).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase) || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Hands what was drawn so far to the GL to start on; nothing where it cannot be reached.</summary>
    public static void Flush()
    {
        if (Resolve()) flush();
    }
}
