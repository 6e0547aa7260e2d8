using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Kestrova.Ui;

/// <summary>Base of windows: whether it is hidden, whether it blocks drags of the game's pointer input, and a click handler that swallows clicks.</summary>
public abstract class UiElement : Behaviour, IPointerClickHandler
{
    [NonSerialized] private bool isHidden;

    /// <summary>Set by the window itself: true from the start of a hide until it is shown again.</summary>
    public bool IsHidden
    {
        get => isHidden;
        protected set => isHidden = value;
    }

    /// <summary>Whether a pointer over this element keeps the game from taking it as a drag (pop-ups following world objects do not).</summary>
    public virtual bool IsBlockingDrag => true;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }
}
