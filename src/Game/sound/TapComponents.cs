using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;

namespace Kestrova.Sounds;

/// <summary>Base of the components that play the tap feedback (sound and haptic) when their widget is used.</summary>
public abstract class TapSound : Behaviour
{
    [Inject] protected GameSounds gameSounds = null!;

    /// <summary>Played instead of the settings' tap sound when set.</summary>
    public Audio? overrideSound;

    protected void PlayTap() => gameSounds.Tap(overrideSound);
}

/// <summary>Tap feedback on a button: the button's click calls <see cref="OnClick"/>.</summary>
public sealed class TapSoundButton : TapSound
{
    public void OnClick() => PlayTap();
}

/// <summary>Tap feedback on a toggle: every change of the toggle calls <see cref="OnValueChanged"/>.</summary>
public sealed class TapSoundToggle : TapSound
{
    public void OnValueChanged(bool isOn) => PlayTap();
}

/// <summary>Base of the buttons that play a haptic: the button's click calls <see cref="OnClick"/>.</summary>
public abstract class TapVibrationButton : Behaviour
{
    [Inject] protected GameSounds gameSounds = null!;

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
