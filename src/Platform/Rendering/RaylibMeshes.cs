namespace Glumpa.Engine.Rendering;

/// <summary>
/// Raylib copies of engine meshes for code that draws with raylib directly (tools, the bare baseline of the
/// render benchmark): the same GL-space data the renderer uploads. The caller unloads them (Raylib.UnloadMesh).
/// </summary>
public static class RaylibMeshes
{
    public static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return GpuResources.Upload(mesh);
    }
}
