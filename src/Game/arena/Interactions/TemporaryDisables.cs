using System.Runtime.CompilerServices;
using Glumpa.Engine;

namespace Morvane.Glumpa.Interactions;

/// <summary>
/// The pending ends of <see cref="Interactable.DisableTemporarily"/>: each restores what it remembered once its
/// seconds of real time (the host's clock, whatever the time scale) have passed, on the main thread in the frame's
/// update phase. One list per engine instead of a timer and a continuation per knock-back, because a big ball sheds
/// dozens of things at once.
/// </summary>
internal sealed class TemporaryDisables
{
    private static readonly ConditionalWeakTable<Engine, TemporaryDisables> perEngine = new();

    private readonly Engine engine;
    private readonly List<(Interactable Thing, bool Was, double Due)> pending = new();

    private TemporaryDisables(Engine engine)
    {
        this.engine = engine;
        engine.Hooks.Tick.Add(Run);
    }

    public static TemporaryDisables Current => perEngine.GetValue(Engine.Current, static e => new TemporaryDisables(e));

    public int Count => pending.Count;

    public void Add(Interactable thing, bool was, float seconds) =>
        pending.Add((thing, was, engine.Clock.RealtimeSinceStartup + seconds));

    private void Run()
    {
        if (pending.Count == 0) return;
        var now = engine.Clock.RealtimeSinceStartup;
        var kept = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var entry = pending[i];
            if (entry.Due <= now)
            {
                if (entry.Thing.IsAlive) entry.Thing.CanInteract = entry.Was;
                continue;
            }
            pending[kept++] = entry;
        }
        pending.RemoveRange(kept, pending.Count - kept);
    }
}
