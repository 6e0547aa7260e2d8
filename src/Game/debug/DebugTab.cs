using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Kestrova.DebugPanel;

/// <summary>One tab of the panel: its button and label and the component templates it shows.</summary>
public sealed class DebugTab : Behaviour
{
    public Button? TabButton;
    public Label? TabLabel;
    public Image? background;
    public Color activeColor = Color.White;
    public Color disabledColor = Color.Gray;

    [NonSerialized] public List<DebugComponent> components = new();

    public string Id { get; private set; } = "";

    public void Setup(string id, IEnumerable<DebugComponent> templates, Action onClick)
    {
        Id = id;
        if (TabLabel is not null) TabLabel.Text = id;
        components = templates.ToList();
        TabButton?.OnClick.RemoveAllListeners();
        TabButton?.OnClick.AddListener(() => onClick());
    }

    /// <summary>Active: background in the active colour, label in the other; inactive the other way round.</summary>
    public void SetActive(bool active)
    {
        if (background is not null) background.Color = active ? activeColor : disabledColor;
        if (TabLabel is not null) TabLabel.Color = active ? disabledColor : activeColor;
    }
}
