using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;

namespace Morvane.Shared.Ui.Components;

/// <summary>
/// A badge showing the sum of counts contributed under keys; it pops up when the sum becomes non-zero and
/// shrinks away when it returns to zero.
/// </summary>
public sealed class NotificationIcon : Behaviour
{
    [NonSerialized] private Label? text;
    [NonSerialized] private readonly List<(string Key, int Count)> contributions = new();
    [NonSerialized] private bool shown;
    [NonSerialized] private bool initialised;

    /// <summary>The sum of the contributions; setting it replaces the contribution under "_".</summary>
    public int Value
    {
        get => contributions.Sum(c => c.Count);
        set => Set("_", value);
    }

    public bool IsShown => shown;
    public string Text => text?.Text ?? "";

    protected override void Awake() => Initialise();

    // Also run on first use: a badge that starts hidden is not awake yet.
    private void Initialise()
    {
        if (initialised) return;
        initialised = true;
        text = GameObject.GetComponentInChildren<Label>(includeInactive: true);
        shown = GameObject.ActiveSelf;
    }

    public void Set(string key, int val)
    {
        Initialise();
        contributions.RemoveAll(c => c.Key == key);
        contributions.Add((key, val));
        var sum = Value;
        var show = sum != 0;
        var label = sum.ToString(CultureInfo.InvariantCulture);
        var t = Transform;
        if (show == shown)
        {
            if (text is not null && text.Text != label) text.Text = label;
            return;
        }
        shown = show;
        Tweens.Kill(t);
        if (show)
        {
            if (text is not null) text.Text = label;
            GameObject.SetActive(true);
            t.LocalScale = Vector3.One;
            t.LocalScale = Vector3.Zero;
            t.Scale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
        }
        else
        {
            t.Scale(Vector3.Zero, 0.2f);
        }
    }

    /// <summary>Hides the badge at once; the contributions stay.</summary>
    public void QuickHide()
    {
        Initialise();
        Tweens.Kill(Transform);
        GameObject.SetActive(false);
        shown = false;
    }
}
