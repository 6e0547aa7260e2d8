using Glumpa.Engine;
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

/// <summary>Switches the arena's virtual cameras and reports the main camera they drive.</summary>
public sealed class GameCamerasController : Behaviour
{
    private Binding? binding;

    protected override void Awake()
    {
        // The windows and commands of the level cycle reach the game scene's cameras through the project container.
        var project = ProjectContext.Container;
        project.Unbind<GameCamerasController>();
        binding = project.Bind<GameCamerasController>().FromInstance(this).AsCached().Binding;
        project.Inject(this);
    }

    protected override void OnDestroy()
    {
        if (binding is not null && ProjectContext.HasContainer) ProjectContext.Container.Unbind(binding);
    }

    /// <summary>The camera the scene is drawn through.</summary>
    public Camera? MainCamera => Camera.Main;

    public CameraType CurrentCameraType { get; private set; }

    public void SwitchCameraTo(CameraType type) => CurrentCameraType = type;

    public void ExecuteAfterBlend(Action action) => action();
}
