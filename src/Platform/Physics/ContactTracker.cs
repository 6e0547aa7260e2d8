using System.Numerics;
using Jitter2.Dynamics;

namespace Glumpa.Engine;

/// <summary>
/// Collider pairs that touch (contacts) or overlap (triggers), diffed step by step. Jitter's own begin/end events
/// are not used: it raises no end when a body or shape is removed or a motion type changes, so a pair simply ends
/// when it is no longer found. Pairs are keyed by the colliders' registration ids and kept sorted by key, which
/// makes the delivery order the same in every run.
/// </summary>
internal sealed class ContactTracker(PhysicsWorld world)
{
    private readonly Dictionary<ulong, Pair> pairs = new();
    private List<Pair> ordered = new();
    private List<Pair> merged = new();
    private readonly List<Pair> fresh = new();
    private readonly List<Pair> ended = new();
    // Pairs seen in this step (touched, or trigger overlaps kept while asleep): the only ones that may get a stay.
    private readonly List<Pair> seen = new();
    private readonly Stack<Pair> pool = new();
    private int stamp;

    public int PairCount => pairs.Count;

    public void BeginStep()
    {
        stamp++;
        fresh.Clear();
        seen.Clear();
        // Ended pairs were delivered in the previous step; their records are reused.
        foreach (var pair in ended) pool.Push(pair.Reset());
        ended.Clear();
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
        if (pair.Stamp != stamp && !pair.IsNew) seen.Add(pair);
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

    /// <summary>Ends the pairs not seen in this step (keeping sleeping trigger overlaps) and merges the new ones in.</summary>
    public void EndStep()
    {
        var removed = false;
        foreach (var pair in ordered)
        {
            if (pair.Stamp == stamp) continue;
            if (pair.Trigger ? StillOverlapsUntested(pair) : StillTouchesAsleep(pair))
            {
                pair.Stamp = stamp;
                // A sleeping contact pair gets no stay (both sides sleep); a sleeping trigger overlap does.
                if (pair.Trigger) seen.Add(pair);
                continue;
            }
            ended.Add(pair);
            pairs.Remove(pair.Key);
            removed = true;
        }
        if (!removed && fresh.Count == 0) return;
        if (fresh.Count > 1) fresh.Sort(static (p, q) => p.Key.CompareTo(q.Key));
        merged.Clear();
        int i = 0, j = 0;
        while (i < ordered.Count || j < fresh.Count)
        {
            if (i < ordered.Count && ordered[i].Stamp != stamp)
            {
                i++;
                continue;
            }
            if (j >= fresh.Count || (i < ordered.Count && ordered[i].Key < fresh[j].Key)) merged.Add(ordered[i++]);
            else merged.Add(fresh[j++]);
        }
        (ordered, merged) = (merged, ordered);
        merged.Clear();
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

    /// <summary>Exits first, then enters, then stays, each in key order.</summary>
    public void Deliver()
    {
        foreach (var pair in ended) Send(pair, Phase.Exit);
        foreach (var pair in fresh) Send(pair, Phase.Enter);
        // In key order, as the whole list is; the pairs not seen are sleeping contacts, which get no stay.
        if (seen.Count > 1) seen.Sort(static (p, q) => p.Key.CompareTo(q.Key));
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

    private sealed class Pair
    {
        public ulong Key;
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
