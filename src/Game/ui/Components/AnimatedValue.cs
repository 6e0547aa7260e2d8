using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;

namespace Kestrova.Ui;

/// <summary>A number that counts up (or down) to its new value over <c>speed</c> seconds, easing out.</summary>
public sealed class AnimatedValue : Behaviour
{
    internal Label? text;
    internal int amount;
    internal int curValue;
    internal float speed = 1f;
    [NonSerialized] private Tween? tween;

    public event Action? AnimationComplete;

    /// <summary>Seconds one animation takes.</summary>
    public float TimeToAnimate => speed;

    /// <summary>The value shown at the moment.</summary>
    public int CurrentValue => curValue;

    /// <summary>The target value; setting it adds the difference.</summary>
    public int Value
    {
        get => amount;
        set => Add(value - amount);
    }

    protected override void Awake() => text ??= GetComponent<Label>();

    public void Add(int value)
    {
        if (!IsAlive) return;
        amount += value;
        if (tween is { IsActive: true }) tween.Complete();
        tween = Tweens.Virtual(curValue, amount, speed, v =>
            {
                if (!IsAlive) return;
                curValue = (int)v;
                Write(curValue);
            })
            .SetEase(Ease.OutCubic)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (!IsAlive) return;
                Write(amount);
                AnimationComplete?.Invoke();
            });
    }

    private void Write(int v)
    {
        if (text is not null && text.IsAlive) text.Text = v.ToString(CultureInfo.InvariantCulture);
    }
}
