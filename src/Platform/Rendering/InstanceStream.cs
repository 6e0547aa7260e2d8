using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// All instance matrices of a frame in one vertex buffer, given new storage and filled once per frame, and the
/// instanced draws that read their part of it. Raylib's own instanced draw makes, fills and deletes a buffer
/// for every call, which software GL pays for dearly across a hundred calls.
/// </summary>
internal sealed unsafe class InstanceStream : IDisposable
{
    private const int FloatType = 0x1406;
    private const int MatrixBytes = 64;

    private Matrix4x4[] staged = new Matrix4x4[256];
    private uint buffer;
    private bool disposed;

    /// <summary>Instances staged since <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Room for this many instances, made once up front instead of step by step as a match fills the view.</summary>
    public void Reserve(int instances)
    {
        if (instances > staged.Length) Array.Resize(ref staged, instances);
    }

    /// <summary>Stages packed instances (<see cref="GlSpace.PackInstance"/>); returns the first one's index for <see cref="Draw"/>.</summary>
    public int Add(ReadOnlySpan<Matrix4x4> packed)
    {
        var first = Count;
        if (first + packed.Length > staged.Length) Array.Resize(ref staged, Math.Max(first + packed.Length, staged.Length * 2));
        // The shader reads each column of raylib's matrix as one attribute: the transpose of the packed layout.
        for (var i = 0; i < packed.Length; i++) staged[first + i] = Matrix4x4.Transpose(packed[i]);
        Count += packed.Length;
        return first;
    }

    /// <summary>Sends what is staged; draws of this frame come after.</summary>
    public void Upload()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (buffer == 0) buffer = Rlgl.LoadVertexBuffer(null, 0, true);
        Rlgl.EnableVertexBuffer(buffer);
        fixed (Matrix4x4* data = staged)
            GladGl.BufferData(GladGl.ArrayBuffer, (nint)Count * MatrixBytes, data, GladGl.StreamDraw);
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of the mesh from index <paramref name="first"/> with the program
    /// and textures in use; the instance matrix goes to <see cref="BuiltinShaders.InstanceLocation"/>.
    /// </summary>
    public void Draw(RlMesh mesh, int first, int count)
    {
        if (count == 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        for (uint column = 0; column < 4; column++)
        {
            var location = (uint)BuiltinShaders.InstanceLocation + column;
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, FloatType, false, MatrixBytes, first * MatrixBytes + (int)column * 16);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
    }
}
