using System.Collections;
using Glumpa.Engine;
using Glumpa.Engine.Cameras;

namespace Morvane.Glumpa.Cameras;

/// <summary>
/// One of the arena's virtual cameras: a <see cref="VirtualCameraRig"/> on this same object (so activating the
/// rig's object is activating this one), its kind, its targets and its shakes.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public CameraType type;
    public VirtualCameraRig cm = null!;

    [NonSerialized] private Coroutine? noiseRoutine;

    public VirtualCameraRig Camera => cm;

    public bool IsShaking { get; private set; }

    public bool IsActive => GameObject.ActiveSelf;

    private RigNoise? Noise => cm.Noise;

    public void SetActive(bool active)
    {
        if (IsActive == active) return;
        cm.GameObject.SetActive(active);
        // Deactivating stops the routine with the object; the gains must not stay wherever it left them.
        if (noiseRoutine is not null) SetShake(null);
    }

    /// <summary>Follows and aims at <paramref name="target"/>; null clears both.</summary>
    public void LookAt(Transform? target)
    {
        cm.LookAt = target;
        cm.Follow = target;
    }

    public void ResetLook() => LookAt(null);

    public void SetShake(CameraShake? shake)
    {
        var noise = Noise;
        if (noise is null)
        {
            IsShaking = false;
            return;
        }
        StopNoise();
        if (shake?.noise is not { } settings)
        {
            IsShaking = false;
            noise.AmplitudeGain = 0f;
            noise.FrequencyGain = 0f;
            return;
        }
        noiseRoutine = StartCoroutine(Shake(noise, shake, settings));
    }

    private void StopNoise()
    {
        if (noiseRoutine is null) return;
        if (Engine.HasCurrent) StopCoroutine(noiseRoutine);
        noiseRoutine = null;
    }

    private IEnumerator Shake(RigNoise noise, CameraShake shake, CameraNoise settings)
    {
        var half = shake.transitionTime * 0.5f;
        noise.Profile = settings.shakeNoise;
        IsShaking = true;

        var amplitude = noise.AmplitudeGain;
        var frequency = noise.FrequencyGain;
        for (var t = 0f; ; t += Time.DeltaTime)
        {
            var k = Progress(t, half);
            noise.AmplitudeGain = amplitude + (settings.amplitudeGain - amplitude) * k;
            noise.FrequencyGain = frequency + (settings.frequencyGain - frequency) * k;
            if (k >= 1f) break;
            yield return null;
        }

        amplitude = noise.AmplitudeGain;
        frequency = noise.FrequencyGain;
        for (var t = 0f; ; t += Time.DeltaTime)
        {
            var k = Progress(t, half);
            noise.AmplitudeGain = amplitude * (1f - k);
            noise.FrequencyGain = frequency * (1f - k);
            if (k >= 1f) break;
            yield return null;
        }

        for (var t = 0f; !Done(t, shake.duration); t += Time.DeltaTime) yield return null;
        IsShaking = false;
        noiseRoutine = null;
    }

    // Frame steps summed in floats fall a hair short of the length; that close is done.
    private static bool Done(float elapsed, float length) => elapsed >= length - 1e-4f;

    private static float Progress(float elapsed, float length) => Done(elapsed, length) ? 1f : MathUtil.Clamp01(elapsed / length);

    protected override void OnDisable()
    {
        // Deactivated by other means than SetActive (a parent, the scene): the routine has stopped with it.
        if (noiseRoutine is not null)
        {
            noiseRoutine = null;
            IsShaking = false;
            if (Noise is { } noise)
            {
                noise.AmplitudeGain = 0f;
                noise.FrequencyGain = 0f;
            }
        }
    }
}
