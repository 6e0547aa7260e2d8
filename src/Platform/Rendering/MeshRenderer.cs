using System.Numerics;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's place. Renderers sharing a mesh and a material are one batch,
/// drawn with one instanced call; <see cref="Tint"/> varies the colour per renderer without splitting it.
/// Headless it is plain data: it joins its batch, nothing is uploaded.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Mesh? mesh;
    private Material? material;
    private Color tint = Color.White;

    /// <summary>Multiplies the material's colour for this renderer only.</summary>
    public Color Tint
    {
        get => tint;
        set
        {
            tint = value;
            world?.MarkStale(this);
        }
    }

    public bool CastShadows { get; set; } = true;

    [NonSerialized] internal RenderBatch? Batch;
    [NonSerialized] internal int Slot = -1;

    // This renderer as the last frame saw it: redone only when the transform, the tint or the mesh changes.
    [NonSerialized] internal Vector3 BoundsCenter;
    [NonSerialized] internal float BoundsRadius;
    [NonSerialized] internal float BoundsLowest;
    [NonSerialized] internal Matrix4x4 Packed;
    [NonSerialized] internal bool PackedStale = true;
    [NonSerialized] internal int StaleIndex = -1;
    // The next renderer on the same transform (see Transform.AddRenderer).
    [NonSerialized] internal MeshRenderer? NextOnTransform;
    [NonSerialized] internal RenderGrid.Cell? Cell;
    [NonSerialized] internal int CellSlot = -1;
    [NonSerialized] private RenderWorld? world;
    [NonSerialized] internal int DrawnAt = -1;

    /// <summary>
    /// Whether the camera pass of the last gathered frame drew it (in view and not too small to draw); false headless,
    /// where nothing is gathered. Lets work that only changes the look skip what nobody sees.
    /// </summary>
    public bool IsVisible => world is { } w && DrawnAt == w.Collects;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            world?.Rekey(this);
        }
    }

    /// <summary>The material; <see cref="Material.Default"/> when none is set.</summary>
    public Material Material
    {
        get => material ?? Material.Default;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            world?.Rekey(this);
        }
    }

    public RenderBatchKey? BatchKey => mesh is null ? null : new RenderBatchKey(mesh, Material);

    /// <summary>A sphere holding the drawn mesh in world space.</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return mesh is null ? (m.Translation, 0f) : RenderWorld.BoundingSphere(mesh, m);
        }
    }

    /// <summary>Sets mesh and material together (one re-batch instead of two).</summary>
    public void Set(Mesh newMesh, Material newMaterial)
    {
        mesh = newMesh;
        material = newMaterial;
        world?.Rekey(this);
    }

    /// <summary>Its transform's matrices went stale.</summary>
    internal void TransformChanged() => world?.MarkStale(this);

    protected internal override void OnEnable()
    {
        world = RenderWorld.Current;
        world.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
        world = null;
    }
}
