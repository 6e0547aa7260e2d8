/*
 * Gathers an area's colliders into one navigation mesh. Build first works out the rectangle inside
 * the walls, then sorts each enabled, solid collider by layer into floor or obstacle. Floors are
 * clipped to that rectangle before they reach the builder. Flat vectors here hold world X and Z,
 * so their Y is a world Z.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Navigation;

namespace Morvane.Glumpa.Level;

/// <summary>
/// The walkable floor of an area: its ground (the "Ground" layer) inside the walls, minus the footprints of static
/// colliders on the "Obstacle" and "Default" layers. Built from the area's data, so it is right even before the
/// wall creator has put its walls up.
/// </summary>
public static class ArenaNavigation
{
    public static NavMesh Build(GameObject areaRoot, float agentRadius = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(areaRoot);
        var builder = new NavMeshBuilder { AgentRadius = agentRadius };
        // Without a wall creator the floors are used unclipped.
        var walls = areaRoot.GetComponentInChildren<WallCreator>(includeInactive: true);
        (Vector2 Min, Vector2 Max)? inside = walls is null ? null : Inside(walls);
        foreach (var collider in areaRoot.GetComponentsInChildren<Collider>())
        {
            if (collider.IsTrigger || !collider.Enabled) continue;
            var t = collider.Transform;
            if (collider.GameObject.Layer == Layers.Ground && collider is BoxCollider box)
            {
                var floor = NavMeshFloor.FromBox(t.TransformPoint(box.Center), box.Size * Abs(t.LossyScale), t.Rotation);
                if (inside is { } rect) floor = Clip(floor, rect);
                // Null means the ground box lies wholly outside the walls and adds nothing.
                if (floor is not null) builder.AddFloor(floor);
            }
            else if ((collider.GameObject.Layer is Layers.Obstacle or Layers.Default) && collider.AttachedRigidbody is null
                     && (walls is null || !collider.Transform.IsChildOf(walls.Transform)))
            {
                // Only boxes and spheres block the floor; other collider shapes on these layers
                // are passed over.
                switch (collider)
                {
                    case BoxCollider solid:
                        builder.AddObstacle(NavMeshObstacle.FromBox(t.TransformPoint(solid.Center), solid.Size * Abs(t.LossyScale), t.Rotation));
                        break;
                    case SphereCollider sphere:
                        var s = Abs(t.LossyScale);
                        // The largest axis scale sets the radius: 0.5 under a scale of (1, 2, 1)
                        // gives 1.
                        var r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                        var c = t.TransformPoint(sphere.Center);
                        if (r > 0) builder.AddObstacle(NavMeshObstacle.Circle(new Vector2(c.X, c.Z), r, c.Y - r, c.Y + r));
                        break;
                }
            }
        }
        return builder.Build();
    }

    /// <summary>The rectangle between the walls' inner faces.</summary>
    private static (Vector2 Min, Vector2 Max) Inside(WallCreator walls)
    {
        // Half the wall's thickness, or 0 without a wall box, in which case the bounds themselves
        // are the limits. Bounds at -10 and 10 with a wall 1 thick leave -9.5 to 9.5.
        var half = 0f;
        if (walls.wall?.GetComponentInChildren<BoxCollider>(includeInactive: true) is { } wallBox)
            half = wallBox.Size.Z * MathF.Abs(wallBox.Transform.LossyScale.Z) / 2f;
        var a = walls.lowerLeftBound.Position;
        var b = walls.upperRightBound.Position;
        return (new Vector2(a.X + half, a.Z + half), new Vector2(b.X - half, b.Z - half));
    }

    /// <summary>
    /// Intersects the footprint's axis-aligned extent with the rectangle: X from -10 to 10 against
    /// -8 to 12 leaves -8 to 10, so centre 1 and width 18. The height is kept.
    /// </summary>
    private static NavMeshFloor? Clip(NavMeshFloor floor, (Vector2 Min, Vector2 Max) rect)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in floor.Footprint)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min = Vector2.Max(min, rect.Min);
        max = Vector2.Min(max, rect.Max);
        // Merely touching edges count as no overlap, so no floor of zero width is made.
        if (max.X <= min.X || max.Y <= min.Y) return null;
        return NavMeshFloor.Rectangle((min + max) / 2f, max - min, floor.Height);
    }

    /// <summary>
    /// Mirrored objects have negative scales, which would otherwise give negative box sizes.
    /// </summary>
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
