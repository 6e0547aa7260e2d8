/*
 * Covers the layer rules and the spatial queries that depend on them: names to indices, masks, the
 * matrix of ignored pairs, OverlapSphere and Raycast. The layer name tests run without an engine,
 * while the others create a PhysicsHarness first because they need a current physics world.
 * Expected hits follow from the box positions and sizes, so a moved box means the distances must
 * be worked out again.
 */
using System.Numerics;
using Glumpa.Engine;

namespace Glumpa.Engine.PhysicsTests;

public class LayerAndQueryTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Obstacle", 8)]
    [InlineData("Character", 9)]
    [InlineData("Prop", 10)]
    [InlineData("Ground", 11)]
    [InlineData("No Such Layer", -1)]
    [InlineData("", -1)]
    public void Layer_names_map_to_fixed_indices(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // The way back is checked for known names only, as -1 is not a layer.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Masks_combine_named_layers_and_an_unknown_name_is_named_in_the_error()
    {
        // Bits 8 and 11 give 256 + 2048 = 2304; no names at all give an empty mask of 0.
        Assert.Equal((1 << 8) | (1 << 11), LayerMask.GetMask("Obstacle", "Ground").Value);
        Assert.Equal(0, LayerMask.GetMask().Value);
        var error = Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Ground", "Lava"));
        Assert.Contains("'Lava'", error.Message);
        // Index 20 is in range but has no name, which gives an empty string, while 32 is past the
        // last bit of a 32-bit mask and throws.
        Assert.Equal("", LayerMask.LayerToName(20));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.LayerToName(32));
    }

    [Fact]
    public void The_collision_matrix_is_symmetric_and_rejects_layers_out_of_range()
    {
        using var h = new PhysicsHarness();
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Character, Layers.Prop));
        Physics.IgnoreLayerCollision(Layers.Character, Layers.Prop);
        // Set as Character and Prop but read as Prop and Character, and cleared in swapped order
        // below, so a matrix that stored one direction would fail.
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Prop, Layers.Character));
        Physics.IgnoreLayerCollision(Layers.Prop, Layers.Character, false);
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Character, Layers.Prop));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(-1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.GetIgnoreLayerCollision(3, 32));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ignored_layer_pairs_neither_touch_nor_trigger(bool floorIsTrigger)
    {
        using var h = new PhysicsHarness();
        Physics.IgnoreLayerCollision(Layers.Character, Layers.Ground);
        var floor = PhysicsHarness.Floor();
        floor.GetComponent<BoxCollider>()!.IsTrigger = floorIsTrigger;
        var onFloor = floor.AddComponent<ContactRecorder>();
        var ghost = PhysicsHarness.Ball("Ghost", new Vector3(0, 1, 0), layer: Layers.Character);
        // The control case: Solid is on a layer that isn't ignored, which shows that the floor
        // still works for others while Ghost passes through.
        var solid = PhysicsHarness.Ball("Solid", new Vector3(3, 1, 0), layer: Layers.Prop);

        h.Step(60);

        Assert.True(ghost.Transform.Position.Y < -1f, "the ignored ball falls through");
        // Adding both kinds lets one check serve the solid floor and the trigger floor.
        Assert.Equal(0, onFloor.Count("CollisionEnter", "Ghost") + onFloor.Count("TriggerEnter", "Ghost"));
        if (floorIsTrigger)
        {
            Assert.Equal(1, onFloor.Count("TriggerEnter", "Solid"));
        }
        else
        {
            Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
            Assert.Equal(1, onFloor.Count("CollisionEnter", "Solid"));
        }
    }

    [Fact]
    public void OverlapSphere_finds_shapes_it_really_touches_on_the_mask_in_a_fixed_order()
    {
        using var h = new PhysicsHarness();
        var prop = PhysicsHarness.Box("Prop", new Vector3(1.2f, 0, 0), Vector3.One, withBody: true, layer: Layers.Prop);
        // Kinematic, so the step below doesn't let the prop drop away from the sphere.
        prop.GetComponent<Rigidbody>()!.IsKinematic = true;
        var obstacle = PhysicsHarness.Box("Obstacle", new Vector3(-1.2f, 0, 0), Vector3.One, withBody: false, layer: Layers.Obstacle);
        var zone = PhysicsHarness.Box("Zone", new Vector3(0, 1.2f, 0), Vector3.One, withBody: false, layer: Layers.Prop);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Its bounds reach the sphere but its corner does not.
        var corner = PhysicsHarness.Box("Corner", new Vector3(1.3f, 1.3f, 0), Vector3.One, withBody: false, layer: Layers.Prop);
        var hidden = PhysicsHarness.Box("Hidden", new Vector3(0, -1.2f, 0), Vector3.One, withBody: false, layer: Layers.IgnoreRaycast);
        h.Step();

        string[] Names(Collider[] found) => found.Select(c => c.Name).ToArray();

        // The names are compared as a sequence, so the order of results is checked along with the
        // set.
        Assert.Equal(["Prop", "Obstacle", "Zone", "Hidden"], Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
        Assert.Equal(["Prop", "Obstacle", "Zone"], Names(Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.DefaultRaycastLayers)));
        Assert.Equal(["Prop", "Zone"], Names(Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask("Prop"))));
        Assert.Equal(["Prop"], Names(Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask("Prop"), QueryTriggerInteraction.Ignore)));
        Assert.Equal(["Hidden"], Names(Physics.OverlapSphere(Vector3.Zero, 1f, 1 << Layers.IgnoreRaycast)));

        // The list starts with an unrelated collider to show that the query replaces old contents
        // instead of adding to them: the single hit ends up at index 0.
        var list = new List<Collider> { corner.GetComponent<Collider>()! };
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(-1.2f, 0, 0), 0.2f, list));
        Assert.Same(obstacle.GetComponent<Collider>(), list[0]);

        obstacle.SetActive(false);
        hidden.GetComponent<Collider>()!.Enabled = false;
        // No step runs after the two changes, so the query itself must already leave out the
        // inactive object and the disabled collider.
        Assert.Equal(["Prop", "Zone"], Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
    }

    [Fact]
    public void A_collider_added_this_frame_is_found_by_a_query_before_the_next_step()
    {
        using var h = new PhysicsHarness();
        h.Step();
        var box = PhysicsHarness.Box("Late", new Vector3(5, 0, 0), Vector3.One, withBody: false);
        Assert.Single(Physics.OverlapSphere(new Vector3(5, 0, 0), 0.1f));
        box.Transform.Position = new Vector3(9, 0, 0);
        // The box was moved through its transform and no step follows, so this call is what brings
        // the new position to the physics side before the query.
        Physics.SyncTransforms();
        Assert.Single(Physics.OverlapSphere(new Vector3(9, 0, 0), 0.1f));
    }

    [Fact]
    public void Raycast_reports_the_nearest_hit_on_the_mask()
    {
        using var h = new PhysicsHarness();
        PhysicsHarness.Floor();
        PhysicsHarness.Box("Near", new Vector3(0, 3, 0), Vector3.One, withBody: false, layer: Layers.Obstacle);
        h.Step();

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        // The box's top face is at 3 + 0.5 = 3.5, so a ray from y = 10 travels 6.5.
        Assert.Equal(6.5f, hit.Distance, 3);
        Assert.Equal(3.5f, hit.Point.Y, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f);

        // The Ground mask lets the ray pass through the box to the floor behind it.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 100f, LayerMask.GetMask("Ground")));
        Assert.Equal("Floor", hit.Collider.Name);
        // A limit of 5 ends the ray at y = 5, above the box.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f));
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY));
    }
}
