namespace Glumpa.Engine.Animation;

/// <summary>
/// Something an animator state plays: it adds its pose at a moment to an <see cref="AnimationPose"/> with a
/// weight (states fading in and out share the pose). Models plug in by naming their parts after the bones the
/// clips move.
/// </summary>
public interface IAnimationClip
{
    string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    float Length { get; }

    /// <summary>Looping clips wrap around; others hold their last pose.</summary>
    bool Loop { get; }

    /// <summary>Adds the pose at <paramref name="phase"/> (0..1 through one pass) times <paramref name="weight"/>.</summary>
    void Sample(AnimationPose pose, float phase, float weight);
}

/// <summary>A clip computed from its phase by a function: the way generated models are animated.</summary>
public sealed class ProceduralClip : IAnimationClip
{
    private readonly Action<AnimationPose, float, float> sample;

    public ProceduralClip(string name, float length, bool loop, Action<AnimationPose, float, float> sample)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' needs a length above 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        this.sample = sample ?? throw new ArgumentNullException(nameof(sample));
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    public void Sample(AnimationPose pose, float phase, float weight) => sample(pose, phase, weight);

    public override string ToString() => $"Clip '{Name}' ({Length:0.##} s{(Loop ? ", looping" : "")})";
}
