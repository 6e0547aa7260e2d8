namespace Glumpa.Engine;

/// <summary>Jobs that run in a later frame than the one that queued them, in queue order.</summary>
public sealed class NextFrameQueue
{
    private readonly Queue<(int Frame, Action Job)> queue = new();

    public int Count => queue.Count;

    public void Enqueue(Action job) => queue.Enqueue((Engine.Current.Clock.FrameCount, job));

    internal void Run(int frame)
    {
        while (queue.Count > 0 && queue.Peek().Frame != frame)
        {
            var (_, job) = queue.Dequeue();
            try
            {
                job();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
