using Glumpa.Engine;
using Glumpa.Engine.Rendering;

namespace Morvane.Glumpa.Views;

using CharacterView = Morvane.Glumpa.Character.CharacterView;

/// <summary>
/// The player's ball blinks while a bigger bot can only knock it back (the start or revive grace), faster in its last
/// second: the HUD's countdown is far from where the player looks. Only the tint changes, and every renderer gets the
/// tint it had back when the grace ends.
/// </summary>
public sealed class GraceBlink : Behaviour
{
    /// <summary>The shade of the dark half of a blink (the tint multiplies the ball's colours).</summary>
    public const float Shade = 0.55f;
    public const float BlinksPerSecond = 3f;
    public const float LastSecondBlinksPerSecond = 7f;

    public CharacterView? view;
    /// <summary>What blinks: the renderers under it when a grace starts (the ball and what sticks to it then).</summary>
    public Transform? model;

    private MeshRenderer[] renderers = [];
    private Color[] tints = [];
    private bool blinking;
    private float phase;

    public bool IsBlinking => blinking;

    protected override void Update()
    {
        var on = view is { IsAlive: true, IsDead: false, InStartGrace: true };
        if (!on)
        {
            if (blinking) Stop();
            return;
        }
        if (!blinking) Begin();
        var rate = view!.StartGraceLeft <= 1f ? LastSecondBlinksPerSecond : BlinksPerSecond;
        phase = (phase + Time.DeltaTime * rate) % 1f;
        var shade = phase < 0.5f ? 1f : Shade;
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive) continue;
            var t = tints[i];
            r.Tint = new Color(t.R * shade, t.G * shade, t.B * shade, t.A);
        }
    }

    protected override void OnDisable()
    {
        if (blinking) Stop();
    }

    private void Begin()
    {
        blinking = true;
        phase = 0f;
        renderers = model is { IsAlive: true } ? model.GetComponentsInChildren<MeshRenderer>() : [];
        tints = new Color[renderers.Length];
        for (var i = 0; i < renderers.Length; i++) tints[i] = renderers[i].Tint;
    }

    private void Stop()
    {
        blinking = false;
        for (var i = 0; i < renderers.Length; i++)
            if (renderers[i].IsAlive) renderers[i].Tint = tints[i];
        renderers = [];
        tints = [];
    }
}
