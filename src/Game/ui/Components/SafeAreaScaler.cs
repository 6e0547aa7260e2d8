using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Ui;

namespace Morvane.Ui;

/// <summary>
/// Fits its panel to the screen's safe area when created, keeping at most 40 pixels free at the bottom. With
/// <c>simulateDevice</c> set, a notched phone's safe area is used instead of the real one (for trying layouts on
/// the desktop).
/// </summary>
public sealed class SafeAreaScaler : Behaviour
{
    public enum SimDevice
    {
        None = 0,
        IPhoneX = 1,
    }

    private const float MaxBottomInset = 40f;

    internal SimDevice simulateDevice;

    protected override void Awake() => Fit();

    /// <summary>Applies the safe area to the panel's anchors.</summary>
    public void Fit()
    {
        var width = (float)UiScreen.Width;
        var height = (float)UiScreen.Height;
        var area = simulateDevice == SimDevice.IPhoneX
            ? new Rect(0f * width, 0.04187192f * height, 1f * width, 0.9039409f * height)
            : UiScreen.SafeArea;
        // A lower bottom edge, the top edge unchanged.
        var bottom = MathF.Min(MaxBottomInset, area.Y);
        area = new Rect(area.X, bottom, area.Width, area.Height + (area.Y - bottom));
        var rt = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(area.XMin / width, area.YMin / height);
        rt.AnchorMax = new Vector2(area.XMax / width, area.YMax / height);
    }
}
