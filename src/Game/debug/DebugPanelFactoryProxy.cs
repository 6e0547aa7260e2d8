using Glumpa.Engine;
using Glumpa.Engine.Injection;

namespace Kestrova.DebugPanel;

/// <summary>Finds the template and the root when it is made, then makes panels like <see cref="DebugPanelFactoryNormal"/>.</summary>
public sealed class DebugPanelFactoryProxy : IDebugPanelFactory
{
    public const string TemplatePath = "Debug Panel";

    private readonly DebugPanelFactoryNormal inner;

    public DebugPanelFactoryProxy(DiContainer container)
    {
        var template = Resources.Load<DebugPanel>(TemplatePath);
        var root = GameObject.FindObjectOfType<DebugPanelRoot>();
        inner = new DebugPanelFactoryNormal(container, template, root);
    }

    public DebugPanel Create() => inner.Create();
}
