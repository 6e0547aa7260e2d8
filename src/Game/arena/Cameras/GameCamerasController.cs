using System.Collections;
using Glumpa.Engine;
using Glumpa.Engine.Cameras;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Rendering;

namespace Morvane.Glumpa.Cameras;

public enum CameraType
{
    None = 0,
    Home = 1,
    Game = 2,
    End = 3,
}

/// <summary>
/// Switches the arena's virtual cameras, shakes them and waits for the main camera's brain to finish a blend.
/// The main camera (tagged "MainCamera") and its brain are looked up when the controller wakes.
/// </summary>
public sealed class GameCamerasController : Behaviour
{
    public List<CameraShake> shakes = new();
    public List<VirtualCamera> cameras = new();

    private Binding? binding;
    [NonSerialized] private Camera? mainCamera;
    [NonSerialized] private CameraBrain? brain;

    protected override void Awake()
    {
        FindMainCamera();
        // The windows and commands of the level cycle reach the game scene's cameras through the project container.
        var project = ProjectContext.Container;
        binding = project.RebindInstance(this);
        project.Inject(this);
    }

    protected override void OnDestroy()
    {
        if (binding is not null && ProjectContext.HasContainer) ProjectContext.Container.Unbind(binding);
    }

    /// <summary>The camera the scene is drawn through.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (!EngineObject.Alive(mainCamera)) FindMainCamera();
            return mainCamera;
        }
    }

    /// <summary>The brain on the main camera, or null when the scene has none.</summary>
    public CameraBrain? Brain
    {
        get
        {
            if (!EngineObject.Alive(brain)) FindMainCamera();
            return brain;
        }
    }

    public CameraType CurrentCameraType { get; private set; }

    /// <summary>The last camera made current; null until the first switch.</summary>
    public VirtualCamera? CurrentCamera { get; private set; }

    public void SwitchCameraTo(CameraType type)
    {
        foreach (var camera in cameras)
        {
            if (camera.type == type) CurrentCamera = camera;
            camera.SetActive(camera.type == type);
        }
        CurrentCameraType = type;
    }

    public VirtualCamera GetCamera(CameraType type)
    {
        foreach (var camera in cameras)
            if (camera.type == type) return camera;
        throw new InvalidOperationException($"The cameras controller on '{Name}' has no {type} camera.");
    }

    public void ShakeCamera(CameraShakeType kind)
    {
        CameraShake? shake = null;
        foreach (var s in shakes)
            if (s.type == kind)
            {
                shake = s;
                break;
            }
        if (shake is null) return;
        var selected = cameras.FindAll(c => c.IsActive && !c.IsShaking);
        foreach (var camera in selected) camera.SetShake(shake);
    }

    /// <summary>Runs <paramref name="action"/> at the first frame, two frames from now or later, in which the brain is not blending.</summary>
    public void ExecuteAfterBlend(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartCoroutine(AfterBlend(action));
    }

    private IEnumerator AfterBlend(Action action)
    {
        // A switch shows in the brain only at its next update: give it the time to start the blend.
        yield return null;
        yield return null;
        while (Brain is { IsBlending: true }) yield return null;
        action();
    }

    private void FindMainCamera()
    {
        // Also among objects not awake yet: the controller may wake before the camera does.
        mainCamera = GameObject.FindObjectsOfType<Camera>(includeInactive: true).Find(c => c.GameObject.Tag == Camera.MainCameraTag) ?? Camera.Main;
        brain = mainCamera?.GetComponent<CameraBrain>();
    }
}
