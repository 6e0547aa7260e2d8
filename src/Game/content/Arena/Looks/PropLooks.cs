using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;

namespace Morvane.Content.Arena.Looks;

/// <summary>
/// A prop's model: the <see cref="Body"/> is painted per prop (its renderer's tint, one of <see cref="Paints"/>),
/// the <see cref="Trim"/> keeps its own colours (wheels, windows, hoops). Both fill the prop's physics size.
/// </summary>
public sealed record PropLook(Mesh Body, Mesh? Trim, Color[] Paints);

/// <summary>The models of every loose object, built once per kind from boxes, cylinders and cones.</summary>
public static class PropLooks
{
    /// <summary>
    /// Keyed by name alone: two kinds with one name but different sizes would share the meshes of
    /// whichever was asked for first. Read and written only under its own lock.
    /// </summary>
    private static readonly Dictionary<string, PropLook> looks = new();

    /// <summary>One lit white material for every prop: colours come from vertex colours and tints, so all props batch by mesh alone.</summary>
    public static Material Material { get; } = new("Props", Color.White);

    internal static Color C(string hex) => Color.Parse(hex);

    /// <summary>
    /// White, Light and Shade matter most in bodies, where the paint goes over them: Light (232 of
    /// 255, about 91 %) and Shade (200 of 255, about 78 %) set parts of one mesh apart under a
    /// single paint. In a trim they show as the colours they are.
    /// </summary>
    private static readonly Color White = C("#FFFFFF");
    private static readonly Color Light = C("#E8E8E8");
    private static readonly Color Shade = C("#C8C8C8");
    private static readonly Color Tyre = C("#2E2E36");
    private static readonly Color Metal = C("#B8C0C8");
    private static readonly Color Glass = C("#9FD8F0");
    private static readonly Color Wood = C("#9C6B3E");
    private static readonly Color DarkWood = C("#6E4A2B");
    private static readonly Color Lamp = C("#FFE98A");

    /// <summary>
    /// The palettes are handed out by reference in PropLook.Paints. Bright alone serves the candy,
    /// gifts, cans, balls and the default block, so writing to an element would repaint the choices
    /// of all of them.
    /// </summary>
    private static readonly Color[] Bright = [C("#FF5A5F"), C("#FFB400"), C("#3DC1D3"), C("#7BD389"), C("#A57CF0"), C("#FF8FB1"), C("#4C8BF5")];
    private static readonly Color[] Stone = [C("#A7A9AC"), C("#BDB6A8"), C("#8E9AA6"), C("#C9BFA8")];
    private static readonly Color[] Crates = [C("#D9A066"), C("#C98B4F"), C("#E3B77B"), C("#B8875A")];
    private static readonly Color[] Bricks = [C("#E4572E"), C("#F0A202"), C("#2E86AB"), C("#76B041"), C("#F25F5C")];
    private static readonly Color[] Leaves = [C("#5DBB63"), C("#3FA34D"), C("#8CCB5E"), C("#2F9E6B")];
    private static readonly Color[] Cars = [C("#E63946"), C("#1D7FE0"), C("#FFC233"), C("#2BB673"), C("#F2F2F2"), C("#FF7F3F")];
    private static readonly Color[] Pastels = [C("#FFE3B3"), C("#FFD1DC"), C("#CDEAC0"), C("#C6E2FF"), C("#FFF1A8"), C("#F6D6AD")];
    private static readonly Color[] Cones = [C("#FF7A1A"), C("#FF6A00"), C("#FF8C33")];
    private static readonly Color[] Barrels = [C("#D94F30"), C("#2F80ED"), C("#27AE60"), C("#F2C94C"), C("#9B51E0")];
    private static readonly Color[] Sofas = [C("#E07A5F"), C("#3D8EB9"), C("#81B29A"), C("#F2CC8F"), C("#B56576")];
    private static readonly Color[] Towers = [C("#F4F1DE"), C("#E9D8C4"), C("#D7E3FC"), C("#FFD6A5")];
    private static readonly Color[] Mail = [C("#2F6FDE"), C("#E63946"), C("#2BB673")];

    /// <summary>The share of the view's height under which a prop's trim is left out (about 14 pixels at 720 lines).</summary>
    public const float TrimScreenSize = 0.02f;

    /// <summary>The share of the view's height under which a prop's body is drawn as its plain box or ball (about 9 pixels at 720 lines).</summary>
    public const float BodyScreenSize = 0.012f;

    /// <summary>The look of a kind (built on first use, then shared by every prop of that kind).</summary>
    public static PropLook For(PropKind kind)
    {
        // Held through the whole build, so two threads asking for a new kind cannot both make it;
        // the second waits and finds it stored. LookBuilder takes its own lock on unit shapes
        // inside this one and never calls back here, so the order of the two locks stays fixed.
        lock (looks)
        {
            if (looks.TryGetValue(kind.Name, out var look)) return look;
            look = Make(kind);
            // For spheres Size.X is passed as the radius, while a box takes the full size. The
            // same mesh becomes the body's far level below, but only if it at least halves the
            // triangles: a gift's body is itself one box, 12 triangles against 12, so it gets no
            // far level.
            look.Body.ShadowProxy = kind.Shape == PropShape.Sphere ? LookBuilder.ShadowBall(kind.Size.X, kind.Name) : LookBuilder.ShadowBox(kind.Size, kind.Name);
            // Trims often carry more triangles than their bodies; on a prop a dozen pixels across they cannot be told apart.
            if (look.Trim is { } trim) trim.Lods = [new MeshLod(TrimScreenSize, null)];
            // Smaller still, a prop is a dab of its paint: the box or ball its shadow is cast through stands in.
            if (look.Body.ShadowProxy is { } proxy && proxy.TriangleCount * 2 <= look.Body.TriangleCount)
                look.Body.Lods = [new MeshLod(BodyScreenSize, proxy)];
            // Stored last, so a cached look has its proxy and levels. If building throws, nothing
            // is stored and the next request tries again.
            looks[kind.Name] = look;
            return look;
        }
    }

    /// <summary>
    /// Chooses by exact name, so a kind that is renamed without its case label drops to the plain
    /// default block without an error. Kinds sharing a label differ only through their size.
    /// </summary>
    private static PropLook Make(PropKind kind)
    {
        // The round recipes (pebble, candy, balls) read s.X as a radius, the others read s as full
        // extents; h is half of s and suits only the latter.
        var s = kind.Size;
        var h = s / 2;
        var body = new LookBuilder();
        var trim = new LookBuilder();
        Color[] paints;
        switch (kind.Name)
        {
            case "Pebble":
                // Ball takes full extents here, so the radius is doubled; 1.9 in height flattens
                // it slightly. A radius of 0.2 gives 0.4 by 0.38 by 0.4.
                body.Ball(Vector3.Zero, new Vector3(s.X * 2, s.X * 1.9f, s.X * 2), White, 6);
                paints = Stone;
                break;
            case "Candy":
                body.Ball(Vector3.Zero, s.X * 0.92f, White, 8);
                // The twisted ends of the wrapper.
                body.Cone(new Vector3(-s.X * 0.55f, 0, 0), s.X * 0.4f, -s.X * 0.45f, Light, 6, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
                // The negative height makes the cone run against its turned Y axis. The quarter
                // turn sends +Y to -X, so the tip lies towards +X at 0.55 + 0.45 = 1.0 times s.X,
                // just the prop's radius, and the base is buried in the ball.
                body.Cone(new Vector3(s.X * 0.55f, 0, 0), s.X * 0.4f, -s.X * 0.45f, Light, 6, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
                paints = Bright;
                break;
            case "Cube_XS":
            case "Cube_S":
                // A gift: the box painted, a white ribbon round it both ways and a bow on top.
                body.Box(Vector3.Zero, s * 0.98f, White);
                // Ribbons take the full size and the box 98 %, so they stand out by 1 % of the
                // size on each side instead of sharing its faces. Where the two cross, their faces
                // do coincide, which does not show because both are white.
                trim.Box(Vector3.Zero, new Vector3(s.X, s.Y, s.Z * 0.18f), White);
                trim.Box(Vector3.Zero, new Vector3(s.X * 0.18f, s.Y, s.Z), White);
                trim.Ball(new Vector3(0, h.Y - s.Y * 0.06f, 0), new Vector3(s.X * 0.45f, s.Y * 0.12f, s.Z * 0.25f), White, 6);
                paints = Bright;
                break;
            case "Brick":
                // A toy building brick with two studs.
                body.Box(new Vector3(0, -s.Y * 0.1f, 0), new Vector3(s.X, s.Y * 0.8f, s.Z), White);
                // The block fills the lower 80 % of the height and the studs the top 20 %, so
                // together they end exactly at h.Y.
                body.Cylinder(new Vector3(-s.X / 4, h.Y - s.Y * 0.1f, 0), s.Z * 0.3f, s.Y * 0.2f, White, 6);
                body.Cylinder(new Vector3(s.X / 4, h.Y - s.Y * 0.1f, 0), s.Z * 0.3f, s.Y * 0.2f, White, 6);
                paints = Bricks;
                break;
            case "Can":
                // The middle 84 % of the height; the two rims of 8 % each fill the rest and are 2
                // % wider in radius.
                body.Cylinder(Vector3.Zero, h.X * 0.98f, s.Y * 0.84f, White, 8);
                trim.Cylinder(new Vector3(0, h.Y - s.Y * 0.04f, 0), h.X, s.Y * 0.08f, Metal, 8);
                trim.Cylinder(new Vector3(0, -h.Y + s.Y * 0.04f, 0), h.X, s.Y * 0.08f, Metal, 8);
                trim.Box(new Vector3(0, h.Y, h.X * 0.3f), new Vector3(h.X * 0.5f, 0.01f, h.X * 0.4f), Shade);
                paints = Bright;
                break;
            case "Ball_S":
            case "Ball_M":
            case "Ball_L":
                // Change the side count here and on the band together. The flats of a 10-sided
                // ring lie at about 95 % of its radius, far more than the band's 0.5 % margin, so
                // a finer ball would poke through a coarser band.
                body.Ball(Vector3.Zero, s.X, White, kind.Name == "Ball_L" ? 14 : 10);
                // A white band over the top, like a beach ball (seen from above it crosses the ball).
                trim.Cylinder(Vector3.Zero, s.X * 1.005f, s.X * 0.35f, White, kind.Name == "Ball_L" ? 14 : 10, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
                paints = Bright;
                break;
            case "Cone":
                trim.Box(new Vector3(0, -h.Y + 0.03f, 0), new Vector3(s.X, 0.06f, s.Z), C("#3A3A3A"));
                // Starts on top of the 0.06 base plate and is shortened by as much, so the tip
                // ends at h.Y. The plate's thickness does not scale: s.Y must be above 0.06, or
                // the height turns negative and the cone flips.
                body.Cone(new Vector3(0, -h.Y + 0.06f, 0), h.X * 0.75f, s.Y - 0.06f, White, 8);
                // The radius comes from the cone's own taper: at the band's lower edge about 56 %
                // of the height remains, and 0.75 * 0.56 = 0.42. Change the cone's radius and this
                // must follow.
                trim.Cylinder(new Vector3(0, -h.Y + s.Y * 0.5f, 0), h.X * 0.42f, s.Y * 0.12f, White, 8);
                paints = Cones;
                break;
            case "Crate_S":
            case "Crate_M":
            case "Crate_L":
            case "Crate_XL":
                Crate(body, trim, s);
                paints = Crates;
                break;
            case "Barrel":
                body.Cylinder(Vector3.Zero, h.X * 0.96f, s.Y, White, 10);
                trim.Cylinder(new Vector3(0, h.Y * 0.6f, 0), h.X, s.Y * 0.07f, C("#4A4A52"), 10);
                trim.Cylinder(new Vector3(0, -h.Y * 0.6f, 0), h.X, s.Y * 0.07f, C("#4A4A52"), 10);
                // Reaches 0.005 above the barrel's end, so the lid and the painted top do not lie
                // in one plane.
                trim.Cylinder(new Vector3(0, h.Y - 0.005f, 0), h.X * 0.8f, 0.02f, Shade, 10);
                paints = Barrels;
                break;
            case "Mailbox":
            {
                // A post, a box with a rounded lid, the red flag and the letter slot.
                var lid = h.Y - s.X * 0.4f;
                var boxHeight = s.Y * 0.25f;
                // The length from the ground to the underside of the box. With s.X = 0.5 and s.Y =
                // 1.2, lid is 0.4 and boxHeight 0.3, so the post is 0.7 long and runs from -0.6 to
                // 0.1, where the box begins.
                var post = lid - boxHeight + h.Y;
                trim.Box(new Vector3(0, -h.Y + post / 2, 0), new Vector3(s.X * 0.2f, post, s.Z * 0.2f), C("#5A5A60"));
                body.Box(new Vector3(0, lid - boxHeight / 2, 0), new Vector3(s.X * 0.8f, boxHeight, s.Z), White);
                // Turned to lie along Z with its axis on the box's top edge. Its radius is half
                // the box's width, so the sides run on into the curve, and the top reaches h.Y.
                body.Cylinder(new Vector3(0, lid, 0), s.X * 0.4f, s.Z, White, 8, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                trim.Box(new Vector3(s.X * 0.45f, lid, -s.Z * 0.2f), new Vector3(0.03f, s.Y * 0.18f, s.Z * 0.08f), C("#E63946"));
                trim.Box(new Vector3(0, lid - boxHeight * 0.3f, h.Z - 0.01f), new Vector3(s.X * 0.5f, s.Y * 0.03f, 0.02f), C("#FFFFFF"));
            }
                paints = Mail;
                break;
            case "Bench":
                Bench(body, trim, s);
                paints = [C("#3FA34D"), C("#C98B4F"), C("#2E86AB"), C("#E4572E")];
                break;
            case "Tree":
                // In shares of the height the trunk covers 0 to 0.30 and the cones 0.22 to 0.67,
                // 0.45 to 0.83 and 0.66 to 1. Each tier starts below the top of the one before,
                // which hides the joints; moving one means checking its neighbours.
                trim.Cylinder(new Vector3(0, -h.Y + s.Y * 0.15f, 0), s.X * 0.12f, s.Y * 0.3f, Wood, 6);
                body.Cone(new Vector3(0, -h.Y + s.Y * 0.22f, 0), h.X, s.Y * 0.45f, Light, 8);
                body.Cone(new Vector3(0, -h.Y + s.Y * 0.45f, 0), h.X * 0.8f, s.Y * 0.38f, White, 8);
                body.Cone(new Vector3(0, -h.Y + s.Y * 0.66f, 0), h.X * 0.55f, s.Y * 0.34f, White, 8);
                paints = Leaves;
                break;
            case "Sofa":
                // Covers 0.15 to 0.45 of the height: the feet end where it starts, and the seat
                // cushion begins at 0.44, sunk a little into it.
                body.Box(new Vector3(0, -h.Y + s.Y * 0.3f, 0), new Vector3(s.X, s.Y * 0.3f, s.Z), Shade);
                body.Box(new Vector3(0, -h.Y + s.Y * 0.5f, s.Z * 0.05f), new Vector3(s.X * 0.8f, s.Y * 0.12f, s.Z * 0.85f), White);
                body.Box(new Vector3(0, h.Y - s.Y * 0.3f, -h.Z + s.Z * 0.12f), new Vector3(s.X, s.Y * 0.6f, s.Z * 0.24f), Shade);
                body.Box(new Vector3(-h.X + s.X * 0.06f, -h.Y + s.Y * 0.55f, 0), new Vector3(s.X * 0.12f, s.Y * 0.45f, s.Z), Light);
                body.Box(new Vector3(h.X - s.X * 0.06f, -h.Y + s.Y * 0.55f, 0), new Vector3(s.X * 0.12f, s.Y * 0.45f, s.Z), Light);
                foreach (var x in new[] { -1f, 1f })
                    foreach (var z in new[] { -1f, 1f })
                        trim.Box(new Vector3(x * (h.X - 0.1f), -h.Y + s.Y * 0.075f, z * (h.Z - 0.1f)), new Vector3(0.1f, s.Y * 0.15f, 0.1f), DarkWood);
                paints = Sofas;
                break;
            case "Car":
                Vehicle(body, trim, s, van: false);
                paints = Cars;
                break;
            case "Van":
                Vehicle(body, trim, s, van: true);
                paints = Cars;
                break;
            case "Kiosk":
                Kiosk(body, trim, s);
                paints = Pastels;
                break;
            case "House":
                House(body, trim, s);
                paints = Pastels;
                break;
            case "Tower":
                Tower(body, trim, s);
                paints = Towers;
                break;
            default:
                // A kind without a model of its own: a painted block of its size.
                if (kind.Shape == PropShape.Sphere) body.Ball(Vector3.Zero, s.X, White, 10);
                else body.Box(Vector3.Zero, s, White);
                paints = Bright;
                break;
        }
        // Pebble, candy, brick and the default block add no trim; they get null instead of an
        // empty mesh, and For then sets no trim level.
        var trimMesh = trim.VertexCount > 0 ? trim.Build(kind.Name + " trim") : null;
        return new PropLook(body.Build(kind.Name), trimMesh, paints);
    }

    private static void Crate(LookBuilder body, LookBuilder trim, Vector3 s)
    {
        var h = s / 2;
        var frame = C("#8A5B33");
        body.Box(Vector3.Zero, s * 0.96f, White);
        // Taken from the width alone and used for the thickness of posts and band alike, so the
        // frame keeps one gauge on a crate that is not a cube.
        var t = s.X * 0.1f;
        // Corner posts and a band top and bottom, darker wood.
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                trim.Box(new Vector3(x * (h.X - t / 2), 0, z * (h.Z - t / 2)), new Vector3(t, s.Y, t), frame);
        // The with expression replaces the X given just before it, so the band is 0.99 of the
        // width. Its sides end just inside the outer faces of the posts rather than in the same
        // plane.
        trim.Box(new Vector3(0, h.Y - t / 2, 0), new Vector3(s.X - 0.01f, t, s.Z - 0.01f) with { X = s.X * 0.99f }, frame);
        // A diagonal plank on the front and back.
        var diagonal = MathF.Sqrt(s.X * s.X + s.Y * s.Y) * 0.8f;
        // The slope of the face's own diagonal. On a cube it is 45 degrees, and the 0.8 above ends
        // the plank's centre line at 0.4 of the width, the inner edge of the corner posts.
        var angle = MathF.Atan2(s.Y, s.X);
        // Panel turns about its normal, which flips with z; multiplying the angle by z cancels
        // that, so both planks follow the same diagonal in X and Y. The extra 0.005 lifts them off
        // the body's face.
        foreach (var z in new[] { -1f, 1f })
            trim.Panel(new Vector3(0, 0, z * (h.Z * 0.96f + 0.005f)), new Vector2(diagonal, t * 0.8f), new Vector3(0, 0, z), frame, z * angle);
    }

    private static void Bench(LookBuilder body, LookBuilder trim, Vector3 s)
    {
        var h = s / 2;
        // Three seat slats and two back slats; cast-iron legs at both ends.
        for (var i = 0; i < 3; i++)
            body.Box(new Vector3(0, -h.Y + s.Y * 0.45f, -h.Z * 0.1f + (i - 1) * s.Z * 0.22f), new Vector3(s.X, s.Y * 0.07f, s.Z * 0.18f), i == 1 ? Light : White);
        for (var i = 0; i < 2; i++)
            body.Box(new Vector3(0, -h.Y + s.Y * (0.68f + i * 0.2f), -h.Z + s.Z * 0.1f), new Vector3(s.X, s.Y * 0.12f, s.Z * 0.06f), White);
        foreach (var x in new[] { -1f, 1f })
        {
            // Ends at 0.44 of the height, inside the seat slats (0.415 to 0.485), so no gap shows
            // under them.
            trim.Box(new Vector3(x * (h.X - s.X * 0.08f), -h.Y + s.Y * 0.22f, 0), new Vector3(s.X * 0.04f, s.Y * 0.44f, s.Z * 0.8f), Tyre);
            // The upright for the back starts at 0.4 of the height, below the top of the leg, and
            // overlaps the back slats slightly in depth, which keeps the frame joined.
            trim.Box(new Vector3(x * (h.X - s.X * 0.08f), -h.Y + s.Y * 0.7f, -h.Z + s.Z * 0.06f), new Vector3(s.X * 0.04f, s.Y * 0.6f, s.Z * 0.06f), Tyre);
        }
    }

    private static void Vehicle(LookBuilder body, LookBuilder trim, Vector3 s, bool van)
    {
        var h = s / 2;
        // A radius, not a diameter. The heights below follow from it: a car 1.5 high gets 0.36,
        // its body starts at -0.462, the lower part ends at 0.075 and the cabin takes the
        // remaining 0.675.
        var wheel = s.Y * (van ? 0.17f : 0.24f);
        var bodyBottom = -h.Y + wheel * 0.8f;
        var lowerTop = van ? h.Y - s.Y * 0.05f : -h.Y + s.Y * 0.55f;
        body.Box(new Vector3(0, (bodyBottom + lowerTop) / 2, 0), new Vector3(s.X, lowerTop - bodyBottom, s.Z), White);
        if (!van)
        {
            // The cabin, with glass round it, set back from the bonnet.
            var cabin = new Vector3(s.X * 0.84f, h.Y - lowerTop, s.Z * 0.5f);
            var cabinCenter = new Vector3(0, lowerTop + cabin.Y / 2, -s.Z * 0.06f);
            // Roof and glass split the cabin's height: the roof has the top 20 %, the glass the 80
            // % below. The glass is trim, so it takes no paint, and once the trim is dropped at a
            // distance only the roof and pillars are left of the cabin.
            body.Box(cabinCenter + new Vector3(0, cabin.Y * 0.4f, 0), cabin with { Y = cabin.Y * 0.2f }, White);
            trim.Box(cabinCenter - new Vector3(0, cabin.Y * 0.1f, 0), new Vector3(cabin.X, cabin.Y * 0.8f, cabin.Z * 0.98f), Glass);
            foreach (var z in new[] { -1f, 1f })
                foreach (var x in new[] { -1f, 1f })
                    body.Box(cabinCenter + new Vector3(x * cabin.X * 0.47f, 0, z * cabin.Z * 0.47f), new Vector3(cabin.X * 0.06f, cabin.Y, cabin.Z * 0.06f), White);
        }
        else
        {
            // A windscreen and side windows up front, a stripe down the side.
            trim.Box(new Vector3(0, h.Y - s.Y * 0.3f, h.Z - s.Z * 0.02f), new Vector3(s.X * 0.86f, s.Y * 0.3f, s.Z * 0.05f), Glass);
            // One box right through the van, 1 % wider than the body, shows as a window on both
            // sides; the stripe below works the same way.
            trim.Box(new Vector3(0, h.Y - s.Y * 0.3f, h.Z - s.Z * 0.16f), new Vector3(s.X * 1.01f, s.Y * 0.28f, s.Z * 0.2f), Glass);
            trim.Box(new Vector3(0, -h.Y + s.Y * 0.42f, -s.Z * 0.08f), new Vector3(s.X * 1.01f, s.Y * 0.08f, s.Z * 0.7f), White);
        }
        // Lights and bumpers.
        foreach (var x in new[] { -1f, 1f })
        {
            trim.Box(new Vector3(x * h.X * 0.65f, bodyBottom + s.Y * 0.2f, h.Z), new Vector3(s.X * 0.2f, s.Y * 0.08f, 0.04f), Lamp);
            trim.Box(new Vector3(x * h.X * 0.65f, bodyBottom + s.Y * 0.2f, -h.Z), new Vector3(s.X * 0.2f, s.Y * 0.08f, 0.04f), C("#E02424"));
        }
        trim.Box(new Vector3(0, bodyBottom + 0.05f, h.Z - 0.02f), new Vector3(s.X * 1.02f, s.Y * 0.08f, 0.12f), Metal);
        trim.Box(new Vector3(0, bodyBottom + 0.05f, -h.Z + 0.02f), new Vector3(s.X * 1.02f, s.Y * 0.08f, 0.12f), Metal);
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
            {
                // With a tyre 0.8 radii wide, this puts its outer face 0.05 radii beyond the
                // body's side, and the hub, moved out by another 0.05, shows in front of the tyre.
                // The height rests the wheel on the prop's underside.
                var center = new Vector3(x * (h.X - wheel * 0.35f), -h.Y + wheel, z * (h.Z - wheel * 1.6f));
                trim.Wheel(center, wheel, wheel * 0.8f, Tyre, 10);
                trim.Wheel(center + new Vector3(x * wheel * 0.05f, 0, 0), wheel * 0.5f, wheel * 0.8f, Metal, 6);
            }
    }

    private static void Kiosk(LookBuilder body, LookBuilder trim, Vector3 s)
    {
        var h = s / 2;
        body.Box(new Vector3(0, -h.Y + s.Y * 0.38f, 0), new Vector3(s.X * 0.9f, s.Y * 0.76f, s.Z * 0.9f), White);
        // A serving window with a counter, an awning of stripes, a flat roof.
        trim.Box(new Vector3(0, -h.Y + s.Y * 0.5f, h.Z * 0.9f), new Vector3(s.X * 0.6f, s.Y * 0.25f, 0.04f), C("#3B3B4F"));
        trim.Box(new Vector3(0, -h.Y + s.Y * 0.37f, h.Z - s.Z * 0.06f), new Vector3(s.X * 0.7f, 0.08f, s.Z * 0.12f), DarkWood);
        for (var i = 0; i < 6; i++)
        {
            // Centres of six equal stripes that meet edge to edge: a width of 3 gives stripes of
            // 0.5 at -1.25, -0.75 and so on to 1.25.
            var x = -h.X + s.X * (i + 0.5f) / 6;
            // Even stripes are red, odd ones white. The positive turn about X, about 20 degrees,
            // lowers the +Z edge, so the awning slopes down towards the customer.
            trim.Box(new Vector3(x, -h.Y + s.Y * 0.72f, h.Z - s.Z * 0.12f), new Vector3(s.X / 6, 0.06f, s.Z * 0.2f), i % 2 == 0 ? C("#E63946") : White,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        }
        trim.Box(new Vector3(0, -h.Y + s.Y * 0.8f, 0), new Vector3(s.X, s.Y * 0.06f, s.Z), C("#F2F2F2"));
        trim.Box(new Vector3(0, -h.Y + s.Y * 0.92f, 0), new Vector3(s.X * 0.6f, s.Y * 0.16f, s.Z * 0.1f), Lamp);
    }

    private static void House(LookBuilder body, LookBuilder trim, Vector3 s)
    {
        var h = s / 2;
        var wall = s.Y * 0.6f;
        // Walls stop at 60 % of the height and take 92 % of the footprint; the roof uses the full
        // footprint and the other 40 %, which gives an overhang of 4 % of the size on each side.
        body.Box(new Vector3(0, -h.Y + wall / 2, 0), new Vector3(s.X * 0.92f, wall, s.Z * 0.92f), White);
        // The roof overhangs a little; a chimney, a door and windows on every side.
        trim.Prism(new Vector3(0, -h.Y + wall + (s.Y - wall) / 2, 0), new Vector3(s.X, s.Y - wall, s.Z), C("#C8553D"));
        // Runs from 0.17 to 0.47 of the height above the centre. The roof's surface there lies
        // between about 0.28 and 0.37, so the foot is hidden inside the roof and the top stays
        // below the ridge at 0.5. Depth uses s.X too, for a square stack.
        trim.Box(new Vector3(s.X * 0.22f, h.Y - s.Y * 0.18f, s.Z * 0.15f), new Vector3(s.X * 0.12f, s.Y * 0.3f, s.X * 0.12f), C("#8D5A44"));
        trim.Box(new Vector3(0, -h.Y + wall * 0.3f, h.Z * 0.92f), new Vector3(s.X * 0.18f, wall * 0.6f, 0.06f), DarkWood);
        var window = new Vector3(s.X * 0.16f, wall * 0.28f, 0.05f);
        var frame = C("#FFFFFF");
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            // The frame is 0.04 wider all round but shallower than the pane: its front lies 0.02
            // off the wall, the pane's 0.035, so the glass is not covered.
            trim.Box(new Vector3(s.X * x, -h.Y + wall * 0.6f, h.Z * 0.92f), window + new Vector3(0.08f, 0.08f, -0.01f), frame);
            trim.Box(new Vector3(s.X * x, -h.Y + wall * 0.6f, h.Z * 0.92f + 0.01f), window, Glass);
            trim.Box(new Vector3(s.X * x, -h.Y + wall * 0.6f, -h.Z * 0.92f - 0.01f), window, Glass);
        }
        // The window's width becomes the Z extent here, since these walls face along X.
        foreach (var side in new[] { -1f, 1f })
            trim.Box(new Vector3(side * (h.X * 0.92f + 0.01f), -h.Y + wall * 0.6f, 0), new Vector3(0.05f, window.Y, window.X), Glass);
    }

    private static void Tower(LookBuilder body, LookBuilder trim, Vector3 s)
    {
        var h = s / 2;
        body.Box(Vector3.Zero, s * new Vector3(0.94f, 1f, 0.94f), White);
        trim.Box(new Vector3(0, h.Y - 0.12f, 0), new Vector3(s.X, 0.24f, s.Z), C("#6C757D"));
        trim.Box(new Vector3(0, -h.Y + 0.5f, h.Z * 0.94f), new Vector3(s.X * 0.3f, 1f, 0.06f), C("#3B3B4F"));
        // Rows of windows on every face, the ground floor left for the door.
        const int rows = 5, columns = 3;
        // Measured along X but used for all four faces, as are the column offsets, so the tower
        // needs a square footprint. The 0.01 keeps the panels clear of the wall.
        var face = h.X * 0.94f + 0.01f;
        for (var r = 0; r < rows; r++)
        {
            // Starts 1.6 above the ground, over the door, whose top is at 1. For a height of 12
            // the rows run from -4.4 to 4.91, and the top panes end at about 5.19, below the cap's
            // underside at 5.76. The divisor needs at least two rows.
            var y = -h.Y + 1.6f + r * (s.Y - 2.2f) / (rows - 1) * 0.95f;
            for (var c = 0; c < columns; c++)
            {
                // Centres the columns on the face: offsets of -0.28, 0 and 0.28 times the width.
                // The 2f keeps the middle exact for an even count as well.
                var u = (c - (columns - 1) / 2f) * s.X * 0.28f;
                var size = new Vector2(s.X * 0.16f, 0.55f);
                // Panels rather than boxes because of their number: 5 rows, 3 columns and 4 faces
                // make 60 windows, 240 vertices instead of 1440.
                trim.Panel(new Vector3(u, y, face), size, Vector3.UnitZ, Glass);
                trim.Panel(new Vector3(-u, y, -face), size, -Vector3.UnitZ, Glass);
                trim.Panel(new Vector3(face, y, -u), size, Vector3.UnitX, Glass);
                trim.Panel(new Vector3(-face, y, u), size, -Vector3.UnitX, Glass);
            }
        }
    }
}
