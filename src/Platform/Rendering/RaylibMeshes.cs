namespace Glumpa.Engine.Rendering;

/// <summary>
/// Raylib copies of engine meshes for code that draws with raylib directly (tools, the bare baseline of the
/// render benchmark): the same GL-space data the renderer uploads. The caller unloads them.
/// </summary>
public static class RaylibMeshes
{
    public static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return GpuResources.Upload(mesh);
    }

    /// <summary>A generated texture uploaded and filtered as the renderer does it (Raylib.UnloadTexture frees it).</summary>
    public static Raylib_cs.Texture2D UploadTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.File is not null) throw new ArgumentException($"Texture '{texture.Name}' comes from a file; load it with raylib.", nameof(texture));
        var gpu = GpuResources.LoadPixels(texture);
        GpuResources.Sample(ref gpu, texture);
        return gpu;
    }
}
