/*
 * Plays one randomised physics scene three times and compares 64-bit hashes of how each run ended,
 * so a single differing bit in a pose or velocity shows. RunScene starts a fresh engine from the
 * seed, places walls, boxes and steered spheres, steps the world, then hashes the bodies and a
 * rolling contact number. The layout and the Wanderers draw from the same engine generator, so
 * adding or reordering a draw changes everything after it.
 */
using System.Numerics;
using Glumpa.Engine;

namespace Glumpa.Engine.PhysicsTests;

public class DeterminismTests
{
    [Fact]
    public void The_same_scene_and_seed_give_bit_identical_poses_velocities_and_contacts()
    {
        var first = RunScene(seed: 7);
        var second = RunScene(seed: 7);
        // Guards the hash itself: one that ignored the scene would pass the equality check but
        // fail here.
        var other = RunScene(seed: 8);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    /// <summary>A fenced floor, stacked and scattered boxes and a few spheres steered at random targets.</summary>
    private static ulong RunScene(int seed)
    {
        using var h = new PhysicsHarness(seed);
        var random = Engine.Current.Random;
        PhysicsHarness.Floor(size: 16f);
        for (var side = 0; side < 4; side++)
        {
            // Sides 0 and 2 stand at x = 8.5 and −8.5, sides 1 and 3 at z = 8.5 and −8.5. Each is
            // 1 thick, so its inner face meets the floor's edge at 8, and 18 long, which closes
            // the corners.
            var along = side % 2 == 0;
            var sign = side < 2 ? 1f : -1f;
            var wall = PhysicsHarness.Box($"Wall{side}", along ? new Vector3(8.5f * sign, 1, 0) : new Vector3(0, 1, 8.5f * sign),
                along ? new Vector3(1, 2, 18) : new Vector3(18, 2, 1), withBody: false, layer: Layers.Obstacle);
            Assert.NotNull(wall);
        }
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 24; i++)
        {
            // The first eight form a column from y = 0.5 to 7.64 and draw no random position.
            var position = i < 8
                ? new Vector3(0, 0.5f + i * 1.02f, 0)
                : new Vector3(random.Range(-6f, 6f), random.Range(0.5f, 4f), random.Range(-6f, 6f));
            var box = PhysicsHarness.Box($"Box{i}", position, new Vector3(random.Range(0.5f, 1.2f)), mass: random.Range(0.5f, 3f), layer: Layers.Prop);
            box.Transform.Rotation = MathUtil.FromEuler(0, random.Range(0f, 90f), 0);
            bodies.Add(box.GetComponent<Rigidbody>()!);
        }
        var contacts = new ContactCounter();
        for (var i = 0; i < 4; i++)
        {
            var sphere = PhysicsHarness.Ball($"Sphere{i}", new Vector3(-5 + i * 3f, 0.7f, -5), radius: 0.7f, layer: Layers.Character);
            sphere.AddComponent<Wanderer>();
            sphere.AddComponent<ContactCounter>().Shared = contacts;
            bodies.Add(sphere.GetComponent<Rigidbody>()!);
        }

        h.Step(250);

        var hash = new BitHash();
        foreach (var rb in bodies)
        {
            hash.Add(rb.Transform.Position);
            hash.Add(rb.Transform.Rotation);
            hash.Add(rb.Velocity);
            hash.Add(rb.AngularVelocity);
        }
        hash.Add(contacts.Events);
        return hash.Value;
    }

    /// <summary>Drives its body towards a random point, picking a new one now and then.</summary>
    private sealed class Wanderer : Behaviour
    {
        private Vector3 target;
        private int stepsLeft;

        protected internal override void FixedUpdate()
        {
            var random = Engine.Current.Random;
            // Zero at the start, so the first step picks a target. After a draw of 20 the next 20
            // steps keep it and the 21st picks again.
            if (stepsLeft-- <= 0)
            {
                target = new Vector3(random.Range(-7f, 7f), 0, random.Range(-7f, 7f));
                stepsLeft = random.Range(20, 60);
            }
            var rb = GetComponent<Rigidbody>()!;
            var to = target - rb.Position;
            to.Y = 0;
            // Within 0.1 of the target the body brakes to rest, which also keeps a zero vector out
            // of Normalize, where it would give NaN.
            var wanted = to.LengthSquared() > 0.01f ? Vector3.Normalize(to) * 6f : Vector3.Zero;
            var v = rb.Velocity;
            rb.Velocity = new Vector3(MathUtil.MoveTowards(v.X, wanted.X, 0.6f), v.Y, MathUtil.MoveTowards(v.Z, wanted.Z, 0.6f));
        }
    }

    private sealed class ContactCounter : ContactBehaviour
    {
        public ContactCounter? Shared;
        public long Events;

        /// <summary>
        /// Multiplying by 31 before adding makes order count: from 0, names of 4 then 5 letters
        /// give 5 and then 161, the reverse 6 and then 191. With Shared set, several spheres feed
        /// one number.
        /// </summary>
        private void Count(Collision c) => (Shared ?? this).Events = (Shared ?? this).Events * 31 + c.Collider.Name.Length + 1;

        protected internal override void OnCollisionEnter(Collision c) => Count(c);
        protected internal override void OnCollisionExit(Collision c) => Count(c);
    }

    /// <summary>FNV-1a over the raw bits of floats.</summary>
    private sealed class BitHash
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        /// <summary>
        /// Takes bits, not values, so 0 and −0 hash differently.
        /// </summary>
        public void Add(float f) => Add((ulong)BitConverter.SingleToUInt32Bits(f));

        public void Add(ulong bits)
        {
            for (var i = 0; i < 8; i++)
            {
                Value ^= (bits >> (i * 8)) & 0xFF;
                Value *= 1099511628211UL;
            }
        }

        public void Add(long value) => Add(unchecked((ulong)value));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }
    }
}
