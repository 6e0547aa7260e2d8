using Glumpa.Engine;

namespace Kestrova.Async;

/// <summary>
/// Runs continuations in a later frame than the one that queued them. The queue itself is the engine's
/// next-frame queue, run at its fixed place in the frame; this hidden, persistent component marks its owner.
/// </summary>
public sealed class NextFrameHelper : Behaviour
{
    public static void Initialize()
    {
        var go = new GameObject(nameof(NextFrameHelper));
        go.AddComponent<NextFrameHelper>();
        DontDestroyOnLoad(go);
    }

    public static void Enqueue(Action continuation) => Engine.Current.NextFrame.Enqueue(continuation);
}
