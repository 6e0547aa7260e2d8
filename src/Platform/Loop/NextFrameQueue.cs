namespace Glumpa.Engine;

/// <summary>Jobs that run in a later frame than the one that queued them, in queue order.</summary>
public sealed class NextFrameQueue
{
    private readonly Queue<(int Frame, Action Job)> queue = new();
    private readonly Engine engine;

    internal NextFrameQueue(Engine engine) => this.engine = engine;

    public int Count => queue.Count;

    /// <summary>Queues a job for the next frame; one queued between frames runs in the coming frame.</summary>
    public void Enqueue(Action job)
    {
        queue.Enqueue((engine.InFrame ? engine.Clock.FrameCount : engine.Clock.FrameCount - 1, job));
    }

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
