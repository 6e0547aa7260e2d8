namespace Glumpa.Engine;

/// <summary>The enabled behaviours of live objects, in the lists of the callbacks they override.</summary>
public sealed class BehaviourRunner
{
    private readonly SlotList update = new(b => ref b.UpdateSlot);
    private readonly SlotList lateUpdate = new(b => ref b.LateUpdateSlot);
    private readonly SlotList fixedUpdate = new(b => ref b.FixedUpdateSlot);
    private readonly List<Behaviour> toStart = new();
    // A slot list too: a swallowed prop turns off its behaviours mid-match, and a list's Remove walks all of them.
    private readonly SlotList enabled = new(b => ref b.EnabledSlot);

    public int EnabledCount => enabled.Live;

    internal void Enable(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        enabled.Add(b);
        Guard(b, "OnEnable", b.OnEnable);
        if (!b.Registered) return;
        if (!b.Started) toStart.Add(b);
        if (b.Hooks.Update) update.Add(b);
        if (b.Hooks.LateUpdate) lateUpdate.Add(b);
        if (b.Hooks.FixedUpdate) fixedUpdate.Add(b);
    }

    internal void Disable(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        enabled.Remove(b);
        update.Remove(b);
        lateUpdate.Remove(b);
        fixedUpdate.Remove(b);
        Guard(b, "OnDisable", b.OnDisable);
    }

    /// <summary>Runs Start for behaviours enabled since the last call (before their first update).</summary>
    internal void RunStarts()
    {
        while (toStart.Count > 0)
        {
            var batch = toStart.ToArray();
            toStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || !b.Registered || !b.IsAlive) continue;
                b.Started = true;
                Guard(b, "Start", b.Start);
            }
        }
    }

    internal void RunUpdate() => update.Run(static b => b.Update(), "Update");
    internal void RunLateUpdate() => lateUpdate.Run(static b => b.LateUpdate(), "LateUpdate");
    internal void RunFixedUpdate() => fixedUpdate.Run(static b => b.FixedUpdate(), "FixedUpdate");

    internal void Broadcast(Action<Behaviour> call, string name)
    {
        foreach (var b in enabled.Snapshot())
            if (b.Registered) Guard(b, name, () => call(b));
    }

    internal void Clear()
    {
        update.Clear();
        lateUpdate.Clear();
        fixedUpdate.Clear();
        toStart.Clear();
        enabled.Clear();
    }

    internal static void Guard(Behaviour b, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportFailure(b, callback, e);
        }
    }

    internal static void ReportFailure(Component c, string callback, Exception e)
    {
        Log.Error($"{c.GetType().Name}.{callback} on '{SafeName(c)}' failed");
        Log.Exception(e);
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch (InvalidOperationException) { return "?"; }
    }

    private delegate ref int SlotOf(Behaviour b);

    /// <summary>A list with O(1) removal that tolerates changes while it is being run.</summary>
    private sealed class SlotList
    {
        private readonly SlotOf slotOf;
        private Behaviour?[] items = new Behaviour?[64];
        private int count;
        private int holes;
        private bool running;

        public SlotList(SlotOf slotOf) => this.slotOf = slotOf;

        public int Live => count - holes;

        public void Add(Behaviour b)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            slotOf(b) = count;
            items[count++] = b;
        }

        public void Remove(Behaviour b)
        {
            ref var slot = ref slotOf(b);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
            // A list that is never run is compacted here instead, once it is mostly holes.
            if (!running && holes > 32 && holes * 2 > count) Compact();
        }

        /// <summary>The live items in order, copied: what the caller does with them may change the list.</summary>
        public Behaviour[] Snapshot()
        {
            var copy = new Behaviour[Live];
            var n = 0;
            for (var i = 0; i < count; i++)
                if (items[i] is { } b) copy[n++] = b;
            return copy;
        }

        public void Run(Action<Behaviour> call, string name)
        {
            // Behaviours added during the pass wait for the next one; removed ones leave holes until the end.
            var end = count;
            running = true;
            try
            {
                for (var i = 0; i < end; i++)
                {
                    var b = items[i];
                    if (b is null) continue;
                    try
                    {
                        call(b);
                    }
                    catch (Exception e)
                    {
                        ReportFailure(b, name, e);
                    }
                }
            }
            finally
            {
                running = false;
            }
            if (holes > 0) Compact();
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < count; read++)
            {
                var b = items[read];
                if (b is null) continue;
                items[write] = b;
                slotOf(b) = write;
                write++;
            }
            for (var i = write; i < count; i++) items[i] = null;
            count = write;
            holes = 0;
        }

        public void Clear()
        {
            Array.Clear(items);
            count = 0;
            holes = 0;
        }
    }
}
