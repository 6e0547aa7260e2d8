using System.Numerics;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Sounds;

namespace Game.Tests.Sound;

public sealed class SettingsToggleTests : IDisposable
{
    private readonly SoundHost f = new();
    private readonly List<SettingsChanged> changes = new();

    public SettingsToggleTests() => f.Container.Resolve<SignalBus>().Subscribe<SettingsChanged>(changes.Add);

    public void Dispose() => f.Dispose();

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
        toggle.inverted = inverted;
        var shown = new List<bool>();
        toggle.Shown += shown.Add;
        f.Host.RunFrame();

        var expectedShown = inverted ? !initially : initially;
        Assert.Equal([expectedShown], shown);
        Assert.Equal(expectedShown, toggle.IsOn);
        Assert.Empty(changes);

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
        toggle.OnToggleChanged(true);
        Assert.True(f.Sounds.MusicEnabled);
        Assert.Empty(changes);
    }

    /// <summary>A UI toggle in the middle of a canvas with the settings component of <paramref name="type"/> on it.</summary>
    private (Toggle Widget, SettingsToggle Setting) NewWidget(SettingsType type, bool inverted, bool checkedAtFirst = false)
    {
        var widget = UiFactory.Toggle(f.NewCanvas(), "Switch", type.ToString(), checkedAtFirst);
        widget.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60));
        SettingsToggle setting = type switch
        {
            SettingsType.Sound => f.Container.InstantiateComponent<SoundSettingsToggle>(widget.GameObject),
            SettingsType.Music => f.Container.InstantiateComponent<MusicSettingsToggle>(widget.GameObject),
            _ => f.Container.InstantiateComponent<VibroSettingsToggle>(widget.GameObject),
        };
        setting.inverted = inverted;
        return (widget, setting);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_widget_shows_the_setting_without_reporting_it_and_a_click_switches_it(SettingsType type, bool inverted, bool initially)
    {
        SetSetting(type, initially);
        // The widget starts the other way round from what it must show, so showing has to change it.
        var expectedShown = inverted ? !initially : initially;
        var (widget, setting) = NewWidget(type, inverted, checkedAtFirst: !expectedShown);
        var reported = new List<bool>();
        widget.OnValueChanged.AddListener(reported.Add);
        f.Host.RunFrame();
        Assert.Equal(expectedShown, widget.IsOn);
        Assert.Equal(expectedShown, setting.IsOn);
        Assert.Empty(reported);
        Assert.Empty(changes);
        Assert.Equal(initially, Setting(type));

        f.Click(widget);
        Assert.Equal(!expectedShown, widget.IsOn);
        Assert.Equal([!expectedShown], reported);
        Assert.Equal(!initially, Setting(type));
        var change = Assert.Single(changes);
        Assert.Equal((type, !initially), (change.type, change.state));

        f.Click(widget);
        Assert.Equal(initially, Setting(type));
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void Clicking_the_checked_sound_switch_turns_sound_on_through_the_mixer()
    {
        f.Sounds.SoundsEnabled = false;
        var (widget, _) = NewWidget(SettingsType.Sound, inverted: true);
        f.Host.RunFrame();
        Assert.True(widget.IsOn);
        Assert.Equal(Sounds.OffDb, f.MixerDb("sound"));
        f.Click(widget);
        Assert.False(widget.IsOn);
        Assert.True(f.Sounds.SoundsEnabled);
        Assert.Equal(Sounds.OnDb, f.MixerDb("sound"));
        Assert.True(Assert.Single(changes).state);
    }

    [Fact]
    public void A_destroyed_switch_no_longer_answers_its_widget()
    {
        var (widget, setting) = NewWidget(SettingsType.Music, inverted: false);
        f.Host.RunFrame();
        Glumpa.Engine.EngineObject.Destroy(setting);
        f.Host.RunFrame();
        widget.IsOn = !widget.IsOn;
        Assert.Empty(changes);
        Assert.True(f.Sounds.MusicEnabled);
    }
}
