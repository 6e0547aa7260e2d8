/*
 * Covers the ways out of the home screen and the name field on it. One test starts the level by a
 * double press of Play or by a LevelRestarting signal, and counts the LevelStarted signals that
 * follow. The other sends simulated pointer events to the field and collects the haptic events
 * they cause.
 */
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Input;
using Glumpa.Engine.Ui;
using Morvane.LevelBased.Flow.Signals;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level.Views.Windows;

/// <summary>The home screen starts the level once, whichever way the level starts.</summary>
public sealed class HomeWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_starts_once_and_the_home_screen_goes(bool developerJump)
    {
        using var host = new LevelWindowHost();
        var home = Open<HomeWindow>()!;
        var started = 0;
        Get<SignalBus>().Subscribe<LevelStarted>(() => started++);
        if (developerJump) Get<SignalBus>().Fire(new LevelRestarting());
        else
        {
            // The second press comes in the same frame, before the window can have gone, and must
            // not start the level again.
            home.PlayButton!.Press();
            home.PlayButton.Press();
        }
        Assert.True(host.Until(() => Get<ILevelStateProvider>().CurrentState == LevelState.Started && !home.IsAlive, 300), "the level runs without the home screen");
        // Thirty more frames give a late second start time to show up in the count.
        host.Frames(30);
        Assert.Equal(1, started);
        Assert.Null(Open<HomeWindow>());
        Assert.NotNull(Open<GameWindow>());
        Assert.Empty(host.Errors);
    }

    /// <summary>The name field was the one control of the home screen that gave no tap.</summary>
    [Fact]
    public void A_click_on_the_name_field_taps_once_and_starts_the_editing_not_the_level()
    {
        var felt = new List<HapticEvent>();
        // Played is a static event that outlives the host, so the finally block must remove the
        // handler. The -= works because a second felt.Add delegate equals the first: same list,
        // same method.
        Haptics.Played += felt.Add;
        try
        {
            using var host = new LevelWindowHost();
            var field = Open<HomeWindow>()!.GetComponentInChildren<InputField>()!;
            // Past the window's fade-in, which takes no clicks.
            host.Frames(120);
            void Click()
            {
                // The layout is brought up to date first, so the click lands on the field's
                // present centre. A frame after each half lets the press and the release be
                // handled separately.
                Canvas.ForceUpdateCanvases();
                var at = field.GetComponent<RectTransform>()!.WorldCenter;
                InputSystem.Current.Simulated.PointerDown(at);
                host.Frames(1);
                InputSystem.Current.Simulated.PointerUp(at);
                host.Frames(1);
            }

            felt.Clear();
            Click();
            Assert.Equal([HapticType.Selection], felt.Select(h => h.Preset));
            Assert.True(field.IsSelected, "the click starts the editing");
            Assert.Equal(LevelState.Prepared, Get<ILevelStateProvider>().CurrentState);

            field.Interactable = false;
            Click();
            // The list still holds the tap of the first click, so a single entry proves that the
            // disabled field added none.
            Assert.Single(felt);
            Assert.Empty(host.Errors);
        }
        finally
        {
            Haptics.Played -= felt.Add;
        }
    }
}
