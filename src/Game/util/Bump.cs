using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Tweening;

namespace Fenmoor.Ostvale.Shared.Utils;

/// <summary>A looping pulse of the local scale between 1 and <see cref="scaleValue"/>.</summary>
public sealed class Bump : Behaviour
{
    public float scaleValue = 1.1f;
    public float scaleTime = 0.7f;
    /// <summary>When set, the pulse waits for <see cref="Enabled"/> instead of starting with the object.</summary>
    public bool manualSwitch;
    public Ease ease = Ease.InOutSine;

    private Tween? tween;

    public Tween? Pulse => tween;

    /// <summary>Starts (true) or cancels (false) the pulse.</summary>
    public new bool Enabled
    {
        set
        {
            if (value) StartPulse();
            else Cancel();
        }
    }

    protected override void OnEnable()
    {
        if (!manualSwitch) StartPulse();
    }

    protected override void OnDisable() => Cancel();

    private void StartPulse()
    {
        Cancel();
        tween = Transform.Scale(scaleValue, scaleTime).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
    }

    private void Cancel()
    {
        if (tween is not null)
        {
            tween.Rewind();
            tween.Kill();
            tween = null;
        }
        Transform.LocalScale = Vector3.One;
    }
}
