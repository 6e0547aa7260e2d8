namespace Glumpa.Engine;

/// <summary>
/// Told when a watched transform changes (itself or an ancestor) or its object's layer does, so a system that
/// mirrors transforms looks only at those instead of walking all of them every step.
/// </summary>
internal interface ITransformWatcher
{
    void Changed();
}
