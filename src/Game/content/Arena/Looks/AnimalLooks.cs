/*
 * Turns a species name and a box size into a model in two stages: shared meshes and gait numbers
 * first, then new objects that use them. Model asks RecipeFor for a recipe, which is looked up
 * under a lock and built by Make only when that species and size are not yet stored. Make lays out
 * the body and one leg in a box centred on the origin, so the ground is at minus half the height.
 * Model then hangs the leg mesh from each hip point and passes the transforms to WalkCycle.
 * Changing a recipe's mesh therefore changes the models already made from it.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;

namespace Morvane.Content.Arena.Looks;

/// <summary>
/// The walking animals' models, each filling its walker's physics box (feet on the ground, facing +Z): a body
/// with the head, and legs hung from hips so <see cref="WalkCycle"/> can swing them.
/// </summary>
public static class AnimalLooks
{
    /// <summary>
    /// Make matches these exact strings, case included. "Cow" has no case label of its own and is
    /// reached through the default branch, so a new name added here without a case in Make comes
    /// out as a cow.
    /// </summary>
    public static readonly string[] Species = ["Chick", "Duck", "Dog", "Pig", "Cow", "Sheep"];

    /// <summary>
    /// What models of one species and size share. The number of hips decides the number of legs,
    /// and the last four values go unchanged to the WalkCycle fields of the same names.
    /// </summary>
    private sealed record Recipe(Mesh Body, Mesh Leg, Vector3[] Hips, float Stride, float Swing, float Bob, float Waddle);

    /// <summary>
    /// Read and written only under its own lock. Entries are never removed, so each distinct size
    /// asked for keeps its meshes in memory.
    /// </summary>
    private static readonly Dictionary<string, Recipe> recipes = new();

    private static Color C(string hex) => Color.Parse(hex);

    private static readonly Color Eye = C("#1E1E24");
    /// <summary>
    /// Also colours the legs and feet of the chick and duck.
    /// </summary>
    private static readonly Color Beak = C("#FF9F1C");

    /// <summary>A new detached model of <paramref name="species"/> for a walker of physics size <paramref name="size"/>.</summary>
    public static GameObject Model(string species, Vector3 size)
    {
        var recipe = RecipeFor(species, size);
        var root = GameObject.CreateDetached(species + "Model");
        var walk = root.AddComponent<WalkCycle>();
        var body = Child(root, "Body");
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Set(recipe.Body, PropLooks.Material);
        // The hip points set the leg count, so a species gains or loses legs only through its
        // recipe.
        var legs = new Transform[recipe.Hips.Length];
        for (var i = 0; i < legs.Length; i++)
        {
            // The object sits at the hip and the leg mesh hangs down from its own origin, so
            // rotating this transform swings the leg about its top end.
            var hip = Child(root, "Leg" + i);
            hip.Transform.LocalPosition = recipe.Hips[i];
            var leg = hip.AddComponent<MeshRenderer>();
            leg.Set(recipe.Leg, PropLooks.Material);
            // The body's shadow proxy fills most of the box and stands in for the legs too.
            leg.CastShadows = false;
            legs[i] = hip.Transform;
        }
        // Legs and phases are matched by index, so the phases depend on the order Hips returns.
        // With four legs, front left and back right get 0, while front right and back left get
        // 0.5, half a cycle later.
        walk.legs = legs;
        // Two legs step in turn; four trot, diagonal pairs together.
        walk.legPhases = legs.Length == 2 ? [0f, 0.5f] : [0f, 0.5f, 0.5f, 0f];
        // The body is a child of its own, beside the legs and not above them, so moving it leaves
        // the hips where they are.
        walk.body = body.Transform;
        walk.stride = recipe.Stride;
        walk.swing = recipe.Swing;
        walk.bob = recipe.Bob;
        walk.waddle = recipe.Waddle;
        return root;
    }

    /// <summary>
    /// Sets no position: the body stays at the root's origin because its mesh is already placed
    /// within the box, while the legs are moved to their hips by the caller.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var child = GameObject.CreateDetached(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private static Recipe RecipeFor(string species, Vector3 size)
    {
        // Held while the meshes are built, so two callers wanting the same animal at once get one
        // recipe, and neither sees a body without its shadow proxy.
        lock (recipes)
        {
            // The size is part of the key because the meshes are built to measure, not scaled
            // afterwards.
            var key = species + size;
            if (recipes.TryGetValue(key, out var r)) return r;
            r = Make(species, size);
            // One ellipsoid around the box centre, 90% of its width and depth and 80% of its
            // height. For a box of 1 by 1 by 2 that is 0.9 by 0.8 by 1.8.
            r.Body.ShadowProxy = new LookBuilder().Ball(new Vector3(0, 0, 0), size * new Vector3(0.9f, 0.8f, 0.9f), Color.White, 6).Build(species + " (shadow)");
            recipes[key] = r;
            return r;
        }
    }

    /// <summary>
    /// Works in box space: Y runs from -s.Y/2 at the ground to s.Y/2, and +Z is forward. Sizes are
    /// mostly fractions of the box; heads and small features take theirs from the width in all
    /// directions, so they keep their shape in a tall or long box.
    /// </summary>
    private static Recipe Make(string species, Vector3 s)
    {
        var h = s / 2;
        var body = new LookBuilder();
        var leg = new LookBuilder();
        var bottom = -h.Y;
        switch (species)
        {
            case "Chick":
            {
                var legLength = s.Y * 0.25f;
                var yellow = C("#FFD43B");
                // The body is 0.6 of the height, so lifting its centre by 0.3 rests the belly at
                // leg height. With a height of 1, the ground is -0.5, the belly -0.25 and the
                // centre 0.05.
                var center = new Vector3(0, bottom + legLength + s.Y * 0.3f, -s.Z * 0.08f);
                body.Ball(center, new Vector3(s.X * 0.9f, s.Y * 0.6f, s.Z * 0.75f), yellow, 8);
                var head = new Vector3(0, bottom + s.Y * 0.66f, s.Z * 0.2f);
                body.Ball(head, s.X * 0.32f, yellow, 8);
                // A quarter turn about X swings the cone's tip from up to forward.
                body.Cone(head + new Vector3(0, -0.01f, s.X * 0.28f), s.X * 0.09f, s.X * 0.16f, Beak, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                body.Ball(head + new Vector3(0, s.X * 0.34f, 0), new Vector3(s.X * 0.06f, s.X * 0.14f, s.X * 0.22f), C("#FF4D4D"), 4);
                Eyes(body, head, s.X * 0.3f, s.X * 0.05f);
                // The wing spans 0.37 to 0.47 of the width from the middle. The body ends at 0.45,
                // so only a thin outer layer shows, still inside the box edge at 0.5.
                body.Ball(center + new Vector3(s.X * 0.42f, 0, 0), new Vector3(s.X * 0.1f, s.Y * 0.25f, s.Z * 0.4f), C("#F5C000"), 6);
                body.Ball(center + new Vector3(-s.X * 0.42f, 0, 0), new Vector3(s.X * 0.1f, s.Y * 0.25f, s.Z * 0.4f), C("#F5C000"), 6);
                Stick(leg, legLength, s.X * 0.04f, Beak, foot: s.X * 0.16f);
                // Two hips make Model use alternating steps. Only the two birds have a waddle; the
                // four-legged animals pass 0.
                return new Recipe(body.Build("Chick"), leg.Build("Chick leg"), Hips(2, s.X * 0.18f, bottom + legLength + 0.01f, 0, -s.Z * 0.05f), 0.18f, 40f, 0.03f, 8f);
            }
            case "Duck":
            {
                var legLength = s.Y * 0.2f;
                var white = C("#FAFAFA");
                var center = new Vector3(0, bottom + legLength + s.Y * 0.22f, -s.Z * 0.1f);
                body.Ball(center, new Vector3(s.X * 0.9f, s.Y * 0.42f, s.Z * 0.8f), white, 8);
                // About -117 degrees about X tips the tail cone backward, a little past level.
                body.Cone(center + new Vector3(0, s.Y * 0.08f, -s.Z * 0.26f), s.X * 0.18f, s.Z * 0.12f, white, 5, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.65f));
                // The neck runs from 0.47 to 0.77 of the height, starting inside the body, whose
                // top is at 0.63, and ending inside the head.
                body.Cylinder(new Vector3(0, bottom + s.Y * 0.62f, s.Z * 0.18f), s.X * 0.13f, s.Y * 0.3f, white, 6);
                var head = new Vector3(0, bottom + s.Y * 0.82f, s.Z * 0.22f);
                body.Ball(head, s.X * 0.24f, C("#2E8B57"), 8);
                body.Box(head + new Vector3(0, -0.02f, s.X * 0.26f), new Vector3(s.X * 0.2f, s.X * 0.06f, s.X * 0.22f), Beak);
                Eyes(body, head, s.X * 0.22f, s.X * 0.04f);
                Stick(leg, legLength, s.X * 0.04f, Beak, foot: s.X * 0.2f);
                return new Recipe(body.Build("Duck"), leg.Build("Duck leg"), Hips(2, s.X * 0.16f, bottom + legLength + 0.01f, 0, -s.Z * 0.08f), 0.25f, 35f, 0.02f, 10f);
            }
            case "Dog":
            case "Pig":
            {
                // Dog and pig share the torso, head and hip layout; this flag picks proportions,
                // colours and features.
                var pig = species == "Pig";
                var legLength = s.Y * (pig ? 0.28f : 0.38f);
                var coat = pig ? C("#FFB3C1") : C("#C98B4F");
                var dark = pig ? C("#F28DA5") : C("#7A4E2D");
                var torso = new Vector3(s.X * (pig ? 0.95f : 0.7f), s.Y * (pig ? 0.5f : 0.36f), s.Z * 0.72f);
                var center = new Vector3(0, bottom + legLength + torso.Y * 0.4f, -s.Z * 0.08f);
                if (pig) body.Ball(center, torso, coat, 10);
                else body.Box(center, torso, coat);
                // Centred almost on the torso's front end, so the back half of the head is buried
                // and no neck is needed.
                var head = new Vector3(0, center.Y + torso.Y * (pig ? 0.25f : 0.55f), center.Z + torso.Z * 0.5f - s.Z * 0.02f);
                var headSize = s.X * (pig ? 0.6f : 0.55f);
                if (pig)
                {
                    body.Ball(head, headSize / 2, coat, 8);
                    body.Cylinder(head + new Vector3(0, -headSize * 0.05f, headSize * 0.5f), headSize * 0.2f, headSize * 0.2f, dark, 8, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                    foreach (var x in new[] { -1f, 1f })
                        body.Cone(head + new Vector3(x * headSize * 0.3f, headSize * 0.35f, 0), headSize * 0.14f, headSize * 0.25f, dark, 4);
                    body.Ball(center + new Vector3(0, torso.Y * 0.15f, -torso.Z * 0.5f), s.X * 0.07f, dark, 4);
                }
                else
                {
                    body.Box(head, new Vector3(headSize, headSize * 0.9f, headSize), coat);
                    // Muzzle and nose overlap to leave no gap: in head sizes from the centre, the
                    // head ends at 0.5, the muzzle runs from 0.4 to 0.8 and the nose from 0.79 to
                    // 0.85.
                    body.Box(head + new Vector3(0, -headSize * 0.15f, headSize * 0.6f), new Vector3(headSize * 0.5f, headSize * 0.4f, headSize * 0.4f), C("#F1D3B3"));
                    body.Box(head + new Vector3(0, -headSize * 0.05f, headSize * 0.82f), new Vector3(headSize * 0.18f, headSize * 0.14f, headSize * 0.06f), Eye);
                    foreach (var x in new[] { -1f, 1f })
                        body.Box(head + new Vector3(x * headSize * 0.55f, headSize * 0.1f, -headSize * 0.1f), new Vector3(headSize * 0.12f, headSize * 0.6f, headSize * 0.35f), dark);
                    body.Cylinder(center + new Vector3(0, torso.Y * 0.7f, -torso.Z * 0.45f), s.X * 0.05f, s.Y * 0.22f, coat, 5, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f));
                }
                Eyes(body, head, headSize * 0.5f, headSize * 0.07f);
                // The hips lie inside the torso so the leg tops stay hidden, and the leg length is
                // measured from there to the ground. For a dog of height 1 the torso's underside
                // is 0.344 above ground and the hip 0.434, which is also the leg length.
                var hipY = center.Y - torso.Y * 0.25f;
                Stick(leg, hipY - bottom, s.X * (pig ? 0.11f : 0.09f), pig ? coat : dark, foot: 0f);
                return new Recipe(body.Build(species), leg.Build(species + " leg"),
                    Hips(4, torso.X * 0.32f, hipY, center.Z + torso.Z * 0.36f, center.Z - torso.Z * 0.36f), pig ? 0.45f : 0.6f, 30f, 0.025f, 0f);
            }
            case "Sheep":
            {
                var legLength = s.Y * 0.3f;
                var wool = C("#F7F3EA");
                var face = C("#2B2B2B");
                var center = new Vector3(0, bottom + legLength + s.Y * 0.25f, -s.Z * 0.06f);
                // A fluffy body of overlapping puffs.
                body.Ball(center, new Vector3(s.X * 0.9f, s.Y * 0.5f, s.Z * 0.72f), wool, 10);
                foreach (var (dx, dy, dz) in new[] { (0.22f, 0.15f, 0.22f), (-0.22f, 0.15f, 0.22f), (0.22f, 0.15f, -0.22f), (-0.22f, 0.15f, -0.22f), (0f, 0.25f, 0f) })
                    body.Ball(center + new Vector3(dx * s.X, dy * s.Y, dz * s.Z), s.X * 0.26f, wool, 8);
                var head = new Vector3(0, center.Y + s.Y * 0.18f, center.Z + s.Z * 0.42f);
                body.Ball(head, new Vector3(s.X * 0.36f, s.X * 0.4f, s.X * 0.5f), face, 8);
                body.Ball(head + new Vector3(0, s.X * 0.2f, -s.X * 0.05f), s.X * 0.18f, wool, 6);
                foreach (var x in new[] { -1f, 1f })
                    body.Ball(head + new Vector3(x * s.X * 0.22f, s.X * 0.08f, -s.X * 0.06f), new Vector3(s.X * 0.2f, s.X * 0.08f, s.X * 0.12f), face, 4);
                // White, because the default eye colour is nearly as dark as this face.
                Eyes(body, head, s.X * 0.2f, s.X * 0.04f, C("#FFFFFF"));
                // The leg is longer by the same 0.05 of the height that raises the hips below, so
                // its top goes into the wool and its end still meets the ground. Change both
                // together.
                Stick(leg, legLength + s.Y * 0.05f, s.X * 0.07f, face, foot: 0f);
                return new Recipe(body.Build("Sheep"), leg.Build("Sheep leg"),
                    Hips(4, s.X * 0.25f, bottom + legLength + s.Y * 0.05f, center.Z + s.Z * 0.25f, center.Z - s.Z * 0.25f), 0.8f, 28f, 0.04f, 0f);
            }
            // Takes any name not matched above as well as "Cow".
            default: // Cow
            {
                var legLength = s.Y * 0.36f;
                var coat = C("#FAFAFA");
                var spots = C("#2B2B2B");
                var torso = new Vector3(s.X * 0.85f, s.Y * 0.42f, s.Z * 0.7f);
                var center = new Vector3(0, bottom + legLength + torso.Y * 0.45f, -s.Z * 0.08f);
                body.Box(center, torso, coat);
                // The spots are plates 0.02 thick centred on the torso's surface. They stand out
                // by 0.01, which keeps their faces from flickering against the coat.
                body.Box(center + new Vector3(torso.X * 0.5f, torso.Y * 0.1f, torso.Z * 0.1f), new Vector3(0.02f, torso.Y * 0.45f, torso.Z * 0.3f), spots);
                body.Box(center + new Vector3(-torso.X * 0.5f, -torso.Y * 0.05f, -torso.Z * 0.2f), new Vector3(0.02f, torso.Y * 0.5f, torso.Z * 0.35f), spots);
                body.Box(center + new Vector3(torso.X * 0.15f, torso.Y * 0.5f, -torso.Z * 0.25f), new Vector3(torso.X * 0.4f, 0.02f, torso.Z * 0.3f), spots);
                body.Ball(center + new Vector3(0, -torso.Y * 0.5f, -torso.Z * 0.3f), s.X * 0.14f, C("#FFB3C1"), 6);
                var headSize = s.X * 0.45f;
                var head = new Vector3(0, center.Y + torso.Y * 0.3f, center.Z + torso.Z * 0.5f + headSize * 0.4f);
                body.Box(head, new Vector3(headSize, headSize * 1.1f, headSize * 0.9f), coat);
                body.Box(head + new Vector3(0, -headSize * 0.35f, headSize * 0.5f), new Vector3(headSize * 0.85f, headSize * 0.45f, headSize * 0.3f), C("#FFB3C1"));
                foreach (var x in new[] { -1f, 1f })
                {
                    body.Cone(head + new Vector3(x * headSize * 0.4f, headSize * 0.55f, 0), headSize * 0.08f, headSize * 0.35f, C("#F1E3C6"), 4);
                    body.Box(head + new Vector3(x * headSize * 0.65f, headSize * 0.3f, -headSize * 0.1f), new Vector3(headSize * 0.35f, headSize * 0.12f, headSize * 0.2f), spots);
                }
                Eyes(body, head + new Vector3(0, headSize * 0.1f, 0), headSize * 0.46f, headSize * 0.07f);
                body.Cylinder(center + new Vector3(0, torso.Y * 0.1f, -torso.Z * 0.52f), s.X * 0.03f, s.Y * 0.35f, coat, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
                // As with the dog and pig, the hip is inside the torso and the leg is cut to reach
                // the ground from it.
                var hipY = center.Y - torso.Y * 0.3f;
                Stick(leg, hipY - bottom, s.X * 0.09f, coat, foot: 0f, hoof: spots);
                return new Recipe(body.Build("Cow"), leg.Build("Cow leg"),
                    Hips(4, torso.X * 0.34f, hipY, center.Z + torso.Z * 0.38f, center.Z - torso.Z * 0.38f), 1.1f, 25f, 0.04f, 0f);
            }
        }
    }

    /// <summary>
    /// Places a mirrored pair on the front of the head, a little above its centre. On a round head
    /// of radius reach they sit at about 0.96 of the radius, since the square root of 0.55² + 0.25²
    /// + 0.75² is 0.96, so they are half sunk in.
    /// </summary>
    private static void Eyes(LookBuilder body, Vector3 head, float reach, float size, Color? color = null)
    {
        foreach (var x in new[] { -1f, 1f })
            body.Ball(head + new Vector3(x * reach * 0.55f, reach * 0.25f, reach * 0.75f), size, color ?? Eye, 4);
    }

    /// <summary>A leg hanging from its hip at the origin, <paramref name="length"/> down, with an optional foot pointing forward.</summary>
    private static void Stick(LookBuilder leg, float length, float thickness, Color color, float foot, Color? hoof = null)
    {
        // Centred half a length below the origin, which puts the top exactly at the hip the leg
        // turns about.
        leg.Box(new Vector3(0, -length / 2, 0), new Vector3(thickness, length, thickness), color);
        // Reaches 0.8 of the foot's length forward and 0.2 back, with its sole level with the
        // leg's end. Zero means no foot.
        if (foot > 0) leg.Box(new Vector3(0, -length + thickness / 2, foot * 0.3f), new Vector3(foot * 0.6f, thickness, foot), color);
        // A tenth wider than the leg, so it encloses the leg's lower end instead of sharing its
        // side faces.
        if (hoof is { } h) leg.Box(new Vector3(0, -length + thickness * 0.4f, 0), new Vector3(thickness * 1.1f, thickness * 0.8f, thickness * 1.1f), h);
    }

    /// <summary>Hip points: two side by side, or four (front left, front right, back left, back right).</summary>
    private static Vector3[] Hips(int count, float halfWidth, float y, float front, float back) =>
        count == 2
            ? [new(-halfWidth, y, front), new(halfWidth, y, front)]
            : [new(-halfWidth, y, front), new(halfWidth, y, front), new(-halfWidth, y, back), new(halfWidth, y, back)];
}
