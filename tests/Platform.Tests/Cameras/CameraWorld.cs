/*
 * Sets up the scene that the camera tests share: an engine fixture, a tagged main camera and a
 * brain on the same object. The static helpers make objects in the engine that is running, so a
 * CameraWorld must exist before they are called. Frame, Frames and Seconds pass stepping on to the
 * fixture.
 */
using System.Numerics;
using Glumpa.Engine.Cameras;
using Glumpa.Engine.Rendering;
using Platform.Tests;

namespace Glumpa.Engine.Tests.Cameras;

/// <summary>A headless engine with a main camera carrying a brain, and helpers to make rigs.</summary>
public sealed class CameraWorld : IDisposable
{
    public readonly EngineFixture Fixture = new();
    public readonly Camera Camera;
    public readonly CameraBrain Brain;

    public CameraWorld()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = go.AddComponent<Camera>();
        Brain = go.AddComponent<CameraBrain>();
    }

    public static VirtualCameraRig Rig(string name, Vector3 position, int priority = 10, float fov = 60f)
    {
        var rig = new GameObject(name).AddComponent<VirtualCameraRig>();
        rig.Transform.Position = position;
        rig.Priority = priority;
        rig.FieldOfView = fov;
        return rig;
    }

    public static Transform Target(string name, Vector3 position)
    {
        var t = new GameObject(name).Transform;
        t.Position = position;
        return t;
    }

    public void Frame() => Fixture.Frame();
    public void Frames(int n) => Fixture.Frames(n);
    /// <summary>
    /// Assumes 60 frames per second whatever the fixture's FrameDelta is: 1.1 seconds becomes 66
    /// frames. Tests at another rate count frames themselves.
    /// </summary>
    public void Seconds(float seconds) => Fixture.Frames((int)MathF.Round(seconds * 60f));

    public void Dispose() => Fixture.Dispose();
}
