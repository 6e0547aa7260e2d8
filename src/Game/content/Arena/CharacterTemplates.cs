using System.Numerics;
using Glumpa.Engine;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Debug;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Views;
using Morvane.Glumpa.Volume;
using Morvane.Tools;

namespace Morvane.Content.Arena;

/// <summary>
/// The player and bot characters. The tree is the same for both:
/// <code>
/// Character        body, steering, fake volume, rolling, view (and the player's input or the bot's brain)
///   Collider       sphere scaled to the size, the interactable, its contact source and detector
///   Model          rolled by the steering velocity
///     Ball         scaled to the size (BallScaller); the ball model hangs under it (BallParent)
///       Reverse    the inverse scale, so what hangs below keeps its own size
///         Holder   where swallowed things ride
/// </code>
/// </summary>
public static class CharacterTemplates
{
    // A unit ball; its size grows with the cube root of what it swallows.
    public const float StartVolume = 0.5f;
    public const float StartSize = 1f;
    public const float SizePerVolume = 0.8f;
    public const float Mass = 5f;
    public const float KnockBackSpeed = 12f;
    public const float ShedSpeed = 8f;
    public const int MinObjectsToLose = 3;

    [Template("Characters/Player")]
    public static GameObject Player()
    {
        var root = Build("Player", out var view);
        root.AddComponent<PlayerInput>().player = view;
        return root;
    }

    [Template("Characters/Bot")]
    public static GameObject Bot()
    {
        var root = Build("Bot", out _);
        return root;
    }

    internal static GameObject Build(string name, out CharacterView view)
    {
        var root = GameObject.CreateDetached(name);
        root.Layer = Layers.Character;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.FreezeRotation = true;
        rb.Friction = 0f;

        var colliderObject = Child(root, "Collider", Layers.Character);
        var sphere = colliderObject.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;

        var volume = root.AddComponent<FakeVolumeCalculator>();
        volume.col = sphere;
        volume.startVolume = StartVolume;
        volume.startSize = StartSize;
        volume.sizePerVolume = SizePerVolume;

        var model = Child(root, "Model");
        var ballObject = Child(model, "Ball");
        var reverse = Child(ballObject, "Reverse");
        var holder = Child(reverse, "Holder");
        var scaller = ballObject.AddComponent<BallScaller>();
        scaller.reverseTarget = reverse.Transform;
        scaller.scaleTime = 0.35f;
        var ballParent = ballObject.AddComponent<BallParent>();

        var movement = root.AddComponent<CharacterMovement>();
        movement.rigidBody = rb;
        movement.volumeCalculator = volume;
        movement.pushForce = KnockBackSpeed;

        view = root.AddComponent<CharacterView>();
        view.characterMovement = movement;
        view.volumeCalculator = volume;
        view.ballScaller = scaller;
        view.ballParent = ballParent;

        var rotation = root.AddComponent<CharacterRotation>();
        rotation.characterView = view;
        rotation.model = model.Transform;

        var interactable = colliderObject.AddComponent<CharacterInteractable>();
        interactable.rb = rb;
        interactable.collider = sphere;
        interactable.characterView = view;
        interactable.obstacleHolder = holder.Transform;
        interactable.minNumberOfObjectsToLose = MinObjectsToLose;
        interactable.pushForce = ShedSpeed;
        var source = colliderObject.AddComponent<CollisionSource>();
        var detector = colliderObject.AddComponent<InteractionDetector>();
        detector.interactable = interactable;
        detector.source = source;
        return root;
    }

    internal static GameObject Child(GameObject parent, string name, int layer = Layers.Default)
    {
        var child = GameObject.CreateDetached(name);
        child.Layer = layer;
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
