using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Kestrova.Ui.Windows;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Sounds;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Configs;

namespace Morvane.LevelBased.Views.Windows;

/// <summary>The HUD of a level in play: bot arrows, the ready-and-go notice, and the victory label of the ending.</summary>
public sealed class GameWindow : Window
{
    internal CharacterIndicators? characterIndicators;
    internal GameStartAwaitInfo? gameStartAwaitInfo;
    internal GameObject? victoryLabel;
    internal Vector3 victoryLabelPunchVector = new(0.3f, 0.3f, 0.3f);

    [Inject(Optional = true)] private GameCamerasController? gameCamerasController = null;
    [Inject] private ILevelViewProvider levelViewProvider = null!;
    [Inject] public LevelBasedConfigs Config { get; private set; } = null!;
    [Inject(Optional = true)] private GlumpaGameSounds? sounds = null;

    public GameObject? VictoryLabel => victoryLabel;

    protected override void Start()
    {
        if (characterIndicators is not null)
        {
            characterIndicators.mainCam = gameCamerasController?.MainCamera;
            characterIndicators.levelViewProvider = levelViewProvider;
            characterIndicators.InstantiateIndicators(levelViewProvider);
        }
        if (gameStartAwaitInfo is null) return;
        if (sounds is not null)
        {
            gameStartAwaitInfo.OnReady += sounds.Ready;
            gameStartAwaitInfo.OnGo += sounds.Go;
        }
        _ = gameStartAwaitInfo.ShowAndHideCountDownInfo(Config.LevelSettings.LevelStartDelay);
    }

    /// <summary>Shows or hides the victory label, with a punch of its scale either way.</summary>
    public void ShowHideVictoryLabel(bool show)
    {
        // The end camera films the hero: arrows measured for the game camera would point nowhere and cover the label.
        if (show && characterIndicators is not null && characterIndicators.IsAlive) characterIndicators.GameObject.SetActive(false);
        if (victoryLabel is null || !victoryLabel.IsAlive) return;
        victoryLabel.SetActive(show);
        victoryLabel.Transform.PunchScale(victoryLabelPunchVector, 1f, 10, 1f);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The one-second punch may still be running here. It targets the Transform, so killing by
        // the label object alone would not name its target.
        if (victoryLabel is not null && victoryLabel.IsAlive)
        {
            Tweens.Kill(victoryLabel.Transform);
            Tweens.Kill(victoryLabel);
        }
    }
}
