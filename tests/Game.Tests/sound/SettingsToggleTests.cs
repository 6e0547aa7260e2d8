/*
 * Tests the sound, music and vibration toggles against a running SoundHost. The helpers map a
 * SettingsType to its stored setting and its toggle class, so one theory can cover them all.
 * Announcements travel over the SignalBus into the changes list, which is subscribed before a
 * toggle exists and therefore catches whatever it sends.
 */
using Glumpa.Engine.Injection;
using Kestrova.Sounds;

namespace Game.Tests.Sound;

public sealed class SettingsToggleTests : IDisposable
{
    private readonly SoundHost f = new();
    private readonly List<SettingsChanged> changes = new();

    public SettingsToggleTests() => f.Container.Resolve<SignalBus>().Subscribe<SettingsChanged>(changes.Add);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The default arm stands for vibration here and in the two helpers below, so a new
    /// SettingsType would be tested as vibration until it gets its own arm.
    /// </summary>
    private bool Setting(SettingsType type) => type switch
    {
        SettingsType.Sound => f.Sounds.SoundsEnabled,
        SettingsType.Music => f.Sounds.MusicEnabled,
        _ => f.Vibrations.Enabled,
    };

    private void SetSetting(SettingsType type, bool value)
    {
        switch (type)
        {
            case SettingsType.Sound: f.Sounds.SoundsEnabled = value; break;
            case SettingsType.Music: f.Sounds.MusicEnabled = value; break;
            default: f.Vibrations.Enabled = value; break;
        }
    }

    private SettingsToggle NewToggle(SettingsType type) => type switch
    {
        SettingsType.Sound => f.Container.InstantiateComponentOnNewGameObject<SoundSettingsToggle>(),
        SettingsType.Music => f.Container.InstantiateComponentOnNewGameObject<MusicSettingsToggle>(),
        _ => f.Container.InstantiateComponentOnNewGameObject<VibroSettingsToggle>(),
    };

    /// <summary>
    /// Builds four rows per setting type: inverted or not, each with the setting initially on and
    /// off.
    /// </summary>
    public static TheoryData<SettingsType, bool, bool> Cases()
    {
        var data = new TheoryData<SettingsType, bool, bool>();
        foreach (var type in Enum.GetValues<SettingsType>())
        foreach (var inverted in new[] { true, false })
        foreach (var initially in new[] { true, false })
            data.Add(type, inverted, initially);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_toggle_shows_its_setting_and_the_players_change_applies_and_is_announced(SettingsType type, bool inverted, bool initially)
    {
        SetSetting(type, initially);
        var toggle = NewToggle(type);
        // The inversion and the Shown handler must be in place before the first frame, because
        // that is when the toggle shows its setting.
        toggle.inverted = inverted;
        var shown = new List<bool>();
        toggle.Shown += shown.Add;
        f.Host.RunFrame();

        var expectedShown = inverted ? !initially : initially;
        Assert.Equal([expectedShown], shown);
        Assert.Equal(expectedShown, toggle.IsOn);
        Assert.Empty(changes);

        // Flipping what is shown flips the setting, inverted or not. Inverted and initially on,
        // the toggle shows false; changing it to true turns the setting off.
        toggle.OnToggleChanged(!toggle.IsOn);
        Assert.Equal(!initially, Setting(type));
        var change = Assert.Single(changes);
        Assert.Equal((type, !initially), (change.type, change.state));
        Assert.Equal(!expectedShown, toggle.IsOn);
    }

    [Fact]
    public void An_inverted_toggle_shown_checked_means_off_and_unchecking_it_turns_the_setting_on()
    {
        f.Sounds.SoundsEnabled = false;
        // The inverted field is left alone: being checked while the sound is off shows that a
        // toggle starts out inverted.
        var toggle = NewToggle(SettingsType.Sound);
        f.Host.RunFrame();
        Assert.True(toggle.IsOn);
        toggle.OnToggleChanged(false);
        Assert.True(f.Sounds.SoundsEnabled);
        Assert.Equal(0f, f.MixerDb("sound"));
        var change = Assert.Single(changes);
        Assert.Equal(SettingsType.Sound, change.type);
        Assert.True(change.state);
    }

    [Fact]
    public void Changes_before_the_toggle_has_shown_its_setting_are_not_applied()
    {
        var toggle = NewToggle(SettingsType.Music);
        // No frame has run yet. On an inverted toggle, true would switch the music off, so music
        // still being on proves the call was ignored.
        toggle.OnToggleChanged(true);
        Assert.True(f.Sounds.MusicEnabled);
        Assert.Empty(changes);
    }
}
