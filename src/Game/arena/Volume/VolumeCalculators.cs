using Glumpa.Engine;

namespace Morvane.Glumpa.Volume;

public interface IVolumeCalculator
{
    float Volume { get; }
    float CalculateVolume();
}

/// <summary>The volume that decides who swallows whom, measured once when the object starts.</summary>
public abstract class VolumeCalculator : Behaviour, IVolumeCalculator
{
    /// <summary>The collider whose shape and scale are measured (or, for characters, scaled).</summary>
    public Collider col = null!;

    public float Volume { get; private set; }

    public abstract float CalculateVolume();

    public void RecalculateVolume() => Volume = CalculateVolume();

    protected override void Start() => RecalculateVolume();
}

/// <summary>A box's edges carried through this object's transform (scale and rotation, no translation).</summary>
public sealed class BoxVolumeCalculator : VolumeCalculator
{
    public override float CalculateVolume()
    {
        var v = Transform.TransformVector(((BoxCollider)col).Size);
        return MathF.Abs(v.X * v.Y * v.Z);
    }
}

/// <summary>A sphere whose radius follows the largest axis of its collider object's local scale.</summary>
public sealed class SphereVolumeCalculator : VolumeCalculator
{
    public const float FourThirdsPi = 4.1887903f;

    public override float CalculateVolume()
    {
        var s = col.Transform.LocalScale;
        var r = MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * ((SphereCollider)col).Radius;
        return FourThirdsPi * r * r * r;
    }
}

/// <summary>
/// A character's volume: a start volume plus what it gained. Its linear size treats the gained volume as a sphere,
/// so size grows with the cube root of what is swallowed while the volume itself grows linearly.
/// </summary>
public sealed class FakeVolumeCalculator : VolumeCalculator
{
    private const float Pi = 3.1415927f;
    private const float OneThird = 0.33333334f;

    public float startVolume;
    public float startSize = 1f;
    /// <summary>Scale from the sphere-equivalent diameter of the gained volume to size (at least 0.001).</summary>
    public float sizePerVolume = 1f;

    private float gainedVolume;
    private float absorbPercent;

    public float Size { get; private set; }
    public float GainedSize { get; private set; }
    public float GainedVolume => gainedVolume;
    public float AbsorbPercent => absorbPercent;

    protected override void Awake() => SetVolume(0f);

    /// <summary>Stores the share of absorbed volumes that is gained, clamped to [0, 1].</summary>
    public void Initialize(float absorbPercent) => this.absorbPercent = Math.Clamp(absorbPercent, 0f, 1f);

    /// <summary>Every change of a character's volume goes through here.</summary>
    public void SetVolume(float volume)
    {
        gainedVolume = MathF.Max(volume, 0f);
        CalculateSize();
        ScaleCollider();
        RecalculateVolume();
    }

    public void GrowBy(float volume) => SetVolume(gainedVolume + absorbPercent * volume);

    /// <summary>Size from the gained volume alone, without touching the collider or the volume.</summary>
    public void CalculateSize()
    {
        var radius = MathF.Pow(gainedVolume / Pi * 0.75f, OneThird);
        var gained = 2f * radius * MathF.Max(sizePerVolume, 0.001f);
        Size = gained + startSize;
        GainedSize = gained;
    }

    /// <summary>The collider's object keeps its x and z scale and takes the size as its y scale.</summary>
    public void ScaleCollider()
    {
        if (col is null) return;
        var t = col.Transform;
        var s = t.LocalScale;
        t.LocalScale = new System.Numerics.Vector3(s.X, Size, s.Z);
    }

    public override float CalculateVolume() => startVolume + gainedVolume;
}
