using System.Numerics;
using Glumpa.Engine.Rendering;

namespace Glumpa.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Radii reach the farthest point from the origin: √(3 × 0.25) for a cube corner, √(0.25 +
    /// 0.25) for the rim of a cylinder or cone, and 1 for the capsule's tip. The torus is absent
    /// because its inner faces point towards the origin, which the shared check would reject.
    /// </summary>
    public static TheoryData<PrimitiveType, float> ClosedPrimitives => new()
    {
        { PrimitiveType.Cube, MathF.Sqrt(0.75f) },
        { PrimitiveType.Sphere, 0.5f },
        { PrimitiveType.Cylinder, MathF.Sqrt(0.5f) },
        { PrimitiveType.Cone, MathF.Sqrt(0.5f) },
        { PrimitiveType.Capsule, 1f },
    };

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Closed_primitives_face_outwards_and_fit_their_box(PrimitiveType type, float radius)
    {
        var mesh = Mesh.Primitive(type);
        AssertFacesOutwards(mesh, Vector3.Zero);
        var half = type == PrimitiveType.Capsule ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
        // Round shapes reach their box only between segments.
        AssertClose(-half, mesh.BoundsMin, 0.01f);
        AssertClose(half, mesh.BoundsMax, 0.01f);
        Assert.Equal(radius, mesh.BoundingRadius, 2);
        // Every normal has unit length and points the way of its faces.
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    /// <summary>
    /// Sizes must be positive and strictly falling, so equal neighbours are refused as well as
    /// rising ones. NaN has its own row because it compares false with everything and could slip
    /// past a plain "size &lt;= 0" test.
    /// </summary>
    public static TheoryData<float[], string> BadLevels => new()
    {
        { [0.1f, 0.1f], "level 1 has screen size 0.1, not below level 0's 0.1" },
        { [0.05f, 0.2f], "level 1 has screen size 0.2, not below level 0's 0.05" },
        { [0f], "level 0 has screen size 0; it must be a positive number" },
        { [float.NaN], "level 0 has screen size NaN; it must be a positive number" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void Cheaper_forms_must_shrink_level_by_level(float[] sizes, string message)
    {
        var mesh = new Mesh("Figure");
        // A valid list goes in first, so the test can see that it survives the refused assignment.
        mesh.Lods = [new MeshLod(0.2f, null)];
        var e = Assert.Throws<ArgumentException>(() => mesh.Lods = sizes.Select(s => new MeshLod(s, null)).ToArray());
        Assert.Contains("Mesh 'Figure' " + message, e.Message);
        Assert.Equal(0.2f, Assert.Single(mesh.Lods).ScreenSize);
        // A mesh may not be its own cheaper form.
        Assert.Throws<ArgumentException>(() => mesh.Lods = [new MeshLod(0.1f, mesh)]);
    }

    /// <summary>
    /// The result -1 means the mesh itself. The comparison is strict: 0.2 is not below 0.2 and
    /// gives -1, 0.1 is below the first limit alone and gives 0, and 0.01 is below both and gives
    /// 1.
    /// </summary>
    [Fact]
    public void The_level_for_a_screen_size_is_the_smallest_it_is_still_below()
    {
        var mesh = new Mesh { Lods = [new MeshLod(0.2f, null), new MeshLod(0.05f, null)] };
        Assert.Equal(-1, mesh.LodLevel(0.5f));
        Assert.Equal(-1, mesh.LodLevel(0.2f));
        Assert.Equal(0, mesh.LodLevel(0.1f));
        Assert.Equal(1, mesh.LodLevel(0.01f));
        Assert.Equal(-1, new Mesh().LodLevel(0f));
    }

    [Fact]
    public void The_torus_faces_away_from_its_ring_and_the_plane_faces_up()
    {
        var torus = Mesh.Primitive(PrimitiveType.Torus);
        for (var t = 0; t < torus.Triangles.Length; t += 3)
        {
            var (centroid, normal) = Face(torus, t);
            // The centroid is flattened onto the ring's plane and pushed to radius 0.375, giving
            // the nearest point on the tube's centre line. Outwards means away from that point,
            // not from the origin.
            var ringPoint = Vector3.Normalize(new Vector3(centroid.X, 0, centroid.Z)) * 0.375f;
            Assert.True(Vector3.Dot(normal, centroid - ringPoint) > 0, $"torus triangle {t / 3} faces inwards");
        }
        var plane = Mesh.Primitive(PrimitiveType.Plane);
        for (var t = 0; t < plane.Triangles.Length; t += 3) Assert.True(Face(plane, t).Normal.Y > 0.99f);
    }

    [Fact]
    public void Generated_meshes_keep_their_parts_placed_coloured_and_facing_out_even_when_mirrored()
    {
        var mesh = new MeshBuilder()
            .Append(PrimitiveType.Cube, new Vector3(0, 0.5f, 0), Vector3.One, Color.Red)
            .Append(Mesh.Primitive(PrimitiveType.Cone), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 1.5f, 0), Color.Green)
            .Build("Tree");
        Assert.Equal(Mesh.Primitive(PrimitiveType.Cube).VertexCount + Mesh.Primitive(PrimitiveType.Cone).VertexCount, mesh.VertexCount);
        Assert.Equal(new Vector3(-0.5f, 0, -0.5f), mesh.BoundsMin);
        Assert.Equal(2f, mesh.BoundsMax.Y, 4);
        Assert.Equal(Color.Red, mesh.Colors![0]);
        Assert.Equal(Color.Green, mesh.Colors![^1]);
        // This counts indices, not triangles, as t does below. Parts keep the order they were
        // appended in, so indices under this limit belong to the cube and the rest to the cone.
        var cubeTriangles = Mesh.Primitive(PrimitiveType.Cube).Triangles.Length;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (centroid, normal) = Face(mesh, t);
            var center = t < cubeTriangles ? new Vector3(0, 0.5f, 0) : new Vector3(0, 1.5f, 0);
            Assert.True(Vector3.Dot(normal, centroid - center) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void A_detailed_mesh_without_a_stand_in_casts_a_coarse_ellipsoid_that_follows_its_changes()
    {
        var small = MeshBuilder.Box(Vector3.One);
        // A mesh this simple casts its own shadow, and an explicit ShadowProxy takes the place of
        // an automatic one.
        Assert.Same(small, small.ShadowCaster);
        var proxied = MeshBuilder.Sphere(1f, 20, 30);
        proxied.ShadowProxy = small;
        Assert.Same(small, proxied.ShadowCaster);

        var figure = new MeshBuilder()
            .Append(MeshBuilder.Sphere(0.5f, 20, 30), Matrix4x4.CreateTranslation(0, 2, 0))
            .Append(MeshBuilder.Box(new Vector3(0.6f, 1.4f, 0.4f)), Matrix4x4.CreateTranslation(0, 0.9f, 0))
            .Build("Figure");
        Assert.True(figure.VertexCount > Mesh.AutomaticProxyVertices);
        var blob = figure.ShadowCaster;
        Assert.NotSame(figure, blob);
        Assert.True(blob.VertexCount < figure.VertexCount / 5, $"the stand-in has {blob.VertexCount} vertices");
        AssertClose(figure.BoundsMin, blob.BoundsMin, 0.05f);
        AssertClose(figure.BoundsMax, blob.BoundsMax, 0.05f);
        Assert.Same(blob, figure.ShadowCaster);

        // Moved geometry gets a new stand-in where it now is.
        var moved = figure.Vertices.Select(v => v + new Vector3(5, 0, 0)).ToArray();
        figure.Set(moved, figure.Triangles);
        Assert.NotSame(blob, figure.ShadowCaster);
        AssertClose(figure.BoundsMin, figure.ShadowCaster.BoundsMin, 0.05f);
    }

    [Fact]
    public void Bad_geometry_is_refused_with_the_mesh_named()
    {
        var mesh = new Mesh("Broken");
        var three = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Contains("'Broken' index 2 is 3", Assert.Throws<ArgumentException>(() => mesh.Set(three, new[] { 0, 1, 3 })).Message);
        Assert.Contains("not a whole number of triangles", Assert.Throws<ArgumentException>(() => mesh.Set(three, new[] { 0, 1 })).Message);
        Assert.Contains("2 normals for 3 vertices", Assert.Throws<ArgumentException>(() => mesh.Set(three, new[] { 0, 1, 2 }, new Vector3[2])).Message);
        Assert.Contains("at most 65535", Assert.Throws<ArgumentException>(() => mesh.Set(new Vector3[70000], Array.Empty<int>())).Message);
        // None of the four refused calls counted as a change; the first accepted one moves the
        // version to 1.
        Assert.Equal(0, mesh.Version);
        mesh.Set(three, new[] { 0, 2, 1 });
        Assert.Equal(1, mesh.Version);
        // No normals were passed, so they come from the winding: 0, 2, 1 gives Y × X = -Z.
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
    }

    /// <summary>
    /// Sound for convex shapes with the centre inside, where each outward face looks away from that
    /// centre. The normal stored at a triangle's first corner must also agree with its winding.
    /// </summary>
    private static void AssertFacesOutwards(Mesh mesh, Vector3 center)
    {
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (centroid, normal) = Face(mesh, t);
            Assert.True(Vector3.Dot(normal, centroid - center) > 0, $"{mesh.Name} triangle {t / 3} faces inwards");
            var vertexNormal = mesh.Normals[mesh.Triangles[t]];
            Assert.True(Vector3.Dot(vertexNormal, normal) > 0, $"{mesh.Name} triangle {t / 3} disagrees with its vertex normal");
        }
    }

    /// <summary>
    /// Here t is a position in Triangles, a multiple of 3, not a triangle number. A triangle
    /// without area normalises to NaN, which fails the callers' "&gt; 0" checks.
    /// </summary>
    private static (Vector3 Centroid, Vector3 Normal) Face(Mesh mesh, int t)
    {
        var a = mesh.Vertices[mesh.Triangles[t]];
        var b = mesh.Vertices[mesh.Triangles[t + 1]];
        var c = mesh.Vertices[mesh.Triangles[t + 2]];
        return ((a + b + c) / 3f, Vector3.Normalize(Vector3.Cross(b - a, c - a)));
    }

    /// <summary>
    /// Compares the straight-line distance, not each axis, and a distance equal to the tolerance
    /// fails.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
