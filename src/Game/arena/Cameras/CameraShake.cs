using Glumpa.Engine.Cameras;

namespace Morvane.Glumpa.Cameras;

public enum CameraShakeType
{
    Light = 0,
    Heavy = 1,
}

/// <summary>How hard and how fast a shake wobbles a camera, over which noise profile.</summary>
public sealed class CameraNoise
{
    public float amplitudeGain;
    public float frequencyGain;
    public NoiseProfile? shakeNoise;
}

/// <summary>
/// One kind of shake: the gains rise over half of <see cref="transitionTime"/>, fall over the other half, and the
/// camera then counts as shaking for <see cref="duration"/> more seconds, so it is not shaken again at once.
/// Settings assets live under "Settings/Cameras/".
/// </summary>
public sealed class CameraShake
{
    public const string LightPath = "Settings/Cameras/LightShake";
    public const string HeavyPath = "Settings/Cameras/HeavyShake";

    public CameraShakeType type;
    public CameraNoise? noise;
    public float transitionTime = 0.3f;
    public float duration = 0.5f;
}
