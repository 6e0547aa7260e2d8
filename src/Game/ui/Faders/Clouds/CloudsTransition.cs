using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;
using Glumpa.Engine.Ui;

namespace Kestrova.Ui.Faders.Clouds;

/// <summary>Covers the screen with clouds while its animator's bool "CloudTransitionFX" is on.</summary>
public sealed class CloudsTransition : Behaviour
{
    public const string DefaultKey = "CloudTransitionFX";

    internal ViewAnimator? animator;
    internal string key = DefaultKey;

    public string Key => key;

    public ViewAnimator? Animator => animator ??= GetComponent<ViewAnimator>();

    public bool IsShown => Animator?.GetBool(key) ?? false;

    public void Show() => Animator?.SetBool(key, true);

    public void Hide() => Animator?.SetBool(key, false);
}

/// <summary>
/// The look of the clouds: puffs that grow over the screen when the animator's clouds bool turns on and shrink
/// away when it turns off. The puffs are the images under this object.
/// </summary>
public sealed class CloudsView : Behaviour
{
    internal float showTime = 0.35f;
    internal float hideTime = 0.35f;
    [NonSerialized] private ViewAnimator? animator;
    [NonSerialized] private CloudsTransition? transition;
    [NonSerialized] private readonly List<(Transform Puff, Vector3 Scale)> puffs = new();

    protected override void Awake()
    {
        transition = GetComponent<CloudsTransition>();
        animator = GetComponent<ViewAnimator>();
        foreach (var child in Transform.Children)
        {
            puffs.Add((child, child.LocalScale));
            child.LocalScale = Vector3.Zero;
        }
        if (animator is not null) animator.ParameterChanged += OnParameter;
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.ParameterChanged -= OnParameter;
    }

    private void OnParameter(string name)
    {
        if (transition is null || animator is null || name != transition.Key) return;
        var on = animator.GetBool(name);
        for (var i = 0; i < puffs.Count; i++)
        {
            var (puff, scale) = puffs[i];
            Tweens.Kill(puff);
            var delay = i * 0.02f;
            if (on) puff.Scale(scale, showTime).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
            else puff.Scale(Vector3.Zero, hideTime).SetEase(Ease.InBack).SetDelay(delay).SetUpdate(true);
        }
    }
}
