using Glumpa.Engine;
using Morvane.Glumpa.Character.Heroes;

namespace Morvane.Glumpa.Views.Ui;

using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>
/// Name tags over the bots in view, beside the arrows of <see cref="CharacterIndicators"/> for those out of it: the
/// bot's live place and name, tinted by threat like its arrow. It switches on the bots' own name labels while a
/// match is on screen; a tag that would stand in the HUD's top band, or over a swallowed bot, is held back.
/// </summary>
public sealed class ThreatLabels : Behaviour
{
    public CharacterIndicators? indicators;

    [NonSerialized] private readonly List<(CharacterView Bot, CharacterCanvasController Label)> labels = new();
    [NonSerialized] private object? attachedTo;

    public int Count => labels.Count;

    protected override void LateUpdate()
    {
        var level = indicators?.levelViewProvider?.GlumpaLevel;
        if (level is null) return;
        if (!ReferenceEquals(attachedTo, level)) Attach(level);
        var player = level.Player;
        var camera = indicators!.mainCam;
        var canvas = GetComponentInParent<global::Glumpa.Engine.Ui.Canvas>();
        var scale = canvas is { ScaleFactor: > 0f } ? canvas.ScaleFactor : 1f;
        var limit = global::Glumpa.Engine.UiScreen.Height - indicators.hudTopBand * scale;
        foreach (var (bot, label) in labels)
        {
            if (!bot.IsAlive || !label.IsAlive) continue;
            var text = label.nicknameText;
            var hidden = bot.IsDead || player is null || !player.IsAlive || camera is null || !camera.IsAlive
                || camera.WorldToScreenPoint(text.Transform.Position).Y > limit;
            text.suppressed = hidden;
            if (hidden) continue;
            var threat = CharacterIndicators.ThreatOf(bot.Volume, player!.Volume);
            text.TextColor = Color.White;
            text.PlateColor = CharacterIndicators.PlateColor(threat);
            var place = CharacterIndicators.LivePlace(level, bot);
            var caption = $"{PlaceStrings.Of(place)} {bot.Character.Name}";
            if (text.Text != caption) text.Text = caption;
        }
    }

    /// <summary>Switches on the name label of every bot of the level (a label left off never follows its bot).</summary>
    private void Attach(Morvane.Glumpa.Level.GlumpaLevelView level)
    {
        Release();
        attachedTo = level;
        foreach (var bot in level.Bots)
        {
            if (bot.characterCanvasController is not CharacterCanvasController label || !label.IsAlive) continue;
            label.GameObject.SetActive(true);
            // Already started (a window opened mid-match): follow from now on.
            if (bot.ShouldMove && !label.IsFollowing) label.Initialize(bot);
            labels.Add((bot, label));
        }
    }

    private void Release()
    {
        foreach (var (_, label) in labels)
            if (label.IsAlive) label.nicknameText.suppressed = true;
        labels.Clear();
        attachedTo = null;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();
}
