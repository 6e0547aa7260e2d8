using System.Numerics;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// The one place where the world's left-handed convention (Y up, +Z forward, +X right) meets OpenGL's
/// right-handed one: GL space is the world with Z mirrored. Matrices here are System.Numerics row-vector
/// matrices (p' = p * M); <see cref="ToRaylib"/> turns one into the column-major layout raylib uploads.
/// </summary>
public static class GlSpace
{
    /// <summary>Mirrors Z. Its own inverse.</summary>
    public static Vector3 FromWorld(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 ToWorld(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// A world object matrix for a mesh whose vertices were mirrored on upload: S * M * S with S = mirror Z.
    /// The determinant is unchanged, so winding (and back-face culling) stays right.
    /// </summary>
    public static Matrix4x4 ModelFromWorld(in Matrix4x4 m) => new(
        m.M11, m.M12, -m.M13, m.M14,
        m.M21, m.M22, -m.M23, m.M24,
        -m.M31, -m.M32, m.M33, -m.M34,
        m.M41, m.M42, -m.M43, m.M44);

    /// <summary>
    /// A world triangle's corners in the order GL needs after mirroring: mirroring turns the world's clockwise
    /// front faces into clockwise GL ones, and GL's fronts are counter-clockwise, so two corners swap.
    /// </summary>
    public static (int A, int B, int C) TriangleFromWorld(int a, int b, int c) => (a, c, b);

    /// <summary>The GL view matrix of an eye at a world position with a world rotation (looking along its +Z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = FromWorld(position);
        return Matrix4x4.CreateLookAt(eye, eye + FromWorld(forward), FromWorld(up));
    }

    /// <summary>GL perspective projection (clip depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * MathUtil.Deg2Rad / 2f);
        var range = near - far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, -1,
            0, 0, 2f * far * near / range, 0);
    }

    /// <summary>GL orthographic projection of the box left..right, bottom..top, near..far in front of the eye.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>A matrix in the layout raylib's Matrix struct (and so its uniforms and instance buffers) expects.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// One instance for the instancing shaders: the GL model matrix in raylib's layout with the tint packed into
    /// its bottom row, which an affine matrix leaves as (0, 0, 0, 1); the shader reads it back and restores it.
    /// </summary>
    public static Matrix4x4 PackInstance(in Matrix4x4 worldMatrix, Color tint)
    {
        var gl = ModelFromWorld(worldMatrix);
        return new Matrix4x4(
            gl.M11, gl.M21, gl.M31, gl.M41,
            gl.M12, gl.M22, gl.M32, gl.M42,
            gl.M13, gl.M23, gl.M33, gl.M43,
            tint.R, tint.G, tint.B, tint.A);
    }

    /// <summary>The inverse of <see cref="PackInstance"/>: the GL model matrix and the tint.</summary>
    public static (Matrix4x4 GlModel, Color Tint) UnpackInstance(in Matrix4x4 packed)
    {
        var tint = new Color(packed.M41, packed.M42, packed.M43, packed.M44);
        var restored = packed;
        restored.M41 = 0;
        restored.M42 = 0;
        restored.M43 = 0;
        restored.M44 = 1;
        return (Matrix4x4.Transpose(restored), tint);
    }
}
