/*
 * Create instantiates the template through the container, so the new panel gets its injected
 * fields, and returns it placed under the root. The constructor accepts a missing template or
 * root; only Create throws for them.
 */
using Glumpa.Engine.Injection;

namespace Kestrova.DebugPanel;

/// <summary>Makes a panel from a template under the root, as its last child so it draws over the rest.</summary>
public sealed class DebugPanelFactoryNormal : IDebugPanelFactory
{
    private readonly DiContainer container;
    private readonly DebugPanel? template;
    private readonly DebugPanelRoot? root;

    public DebugPanelFactoryNormal(DiContainer container, DebugPanel? template, DebugPanelRoot? root)
    {
        this.container = container;
        this.template = template;
        this.root = root;
    }

    public DebugPanel Create()
    {
        if (template is null) throw new InvalidOperationException($"No debug panel template at '{DebugPanelFactoryProxy.TemplatePath}'.");
        // Checked on every call, because a root found when the factory was made can have been
        // destroyed since.
        if (root is null || !root.IsAlive) throw new InvalidOperationException($"No live {nameof(DebugPanelRoot)} in the scenes to place the debug panel under.");
        var panel = container.InstantiatePrefabForComponent<DebugPanel>(template.GameObject, root.Transform);
        panel.Transform.SetAsLastSibling();
        return panel;
    }
}
