using System.Numerics;
using Glumpa.Engine;

namespace Morvane.Tools;

/// <summary>
/// An idle drift of position and angles by smooth noise around a base pose. When other code moves the object, the
/// base follows instead of the object snapping back.
/// </summary>
public sealed class WanderAround : Behaviour
{
    public bool isWorking = true;
    public Vector3 TranslateAmplitude = new(0.2f, 0.2f, 0.2f);
    public Vector3 RotateAmplitude = new(7f, 5f, 7f);
    public float TimeScale = 0.1f;
    public float Offset;

    private Vector3 startPosition;
    private Vector3 lastPosition;
    private Vector3 startAngles;
    private Vector3 lastAnlges;

    public Vector3 OriginalPosition => startPosition;
    public Quaternion OriginalRotation => MathUtil.FromEuler(startAngles);
    public Vector3 MovementNoiseVector => Noise(TranslateAmplitude);
    public Vector3 RotationNoiseVector => Noise(RotateAmplitude);

    protected override void Awake() => Rebase();

    public void StartWandering()
    {
        isWorking = true;
        Rebase();
    }

    public void StopWandering() => isWorking = false;

    protected override void OnDestroy() => isWorking = false;

    protected override void LateUpdate()
    {
        if (!isWorking) return;
        var t = Transform;
        if (t.LocalPosition != lastPosition) startPosition = t.LocalPosition - MovementNoiseVector;
        t.LocalPosition = startPosition + MovementNoiseVector;
        lastPosition = t.LocalPosition;
        if (t.LocalEulerAngles != lastAnlges) startAngles = t.LocalEulerAngles - RotationNoiseVector;
        t.LocalEulerAngles = startAngles + RotationNoiseVector;
        // Compared as read back next time, so the round trip through the rotation is not taken for a move.
        lastAnlges = t.LocalEulerAngles;
    }

    private void Rebase()
    {
        Offset = RandomSource.Value * 1000f;
        var t = Transform;
        startPosition = t.LocalPosition - MovementNoiseVector;
        startAngles = t.LocalEulerAngles - RotationNoiseVector;
        lastPosition = t.LocalPosition;
        lastAnlges = t.LocalEulerAngles;
    }

    private Vector3 Noise(Vector3 amplitude)
    {
        var x = Time.GameTime * TimeScale + Offset;
        return new Vector3(
            amplitude.X * (1f - 2f * Perlin.Noise(x, 0f)),
            amplitude.Y * (1f - 2f * Perlin.Noise(x, 5f)),
            amplitude.Z * (1f - 2f * Perlin.Noise(x, 10f)));
    }
}
