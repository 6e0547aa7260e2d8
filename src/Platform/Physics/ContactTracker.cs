using System.Numerics;
using Jitter2.Dynamics;

namespace Glumpa.Engine;

/// <summary>
/// Collider pairs that touch (contacts) or overlap (triggers), diffed step by step. Jitter's own begin/end events
/// are not used: it raises no end when a body or shape is removed or a motion type changes, so a pair simply ends
/// when it is no longer found. Pairs are keyed by the colliders' registration ids and delivered in key order,
/// which makes the delivery order the same in every run.
/// A contact pair that is not found because both its bodies sleep is kept dormant and looked at again only when
/// something it depends on may have changed: one of its bodies woke, one of its colliders was attached, detached
/// or changed layer, or the collision matrix changed. Every other pair not found in a step ends.
/// </summary>
internal sealed class ContactTracker(PhysicsWorld world)
{
    private readonly Dictionary<ulong, Pair> pairs = new();
    // Pairs found in the previous step, and those found in this one.
    private List<Pair> live = new();
    private List<Pair> touched = new();
    // Trigger overlaps kept while both sides sleep: they get a stay every step, so they are looked at every step.
    private List<Pair> sleepingTriggers = new();
    private List<Pair> stillSleeping = new();
    private readonly List<Pair> fresh = new();
    private readonly List<Pair> ended = new();
    // Pairs seen in this step (touched, or trigger overlaps kept while asleep): the only ones that may get a stay.
    private readonly List<Pair> seen = new();
    private readonly List<Collider> suspects = new();
    private readonly Stack<Pair> pool = new();
    private Pair[] sortBuffer = [];
    private readonly int[] sortCounts = new int[256];
    private int stamp;
    private int matrixVersion;

    public int PairCount => pairs.Count;

    public void BeginStep()
    {
        stamp++;
        fresh.Clear();
        seen.Clear();
        // Ended pairs were delivered in the previous step; their records are reused.
        foreach (var pair in ended) pool.Push(pair.Reset());
        ended.Clear();
        (live, touched) = (touched, live);
        touched.Clear();
    }

    /// <summary>Its dormant pairs are looked at in the coming end of step (attached, detached, layer changed, woken).</summary>
    public void Suspect(Collider c)
    {
        if (c.Suspect || c.Dormant is not { Count: > 0 }) return;
        c.Suspect = true;
        suspects.Add(c);
    }

    /// <summary>Records that two colliders touch in this step; <paramref name="normal"/> points from x towards y.</summary>
    public void Touch(Collider x, Collider y, bool trigger, bool hasPoint, Vector3 point, Vector3 normal)
    {
        if (x.Id == 0 || y.Id == 0 || x.Id == y.Id) return;
        var xFirst = x.Id < y.Id;
        var a = xFirst ? x : y;
        var b = xFirst ? y : x;
        var key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = pool.Count > 0 ? pool.Pop() : new Pair();
            pair.Start(key, a, b, trigger);
            pairs.Add(key, pair);
            fresh.Add(pair);
        }
        else if (pair.Stamp == stamp && !hasPoint)
        {
            return;
        }
        if (pair.Stamp != stamp)
        {
            if (!pair.IsNew) seen.Add(pair);
            touched.Add(pair);
            if (pair.IsDormant) Wake(pair);
        }
        pair.Stamp = stamp;
        pair.BodyObjectA = BodyObject(a);
        pair.BodyObjectB = BodyObject(b);
        if (hasPoint)
        {
            pair.Point = point;
            // Each side's normal points from the other collider towards it.
            pair.NormalA = xFirst ? -normal : normal;
        }
    }

    private static GameObject? BodyObject(Collider c)
    {
        var rb = c.Body?.Component;
        return rb is null || ReferenceEquals(rb.GameObject, c.GameObject) ? null : rb.GameObject;
    }

    /// <summary>Ends the pairs not seen in this step (keeping sleeping ones) and sorts the new and the ended ones.</summary>
    public void EndStep()
    {
        foreach (var pair in live)
            if (pair.Stamp != stamp) Recheck(pair);
        foreach (var pair in sleepingTriggers)
            if (pair.Stamp != stamp) Recheck(pair);
        if (world.CollisionMatrix.Version != matrixVersion)
        {
            matrixVersion = world.CollisionMatrix.Version;
            foreach (var pair in pairs.Values)
                if (pair.IsDormant && pair.Stamp != stamp) Recheck(pair);
        }
        foreach (var c in suspects)
        {
            c.Suspect = false;
            var dormant = c.Dormant!;
            // Walked backwards: a pair that ends leaves the list by swapping the last one into its place.
            for (var i = dormant.Count - 1; i >= 0; i--)
            {
                if (i >= dormant.Count) continue;
                var pair = dormant[i];
                if (pair.Stamp != stamp) Recheck(pair);
            }
        }
        suspects.Clear();
        (sleepingTriggers, stillSleeping) = (stillSleeping, sleepingTriggers);
        stillSleeping.Clear();
        SortByKey(fresh);
        SortByKey(ended);
    }

    /// <summary>A pair not found in this step: kept while both sides sleep, else ended.</summary>
    private void Recheck(Pair pair)
    {
        pair.Stamp = stamp;
        if (pair.Trigger ? StillOverlapsUntested(pair) : StillTouchesAsleep(pair))
        {
            // A sleeping contact pair gets no stay (both sides sleep); a sleeping trigger overlap does.
            if (pair.Trigger)
            {
                seen.Add(pair);
                stillSleeping.Add(pair);
            }
            else if (!pair.IsDormant)
            {
                Sleep(pair);
            }
            return;
        }
        if (pair.IsDormant) Wake(pair);
        ended.Add(pair);
        pairs.Remove(pair.Key);
    }

    private static void Sleep(Pair pair)
    {
        pair.SlotA = Link(pair.A, pair);
        pair.SlotB = Link(pair.B, pair);
    }

    private static int Link(Collider c, Pair pair)
    {
        var list = c.Dormant ??= new List<Pair>(1);
        list.Add(pair);
        return list.Count - 1;
    }

    private static void Wake(Pair pair)
    {
        Unlink(pair.A, pair.SlotA);
        Unlink(pair.B, pair.SlotB);
        pair.SlotA = -1;
        pair.SlotB = -1;
    }

    private static void Unlink(Collider c, int slot)
    {
        var list = c.Dormant!;
        var last = list[^1];
        list[slot] = last;
        if (ReferenceEquals(last.A, c)) last.SlotA = slot;
        else last.SlotB = slot;
        list.RemoveAt(list.Count - 1);
    }

    /// <summary>
    /// Jitter skips the narrow phase when no body of a pair is awake, so a trigger overlap between sleepers is not
    /// reported although it still holds. Pairs without a dynamic body are always tested by the world itself.
    /// </summary>
    private bool StillOverlapsUntested(Pair pair)
    {
        var a = pair.A;
        var b = pair.B;
        if (a.Body is not { } ba || b.Body is not { } bb) return false;
        if ((ulong)(uint)a.Id << 32 != (pair.Key & 0xFFFFFFFF00000000UL) || (uint)b.Id != (uint)pair.Key) return false;
        if (!world.CollisionMatrix.Collides(a.CachedLayer, b.CachedLayer)) return false;
        if (ba.J.MotionType != MotionType.Dynamic && bb.J.MotionType != MotionType.Dynamic) return false;
        return !ba.J.IsActive && !bb.J.IsActive;
    }

    /// <summary>
    /// Contacts of sleeping islands are not collected: a contact pair whose bodies both still sleep (and still
    /// collide by layer) touches as it did when the island fell asleep.
    /// </summary>
    private bool StillTouchesAsleep(Pair pair)
    {
        var a = pair.A;
        var b = pair.B;
        if (a.Body is not { Removed: false } ba || b.Body is not { Removed: false } bb) return false;
        if ((ulong)(uint)a.Id << 32 != (pair.Key & 0xFFFFFFFF00000000UL) || (uint)b.Id != (uint)pair.Key) return false;
        if (!world.CollisionMatrix.Collides(a.CachedLayer, b.CachedLayer)) return false;
        return !ba.J.IsActive && !bb.J.IsActive;
    }

    /// <summary>
    /// Puts pairs in key order. Keys are unique, so any sort gives the same order; large lists (every touching
    /// pair is seen each step) go through a radix sort on the key bytes that differ, which stays linear.
    /// </summary>
    private void SortByKey(List<Pair> list)
    {
        var n = list.Count;
        if (n < 2) return;
        if (n < 64)
        {
            list.Sort(static (p, q) => p.Key.CompareTo(q.Key));
            return;
        }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        ulong all = ulong.MaxValue, any = 0;
        foreach (var pair in items)
        {
            all &= pair.Key;
            any |= pair.Key;
        }
        var varying = all ^ any;
        if (sortBuffer.Length < n) sortBuffer = new Pair[Math.Max(n, sortBuffer.Length * 2)];
        var from = items;
        var to = sortBuffer.AsSpan(0, n);
        var counts = sortCounts;
        for (var shift = 0; shift < 64; shift += 8)
        {
            if (((varying >> shift) & 0xFF) == 0) continue;
            Array.Clear(counts);
            foreach (var pair in from) counts[(int)((pair.Key >> shift) & 0xFF)]++;
            var total = 0;
            for (var i = 0; i < 256; i++)
            {
                var c = counts[i];
                counts[i] = total;
                total += c;
            }
            foreach (var pair in from) to[counts[(int)((pair.Key >> shift) & 0xFF)]++] = pair;
            var swap = from;
            from = to;
            to = swap;
        }
        if (from != items) from.CopyTo(items);
        Array.Clear(sortBuffer, 0, n);
    }

    /// <summary>Exits first, then enters, then stays, each in key order.</summary>
    public void Deliver()
    {
        foreach (var pair in ended) Send(pair, Phase.Exit);
        foreach (var pair in fresh) Send(pair, Phase.Enter);
        // In key order, as the whole list is; the pairs not seen are sleeping contacts, which get no stay.
        SortByKey(seen);
        for (var i = 0; i < seen.Count; i++)
        {
            var pair = seen[i];
            if (pair.IsNew || pair.Stamp != stamp) continue;
            // Most pairs are props on the floor: no behaviour there takes contact messages.
            if (!Heard(pair)) continue;
            // A resting contact between sleeping bodies says nothing new, and there are many of them.
            if (!pair.Trigger && !Awake(pair.A) && !Awake(pair.B)) continue;
            Send(pair, Phase.Stay);
        }
        foreach (var pair in fresh) pair.IsNew = false;
    }

    /// <summary>Whether any object a message of this pair goes to has a behaviour that takes it.</summary>
    private static bool Heard(Pair pair) =>
        pair.A.GameObject.ContactReceivers > 0 || pair.B.GameObject.ContactReceivers > 0
        || pair.BodyObjectA is { ContactReceivers: > 0 } || pair.BodyObjectB is { ContactReceivers: > 0 };

    private static bool Awake(Collider c) => c.Body is { Removed: false } body && body.J.IsActive;

    private static void Send(Pair pair, Phase phase)
    {
        if (pair.Trigger)
        {
            SendTrigger(pair.A.GameObject, pair.B, phase);
            if (pair.BodyObjectA is { } ra) SendTrigger(ra, pair.B, phase);
            SendTrigger(pair.B.GameObject, pair.A, phase);
            if (pair.BodyObjectB is { } rb) SendTrigger(rb, pair.A, phase);
            return;
        }
        var forA = pair.ForA ??= new Collision(pair.B, pair.Point, pair.NormalA);
        var forB = pair.ForB ??= new Collision(pair.A, pair.Point, -pair.NormalA);
        forA.Set(pair.B, pair.Point, pair.NormalA);
        forB.Set(pair.A, pair.Point, -pair.NormalA);
        SendCollision(pair.A.GameObject, forA, phase);
        if (pair.BodyObjectA is { } oa) SendCollision(oa, forA, phase);
        SendCollision(pair.B.GameObject, forB, phase);
        if (pair.BodyObjectB is { } ob) SendCollision(ob, forB, phase);
    }

    // Contact messages also reach disabled behaviours (so a contact can enable one), but never an inactive or
    // destroyed object.
    private static void SendCollision(GameObject target, Collision collision, Phase phase) => Send(target, collision, null, phase);

    private static void SendTrigger(GameObject target, Collider other, Phase phase) => Send(target, null, other, phase);

    /// <summary>One message to every behaviour of the object: a collision when <paramref name="collision"/> is given, else a trigger.</summary>
    private static void Send(GameObject target, Collision? collision, Collider? other, Phase phase)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ContactBehaviour { IsAlive: true } behaviour) continue;
            try
            {
                if (collision is not null)
                {
                    switch (phase)
                    {
                        case Phase.Enter: behaviour.OnCollisionEnter(collision); break;
                        case Phase.Stay: behaviour.OnCollisionStay(collision); break;
                        default: behaviour.OnCollisionExit(collision); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case Phase.Enter: behaviour.OnTriggerEnter(other!); break;
                        case Phase.Stay: behaviour.OnTriggerStay(other!); break;
                        default: behaviour.OnTriggerExit(other!); break;
                    }
                }
            }
            catch (Exception e)
            {
                BehaviourRunner.ReportFailure(behaviour, collision is not null ? CollisionName(phase) : TriggerName(phase), e);
            }
            if (!target.ActiveInHierarchy) return;
        }
    }

    private static string CollisionName(Phase phase) => phase switch
    {
        Phase.Enter => nameof(ContactBehaviour.OnCollisionEnter),
        Phase.Stay => nameof(ContactBehaviour.OnCollisionStay),
        _ => nameof(ContactBehaviour.OnCollisionExit),
    };

    private static string TriggerName(Phase phase) => phase switch
    {
        Phase.Enter => nameof(ContactBehaviour.OnTriggerEnter),
        Phase.Stay => nameof(ContactBehaviour.OnTriggerStay),
        _ => nameof(ContactBehaviour.OnTriggerExit),
    };

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    internal sealed class Pair
    {
        public ulong Key;
        // Places in the two colliders' dormant lists while the pair sleeps.
        public int SlotA = -1;
        public int SlotB = -1;
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;
        public int Stamp;
        public bool IsNew;
        public GameObject? BodyObjectA;
        public GameObject? BodyObjectB;
        public Vector3 Point;
        public Vector3 NormalA;
        // Kept with the record when it is reused; pointed at the new colliders on the next send.
        public Collision? ForA;
        public Collision? ForB;

        public void Start(ulong key, Collider a, Collider b, bool trigger)
        {
            Key = key;
            A = a;
            B = b;
            Trigger = trigger;
            IsNew = true;
            Point = default;
            NormalA = default;
        }

        public bool IsDormant => SlotA >= 0;

        public Pair Reset()
        {
            A = null!;
            B = null!;
            BodyObjectA = null;
            BodyObjectB = null;
            return this;
        }
    }
}
