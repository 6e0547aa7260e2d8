/*
 * Checks the camera's conversions between world, viewport and screen points, and that the geometry
 * prepared for GL agrees with them. Each test poses the one camera through Place and compares
 * results with AssertClose or to a few decimals. The screen size is static state that the
 * projections depend on, so the constructor sets it to 1280x720 and Dispose puts it back after a
 * test has changed it. The last test follows cube triangles through GlSpace and Ndc down to their
 * winding on screen.
 */
using System.Numerics;
using Glumpa.Engine.Rendering;
using Platform.Tests;


namespace Glumpa.Engine.Tests.Rendering;

public class ProjectionTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the engine exists before the constructor body adds the
    /// camera object.
    /// </summary>
    private readonly EngineFixture fixture = new();
    private readonly Camera camera;

    public ProjectionTests()
    {
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        camera = new GameObject("Camera").AddComponent<Camera>();
    }

    public void Dispose()
    {
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        fixture.Dispose();
    }

    private void Place(Vector3 position, Vector3 euler)
    {
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
    }

    /// <summary>
    /// Camera position, camera Euler angles and world point. A point added here must lie in front
    /// of its camera, because the theory asserts a positive depth first.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(1, 2, 10) },
        { new Vector3(0, 20, -30), new Vector3(35, 0, 0), new Vector3(-7, 0, 4) },
        { new Vector3(5, 3, 5), new Vector3(10, 200, 5), new Vector3(2, 1, -3) },
        { new Vector3(-4, 12, 8), new Vector3(60, -45, 0), new Vector3(-9, 0.5f, 2) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_viewport_points_come_back_to_the_same_world_point(Vector3 position, Vector3 euler, Vector3 world)
    {
        Place(position, euler);
        var viewport = camera.WorldToViewportPoint(world);
        Assert.True(viewport.Z > 0, "the test point must be in front");
        AssertClose(world, camera.ViewportToWorldPoint(viewport));
        var screen = camera.WorldToScreenPoint(world);
        // Screen points are viewport points scaled by the pixel size, with the depth carried over
        // unchanged; going back to the world needs that depth.
        AssertClose(new Vector3(viewport.X * 1280, viewport.Y * 720, viewport.Z), screen);
        AssertClose(world, camera.ScreenToWorldPoint(screen));
        // The picking ray through that screen point passes through the world point.
        var ray = camera.ScreenPointToRay(screen);
        // The length of the offset along the ray, given a unit direction. If the ray missed the
        // point, GetPoint would give the nearest spot on the ray and the distance check would
        // fail.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        AssertClose(world, ray.GetPoint(along));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void A_point_to_the_cameras_right_shows_right_of_centre_and_one_above_shows_above(float yaw)
    {
        Place(new Vector3(3, 2, -1), new Vector3(20, yaw, 0));
        var t = camera.Transform;
        // Ten units straight ahead must land in the middle with Z = 10, so viewport depth is a
        // distance in world units and not a 0 to 1 value.
        var ahead = t.Position + t.Forward * 10;
        var centre = camera.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f, centre.X, 3);
        Assert.Equal(0.5f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        // The 0.1 margins prove the side without tying the test to an exact field of view.
        // Repeating this at several yaws catches a mirrored axis that one heading could hide.
        Assert.True(camera.WorldToViewportPoint(ahead + t.Right * 4).X > 0.6f);
        Assert.True(camera.WorldToViewportPoint(ahead - t.Right * 4).X < 0.4f);
        Assert.True(camera.WorldToViewportPoint(ahead + t.Up * 4).Y > 0.6f);
    }

    [Fact]
    public void Behind_the_camera_a_point_has_negative_depth_and_is_not_visible()
    {
        Place(Vector3.Zero, Vector3.Zero);
        // Depth keeps its sign behind the camera. The same point at Z = +5 is visible below, so
        // only the depth separates the two.
        var behind = camera.WorldToViewportPoint(new Vector3(0.5f, 0, -5));
        Assert.Equal(-5f, behind.Z, 3);
        Assert.False(camera.IsVisible(new Vector3(0.5f, 0, -5)));
        Assert.True(camera.IsVisible(new Vector3(0.5f, 0, 5)));
        Assert.False(camera.IsVisible(new Vector3(0, 0, 0.1f)), "nearer than the near plane");
        Assert.False(camera.IsVisible(new Vector3(0, 0, 2000)), "beyond the far plane");
    }

    [Fact]
    public void The_view_follows_the_screen_aspect_and_the_field_of_view()
    {
        Place(Vector3.Zero, Vector3.Zero);
        camera.FieldOfView = 90;
        // With a 90° vertical field of view the top edge at distance 1 is one unit up.
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(0, 1, 1)).Y, 3);
        // At 1280x720 the half width is 16/9 of the half height, so the right edge at distance 1
        // lies 16/9 units out.
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(16f / 9f, 0, 1)).X, 3);
        // The camera already exists here, so it has to pick up the new aspect by itself: on a
        // square screen the right edge moves in to 1.
        global::Glumpa.Engine.Rendering.Screen.Configure(800, 800);
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(1, 0, 1)).X, 3);
        Assert.Equal(new Vector3(800, 800, 1), camera.ViewportToScreenPoint(new Vector3(1, 1, 1)));
    }

    [Fact]
    public void A_ray_through_the_middle_of_the_screen_starts_on_the_near_plane_and_looks_forward()
    {
        // A pitch of 90 degrees looks straight down, which makes forward (0, -1, 0).
        Place(new Vector3(0, 10, 0), new Vector3(90, 0, 0));
        var ray = camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        AssertClose(new Vector3(0, -1, 0), ray.Direction);
        AssertClose(new Vector3(0, 10 - camera.NearClipPlane, 0), ray.Origin);
        Assert.True(ray.IntersectsHorizontalPlane(0, out var distance));
        // The ray starts on the near plane and not at the eye, so the way down to the ground is 10
        // less the near distance.
        Assert.Equal(10 - camera.NearClipPlane, distance, 3);
    }

    [Fact]
    public void What_the_renderer_draws_lands_where_the_camera_projects_it_and_faces_it_counter_clockwise()
    {
        // A unit cube ahead and to the right, turned; its face towards the camera must come out front-facing.
        Place(new Vector3(0, 2, -6), new Vector3(10, 15, 0));
        var world = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0, 0) * Matrix4x4.CreateTranslation(1.5f, 1, 0);
        var cube = Mesh.Primitive(PrimitiveType.Cube);
        // Takes the model matrix back out of the packed instance, so the packing is under test as
        // well as the projection.
        var (glModel, tint) = GlSpace.UnpackInstance(GlSpace.PackInstance(world, Color.Red));
        Assert.Equal(Color.Red, tint);
        // Vectors are rows in System.Numerics, so the product reads in the order applied: model,
        // view, projection.
        var clip = glModel * camera.ViewMatrix * camera.ProjectionMatrix;
        var frontFacing = 0;
        for (var t = 0; t < cube.Triangles.Length; t += 3)
        {
            // The corner order has to come from here, because the sign of the area below depends
            // on it.
            var (a, b, c) = GlSpace.TriangleFromWorld(cube.Triangles[t], cube.Triangles[t + 1], cube.Triangles[t + 2]);
            var ndc = new[] { a, b, c }.Select(i => Ndc(GlSpace.FromWorld(cube.Vertices[i]), clip)).ToArray();
            // Each uploaded corner lands where the camera projects the world corner.
            foreach (var (i, p) in new[] { a, b, c }.Zip(ndc))
            {
                var expected = camera.WorldToViewportPoint(Vector3.Transform(cube.Vertices[i], world));
                Assert.Equal(expected.X, (p.X + 1) / 2, 3);
                Assert.Equal(expected.Y, (p.Y + 1) / 2, 3);
            }
            // Twice the signed area, positive when the corners run counter-clockwise with Y up:
            // (0,0), (1,0), (0,1) gives 1.
            var area = (ndc[1].X - ndc[0].X) * (ndc[2].Y - ndc[0].Y) - (ndc[2].X - ndc[0].X) * (ndc[1].Y - ndc[0].Y);
            var normal = Vector3.TransformNormal(cube.Normals[cube.Triangles[t]], world);
            var toCamera = camera.Transform.Position - Vector3.Transform(cube.Vertices[cube.Triangles[t]], world);
            var facesCamera = Vector3.Dot(normal, toCamera) > 0;
            // Checked both ways: a triangle facing the camera must have positive area, and one
            // turned away must not.
            Assert.True(facesCamera == area > 0, $"triangle {t / 3}: faces the camera {facesCamera}, screen area {area}");
            if (facesCamera) frontFacing++;
        }
        Assert.True(frontFacing >= 4, "at least two faces of the cube are seen");
    }

    /// <summary>
    /// Projects to clip space and divides by W, giving -1 to 1 across the view; the caller maps
    /// that to the viewport with (p + 1) / 2.
    /// </summary>
    private static Vector2 Ndc(Vector3 p, Matrix4x4 clip)
    {
        var c = Vector4.Transform(new Vector4(p, 1), clip);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance between the points, not each component
    /// alone.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
