using Glumpa.Engine;

namespace Kestrova.DebugPanel;

/// <summary>The last opened tab, kept under the raw preference key "DebugLastTabIndex".</summary>
public sealed class LastTabIndexProvider
{
    public const string Key = "DebugLastTabIndex";

    public int Index
    {
        get => PlayerPrefs.GetInt(Key, 0);
        set => PlayerPrefs.SetInt(Key, value);
    }
}
