using System.Numerics;

namespace Morvane.Content.Arena;

public enum PropShape
{
    Box,
    Sphere,
}

/// <summary>Size classes, from what a new ball swallows at once to what only the biggest can.</summary>
public enum PropClass
{
    Pebble,
    Small,
    Medium,
    Large,
    Big,
    Huge,
}

/// <summary>
/// One loose object: a box of <see cref="Size"/> or a sphere of radius <see cref="Size"/>.X, centred on its root
/// (so its root sits <see cref="HalfHeight"/> above the ground).
/// </summary>
public sealed record PropKind(string Name, PropShape Shape, Vector3 Size, PropClass Class, bool Walking = false)
{
    public string Path => (Walking ? "Props/Walking/" : "Props/") + Name;

    public float Volume => Shape == PropShape.Box ? Size.X * Size.Y * Size.Z : 4.1887903f * Size.X * Size.X * Size.X;

    public float HalfHeight => Shape == PropShape.Box ? Size.Y / 2f : Size.X;

    /// <summary>The radius of the circle around its footprint.</summary>
    public float FootprintRadius => Shape == PropShape.Box ? MathF.Sqrt(Size.X * Size.X + Size.Z * Size.Z) / 2f : Size.X;

    /// <summary>Heavier with volume, so small balls bounce off big things.</summary>
    public float Mass => MathF.Max(0.1f, Volume * 4f);
}

/// <summary>Every loose object the arenas are made of; the templates and the area generator both read it.</summary>
public static class PropCatalog
{
    public static readonly PropKind[] All =
    [
        new("Pebble", PropShape.Sphere, new Vector3(0.15f), PropClass.Pebble),
        new("Cube_XS", PropShape.Box, new Vector3(0.25f), PropClass.Pebble),
        new("Candy", PropShape.Sphere, new Vector3(0.2f), PropClass.Pebble),
        new("Brick", PropShape.Box, new Vector3(0.4f, 0.2f, 0.2f), PropClass.Pebble),

        new("Can", PropShape.Box, new Vector3(0.3f, 0.5f, 0.3f), PropClass.Small),
        new("Cube_S", PropShape.Box, new Vector3(0.45f), PropClass.Small),
        new("Ball_S", PropShape.Sphere, new Vector3(0.3f), PropClass.Small),
        new("Cone", PropShape.Box, new Vector3(0.5f, 0.7f, 0.5f), PropClass.Small),
        new("Crate_S", PropShape.Box, new Vector3(0.6f), PropClass.Small),

        new("Barrel", PropShape.Box, new Vector3(0.7f, 1f, 0.7f), PropClass.Medium),
        new("Mailbox", PropShape.Box, new Vector3(0.5f, 1.3f, 0.5f), PropClass.Medium),
        new("Ball_M", PropShape.Sphere, new Vector3(0.5f), PropClass.Medium),
        new("Bench", PropShape.Box, new Vector3(1.8f, 0.6f, 0.6f), PropClass.Medium),
        new("Crate_M", PropShape.Box, new Vector3(0.9f), PropClass.Medium),

        new("Tree", PropShape.Box, new Vector3(0.8f, 2.5f, 0.8f), PropClass.Large),
        new("Sofa", PropShape.Box, new Vector3(2.2f, 0.9f, 1f), PropClass.Large),
        new("Crate_L", PropShape.Box, new Vector3(1.3f), PropClass.Large),
        new("Ball_L", PropShape.Sphere, new Vector3(0.9f), PropClass.Large),

        new("Crate_XL", PropShape.Box, new Vector3(2f), PropClass.Big),
        new("Car", PropShape.Box, new Vector3(2f, 1.3f, 4f), PropClass.Big),
        new("Kiosk", PropShape.Box, new Vector3(2.5f), PropClass.Big),

        new("Van", PropShape.Box, new Vector3(2.4f, 2.4f, 5.5f), PropClass.Huge),
        new("House", PropShape.Box, new Vector3(4f, 3.5f, 4f), PropClass.Huge),
        new("Tower", PropShape.Box, new Vector3(3.5f, 7f, 3.5f), PropClass.Huge),

        new("Chick", PropShape.Box, new Vector3(0.35f, 0.4f, 0.45f), PropClass.Pebble, Walking: true),
        new("Duck", PropShape.Box, new Vector3(0.5f, 0.55f, 0.7f), PropClass.Small, Walking: true),
        new("Dog", PropShape.Box, new Vector3(0.6f, 0.8f, 1.1f), PropClass.Medium, Walking: true),
        new("Cow", PropShape.Box, new Vector3(1.2f, 1.5f, 2.2f), PropClass.Large, Walking: true),
    ];

    public static PropKind Get(string name) =>
        Array.Find(All, k => k.Name == name) ?? throw new ArgumentException($"No prop is named '{name}'.", nameof(name));

    public static IEnumerable<PropKind> OfClass(PropClass c, bool walking = false) => All.Where(k => k.Class == c && k.Walking == walking);
}
