namespace Glumpa.Engine;

/// <summary>
/// Systems that plug into fixed points of the frame (input devices, physics, tickables, tweens, rendering).
/// Each list runs in the order its entries were added.
/// </summary>
public sealed class FrameHooks
{
    public readonly List<Action> Input = new();
    public readonly List<Action> FixedTick = new();
    public readonly List<Action> PhysicsStep = new();
    public readonly List<Action> Tick = new();
    public readonly List<Action> Tweens = new();
    public readonly List<Action> LateTick = new();
    public readonly List<Action> Render = new();
    public readonly List<Action> EndOfFrame = new();

    internal static void Run(List<Action> hooks, string phase)
    {
        for (var i = 0; i < hooks.Count; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception e)
            {
                Log.Error($"<color=red>{phase} failed</color>");
                Log.Exception(e);
            }
        }
    }
}
