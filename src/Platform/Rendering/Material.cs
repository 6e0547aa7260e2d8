namespace Glumpa.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture and the shader that lights it. Shared by renderers.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(string name, Color color, Texture? texture = null, Shader? shader = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
        Shader = shader ?? Shader.Lit;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Texture repeats across the mesh's 0..1 coordinates (a 60 m ground with a pattern every metre: 60).</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    public System.Numerics.Vector2 TextureOffset { get; set; }

    public Shader Shader { get; set; } = Shader.Lit;

    /// <summary>Drawn after opaque surfaces, blended, without writing depth (needed when the colour's alpha is below 1).</summary>
    public bool Transparent { get; set; }

    public int Id { get; } = Interlocked.Increment(ref nextId);
    private static int nextId;

    /// <summary>White, lit: what a renderer without a material draws with.</summary>
    public static Material Default { get; } = new("Default");

    public override string ToString() => $"Material '{Name}' {Color.ToHex()}";
}
