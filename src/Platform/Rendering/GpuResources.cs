using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Glumpa.Engine.Rendering;

/// <summary>A compiled program and the locations the renderer feeds.</summary>
internal sealed class GpuShader
{
    public required RlShader Program;
    public required bool IsLit;
    public int LightDir = -1, LightColor = -1, AmbientSky = -1, AmbientGround = -1, LightVp = -1;
    public int ShadowStrength = -1, ShadowSpread = -1, ShadowsOn = -1;
    public int UvTransform = -1;

    /// <summary>The last texture placement given to the program, to skip setting it again.</summary>
    public System.Numerics.Vector4 LastUvTransform = new(float.NaN);

    /// <summary>The last material colour given to the program.</summary>
    public Color LastColor = new(float.NaN, float.NaN, float.NaN, float.NaN);

    /// <summary>Whether its samplers were pointed at their texture units.</summary>
    public bool SamplersSet;

    /// <summary>The renderer's pass whose view-projection the program holds.</summary>
    public int Pass;
}

/// <summary>
/// The GPU copies of meshes, textures, materials and shaders, made on first use and freed together. Meshes are
/// mirrored into GL space on upload (Z negated, winding reversed) so object matrices need only the S·M·S change.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>GPU copies not drawn for this many frames are freed (a generated mesh dropped by the game, say).</summary>
    public const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<Mesh, (RlMesh Gpu, int Version, int LastUsed)> meshes = new();
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version, int LastUsed)> textures = new();
    private readonly List<Mesh> staleMeshes = new();
    private readonly List<Texture> staleTextures = new();
    private int frame;
    private readonly Dictionary<Material, RlMaterial> materials = new();
    private readonly Dictionary<Shader, GpuShader?> shaders = new();
    private readonly HashSet<Texture> reportedTextures = new();
    private readonly bool hardwarePcf;

    public GpuResources(bool hardwarePcf) => this.hardwarePcf = hardwarePcf;

    // --- meshes ---

    public RlMesh Mesh(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                if (entry.LastUsed != frame) meshes[mesh] = entry with { LastUsed = frame };
                return entry.Gpu;
            }
            Raylib.UnloadMesh(entry.Gpu);
        }
        var gpu = Upload(mesh);
        meshes[mesh] = (gpu, mesh.Version, frame);
        return gpu;
    }

    /// <summary>Counts a drawn frame and, now and then, frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, entry) in meshes)
            if (frame - entry.LastUsed >= UnusedFramesBeforeRelease) staleMeshes.Add(mesh);
        foreach (var mesh in staleMeshes)
        {
            Raylib.UnloadMesh(meshes[mesh].Gpu);
            meshes.Remove(mesh);
        }
        staleMeshes.Clear();
        foreach (var (texture, entry) in textures)
            if (frame - entry.LastUsed >= UnusedFramesBeforeRelease) staleTextures.Add(texture);
        foreach (var texture in staleTextures)
        {
            if (textures[texture].Gpu.Id != 0) Raylib.UnloadTexture(textures[texture].Gpu);
            textures.Remove(texture);
            reportedTextures.Remove(texture);
        }
        staleTextures.Clear();
    }

    internal static RlMesh Upload(Mesh mesh)
    {
        var gpu = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        var v = gpu.VerticesAs<Vector3>();
        var n = gpu.NormalsAs<Vector3>();
        var uv = gpu.TexCoordsAs<Vector2>();
        var c = gpu.ColorsAs<Raylib_cs.Color>();
        var colors = mesh.Colors;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            v[i] = GlSpace.FromWorld(mesh.Vertices[i]);
            n[i] = GlSpace.FromWorld(mesh.Normals[i]);
            uv[i] = mesh.Uvs[i];
            c[i] = colors is null ? new Raylib_cs.Color(255, 255, 255, 255) : colors[i].ToRaylib();
        }
        var indices = gpu.IndicesAs<ushort>();
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (first, second, third) = GlSpace.TriangleFromWorld(t[i], t[i + 1], t[i + 2]);
            indices[i] = (ushort)first;
            indices[i + 1] = (ushort)second;
            indices[i + 2] = (ushort)third;
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    // --- textures ---

    public Texture2D? Texture(Texture? texture)
    {
        if (texture is null) return null;
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            if (entry.LastUsed != frame) textures[texture] = entry with { LastUsed = frame };
            return entry.Gpu.Id == 0 ? null : entry.Gpu;
        }
        if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
        var gpu = texture.File is { } file ? LoadFile(texture, file) : LoadPixels(texture);
        if (gpu.Id != 0) Sample(ref gpu, texture);
        textures[texture] = (gpu, texture.Version, frame);
        return gpu.Id == 0 ? null : gpu;
    }

    /// <summary>Filtering and wrapping as the texture asks.</summary>
    internal static void Sample(ref Texture2D gpu, Texture texture)
    {
        if (texture.Smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    internal static Texture2D LoadPixels(Texture texture)
    {
        var bytes = new byte[texture.Width * texture.Height * 4];
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToRgba32();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        fixed (byte* data = bytes)
        {
            var id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            return new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    private Texture2D LoadFile(Texture texture, string file)
    {
        if (!File.Exists(file))
        {
            if (reportedTextures.Add(texture)) Log.Error($"Texture file {file} does not exist; drawing white instead");
            return default;
        }
        var image = Raylib.LoadImage(file);
        try
        {
            if (image.Data == null)
            {
                if (reportedTextures.Add(texture)) Log.Error($"Texture file {file} could not be read as an image; drawing white instead");
                return default;
            }
            // Files store the top row first; our texture coordinates have v = 0 at the bottom.
            Raylib.ImageFlipVertical(ref image);
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // --- shaders ---

    /// <summary>The compiled program of a shader, or the unlit fallback (or null: draw with raylib's default) when it does not compile.</summary>
    public GpuShader? Shader(Shader shader)
    {
        var compiled = Program(shader);
        if (compiled is not null || ReferenceEquals(shader, Rendering.Shader.Unlit)) return compiled;
        return Shader(Rendering.Shader.Unlit);
    }

    /// <summary>
    /// The compiled program of a shader, or null when it does not compile (reported once, saying
    /// <paramref name="consequence"/>, by default what <see cref="Shader"/> falls back to).
    /// </summary>
    public GpuShader? Program(Shader shader, string? consequence = null)
    {
        if (shaders.TryGetValue(shader, out var compiled)) return compiled;
        compiled = Compile(shader, consequence);
        shaders[shader] = compiled;
        return compiled;
    }

    private GpuShader? Compile(Shader shader, string? consequence)
    {
        var vertex = shader.VertexSource;
        var fragment = shader.FragmentSource;
        if (shader.IsLit && hardwarePcf) fragment = BuiltinShaders.WithDefine(fragment, "HARDWARE_PCF");
        var program = default(RlShader);
        var output = RaylibLog.Capture(() => program = Raylib.LoadShaderFromMemory(vertex, fragment));
        var compiled = program.Id != 0 && program.Id != Rlgl.GetShaderIdDefault();
        var instanceLocation = compiled ? Raylib.GetShaderLocationAttrib(program, "instanceTransform") : -1;
        if (!compiled || instanceLocation != BuiltinShaders.InstanceLocation)
        {
            if (compiled) Raylib.UnloadShader(program);
            var why = compiled
                ? $"Its 'instanceTransform' input must be declared 'layout(location = {BuiltinShaders.InstanceLocation}) in mat4 instanceTransform;' (found at {instanceLocation})."
                : "The compiler said:\n" + output;
            consequence ??= "its materials are drawn with " + (ReferenceEquals(shader, Rendering.Shader.Unlit) ? "raylib's default shader" : "the unlit shader") + " instead";
            Log.Error($"Shader '{shader.Name}' failed to compile; {consequence}. {why}");
            return null;
        }
        program.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLocation;
        var gpu = new GpuShader { Program = program, IsLit = shader.IsLit, UvTransform = Raylib.GetShaderLocation(program, "uvTransform") };
        compiledList.Add(gpu);
        if (shader.IsLit)
        {
            program.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(program, "shadowMap");
            gpu.LightDir = Raylib.GetShaderLocation(program, "lightDir");
            gpu.LightColor = Raylib.GetShaderLocation(program, "lightColor");
            gpu.AmbientSky = Raylib.GetShaderLocation(program, "ambientSky");
            gpu.AmbientGround = Raylib.GetShaderLocation(program, "ambientGround");
            gpu.LightVp = Raylib.GetShaderLocation(program, "lightVP");
            gpu.ShadowStrength = Raylib.GetShaderLocation(program, "shadowStrength");
            gpu.ShadowSpread = Raylib.GetShaderLocation(program, "shadowSpread");
            gpu.ShadowsOn = Raylib.GetShaderLocation(program, "shadowsOn");
        }
        return gpu;
    }

    /// <summary>Every program compiled so far (each once), for setting per-frame uniforms.</summary>
    public IReadOnlyList<GpuShader> CompiledShaders => compiledList;

    private readonly List<GpuShader> compiledList = new();

    // --- materials ---

    /// <summary>
    /// The raylib material that draws a material with raylib's default shader, the last resort when no program
    /// compiles: this frame's colour and texture.
    /// </summary>
    public RlMaterial DefaultShaderMaterial(Material material)
    {
        if (!materials.TryGetValue(material, out var gpu))
        {
            gpu = Raylib.LoadMaterialDefault();
            materials[material] = gpu;
        }
        gpu.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        var albedo = Texture(material.Texture);
        gpu.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        gpu.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToRaylib();
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _, _) in meshes.Values) Raylib.UnloadMesh(gpu);
        meshes.Clear();
        foreach (var (gpu, _, _) in textures.Values)
            if (gpu.Id != 0) Raylib.UnloadTexture(gpu);
        textures.Clear();
        // Only the maps array is ours; shaders and textures are freed on their own.
        foreach (var gpu in materials.Values) Raylib.MemFree(gpu.Maps);
        materials.Clear();
        foreach (var s in shaders.Values)
            if (s is not null) Raylib.UnloadShader(s.Program);
        shaders.Clear();
        compiledList.Clear();
    }
}
