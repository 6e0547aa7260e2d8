/*
 * Checks that the volume SceneRenderer.FitShadow chooses covers the ground in view. GroundUnder
 * turns a viewport position into a ground point, ShadowVolume turns the fitted matrices into a
 * frustum, and the tests ask whether one contains the other. The constructor fixes the screen size
 * and the sun's angle, since both shape the result.
 */
using System.Numerics;
using Glumpa.Engine.Rendering;
using Platform.Tests;

namespace Glumpa.Engine.Tests.Rendering;

/// <summary>Where the shadow map is spent: on the ground the camera sees, however far back the camera is.</summary>
public sealed class ShadowFitTests : IDisposable
{
    private readonly EngineFixture fixture = new();
    private readonly Camera camera;
    private readonly Light sun;

    public ShadowFitTests()
    {
        global::Glumpa.Engine.Rendering.Screen.Configure(1280, 720);
        camera = new GameObject("Camera").AddComponent<Camera>();
        sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(55f, 35f, 0f);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Follows the view ray from the eye to height 0. With the eye at 12 and ray.Y = -0.5 the
    /// factor is 24, and 12 - 24 * 0.5 = 0. The ray must point downwards, so use it only for
    /// viewport points below the horizon.
    /// </summary>
    private Vector3 GroundUnder(float x, float y)
    {
        var eye = camera.Transform.Position;
        var ray = camera.ViewportToWorldPoint(new Vector3(x, y, 1f)) - eye;
        return eye + ray * (-eye.Y / ray.Y);
    }

    private Frustum ShadowVolume(int resolution = 1024)
    {
        var (view, projection) = SceneRenderer.FitShadow(camera, sun, resolution);
        // The fitted view works with Z flipped from world space, so the flip comes first and
        // callers can pass plain world points.
        return new Frustum(Matrix4x4.CreateScale(1, 1, -1) * view * projection);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(40f)]
    [InlineData(120f)]
    [InlineData(300f)]
    public void A_camera_looking_down_from_any_height_gets_shadows_on_the_ground_it_sees(float height)
    {
        // The follow camera behind a ball of growing size: the same angle, ever farther back.
        camera.Transform.Position = new Vector3(0, height, -height * 0.85f);
        camera.Transform.LookAt(Vector3.Zero);
        var volume = ShadowVolume();
        // The middle, both bottom corners and a point low in the centre, so the near edge of the
        // view is covered too.
        foreach (var (x, y) in new[] { (0.5f, 0.5f), (0f, 0f), (1f, 0f), (0.5f, 0.2f) })
        {
            var ground = GroundUnder(x, y);
            Assert.True(volume.Intersects(ground, 0.01f), $"no shadows at {ground} (viewport {x}, {y}) from {height} m up");
            // A ball standing there casts into the map too.
            Assert.True(volume.Intersects(ground + new Vector3(0, 1, 0), 0.01f));
        }
    }

    [Fact]
    public void A_view_along_the_ground_keeps_shadows_near_the_camera()
    {
        camera.Transform.Position = new Vector3(0, 2, 0);
        // Looking level, the centre ray never meets the ground, so fixed points 8 and 40 units
        // ahead are used instead of GroundUnder.
        camera.Transform.LookAt(new Vector3(0, 2, 10));
        var volume = ShadowVolume();
        Assert.True(volume.Intersects(new Vector3(0, 0, 8), 0.01f));
        Assert.True(volume.Intersects(new Vector3(3, 0, 40), 0.01f));
    }
}
