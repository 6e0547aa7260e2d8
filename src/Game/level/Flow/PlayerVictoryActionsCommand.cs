using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Kestrova.Async;
using Kestrova.Core.Commands;
using Kestrova.Ui;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Character.Heroes;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Sounds;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Views.Windows;

namespace Morvane.Glumpa.Flow;

/// <summary>
/// A won level's celebration: the player's hero steps back from its ball, the end camera comes close, the loose
/// objects around the hero go, the victory label shows while the hero dances with its crown. A level the player
/// did not win skips all of it.
/// </summary>
public sealed class PlayerVictoryActionsCommand : Command
{
    /// <summary>Obstacles this close to the hero would stand between it and the end camera.</summary>
    public const float ClearedRadius = 10f;

    [Inject] private ILeaderBoardProvider leaderBoardProvider = null!;
    [Inject] private ILevelViewProvider levelViewProvider = null!;
    [Inject] private GameCamerasController gameCamerasController = null!;
    [Inject] private LevelBasedConfigs levelBasedConfigs = null!;
    [Inject] private UiBuilder uiBuilder = null!;
    [Inject(Optional = true)] private GlumpaGameSounds? sounds = null;

    public override async Task Execute()
    {
        if (!leaderBoardProvider.IsPlayerVictorious()) return;
        var player = (levelViewProvider.GlumpaLevel ?? throw new InvalidOperationException("No level view for the victory."))
            .Player ?? throw new InvalidOperationException("The level view has no player for the victory.");
        var hero = player.HeroController() ?? throw new InvalidOperationException($"The player '{player.Name}' has no hero to celebrate.");

        hero.MoveHeroAwayForAnimations();
        await FilmHero(hero.ModelHolder);

        var window = uiBuilder.CurrentWindows.OfType<GameWindow>().FirstOrDefault();
        window?.ShowHideVictoryLabel(true);
        sounds?.Victory();
        _ = hero.heroAnimator.PlayWinAnimations();
        await levelBasedConfigs.LevelSettings.LevelEndAnimationsDelay;
        if (window is not null && window.IsAlive) window.ShowHideVictoryLabel(false);
    }

    private Task FilmHero(Transform modelHolder)
    {
        gameCamerasController.CurrentCamera?.ResetLook();
        gameCamerasController.SwitchCameraTo(CameraType.End);
        gameCamerasController.CurrentCamera?.LookAt(modelHolder);
        var filmed = new TaskCompletionSource();
        gameCamerasController.ExecuteAfterBlend(() =>
        {
            try
            {
                ClearObstaclesAround(modelHolder.Position, ClearedRadius);
                filmed.SetResult();
            }
            catch (Exception e)
            {
                filmed.SetException(e);
            }
        });
        return filmed.Task;
    }

    /// <summary>Deactivates every obstacle body with a collider within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public static void ClearObstaclesAround(Vector3 center, float radius)
    {
        foreach (var collider in Physics.OverlapSphere(center, radius, 1 << Layers.Obstacle))
        {
            var body = collider.AttachedRigidbody
                ?? throw new InvalidOperationException($"Obstacle collider on '{collider.GameObject.Name}' has no rigid body to deactivate.");
            body.GameObject.SetActive(false);
        }
    }
}
