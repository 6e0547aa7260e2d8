using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Cameras;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Cameras;

namespace Morvane.Content.Arena;

/// <summary>
/// The arena's cameras: the main camera with its brain, and under the cameras controller the home, game and end
/// virtual cameras, each with a follow offset from the character it films and a noise component for shakes.
/// <code>
/// Main Camera     camera (tagged "MainCamera"), brain
/// Cameras         cameras controller (light and heavy shakes)
///   HomeCamera    close, a little low, three-quarters from the front: the ball and the hero behind it
///   GameCamera    high behind the player, looking down at about 55°; backs away as the player grows
///   EndCamera     close on the hero for the victory dance
/// </code>
/// </summary>
public static class ArenaCameras
{
    public const float BlendSeconds = 1f;

    // The hero stands behind the ball (towards −z); from the side and a little in front both show.
    public static readonly Vector3 HomeOffset = new(3.8f, 1.5f, 2.0f);
    public const float HomeFieldOfView = 50f;

    /// <summary>
    /// Where the home screen holds the ball and its hero: its panel and button fill the middle, so on a wide screen
    /// they stand to the right, on a tall one in the gap between the panel (hung under the title) and the button.
    /// </summary>
    public static readonly Vector2 HomeScreenPositionWide = new(0.84f, 0.42f), HomeScreenPositionTall = new(0.55f, 0.29f);

    // 12 up and 8.5 back: the camera looks down at atan(12 / 8.5) ≈ 55°.
    public static readonly Vector3 GameOffset = new(0f, 12f, -8.5f);
    public const float GameFieldOfView = 60f;
    public const float GameDistancePerSize = 3f;
    public const float GameZoomSpeed = 4f;

    // A little above the hero, looking down at its feet: the ground fills the lower part of the picture behind it.
    public static readonly Vector3 EndOffset = new(3.4f, 2.6f, 2.8f);
    public const float EndFieldOfView = 60f;

    /// <summary>
    /// The end camera keeps the hero's feet this low on the screen and stands this far off per unit of the hero's
    /// scale (a hero of scale 1 or less as one of scale 1): the whole hero and its crown fit in the lower half, under
    /// the victory label and the clock, however big the hero has grown with its ball.
    /// </summary>
    public static readonly Vector2 EndScreenPosition = new(0.5f, 0.1f);
    public const float EndDistancePerHeroScale = 4f;

    /// <summary>Where the cameras look before they have a target: the middle of the arena.</summary>
    public static readonly Vector3 ArenaCentre = new(0f, 0.5f, 0f);

    /// <summary>Adds the main camera and the controller with its virtual cameras to the scene being built.</summary>
    public static GameCamerasController Add()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = HomeFieldOfView;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 400f;
        main.AddComponent<CameraBrain>().DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, BlendSeconds);
        main.Transform.Position = ArenaCentre + HomeOffset;
        main.Transform.LookAt(ArenaCentre);

        var root = new GameObject("Cameras");
        var home = Virtual(root, "HomeCamera", CameraType.Home, HomeOffset, HomeFieldOfView, new Vector3(0.3f), lookAtDamping: 0.1f);
        home.GameObject.AddComponent<HomeFraming>();
        var game = Virtual(root, "GameCamera", CameraType.Game, GameOffset, GameFieldOfView, new Vector3(0.5f, 0.4f, 0.5f), lookAtDamping: 0.2f);
        var end = Virtual(root, "EndCamera", CameraType.End, EndOffset, EndFieldOfView, new Vector3(0.6f), lookAtDamping: 0.3f);
        end.GameObject.AddComponent<EndFraming>();

        var zoom = game.GameObject.AddComponent<GameCamera>();
        zoom.startDistance = GameOffset.Length();
        zoom.distancePerRadius = GameDistancePerSize;
        zoom.speed = GameZoomSpeed;

        // None is live until the first switch: the camera it activates then starts right at its target instead of
        // sweeping there from the middle of the arena. Until then the main camera keeps its own place.
        home.GameObject.SetActive(false);
        game.GameObject.SetActive(false);
        end.GameObject.SetActive(false);

        var controller = root.AddComponent<GameCamerasController>();
        controller.cameras.AddRange([home, game, end]);
        foreach (var path in new[] { CameraShake.LightPath, CameraShake.HeavyPath })
            if (LoadShake(path) is { } shake) controller.shakes.Add(shake);
        return controller;
    }

    private static VirtualCamera Virtual(GameObject parent, string name, CameraType type, Vector3 offset, float fieldOfView, Vector3 damping, float lookAtDamping)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = ArenaCentre + offset;
        go.Transform.LookAt(ArenaCentre);
        var rig = go.AddComponent<VirtualCameraRig>();
        rig.FieldOfView = fieldOfView;
        rig.LookAtDamping = lookAtDamping;
        var follow = go.AddComponent<RigFollow>();
        follow.FollowOffset = offset;
        follow.Damping = damping;
        follow.Space = FollowSpace.World;
        // Still until a shake turns the gains up.
        var noise = go.AddComponent<RigNoise>();
        noise.AmplitudeGain = 0f;
        noise.FrequencyGain = 0f;
        var wrapper = go.AddComponent<VirtualCamera>();
        wrapper.type = type;
        wrapper.cm = rig;
        return wrapper;
    }

    private static CameraShake? LoadShake(string path)
    {
        try
        {
            var shake = Resources.Load<CameraShake>(path);
            if (shake is null) Log.Error($"Camera shake {path} is missing: that shake does nothing");
            return shake;
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Camera shake {path} could not be read, that shake does nothing: {e.Message}");
            return null;
        }
    }
}

/// <summary>Keeps the home camera's framing to the screen's shape (<see cref="ArenaCameras.HomeScreenPositionWide"/>).</summary>
public sealed class HomeFraming : Behaviour
{
    private VirtualCameraRig? rig;

    protected override void Awake() => rig = GetComponent<VirtualCameraRig>();

    protected override void Update()
    {
        if (rig is null) return;
        rig.ScreenPosition = global::Glumpa.Engine.Rendering.Screen.Aspect >= 1f ? ArenaCameras.HomeScreenPositionWide : ArenaCameras.HomeScreenPositionTall;
    }
}

/// <summary>
/// Frames the end camera's target (the hero's feet) to the hero's size: the feet low on the screen and the camera
/// backed off along its line of sight in proportion to the hero's scale (<see cref="ArenaCameras.EndDistancePerHeroScale"/>).
/// </summary>
public sealed class EndFraming : Behaviour
{
    private VirtualCameraRig? rig;
    private RigFollow? follow;

    protected override void Awake()
    {
        rig = GetComponent<VirtualCameraRig>();
        follow = GetComponent<RigFollow>();
    }

    protected override void Update()
    {
        if (rig is null || follow is null) return;
        rig.ScreenPosition = ArenaCameras.EndScreenPosition;
        var target = rig.LookAt;
        var scale = target is not null && target.IsAlive ? MathF.Max(target.LossyScale.Y, 0.01f) : 1f;
        follow.FollowOffset = Offset(scale);
    }

    /// <summary>The end camera's offset from the feet of a hero of the given scale.</summary>
    public static Vector3 Offset(float heroScale)
    {
        var distance = ArenaCameras.EndDistancePerHeroScale * MathF.Max(1f, heroScale);
        return Vector3.Normalize(ArenaCameras.EndOffset) * distance;
    }
}
