/*
 * Runs an engine without a window on a fake clock, so simulated time passes only when a test steps
 * it. The static builders take no engine and rely on the current one, so a test creates the
 * harness first. It then builds its objects, may add components such as ContactRecorder to them,
 * and calls Step or StepUntil to let the world act. Disposing the harness disposes its engine.
 */
using System.Numerics;
using Glumpa.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Glumpa.Engine.PhysicsTests;

/// <summary>A headless engine stepped one fixed step (0.02 s) per frame, with builders for physics scenes.</summary>
internal sealed class PhysicsHarness : IDisposable
{
    private readonly FakeTimeProvider clock = new();

    public PhysicsHarness(int seed = 1)
    {
        Engine = Engine.Create(clock, new ResourceStore(null), seed, headless: true);
    }

    public Engine Engine { get; }

    public PhysicsWorld World => PhysicsWorld.Current;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the frame runs, so that the frame finds one fixed step of
            // time to simulate.
            clock.Advance(TimeSpan.FromSeconds(0.02));
            Engine.RunFrame();
        }
    }

    /// <summary>Steps until the condition holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            // Checked before stepping, so a condition that already holds costs no frame.
            if (condition()) return true;
            Step();
        }
        // Looks at the result of the last step: with maxFrames = 1 the condition is tested before
        // and after that one step.
        return condition();
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static GameObject Floor(string name = "Floor", float size = 20f, int layer = Layers.Ground)
    {
        var go = new GameObject(name) { Layer = layer };
        // The box is 1 high, so a centre at −0.5 makes it span y = −1 to 0.
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    public static GameObject Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, bool gravity = true, int layer = Layers.Default)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, bool withBody = true, float mass = 1f, int layer = Layers.Default)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        // Without a body the mass is ignored and the box is a static collider.
        if (withBody) go.AddComponent<Rigidbody>().Mass = mass;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes down every contact and trigger message its object receives.</summary>
internal sealed class ContactRecorder : ContactBehaviour
{
    public readonly List<string> Events = new();
    public readonly List<(string Kind, Collider Other, Vector3 Point, Vector3 Normal)> Details = new();

    /// <summary>
    /// A null name counts messages of that kind from every object; otherwise the name must match
    /// exactly, and objects sharing it are counted together.
    /// </summary>
    public int Count(string kind, string? other = null) =>
        Details.Count(d => d.Kind == kind && (other is null || d.Other.Name == other));

    /// <summary>
    /// Adds to both lists at once, so an index means the same message in each. Trigger messages
    /// pass no contact, so their Point and Normal stay zero.
    /// </summary>
    private void Note(string kind, Collider other, Vector3 point = default, Vector3 normal = default)
    {
        Events.Add($"{kind} {other.Name}");
        Details.Add((kind, other, point, normal));
    }

    protected internal override void OnCollisionEnter(Collision c) => Note("CollisionEnter", c.Collider, c.Point, c.Normal);
    protected internal override void OnCollisionStay(Collision c) => Note("CollisionStay", c.Collider, c.Point, c.Normal);
    protected internal override void OnCollisionExit(Collision c) => Note("CollisionExit", c.Collider, c.Point, c.Normal);
    protected internal override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("TriggerStay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("TriggerExit", other);
}
