using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Kestrova.DebugPanel;

/// <summary>The title line above a debug component on the page.</summary>
public sealed class DebugComponentHeader : Behaviour
{
    public Label? text;

    public string Text => text?.Text ?? "";

    public void SetName(string componentName)
    {
        if (text is not null) text.Text = componentName;
    }
}
