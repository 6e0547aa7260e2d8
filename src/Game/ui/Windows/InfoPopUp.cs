using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;

namespace Kestrova.Ui.Windows;

public sealed class InfoPopUpOptions : IWindowOptions
{
    public string Text = "";
}

/// <summary>A short message over the windows that closes itself after <see cref="Lifetime"/> seconds of real time.</summary>
[WindowMeta("InfoPopUp")]
public sealed class InfoPopUp : Window<InfoPopUpOptions>
{
    internal Label? text;
    internal float lifetime = 3f;

    public override bool IsPopup => true;

    /// <summary>Seconds before it closes (set from 1 to 15 in templates).</summary>
    public float Lifetime => lifetime;

    public string ShownText => text?.Text ?? "";

    protected override void Prepare()
    {
        foreach (var other in GameObject.FindObjectsOfType<InfoPopUp>())
        {
            if (ReferenceEquals(other, this) || other.text is null || other.ShownText != Options.Text) continue;
            // The same message is on screen already; this one goes at the end of the frame.
            Destroy(GameObject);
            break;
        }
        if (text is not null) text.Text = Options.Text;
        Tweens.DelayedCall(lifetime, Close, unscaled: true).SetTarget(this);
    }
}
