using Glumpa.Engine.Ui;

namespace Fenmoor.Shared.Utils;

/// <summary>A button whose first click counts; later clicks are ignored until <see cref="ResetButton"/>.</summary>
public sealed class OneClickButton : Button
{
    internal bool pressed;

    public bool IsPressed => pressed;

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (pressed) return;
        pressed = true;
        base.OnPointerClick(eventData);
    }

    public void ResetButton() => pressed = false;
}
