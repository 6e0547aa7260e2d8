/*
 * Assembles detached game objects for loose props, walking animals, their models and the arena
 * wall, each registered under a template path. A prop factory fetches its kind from PropCatalog by
 * name and hands it to Build, which creates the body, collider, volume calculator and obstacle
 * components and points them at one another, then lets AddLook add the meshes. Walkers go through
 * BuildWalking, which calls Build without a look and adds a mover and a list of models loaded from
 * "Props/Models/". Sizes and masses come from the catalog, so a prop's shape is changed there and
 * not here.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Content.Arena.Looks;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level.Obstacles;
using Morvane.Glumpa.Volume;

namespace Morvane.Content.Arena;

/// <summary>
/// Loose objects of every size, walking ones, their models and the wall. A prop is
/// <code>
/// Prop        body, obstacle, volume calculator (on the "Obstacle" layer, centred on its shape)
///   Collider  the shape and the interactable, on the same layer; deactivated while the prop is swallowed
/// </code>
/// </summary>
public static class PropTemplates
{
    /// <summary>
    /// Height of the collider only: WallLook draws a hedge of 1.3 by default, so the wall blocks
    /// far above what is seen.
    /// </summary>
    public const float WallHeight = 16f;
    // Thick enough that what a big fast ball shoves at it does not pass through in one step.
    public const float WallThickness = 6f;

    /// <summary>
    /// The path has to equal PropKind.Path of the same kind ("Props/" plus the catalog name,
    /// underscores included). Get throws an ArgumentException for a name the catalog lacks, so a
    /// rename there has to be repeated here twice, in the path and in the lookup.
    /// </summary>
    [Template("Props/Pebble")]
    public static GameObject Pebble() => Build(PropCatalog.Get("Pebble"));

    [Template("Props/Cube_XS")]
    public static GameObject CubeXS() => Build(PropCatalog.Get("Cube_XS"));

    [Template("Props/Candy")]
    public static GameObject Candy() => Build(PropCatalog.Get("Candy"));

    [Template("Props/Brick")]
    public static GameObject Brick() => Build(PropCatalog.Get("Brick"));

    [Template("Props/Can")]
    public static GameObject Can() => Build(PropCatalog.Get("Can"));

    [Template("Props/Cube_S")]
    public static GameObject CubeS() => Build(PropCatalog.Get("Cube_S"));

    [Template("Props/Ball_S")]
    public static GameObject BallS() => Build(PropCatalog.Get("Ball_S"));

    [Template("Props/Cone")]
    public static GameObject Cone() => Build(PropCatalog.Get("Cone"));

    [Template("Props/Crate_S")]
    public static GameObject CrateS() => Build(PropCatalog.Get("Crate_S"));

    [Template("Props/Barrel")]
    public static GameObject Barrel() => Build(PropCatalog.Get("Barrel"));

    [Template("Props/Mailbox")]
    public static GameObject Mailbox() => Build(PropCatalog.Get("Mailbox"));

    [Template("Props/Ball_M")]
    public static GameObject BallM() => Build(PropCatalog.Get("Ball_M"));

    [Template("Props/Bench")]
    public static GameObject Bench() => Build(PropCatalog.Get("Bench"));

    [Template("Props/Crate_M")]
    public static GameObject CrateM() => Build(PropCatalog.Get("Crate_M"));

    [Template("Props/Tree")]
    public static GameObject Tree() => Build(PropCatalog.Get("Tree"));

    [Template("Props/Sofa")]
    public static GameObject Sofa() => Build(PropCatalog.Get("Sofa"));

    [Template("Props/Crate_L")]
    public static GameObject CrateL() => Build(PropCatalog.Get("Crate_L"));

    [Template("Props/Ball_L")]
    public static GameObject BallL() => Build(PropCatalog.Get("Ball_L"));

    [Template("Props/Crate_XL")]
    public static GameObject CrateXL() => Build(PropCatalog.Get("Crate_XL"));

    [Template("Props/Car")]
    public static GameObject Car() => Build(PropCatalog.Get("Car"));

    [Template("Props/Kiosk")]
    public static GameObject Kiosk() => Build(PropCatalog.Get("Kiosk"));

    [Template("Props/Van")]
    public static GameObject Van() => Build(PropCatalog.Get("Van"));

    [Template("Props/House")]
    public static GameObject House() => Build(PropCatalog.Get("House"));

    [Template("Props/Tower")]
    public static GameObject Tower() => Build(PropCatalog.Get("Tower"));

    /// <summary>
    /// Walking kinds carry the extra "Walking/" step because PropKind.Path adds it when Walking is
    /// set.
    /// </summary>
    [Template("Props/Walking/Chick")]
    public static GameObject Chick() => BuildWalking(PropCatalog.Get("Chick"));

    /// <summary>
    /// Only the visible animal, without body or collider set up here. BuildWalking loads it by this
    /// path, so the part after "Props/Models/" must be the name used there.
    /// </summary>
    [Template("Props/Models/Chick")]
    public static GameObject ChickModel() => AnimalLooks.Model("Chick", PropCatalog.Get("Chick").Size);

    [Template("Props/Walking/Duck")]
    public static GameObject Duck() => BuildWalking(PropCatalog.Get("Duck"));

    [Template("Props/Models/Duck")]
    public static GameObject DuckModel() => AnimalLooks.Model("Duck", PropCatalog.Get("Duck").Size);

    [Template("Props/Walking/Dog")]
    public static GameObject Dog() => BuildWalking(PropCatalog.Get("Dog"));

    [Template("Props/Models/Dog")]
    public static GameObject DogModel() => AnimalLooks.Model("Dog", PropCatalog.Get("Dog").Size);

    /// <summary>
    /// Takes the dog's size because the pig stands in for a dog: the collider of that walker is
    /// built from the Dog kind, and the catalog has no Pig.
    /// </summary>
    [Template("Props/Models/Pig")]
    public static GameObject PigModel() => AnimalLooks.Model("Pig", PropCatalog.Get("Dog").Size);

    [Template("Props/Walking/Cow")]
    public static GameObject Cow() => BuildWalking(PropCatalog.Get("Cow"));

    [Template("Props/Models/Cow")]
    public static GameObject CowModel() => AnimalLooks.Model("Cow", PropCatalog.Get("Cow").Size);

    /// <summary>
    /// Sized as the cow for the same reason as the pig: it is shown on a walker whose collider is
    /// the cow's.
    /// </summary>
    [Template("Props/Models/Sheep")]
    public static GameObject SheepModel() => AnimalLooks.Model("Sheep", PropCatalog.Get("Cow").Size);

    /// <summary>Other animals that walk in a walker's place (same size, another look).</summary>
    private static readonly Dictionary<string, string[]> models = new()
    {
        ["Dog"] = ["Dog", "Pig"],
        ["Cow"] = ["Cow", "Sheep"],
    };

    /// <summary>A wall one unit long (stretched along x by the wall creator), standing on the ground.</summary>
    [Template("Arena/Wall")]
    public static GameObject Wall()
    {
        var root = GameObject.CreateDetached("Wall");
        var shape = CharacterTemplates.Child(root, "Collider");
        // The box is centred on its own object, so lifting it by half its height (8 of 16) makes
        // it span from the ground up to WallHeight.
        shape.Transform.LocalPosition = new Vector3(0, WallHeight / 2f, 0);
        // One unit along X, so that the X scale given to the root is the wall's length in units.
        shape.AddComponent<BoxCollider>().Size = new Vector3(1f, WallHeight, WallThickness);
        // No mesh is made here: WallLook reads the root's X scale when it starts, so the wall must
        // be stretched before then.
        root.AddComponent<WallLook>();
        return root;
    }

    /// <summary>
    /// Turns a catalog entry into a physical prop, whose root is the centre of its shape and so has
    /// to be placed HalfHeight above the ground. Pass look as false when something else supplies
    /// the visible model.
    /// </summary>
    internal static GameObject Build(PropKind kind, bool look = true)
    {
        var root = GameObject.CreateDetached(kind.Name);
        root.Layer = Layers.Obstacle;
        var rb = root.AddComponent<Rigidbody>();
        // Four times the volume, but at least 0.1: Crate_M gives 0.9³ × 4 = 2.916, while Pebble
        // would give about 0.057 and is raised to 0.1.
        rb.Mass = kind.Mass;
        rb.Drag = 0.3f;
        rb.AngularDrag = 1f;
        rb.Friction = 0.6f;
        root.AddComponent<ObstacleMark>();
        var shapeObject = CharacterTemplates.Child(root, "Collider", Layers.Obstacle);
        Collider collider;
        VolumeCalculator volume;
        // The calculator has to be of the same shape as the collider it is given below, so both
        // are chosen in one branch.
        if (kind.Shape == PropShape.Box)
        {
            var box = shapeObject.AddComponent<BoxCollider>();
            box.Size = kind.Size;
            collider = box;
            volume = root.AddComponent<BoxVolumeCalculator>();
        }
        else
        {
            // For spheres only Size.X counts, and it is the radius, not the diameter.
            var sphere = shapeObject.AddComponent<SphereCollider>();
            sphere.Radius = kind.Size.X;
            collider = sphere;
            volume = root.AddComponent<SphereVolumeCalculator>();
        }
        volume.col = collider;
        var obstacle = root.AddComponent<Obstacle>();
        obstacle.rigidBody = rb;
        obstacle.volumeCalculator = volume;
        // Sits beside the collider and not on the root, so it goes off together with the shape
        // when that child is deactivated, while the body and the obstacle on the root stay.
        var interactable = shapeObject.AddComponent<ObstacleInteractable>();
        interactable.obstacle = obstacle;
        interactable.rb = rb;
        interactable.collider = collider;
        if (look) AddLook(root, kind);
        return root;
    }

    /// <summary>The prop's model under a "Look" child: the painted body and, when the kind has one, its trim.</summary>
    private static void AddLook(GameObject root, PropKind kind)
    {
        var style = PropLooks.For(kind);
        var look = CharacterTemplates.Child(root, "Look");
        var body = look.AddComponent<MeshRenderer>();
        body.Set(style.Body, PropLooks.Material);
        if (style.Trim is not null)
        {
            var trim = CharacterTemplates.Child(look, "Trim").AddComponent<MeshRenderer>();
            trim.Set(style.Trim, PropLooks.Material);
            // The body's stand-in box already covers the trim in the shadow pass.
            trim.CastShadows = false;
        }
        // PropPaint picks the colour in Start from the position the prop has by then, so props
        // must be placed before they start. It tints only the body; the trim keeps its own
        // colours.
        var paint = look.AddComponent<PropPaint>();
        paint.body = body;
        paint.paints = style.Paints;
    }

    /// <summary>
    /// Makes a walker out of an ordinary prop: the same body and collider, retuned for steady
    /// movement.
    /// </summary>
    internal static GameObject BuildWalking(PropKind kind)
    {
        // Without a look, since the visible animal comes from the models handed to the setuper
        // below.
        var root = Build(kind, look: false);
        var rb = root.GetComponent<Rigidbody>()!;
        // Collisions and pushes must not tip the animal over.
        rb.FreezeRotation = true;
        rb.Friction = 0f;
        var walker = root.AddComponent<MovingObstacleController>();
        walker.rigidbody = rb;
        // The ground's own friction takes about 2 units/s² off every walker; this leaves a lively pace.
        walker.acceleration = 6f;
        // Grows with the animal's length: 2.45 for the chick, 4.2 for the cow.
        walker.distance = 2f + kind.Size.Z;
        var setuper = root.AddComponent<WalkingObstacleSetuper>();
        // Kinds without an entry walk as themselves: "Dog" gives Dog and Pig, "Chick" gives only
        // Chick.
        var names = models.GetValueOrDefault(kind.Name) ?? [kind.Name];
        // Each name needs a template under "Props/Models/": the null-forgiving mark checks nothing
        // when the program runs.
        setuper.models = names.Select(n => Resources.Load<GameObject>("Props/Models/" + n)!).ToArray();
        return root;
    }
}
