using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Glumpa.Engine.Rendering;

/// <summary>What the last frame drew; <paramref name="Simplified"/> of the instances through a cheaper form of their mesh.</summary>
public readonly record struct RenderStats(int Batches, int DrawCalls, int Instances, int ShadowCasters, bool Shadows, int Simplified = 0);

/// <summary>
/// Draws the 3D world of the current engine through the main camera: the shadow map from the sun, the sky,
/// then one instanced draw per batch, opaque before transparent. Used as a layer of <see cref="DesktopWindow.Draw"/>;
/// must be created after the window opened and disposed before it closes.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuResources gpu;
    private GpuShader? depthShader;
    private bool depthReady;
    private ShadowMap? shadowMap;
    private bool shadowsBroken;
    private bool disposed;

    public SceneRenderer()
    {
        RaylibLog.Install();
        gpu = new GpuResources(ShadowMap.HardwareCompareAvailable);
    }

    public RenderStats LastFrame { get; private set; }

    /// <summary>What <see cref="DrawOffscreen"/> prepared for the camera pass of the same frame.</summary>
    private struct Prepared
    {
        public bool Ready;
        public int Frame;
        public RenderWorld World;
        public Camera Camera;
        public Light? Light;
        public Matrix4x4 View, Projection, LightView, LightProjection;
        public bool Shadows;
        public int DrawCalls, Casters, Next;
    }

    private Prepared prepared;

    /// <summary>
    /// The frame's work off the screen: gathers what the camera and the sun see and draws the shadow map. A window
    /// that shows frames late calls it before showing the last one (<see cref="DesktopWindow.Draw"/>'s off-screen
    /// layers), so it overlaps the last frame's rasterizing; <see cref="Draw"/> calls it when nobody did.
    /// </summary>
    public void DrawOffscreen()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        prepared.Ready = false;
        var camera = Camera.Main;
        if (camera is null || !Engine.HasCurrent) return;
        var world = RenderWorld.Current;
        var light = Light.Main;

        var cameraPosition = camera.Transform.Position;
        var view = GlSpace.View(cameraPosition, camera.Transform.Rotation);
        var projection = GlSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        var viewFrustum = new Frustum(mirror * view * projection);

        var quality = QualitySettings.State;
        var shadows = quality.Current.Shadows && light is { Shadows: LightShadows.Soft } && light.ShadowStrength > 0
            && EnsureShadowMap(Math.Min(light.ShadowResolution, quality.ShadowResolution));
        Matrix4x4 lightView = default, lightProjection = default;
        Frustum? shadowVolume = null;
        var lightDirection = Vector3.Zero;
        var shadowReach = 0f;
        if (shadows)
        {
            (lightView, lightProjection) = FitShadow(camera, light!, shadowMap!.Size);
            shadowVolume = new Frustum(mirror * lightView * lightProjection);
            lightDirection = Vector3.Normalize(light!.Direction);
            shadowReach = ShadowFilterReach(light, lightProjection, shadowMap.Size);
        }
        world.Collect(viewFrustum, cameraPosition, shadowVolume, camera.ScreenSizeScale, light?.ShadowCasterScreenSize ?? 0f, lightDirection, shadowReach);
        StageInstances(world, shadows);

        int drawCalls = 0, casters = 0, next = 0;
        if (shadows) (drawCalls, casters) = DrawShadowMap(world, lightView, lightProjection, ref next);
        prepared = new Prepared
        {
            Ready = true, Frame = Time.FrameCount, World = world, Camera = camera, Light = light, View = view, Projection = projection, LightView = lightView, LightProjection = lightProjection,
            Shadows = shadows, DrawCalls = drawCalls, Casters = casters, Next = next,
        };
    }

    /// <summary>Draws the frame's 3D part. Without a main camera it draws nothing (the window's background stays).</summary>
    public void Draw()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!Engine.HasCurrent) return;
        var world = RenderWorld.Current;
        // What was prepared for another frame or another engine's world is stale.
        if (!prepared.Ready || prepared.Frame != Time.FrameCount || prepared.World != world) DrawOffscreen();
        if (!prepared.Ready) return;
        prepared.Ready = false;
        var (camera, light, view, projection) = (prepared.Camera, prepared.Light, prepared.View, prepared.Projection);
        var (lightView, lightProjection, shadows) = (prepared.LightView, prepared.LightProjection, prepared.Shadows);
        var (drawCalls, casters, next) = (prepared.DrawCalls, prepared.Casters, prepared.Next);

        SetLightUniforms(light, shadows ? lightView * lightProjection : Matrix4x4.Identity, shadows);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();

        int instances = 0, simplified = 0;
        var shadowTexture = shadows ? shadowMap!.DepthTexture : default;
        BeginPass(shadowTexture.Id);
        var transparentStarted = false;
        // The batches as they were staged: a renderer joining or leaving since then must not shift the lists.
        var batches = stagedBatches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var lods = batch.Lods;
            var first = next;
            next += 1 + lods.Count;
            var any = batch.VisibleCount > 0;
            for (var l = 0; l < lods.Count && !any; l++) any = lods[l].Count > 0;
            if (!any) continue;
            var material = batch.Key.Material;
            if (material.Transparent && !transparentStarted)
            {
                transparentStarted = true;
                DrawSky(camera);
                // The sky went through raylib's own batch, which binds its own program and texture.
                BeginPass(shadowTexture.Id);
                Rlgl.DisableDepthMask();
            }
            var program = gpu.Shader(material.Shader);
            RlMaterial? fallback = program is null ? gpu.DefaultShaderMaterial(material) : null;
            if (program is not null) Bind(program, material);
            drawCalls += Draw(batch.Key.Mesh, batch.Visible, firsts[first], fallback, material.Color);
            instances += batch.VisibleCount;
            for (var l = 0; l < lods.Count; l++)
            {
                if (lods[l].Level.Mesh is not { } cheaper) continue;
                drawCalls += Draw(cheaper, lods[l].Instances, firsts[first + 1 + l], fallback, material.Color);
                instances += lods[l].Count;
                simplified += lods[l].Count;
            }
            // Raylib's own draws bound their own program and textures.
            if (fallback is not null) BeginPass(shadowTexture.Id);
        }
        EndPass();
        if (transparentStarted) Rlgl.EnableDepthMask();
        else DrawSky(camera);
        Raylib.EndMode3D();
        gpu.EndFrame();
        LastFrame = new RenderStats(world.BatchCount, drawCalls, instances, casters, shadows, simplified);
    }

    // --- instanced drawing straight through rlgl ---

    /// <summary>Where each list of this frame's instances starts in the stream, in drawing order: caster groups, then per batch its visible instances and its cheaper forms.</summary>
    private readonly List<int> firsts = new();
    private readonly List<RenderBatch> stagedBatches = new();
    private readonly InstanceStream stream = new();
    private GpuShader? boundProgram;
    private uint boundAlbedo;
    private int pass;

    private void StageInstances(RenderWorld world, bool shadows)
    {
        stream.Clear();
        // Every renderer can be seen and cast at once.
        stream.Reserve(2 * world.RendererCount);
        firsts.Clear();
        stagedBatches.Clear();
        if (shadows)
        {
            var groups = world.CasterGroups;
            for (var g = 0; g < groups.Count; g++) firsts.Add(stream.Add(groups[g].Instances));
        }
        var batches = world.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            stagedBatches.Add(batch);
            firsts.Add(stream.Add(batch.Visible));
            var lods = batch.Lods;
            for (var l = 0; l < lods.Count; l++) firsts.Add(stream.Add(lods[l].Instances));
        }
        stream.Upload();
    }

    /// <summary>
    /// A pass starts with nothing bound: programs get the pass's view-projection when first used in it; the shadow
    /// map (0: none) waits on texture unit 1 for every lit program.
    /// </summary>
    private void BeginPass(uint shadowTexture)
    {
        pass++;
        boundProgram = null;
        boundAlbedo = uint.MaxValue;
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.EnableTexture(shadowTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void EndPass()
    {
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private const int ShadowUnit = 1;

    /// <summary>Makes the program and the material's colour, texture and placement current, setting only what changed.</summary>
    private void Bind(GpuShader program, Material? material)
    {
        var p = program.Program;
        if (!ReferenceEquals(boundProgram, program))
        {
            Rlgl.EnableShader(p.Id);
            boundProgram = program;
            if (!program.SamplersSet)
            {
                SetInt(p.Locs[(int)ShaderLocationIndex.MapAlbedo], 0);
                SetInt(p.Locs[(int)ShaderLocationIndex.MapOcclusion], ShadowUnit);
                program.SamplersSet = true;
            }
            if (program.Pass != pass)
            {
                var mvp = p.Locs[(int)ShaderLocationIndex.MatrixMvp];
                if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
                program.Pass = pass;
            }
        }
        if (material is null) return;
        var color = material.Color;
        var colorLocation = p.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLocation >= 0 && color != program.LastColor)
        {
            var value = new Vector4(color.R, color.G, color.B, color.A);
            Rlgl.SetUniform(colorLocation, &value, (int)ShaderUniformDataType.Vec4, 1);
            program.LastColor = color;
        }
        if (program.UvTransform >= 0)
        {
            var uv = new Vector4(material.TextureScale, material.TextureOffset.X, material.TextureOffset.Y);
            if (uv != program.LastUvTransform)
            {
                Rlgl.SetUniform(program.UvTransform, &uv, (int)ShaderUniformDataType.Vec4, 1);
                program.LastUvTransform = uv;
            }
        }
        var albedo = gpu.Texture(material.Texture)?.Id ?? Rlgl.GetTextureIdDefault();
        if (albedo != boundAlbedo)
        {
            Rlgl.EnableTexture(albedo);
            boundAlbedo = albedo;
        }
    }

    private static void SetInt(int location, int value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>
    /// One list of staged instances: one instanced draw with what is bound, or, without a compiled program, one
    /// draw each through raylib's default shader. Returns the draws made.
    /// </summary>
    private int Draw(Mesh mesh, ReadOnlySpan<Matrix4x4> instances, int first, RlMaterial? fallback, Color color)
    {
        if (instances.Length == 0) return 0;
        if (fallback is { } material) return DrawOneByOne(gpu.Mesh(mesh), material, color, instances);
        stream.Draw(gpu.Mesh(mesh), first, instances.Length);
        return 1;
    }

    /// <summary>The last resort when no program compiles: raylib's default shader, one draw per instance.</summary>
    private static int DrawOneByOne(Raylib_cs.Mesh mesh, RlMaterial material, Color color, ReadOnlySpan<Matrix4x4> instances)
    {
        foreach (var packed in instances)
        {
            var (model, tint) = GlSpace.UnpackInstance(packed);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = (color * tint).ToRaylib();
            Raylib.DrawMesh(mesh, material, GlSpace.ToRaylib(model));
        }
        return instances.Length;
    }

    /// <summary>
    /// The background, drawn after the opaque world on the far plane with the depth test on, so only the pixels
    /// nothing covers are painted (a camera looking down at the arena paints none). Sky: lighter towards the
    /// horizon, like a hazy toy sky.
    /// </summary>
    private static void DrawSky(Camera camera)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        var c = camera.BackgroundColor;
        var sky = camera.ClearFlags == CameraClearFlags.Sky;
        var top = (sky ? c * 0.9f : c).WithAlpha(1).ToRaylib();
        var bottom = (sky ? Color.Lerp(c, Color.White, 0.45f) : c).WithAlpha(1).ToRaylib();
        var depth = camera.FarClipPlane * 0.999f;
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = GlSpace.FromWorld(camera.ViewportToWorldPoint(new Vector3(0, 0, depth)));
        corners[1] = GlSpace.FromWorld(camera.ViewportToWorldPoint(new Vector3(1, 0, depth)));
        corners[2] = GlSpace.FromWorld(camera.ViewportToWorldPoint(new Vector3(1, 1, depth)));
        corners[3] = GlSpace.FromWorld(camera.ViewportToWorldPoint(new Vector3(0, 1, depth)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < 4; i++)
        {
            var color = i < 2 ? bottom : top;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex3f(corners[i].X, corners[i].Y, corners[i].Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetLightUniforms(Light? light, Matrix4x4 lightViewProjection, bool shadows)
    {
        // Without a light the world is lit by a neutral sky so it never turns black.
        var towardsLight = light is null ? Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f)) : -Vector3.Normalize(light.Direction);
        var lightDir = GlSpace.FromWorld(towardsLight);
        var lightColor = light is null ? new Vector3(0.6f) : ToVector(light.Color) * light.Intensity;
        var sky = light is null ? new Vector3(0.55f) : ToVector(light.AmbientSky) * light.AmbientIntensity;
        var ground = light is null ? new Vector3(0.4f) : ToVector(light.AmbientGround) * light.AmbientIntensity;
        var strength = light?.ShadowStrength ?? 0f;
        var spread = shadows ? (light!.ShadowSoftness / shadowMap!.Size) : 0f;
        var on = shadows ? 1 : 0;
        var lightVp = GlSpace.ToRaylib(lightViewProjection);
        var compiled = gpu.CompiledShaders;
        for (var i = 0; i < compiled.Count; i++)
        {
            var s = compiled[i];
            if (!s.IsLit) continue;
            var p = s.Program;
            if (s.LightDir >= 0) Raylib.SetShaderValue(p, s.LightDir, lightDir, ShaderUniformDataType.Vec3);
            if (s.LightColor >= 0) Raylib.SetShaderValue(p, s.LightColor, lightColor, ShaderUniformDataType.Vec3);
            if (s.AmbientSky >= 0) Raylib.SetShaderValue(p, s.AmbientSky, sky, ShaderUniformDataType.Vec3);
            if (s.AmbientGround >= 0) Raylib.SetShaderValue(p, s.AmbientGround, ground, ShaderUniformDataType.Vec3);
            if (s.ShadowStrength >= 0) Raylib.SetShaderValue(p, s.ShadowStrength, strength, ShaderUniformDataType.Float);
            if (s.ShadowSpread >= 0) Raylib.SetShaderValue(p, s.ShadowSpread, spread, ShaderUniformDataType.Float);
            if (s.ShadowsOn >= 0) Raylib.SetShaderValue(p, s.ShadowsOn, on, ShaderUniformDataType.Int);
            if (s.LightVp >= 0) Raylib.SetShaderValueMatrix(p, s.LightVp, lightVp);
        }
    }

    private static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);

    // --- shadows ---

    private bool EnsureShadowMap(int resolution)
    {
        if (shadowsBroken) return false;
        resolution = Math.Clamp(resolution, 256, 8192);
        if (shadowMap is { } existing && existing.Size == resolution) return EnsureDepthShader();
        shadowMap?.Dispose();
        shadowMap = ShadowMap.Create(resolution);
        if (shadowMap is null)
        {
            shadowsBroken = true;
            return false;
        }
        return EnsureDepthShader();
    }

    private bool EnsureDepthShader()
    {
        if (depthReady) return depthShader is not null;
        depthReady = true;
        depthShader = gpu.Program(new Shader("ShadowDepth", BuiltinShaders.DepthVertex, BuiltinShaders.DepthFragment, lit: false), "drawing without shadows");
        if (depthShader is null)
        {
            shadowsBroken = true;
            return false;
        }
        return true;
    }

    /// <summary>
    /// An orthographic box along the light around the part of the camera's view where shadows fall: from where the
    /// view first meets the ground (<see cref="Light.ShadowGroundHeight"/>) to the shadow distance beyond it, so a
    /// camera pulled far back behind a big ball still gets shadows under it. A view that never meets the ground
    /// takes the slice from the near plane. The box is sized from a sphere (so turning the camera does not resize
    /// it) and moved in whole texels (so edges do not crawl as the camera moves).
    /// </summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) FitShadow(Camera camera, Light light, int resolution)
    {
        var (near, far) = ShadowSlice(camera, light);
        var center = Vector3.Zero;
        Span<Vector3> corners = stackalloc Vector3[8];
        var k = 0;
        for (var zi = 0; zi < 2; zi++)
            for (var y = 0; y <= 1; y++)
                for (var x = 0; x <= 1; x++)
                {
                    corners[k] = camera.ViewportToWorldPoint(new Vector3(x, y, zi == 0 ? near : far));
                    center += corners[k++];
                }
        center /= 8f;
        var radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        radius = MathF.Ceiling(radius);

        var direction = Vector3.Normalize(light.Direction);
        var glDirection = GlSpace.FromWorld(direction);
        var up = MathF.Abs(glDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Tall things outside the box towards the sun still cast into it.
        var reach = radius + 60f;
        var glCenter = GlSpace.FromWorld(center);
        var lookAt = Matrix4x4.CreateLookAt(glCenter - glDirection * reach, glCenter, up);
        var texel = 2f * radius / resolution;
        var inLight = Vector3.Transform(glCenter, lookAt);
        var snapped = new Vector3(MathF.Floor(inLight.X / texel) * texel, MathF.Floor(inLight.Y / texel) * texel, inLight.Z);
        var shift = snapped - inLight;
        var view = lookAt * Matrix4x4.CreateTranslation(shift);
        var projection = GlSpace.Orthographic(-radius, radius, -radius, radius, 0.1f, reach + radius);
        return (view, projection);
    }

    /// <summary>
    /// How far beside a point, in world units, its shadow lookup reads the map: the filter's taps at the softness
    /// apart, the texel each lands in and its neighbour for the filtering, and a texel's slack for the snapping.
    /// </summary>
    internal static float ShadowFilterReach(Light light, in Matrix4x4 lightProjection, int resolution)
    {
        // The orthographic box spans 2 / M11 world units across the map.
        var texel = 2f / MathF.Abs(lightProjection.M11) / resolution;
        return (MathF.Max(0f, light.ShadowSoftness) + 3f) * texel;
    }

    /// <summary>The view depths between which shadows are drawn.</summary>
    internal static (float Near, float Far) ShadowSlice(Camera camera, Light light)
    {
        var near = camera.NearClipPlane;
        var eye = camera.Transform.Position;
        var ground = light.ShadowGroundHeight;
        // Each corner ray climbs or falls by k per unit of view depth; it meets the ground at depth (ground − eye.y) / k.
        float first = float.PositiveInfinity, last = 0f;
        var hits = 0;
        for (var y = 0; y <= 1; y++)
            for (var x = 0; x <= 1; x++)
            {
                var k = camera.ViewportToWorldPoint(new Vector3(x, y, 1f)).Y - eye.Y;
                if (k >= -1e-4f) continue;
                var depth = (ground - eye.Y) / k;
                if (depth <= 0) continue;
                first = MathF.Min(first, depth);
                last = MathF.Max(last, depth);
                hits++;
            }
        if (hits == 0 || eye.Y <= ground) return (near, MathF.Min(camera.FarClipPlane, MathF.Max(near + 1f, light.ShadowDistance)));
        var start = MathF.Min(MathF.Max(near, first - 2f), camera.FarClipPlane - 1f);
        var end = MathF.Min(camera.FarClipPlane, start + MathF.Max(1f, light.ShadowDistance));
        // Looking down with the whole view on the ground: nothing beyond the farthest corner needs shadows.
        if (hits == 4) end = MathF.Min(end, last + 2f);
        return (start, end);
    }

    private (int DrawCalls, int Casters) DrawShadowMap(RenderWorld world, Matrix4x4 lightView, Matrix4x4 lightProjection, ref int next)
    {
        var map = shadowMap!;
        Raylib.BeginTextureMode(map.Target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(lightProjection));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(lightView));
        Rlgl.EnableDepthTest();
        // Back faces into the map: lit faces then sit in front of the stored depth, which keeps acne away.
        Rlgl.SetCullFace(0);
        BeginPass(0);
        Bind(depthShader!, null);
        int draws = 0, casters = 0;
        var groups = world.CasterGroups;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            draws += Draw(group.Mesh, group.Instances, firsts[next++], null, Color.White);
            casters += group.Count;
        }
        EndPass();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        return (draws, casters);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stream.Dispose();
        shadowMap?.Dispose();
        gpu.Dispose();
    }
}
