using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Kestrova.Ui;

/// <summary>The dimming cover behind a window: a screen-sized image with a button that acts on its first click only.</summary>
public sealed class UiBackground : Behaviour
{
    internal Button? button;
    internal Image? image;
    [NonSerialized] private Action? clickAction;
    [NonSerialized] private bool clicked;

    /// <summary>What the first click does (closing the window, usually).</summary>
    public Action? ClickAction
    {
        set => clickAction = value;
    }

    public bool WasClicked => clicked;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        image ??= GetComponent<Image>();
        button?.OnClick.AddListener(OnClicked);
    }

    private void OnClicked()
    {
        if (clicked) return;
        clicked = true;
        clickAction?.Invoke();
    }

    /// <summary>Fully transparent; it still catches clicks.</summary>
    public void MakeTransparent()
    {
        if (image is not null) image.Color = Color.Clear;
    }
}
