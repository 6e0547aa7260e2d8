using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Kestrova.Utils;

/// <summary>
/// On a button: switches a list of objects on and off, remembering the choice in the preferences under
/// "Switcher" + <c>id</c>. With <c>onlyInDebug</c> it switches them off and hides itself instead.
/// </summary>
public sealed class EnableSwitcher : Behaviour
{
    internal string id = "";
    internal bool onlyInDebug;
    internal List<GameObject> listToSwitch = new();
    [NonSerialized] internal PlayerPrefsStoredValue<bool>? isEnabled;

    public bool? IsEnabled => isEnabled?.Value;

    protected override void Start()
    {
        if (onlyInDebug)
        {
            foreach (var go in listToSwitch) go.SetActive(false);
            GameObject.SetActive(false);
            return;
        }
        if (listToSwitch is null || listToSwitch.Count == 0) return;
        isEnabled = new PlayerPrefsStoredValue<bool>("Switcher" + id, true);
        GetComponent<Button>()?.OnClick.AddListener(Toggle);
        SwitchTo(isEnabled.Value);
    }

    /// <summary>The opposite of the first listed object's own active flag.</summary>
    public void Toggle()
    {
        if (listToSwitch.Count == 0) return;
        SwitchTo(!listToSwitch[0].ActiveSelf);
    }

    private void SwitchTo(bool value)
    {
        foreach (var go in listToSwitch) go.SetActive(value);
        if (isEnabled is not null) isEnabled.Value = value;
    }
}

/// <summary>Shows <c>prefix</c> + the program's version on the text of its object.</summary>
public sealed class VersionIndicator : Behaviour
{
    internal string prefix = "v";

    protected override void Awake()
    {
        if (GetComponent<Label>() is { } label) label.Text = prefix + Application.Version;
    }
}
