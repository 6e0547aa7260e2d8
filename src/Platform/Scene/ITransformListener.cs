namespace Glumpa.Engine;

/// <summary>Told when a transform it listens to changes (see <see cref="Transform.Listener"/>).</summary>
public interface ITransformListener
{
    /// <summary>Runs inside the change: read nothing of the transform that would make it refresh, and change nothing.</summary>
    void TransformChanged(Transform transform);
}
