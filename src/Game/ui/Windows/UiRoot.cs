using Glumpa.Engine;

namespace Kestrova.Ui;

/// <summary>Which UI root a window is placed under.</summary>
public enum UiRootType
{
    Global = 0,
    Local = 1,
}

/// <summary>A place in a scene where windows go: a container for windows, one for pop-ups above them, and the background template.</summary>
public sealed class UiRoot : Behaviour
{
    internal Transform? windowsParent;
    internal Transform? popUpsParent;
    internal UiRootType type = UiRootType.Local;
    internal UiBackground? back;

    public UiRootType Type => type;

    /// <summary>Container of ordinary windows (this object when not set).</summary>
    public Transform WindowsParent => windowsParent is not null && windowsParent.IsAlive ? windowsParent : Transform;

    /// <summary>Container of pop-ups, drawn above the windows (the windows' container when not set).</summary>
    public Transform PopUpsParent => popUpsParent is not null && popUpsParent.IsAlive ? popUpsParent : WindowsParent;

    /// <summary>A new background made from the root's template under <paramref name="parent"/>.</summary>
    public UiBackground SpawnBackground(Transform parent)
    {
        if (back is null) throw new InvalidOperationException($"UiRoot '{Name}' has no background template");
        return Instantiate(back, parent);
    }
}
