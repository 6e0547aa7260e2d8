using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;

namespace Kestrova.DebugPanel;

/// <summary>The column where the components of the active tab are placed, each with a header and a separator.</summary>
public sealed class DebugPage : Behaviour
{
    public DebugComponentHeader? headerPrefab;
    public GameObject? separationLine;
    public RectTransform? content;

    [Inject] private DiContainer container = null!;

    public Transform Column => content is not null ? content.Transform : Transform;

    public void Show(IEnumerable<DebugComponent> templates)
    {
        foreach (var child in Column.Children.ToArray())
        {
            // Hidden at once so the layout does not place them until they are gone at the end of the frame.
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
        foreach (var template in templates)
        {
            if (headerPrefab is not null)
            {
                var header = container.InstantiatePrefabForComponent<DebugComponentHeader>(headerPrefab.GameObject, Column);
                header.SetName(template.GameObject.Name.Replace("DebugComponent", ""));
            }
            container.InstantiatePrefab(template.GameObject, Column);
            if (separationLine is not null) container.InstantiatePrefab(separationLine, Column);
        }
    }
}
