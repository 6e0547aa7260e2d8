namespace Glumpa.Engine.Rendering;

/// <summary>
/// A GLSL 330 program the renderer compiles the first time a material uses it. Custom shaders follow the
/// built-in ones' inputs (see <see cref="BuiltinShaders"/>): vertexPosition, vertexTexCoord, vertexNormal,
/// vertexColor, the per-instance mat4 instanceTransform with the tint in its bottom row, uniforms mvp, texture0,
/// colDiffuse and the light's. A shader that fails to compile is logged with the compiler's output and its
/// materials are drawn unlit.
/// </summary>
public sealed class Shader
{
    public Shader(string name, string vertexSource, string fragmentSource, bool lit = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        IsLit = lit;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>Whether it reads the light (and the shadow map); unlit shaders skip those uniforms.</summary>
    public bool IsLit { get; }

    public int Id { get; } = Interlocked.Increment(ref nextId);
    private static int nextId;

    /// <summary>Diffuse light, ambient from sky and ground, soft shadows.</summary>
    public static Shader Lit { get; } = new("Lit", BuiltinShaders.InstancedVertex, BuiltinShaders.LitFragment);

    /// <summary>
    /// Lit like <see cref="Lit"/>, painted as a checker board instead of a texture: squares one texture-coordinate
    /// unit wide (set the material's <see cref="Material.TextureScale"/> to the squares per mesh), alternately the
    /// material's colour and <see cref="CheckerDarkness"/> of it. Cheaper than a checker texture on big floors.
    /// </summary>
    public static Shader LitChecker { get; } = new("LitChecker", BuiltinShaders.InstancedVertex,
        BuiltinShaders.WithDefine(BuiltinShaders.WithDefine(BuiltinShaders.LitFragment, "CHECKER_DARK " + CheckerDarkness.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture)), "CHECKER"));

    /// <summary>The darker squares' share of the material's colour.</summary>
    public const float CheckerDarkness = 0.9f;

    /// <summary>Colour and texture only.</summary>
    public static Shader Unlit { get; } = new("Unlit", BuiltinShaders.InstancedVertex, BuiltinShaders.UnlitFragment, lit: false);

    public override string ToString() => $"Shader '{Name}'";
}
