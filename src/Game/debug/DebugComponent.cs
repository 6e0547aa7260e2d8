using Glumpa.Engine;

namespace Kestrova.DebugPanel;

/// <summary>Marks a debug component template: the tab it belongs to and its place there.</summary>
public sealed class DebugComponent : Behaviour
{
    public string tabId = "";

    /// <summary>Smaller comes first.</summary>
    public int priority;

    public bool needToShow = true;
}
