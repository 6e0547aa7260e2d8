using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Kestrova.Sounds;

/// <summary>
/// A switch of the settings window. On start it shows the current setting (inverted by default, so a checked
/// toggle means "off"), and only then listens; each change by the player is applied and announced with
/// <see cref="SettingsChanged"/>. The UI toggle widget binds to <see cref="Shown"/> and <see cref="OnToggleChanged"/>.
/// </summary>
public abstract class SettingsToggle : Behaviour
{
    public bool inverted = true;

    [Inject] private SignalBus signalBus = null!;

    [NonSerialized] private bool isOn;
    [NonSerialized] private bool listening;

    /// <summary>The toggle's checked state.</summary>
    public bool IsOn => isOn;

    /// <summary>The checked state to show, set from the setting without counting as a change.</summary>
    public event Action<bool>? Shown;

    protected abstract SettingsType Type { get; }
    protected abstract bool Setting { get; set; }

    protected override void Start()
    {
        isOn = inverted ? !Setting : Setting;
        Shown?.Invoke(isOn);
        listening = true;
    }

    /// <summary>The player changed the toggle to <paramref name="value"/>.</summary>
    public void OnToggleChanged(bool value)
    {
        if (!listening) return;
        isOn = value;
        var setting = inverted ? !value : value;
        Setting = setting;
        signalBus.Fire(new SettingsChanged(Type, setting));
    }
}

public sealed class SoundSettingsToggle : SettingsToggle
{
    [Inject] private ISounds sounds = null!;

    protected override SettingsType Type => SettingsType.Sound;

    protected override bool Setting
    {
        get => sounds.SoundsEnabled;
        set => sounds.SoundsEnabled = value;
    }
}

public sealed class MusicSettingsToggle : SettingsToggle
{
    [Inject] private ISounds sounds = null!;

    protected override SettingsType Type => SettingsType.Music;

    protected override bool Setting
    {
        get => sounds.MusicEnabled;
        set => sounds.MusicEnabled = value;
    }
}

public sealed class VibroSettingsToggle : SettingsToggle
{
    [Inject] private IVibrations vibrations = null!;

    protected override SettingsType Type => SettingsType.Vibration;

    protected override bool Setting
    {
        get => vibrations.Enabled;
        set => vibrations.Enabled = value;
    }
}
