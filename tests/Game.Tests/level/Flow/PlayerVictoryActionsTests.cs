/*
 * Plays the end of a level in the shipped application and watches what is on screen while the
 * victory label shows. Both tests press Play on the home window, set the outcome by growing one
 * character, and fire LevelCompleting without waiting for the match clock. They then sample the
 * scene frame by frame, because the label and the game window are gone again later. The first
 * compares a won level with a lost one, the second measures where the hero stands in the camera's
 * picture at several sizes.
 */
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Glumpa.Cameras;
using Morvane.Glumpa.Character.Heroes;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Level;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Views.Windows;
using Game.Tests.Level.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Arena.Flow;

/// <summary>The celebration at the end of a level, in the shipped application.</summary>
public sealed class PlayerVictoryActionsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_won_level_brings_the_end_camera_the_cleared_stage_and_the_victory_label(bool playerWins)
    {
        using var host = new LevelWindowHost();
        Open<HomeWindow>()!.PlayButton!.Press();
        host.Frames(2);
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        var window = Open<GameWindow>()!;
        var label = window.VictoryLabel!;
        // Taken before the level ends, because the checks after the result window still need this
        // same hero, which is inactive by then if the player won.
        var hero = level.Player!.HeroController()!;
        (playerWins ? level.Player! : level.Bots[0]).GrowBy(10_000f);
        host.Frames(2);
        var cameras = Get<GameCamerasController>();
        var labelSeen = false;
        // What stands around the hero when the victory shows: a loose prop may roll in later, after the shot.
        Collider[]? nearAtVictory = null;

        Get<SignalBus>().Fire(new LevelCompleting());
        Assert.True(host.Until(() =>
        {
            // The flag makes the overlap query run once, on the first frame that shows the label.
            // The condition itself waits for the result window, so a lost level passes through
            // here without ever setting the flag.
            if (!labelSeen && label.IsAlive && label.ActiveSelf)
            {
                labelSeen = true;
                // The mask selects the obstacle layer by its bit, so the ground and the characters
                // on other layers do not count as something left standing in the cleared radius.
                nearAtVictory = Physics.OverlapSphere(hero.ModelHolder.Position, PlayerVictoryActionsCommand.ClearedRadius, 1 << Layers.Obstacle);
            }
            return Open<LevelCompletedWindow>() is not null;
        }, 1200), "the result window came; errors: " + host.Errors);

        Assert.Equal(playerWins, labelSeen);
        Assert.Equal(playerWins ? CameraType.End : CameraType.Game, cameras.CurrentCameraType);
        // After a win the hero is inactive by the time the result window is open; after a loss it
        // is still active.
        Assert.Equal(!playerWins, hero.IsActive);
        if (playerWins)
        {
            Assert.Same(hero.ModelHolder, cameras.CurrentCamera!.Camera.LookAt);
            Assert.Empty(nearAtVictory!);
        }
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(300f)]
    [InlineData(20_000f)]
    public void The_end_camera_frames_the_whole_hero_with_its_crown_under_the_clock_however_big_it_grew(float growth)
    {
        using var host = new LevelWindowHost();
        Open<HomeWindow>()!.PlayButton!.Press();
        host.Frames(2);
        var level = Get<ILevelViewProvider>().GlumpaLevel!;
        var window = Open<GameWindow>()!;
        var hero = level.Player!.HeroController()!;
        var biggest = level.Bots.Max(b => b.Volume);
        // Adding three times the biggest bot's volume puts the player ahead in each row, so the
        // victory runs in all of them and the extra growth changes nothing but the hero's size.
        level.Player.GrowBy(biggest * 3 + growth);
        host.Frames(30);
        var camera = Get<GameCamerasController>().MainCamera!;

        Get<SignalBus>().Fire(new LevelCompleting());
        Assert.True(host.Until(() => window.IsAlive && window.VictoryLabel is { ActiveSelf: true }, 1200), "the victory label; " + host.Errors);
        // Feet on the ground and the crown's highest point over the head (its pop and bob), in the hero's units.
        const float crownTop = 1.75f;
        // The extremes start at the opposite ends of the viewport, whose height runs from 0 at the
        // bottom to 1 at the top, so that samples can pull them outwards. With the top eighth
        // beginning at 0.875, the limit of 0.86 checked below leaves a small margin under the
        // clock.
        var lowest = 1f;
        var highest = 0f;
        // Samples on each polled frame until the label or its window goes, or 600 frames have
        // passed. Liveness is tested before VictoryLabel is read, since the window can close in
        // the middle of the loop.
        host.Until(() =>
        {
            if (!window.IsAlive || window.VictoryLabel is not { ActiveSelf: true }) return true;
            var feet = hero.ModelHolder.Position;
            // The crown's height is given in the hero's units, so it is multiplied by the world
            // scale: at scale 2 the top lies 3.5 above the feet.
            var top = feet + System.Numerics.Vector3.UnitY * crownTop * hero.ModelHolder.LossyScale.Y;
            var f = camera.WorldToViewportPoint(feet);
            var t = camera.WorldToViewportPoint(top);
            Assert.InRange(f.X, 0.2f, 0.8f);
            lowest = MathF.Min(lowest, f.Y);
            highest = MathF.Max(highest, t.Y);
            return false;
        }, 600);
        // The clock's capsule takes the top eighth of the screen.
        Assert.True(lowest > 0.03f && highest < 0.86f, $"hero of scale {hero.ModelHolder.LossyScale.Y:0.0} spans {lowest:0.00}…{highest:0.00} of the screen's height");
        Assert.Empty(host.Errors);
    }
}
