using System.Numerics;

namespace Glumpa.Engine.Rendering;

/// <summary>What a camera paints before the world.</summary>
public enum CameraClearFlags
{
    /// <summary>A soft vertical gradient of the background colour: the sky.</summary>
    Sky,
    SolidColor,
    /// <summary>Keep what is there (a camera drawn over another).</summary>
    Nothing,
}

/// <summary>
/// A perspective camera looking along its object's +Z. Projections use the screen it draws to: screen points
/// are pixels from the bottom-left corner (x right, y up) with z the distance in front of the camera along its
/// view axis; viewport points are the same in 0..1. A point behind the camera projects with z below 0.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = Color.Parse("#8CCFF4");
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    /// <summary>Cameras draw in increasing depth; the main camera is the enabled "MainCamera" with the lowest.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float Aspect
    {
        get => aspectOverride ?? Screen.Aspect;
        set => aspectOverride = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Aspect must be a positive number.");
    }

    [NonSerialized] private float? aspectOverride;

    public void ResetAspect() => aspectOverride = null;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth first), else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var enabled = EnabledComponents<Camera>.OfCurrent;
            Camera? best = null;
            // Indexed: a foreach over the read-only list would box its enumerator, and this is asked every frame.
            for (var i = 0; i < enabled.Count; i++)
            {
                var c = enabled[i];
                if (c.GameObject.Tag == MainCameraTag && (best is null || c.Depth < best.Depth)) best = c;
            }
            if (best is not null) return best;
            return enabled.Count > 0 ? enabled[0] : null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => EnabledComponents<Camera>.OfCurrent;

    protected internal override void OnEnable() => EnabledComponents<Camera>.Of(GameObject.Engine).Add(this);
    protected internal override void OnDisable() => EnabledComponents<Camera>.Of(GameObject.Engine).Remove(this);

    // --- matrices (GL space; see GlSpace) ---

    public Matrix4x4 ViewMatrix => GlSpace.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => GlSpace.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>World point → GL clip space, in one matrix: the point is mirrored first.</summary>
    public Matrix4x4 WorldToClipMatrix
    {
        get
        {
            var mirror = Matrix4x4.CreateScale(1, 1, -1);
            return mirror * ViewMatrix * ProjectionMatrix;
        }
    }

    // --- world → screen ---

    public Vector3 WorldToViewportPoint(Vector3 world) => Project(world, WorldToClipMatrix);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>True when the point is in front of the camera and inside its view.</summary>
    public bool IsVisible(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.Z >= NearClipPlane && v.Z <= FarClipPlane && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }

    internal static Vector3 Project(Vector3 world, in Matrix4x4 worldToClip)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), worldToClip);
        // w is the distance along the view axis; it is negative behind the eye.
        var w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0 ? -1e-7f : 1e-7f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, clip.W);
    }

    /// <summary>
    /// The share of the view's height a sphere of radius r at distance d spans is r × this / d: the instances
    /// small enough for a mesh's cheaper forms are found with it (<see cref="RenderWorld.ScreenSize"/>).
    /// </summary>
    public float ScreenSizeScale => 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);

    // --- screen → world ---

    /// <summary>The world point at viewport (x, y) and distance z along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (right, up, forward) = Axes();
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var x = (viewport.X * 2f - 1f) * tan * Aspect * viewport.Z;
        var y = (viewport.Y * 2f - 1f) * tan * viewport.Z;
        return Transform.Position + right * x + up * y + forward * viewport.Z;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point, for picking.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    private (Vector3 Right, Vector3 Up, Vector3 Forward) Axes()
    {
        var q = Transform.Rotation;
        return (Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q));
    }
}
