using Glumpa.Engine;

namespace Kestrova.DebugPanel;

/// <summary>Marks the scene object the panel is placed under.</summary>
public sealed class DebugPanelRoot : Behaviour
{
}
