using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;

namespace Kestrova.Sounds;

/// <summary>Base of the components that play the tap feedback (sound and haptic) when their widget is used.</summary>
public abstract class TapSound : Behaviour
{
    [Inject] protected GameSounds gameSounds = null!;

    /// <summary>Played instead of the settings' tap sound when set.</summary>
    public Audio? overrideSound;

    protected void PlayTap() => gameSounds.Tap(overrideSound);
}

/// <summary>Tap feedback on a button: the button's click (<see cref="button"/>, the one on its object unless set) calls <see cref="OnClick"/>.</summary>
public sealed class TapSoundButton : TapSound
{
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy()
    {
        if (button is not null && button.IsAlive) button.OnClick.RemoveListener(OnClick);
    }

    public void OnClick() => PlayTap();
}

/// <summary>Tap feedback on a toggle: every change of the toggle (<see cref="toggle"/>, the one on its object unless set) calls <see cref="OnValueChanged"/>.</summary>
public sealed class TapSoundToggle : TapSound
{
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        if (toggle is not null && toggle.IsAlive) toggle.OnValueChanged.RemoveListener(OnValueChanged);
    }

    public void OnValueChanged(bool isOn) => PlayTap();
}

/// <summary>
/// Tap feedback on a text field: a click on the field (<see cref="inputField"/>, the one on its object unless set),
/// which starts the editing or moves the caret, calls <see cref="OnClick"/>. Must sit on the field's own object,
/// where the click lands.
/// </summary>
public sealed class TapSoundInputField : TapSound, IPointerClickHandler
{
    public InputField? inputField;

    protected override void Awake() => inputField ??= GetComponent<InputField>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (inputField is { IsAlive: true } field && field.IsInteractable()) OnClick();
    }

    public void OnClick() => PlayTap();
}

/// <summary>
/// Base of the buttons that play a haptic: when created it hooks its button (<see cref="button"/>, the one on its
/// object unless set), whose click calls <see cref="OnClick"/>.
/// </summary>
public abstract class TapVibrationButton : Behaviour
{
    [Inject] protected GameSounds gameSounds = null!;

    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy()
    {
        if (button is not null && button.IsAlive) button.OnClick.RemoveListener(OnClick);
    }

    public abstract void OnClick();
}

public sealed class PresetVibrationButton : TapVibrationButton
{
    public HapticType vibrationType;

    public override void OnClick() => gameSounds.Haptic(vibrationType);
}

public sealed class ContinuousVibrationButton : TapVibrationButton
{
    public ContinuousVibration vibrationSetup = new();

    public override void OnClick() => gameSounds.Haptic(vibrationSetup);
}

public class AdvancedVibrationButton : TapVibrationButton
{
    public AdvancedVibration vibrationSetup = new();

    public override void OnClick() => gameSounds.Haptic(vibrationSetup);
}

public sealed class ConfigurableVibrationButton : AdvancedVibrationButton
{
}
