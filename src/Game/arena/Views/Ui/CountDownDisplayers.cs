using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>The match clock (minutes and seconds); it turns red with a bump when the caution second is reached.</summary>
public sealed class CountDownDisplayer : Behaviour
{
    public const float CautionTime = 0.3f;
    public const float CautionScale = 1.6f;

    public Label? coutDownText;
    public int firstCautionTimer = 55;
    public Color cautionColor = Color.Parse("#FF3B3B");

    [Inject] private LevelTimer? levelTimer = null;

    protected override void Awake()
    {
        if (levelTimer is null) return;
        levelTimer.OnValueChangedInt += OnValueChanged;
        // The timer may have reported its first value before this clock existed: start from where it stands.
        if (coutDownText is not null) coutDownText.Text = Format((int)MathF.Ceiling(levelTimer.Timer));
    }

    protected override void OnDestroy()
    {
        if (levelTimer is not null) levelTimer.OnValueChangedInt -= OnValueChanged;
    }

    /// <summary>Seconds as "mm:ss" (65 shows as 01:05).</summary>
    public static string Format(int seconds) =>
        TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    internal void OnValueChanged(int seconds)
    {
        if (coutDownText is null || !coutDownText.IsAlive) return;
        coutDownText.Text = Format(seconds);
        if (seconds == firstCautionTimer) Caution(coutDownText);
    }

    private void Caution(Label text)
    {
        var t = text.Transform;
        Tweens.Sequence().SetTarget(text)
            .Append(text.ColorTo(cautionColor, CautionTime))
            .Join(t.Scale(CautionScale, CautionTime))
            .Append(t.Scale(1f, CautionTime));
    }
}

/// <summary>The last seconds of the match as big red numbers that flash in the middle of the screen.</summary>
public sealed class FinalCountDownDisplayer : Behaviour
{
    public const float FadeTime = 0.3f;
    public const float HoldTime = 0.3f;

    public Label? coutDownText;
    public int timeValue = 50;
    public Color numberColor = Color.Parse("#FF3B3B");

    /// <summary>Each number starts this much bigger and settles to its size while it fades in.</summary>
    public float popScale = 1.35f;

    [Inject] private LevelTimer? levelTimer = null;

    protected override void Awake()
    {
        if (coutDownText is not null) coutDownText.Color = numberColor.WithAlpha(0f);
        if (levelTimer is not null) levelTimer.OnValueChangedInt += OnValueChanged;
    }

    protected override void OnDestroy()
    {
        if (levelTimer is not null) levelTimer.OnValueChangedInt -= OnValueChanged;
    }

    internal void OnValueChanged(int seconds)
    {
        if (seconds > timeValue || coutDownText is null || !coutDownText.IsAlive) return;
        var text = coutDownText;
        Tweens.Kill(text);
        Tweens.Kill(text.Transform);
        text.Text = seconds.ToString(CultureInfo.InvariantCulture);
        text.Transform.LocalScale = new Vector3(popScale);
        Tweens.Sequence().SetTarget(text)
            .Append(text.Fade(1f, FadeTime))
            .Join(text.Transform.Scale(1f, FadeTime).SetEase(Ease.OutBack))
            .AppendInterval(HoldTime)
            .Append(text.Fade(0f, FadeTime));
    }
}
