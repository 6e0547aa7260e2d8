/*
 * Connects two developer drop-downs to engine services: one sets the quality level, the other
 * picks a haptic preset that a button then plays. Both fill their list in Awake, select the
 * starting entry silently and only then listen for input, and both remove their listener in
 * OnDestroy. Unassigned controls are skipped.
 */
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Kestrova.Sounds;

namespace Morvane.Shared.Debug;

/// <summary>Switches the engine between its quality levels from a drop-down.</summary>
public sealed class QualitySettingsDropdownSelector : Behaviour
{
    public Dropdown? dropdown;

    protected override void Awake()
    {
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(QualitySettings.Names);
        // Selecting silently, before the listener is added, keeps the initial display from being
        // handled as a user's choice.
        dropdown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        dropdown.RefreshShownValue();
        dropdown.OnValueChanged.AddListener(OnSelected);
    }

    public void OnSelected(int index)
    {
        var names = QualitySettings.Names;
        // Checked before the names are indexed for the log, so a bad index fails with the number
        // of levels in its message.
        if (index < 0 || index >= names.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {names.Length} quality levels.");
        var old = QualitySettings.GetQualityLevel();
        Log.Info("<color=green>Changing quality settings: </color>"
            + string.Format("from: \"{0}\"({1}) ", names[old], old)
            + string.Format("to: \"{0}\"({1})", names[index], index));
        QualitySettings.SetQualityLevel(index, true);
    }

    protected override void OnDestroy() => dropdown?.OnValueChanged.RemoveListener(OnSelected);
}

/// <summary>Plays any haptic preset from a drop-down, to feel them on a device.</summary>
public sealed class VibrationsTesterComponent : Behaviour
{
    public Dropdown? dropdown;
    public Button? invokeButton;

    [Inject(Optional = true)] private GameSounds? gameSounds = null;

    /// <summary>
    /// Turns the shown text back into the enum, which works because Awake fills the list with the
    /// enum's own names. An entry with any other text would make the parse throw.
    /// </summary>
    public HapticType Selected => dropdown is null ? HapticType.None : Enum.Parse<HapticType>(dropdown.Options[dropdown.Value].Text);

    protected override void Awake()
    {
        if (dropdown is not null)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(Enum.GetNames<HapticType>());
            // GetNames and GetValues list members in the same order, so a position in the values
            // is also the position in the drop-down, even where the enum's numbers have gaps.
            dropdown.SetValueWithoutNotify(Array.IndexOf(Enum.GetValues<HapticType>(), HapticType.None));
            dropdown.RefreshShownValue();
        }
        invokeButton?.OnClick.AddListener(InvokeSelectedHaptic);
    }

    public void InvokeSelectedHaptic()
    {
        var type = Selected;
        Log.Info($"<color=green>Debug:</color> Invoking HapticType: {type}");
        // Until a game binds its sounds service (which applies the player's vibration switch), the preset is
        // played on the haptics backend directly.
        if (gameSounds is not null) gameSounds.Haptic(type);
        else Haptics.Preset(type);
    }

    protected override void OnDestroy() => invokeButton?.OnClick.RemoveListener(InvokeSelectedHaptic);
}
