using System.Globalization;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Ui;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>
/// "SAFE 7s" under the clock while the player is in the first seconds of its match, when a bigger bot only knocks it
/// back: the player sees why a big ball bounced it off, and how long that lasts.
/// </summary>
public sealed class StartGraceInfo : Behaviour
{
    public const string Format = "SAFE {0}s";

    public Label? label;
    /// <summary>What shows and hides with the grace (the label and its plate); the label alone when not set.</summary>
    public GameObject? shown;

    [Inject(Optional = true)] private ILevelViewProvider? levelViewProvider = null;

    private int seconds = -1;

    /// <summary>The whole seconds on show; 0 while hidden.</summary>
    public int SecondsShown => seconds > 0 ? seconds : 0;

    protected override void Awake() => Show(0);

    protected override void Update()
    {
        var player = levelViewProvider?.GlumpaLevel?.Player;
        var left = player is { IsDead: false, InStartGrace: true } ? (int)MathF.Ceiling(player.StartGraceLeft) : 0;
        if (left != seconds) Show(left);
    }

    private void Show(int left)
    {
        seconds = left;
        var part = shown is not null && shown.IsAlive ? shown : label is not null && label.IsAlive ? label.GameObject : null;
        part?.SetActive(left > 0);
        if (left > 0 && label is not null && label.IsAlive) label.Text = string.Format(CultureInfo.InvariantCulture, Format, left);
    }
}
