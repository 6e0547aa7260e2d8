using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Character.Heroes;
using Morvane.Glumpa.Characters.Bot;
using Morvane.Glumpa.Debug;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Views;
using Morvane.Glumpa.Volume;
using Morvane.Tarnwick.Character;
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
///   Hero           turns with the steering (HeroController, HeroAnimator)
///     ModelHolder  behind the ball, on the ground; the hero model hangs here
///       CrownAnchor   on the hero's head, in crown units
///         Crown    hidden until a victory
///   Label          the name over the character
/// </code>
/// </summary>
public static class CharacterTemplates
{
    // A unit ball; its size grows with the cube root of what it swallows.
    public const float StartVolume = 1f;
    public const float StartSize = 1f;
    public const float SizePerVolume = 0.55f;
    public const float Mass = 5f;
    public const float KnockBackSpeed = 12f;
    public const float ShedSpeed = 8f;
    public const int MinObjectsToLose = 3;
    // A calmer pace than the code's defaults (10 and 25): big balls would otherwise sweep the arena in a second.
    public const float SpeedPerSize = 7f;
    public const float AccelerationPerSize = 20f;
    // The hero swings this far round the ball (degrees) at a full sideways push, and catches up at this pace.
    public const float HeroLean = 30f;
    public const float HeroOffsetSpeed = 3f;
    // The hero grows with the square root of the ball's size, so a giant ball still has a visible pusher.
    public const float HeroGrowth = 0.5f;
    // The crown's base rests just over the head (heroes are about one unit tall). Its pop of 1 and bob of 0.5
    // are counted in crown units, so the show stays a hop over the head rather than a hero height above it.
    public const float CrownHeight = 1.02f;
    public const float CrownUnit = 0.35f;
    // The name label's line height in world units, over a unit ball.
    public const float LabelHeight = 0.55f;

    [Template("Characters/Player")]
    public static GameObject Player()
    {
        var root = Build("Player", out var view);
        root.AddComponent<PlayerInput>().player = view;
        var blink = root.AddComponent<GraceBlink>();
        blink.view = view;
        blink.model = view.ballParent.Transform;
        return root;
    }

    [Template("Characters/Bot")]
    public static GameObject Bot()
    {
        var root = Build("Bot", out var view);
        AddBrain(root, view);
        return root;
    }

    /// <summary>The player steered by the bot brain, for demos, soak runs and the headless arena runner.</summary>
    [Template("Characters/AutopilotPlayer")]
    public static GameObject AutopilotPlayer()
    {
        var root = Player();
        root.Name = "Player";
        AddBrain(root, root.GetComponent<CharacterView>()!);
        return root;
    }

    /// <summary>
    /// The bot's state graph. Idle waits to be able to collect; collecting gives way to escaping a bigger bot, then
    /// to attacking a smaller one; attacking and escaping renew themselves every frame while their rule holds (so
    /// they re-aim) and fall back to collecting; a dead bot ends idle.
    /// </summary>
    internal static void AddBrain(GameObject root, CharacterView view)
    {
        var brain = Child(root, "Brain");
        var machine = brain.AddComponent<StateMachine>();
        var collect = brain.AddComponent<ShouldCollectRule>();
        var attack = brain.AddComponent<ShouldAttackRule>();
        var escape = brain.AddComponent<ShouldEscapeRule>();
        var idle = brain.AddComponent<ShouldBecomeIdleRule>();

        var idleState = Child(brain, "IdleState").AddComponent<IdleState>();
        var collectState = Child(brain, "CollectState").AddComponent<CollectState>();
        var attackState = Child(brain, "AttackState").AddComponent<AttackState>();
        var escapeState = Child(brain, "EscapeState").AddComponent<EscapeState>();

        // The transitions live on the brain, which stays active, so the states' objects hold nothing else.
        Transition To(State target, Rule rule)
        {
            var t = brain.AddComponent<Transition>();
            t.state = target;
            t.rule = rule;
            return t;
        }

        idleState.transitions = [To(collectState, collect)];
        collectState.transitions = [To(escapeState, escape), To(attackState, attack), To(idleState, idle)];
        attackState.transitions = [To(escapeState, escape), To(attackState, attack), To(collectState, collect), To(idleState, idle)];
        escapeState.transitions = [To(escapeState, escape), To(collectState, collect), To(idleState, idle)];
        machine.initialState = idleState;

        var bot = root.AddComponent<BotView>();
        bot.CharacterView = view;
        bot.StateMachine = machine;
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
        movement.speedMultiplier = SpeedPerSize;
        movement.maxAcceleration = AccelerationPerSize;

        view = root.AddComponent<CharacterView>();
        view.characterMovement = movement;
        view.volumeCalculator = volume;
        view.ballScaller = scaller;
        view.ballParent = ballParent;

        var rotation = root.AddComponent<CharacterRotation>();
        rotation.characterView = view;
        rotation.model = model.Transform;

        AddHero(root, view, movement);
        AddLabel(root, view);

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

    private static void AddHero(GameObject root, CharacterView view, CharacterMovement movement)
    {
        var hero = Child(root, "Hero");
        var holder = Child(hero, "ModelHolder");
        holder.Transform.LocalPosition = new Vector3(0, -StartSize / 2f, -StartSize * 0.6f);
        var grounding = holder.AddComponent<HeroGrounding>();
        grounding.characterView = view;
        grounding.growth = HeroGrowth;

        var anchor = Child(holder, "CrownAnchor");
        anchor.Transform.LocalPosition = new Vector3(0, CrownHeight, 0);
        anchor.Transform.LocalScale = new Vector3(CrownUnit);
        var crownObject = Child(anchor, "Crown");
        var crownModel = Child(crownObject, "CrownModel");
        // Undo the anchor's scale: the model keeps its own size.
        crownModel.Transform.LocalScale = new Vector3(1f / CrownUnit);
        crownModel.AddComponent<MeshRenderer>().Set(HeroesTemplates.CrownMesh(), HeroesTemplates.Toy);
        var crown = crownObject.AddComponent<Morvane.Glumpa.Character.Crown.Crown>();
        crown.crown = crownModel.Transform;
        crownObject.SetActive(false);

        var animator = hero.AddComponent<HeroAnimator>();
        animator.crown = crown;
        var controller = hero.AddComponent<HeroController>();
        controller.characterView = view;
        controller.parentTransform = hero.Transform;
        controller.characterMovement = movement;
        controller.heroAnimator = animator;
        controller.ModelHolder = holder.Transform;
        controller.maxSidewaysRotation = HeroLean;
        controller.heroOffsetSpeed = HeroOffsetSpeed;
        view.heroController = controller;
    }

    private static void AddLabel(GameObject root, CharacterView view)
    {
        var label = Child(root, "Label");
        var text = label.AddComponent<WorldLabel>();
        // Readable from the high game camera (a unit ball is about 40 pixels across there).
        text.height = LabelHeight;
        var canvas = label.AddComponent<CharacterCanvasController>();
        canvas.nicknameText = text;
        canvas.characterView = view;
        view.characterCanvasController = canvas;
    }

    internal static GameObject Child(GameObject parent, string name, int layer = Layers.Default)
    {
        var child = GameObject.CreateDetached(name);
        child.Layer = layer;
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
