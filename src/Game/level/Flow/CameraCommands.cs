using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Core.Commands;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Flow;

/// <summary>
/// Moves the arena to another virtual camera: the current one lets go of its target, the new one takes
/// <see cref="Target"/>. Only a subclass that asks to block waits for the blend to finish.
/// </summary>
public abstract class SwitchCamera : Command
{
    [Inject] public GameCamerasController GameCamerasController { get; private set; } = null!;

    protected abstract CameraType CameraType { get; }

    protected abstract Transform? Target { get; }

    protected virtual bool ShouldBlock => false;

    public override Task Execute()
    {
        var controller = GameCamerasController;
        // Read first, so a missing level view fails the command before any camera moves.
        var target = Target;
        controller.CurrentCamera?.ResetLook();
        controller.SwitchCameraTo(CameraType);
        controller.CurrentCamera?.LookAt(target);
        if (!ShouldBlock) return Task.CompletedTask;
        var blended = new TaskCompletionSource();
        controller.ExecuteAfterBlend(blended.SetResult);
        return blended.Task;
    }
}

/// <summary>The player's view, for the cameras that film it.</summary>
public abstract class SwitchToPlayerCamera : SwitchCamera
{
    [Inject] public ILevelViewProvider LevelViewProvider { get; private set; } = null!;

    protected override Transform? Target =>
        (LevelViewProvider.GlumpaLevel ?? throw new InvalidOperationException($"No level view for the {CameraType} camera to film."))
        .Player?.Transform;
}

public sealed class SwitchToHomeCamera : SwitchToPlayerCamera
{
    protected override CameraType CameraType => CameraType.Home;
}

public sealed class SwitchToGameCamera : SwitchToPlayerCamera
{
    protected override CameraType CameraType => CameraType.Game;
}

public sealed class SwitchToEndCamera : SwitchCamera
{
    protected override CameraType CameraType => CameraType.End;
    protected override Transform? Target => null;
}
