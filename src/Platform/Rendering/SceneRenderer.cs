using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Glumpa.Engine.Rendering;

/// <summary>What the last frame drew; <paramref name="Simplified"/> of the instances through a cheaper form of their mesh.</summary>
public readonly record struct RenderStats(int Batches, int DrawCalls, int Instances, int ShadowCasters, bool Shadows, int Simplified = 0);

/// <summary>
/// Draws the 3D world of the current engine through the main camera: the shadow map from the sun, the sky,
/// then one instanced draw per batch, opaque before transparent. Used as a layer of <see cref="GameWindow.Draw"/>;
/// must be created after the window opened and disposed before it closes.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuResources gpu;
    private GpuShader? depthShader;
    private RlMaterial depthMaterial;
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

    /// <summary>
    /// The camera pass hands its draws to the GL whenever this many triangles have been submitted since the last
    /// hand-over (0: only at the end of the frame). Software GL rasterizes only what was handed over, on its own
    /// threads: in parts, its rasterizer works on the first while this thread still transforms the rest, instead
    /// of everything waiting for the buffer swap. A hardware driver takes a flush as a cheap hint.
    /// </summary>
    public int FlushTriangles { get; set; } = 6000;

    /// <summary>Draws the frame's 3D part. Without a main camera it draws nothing (the window's background stays).</summary>
    public void Draw()
    {
        if (disposed) throw new ObjectDisposedException(nameof(SceneRenderer));
        var camera = Camera.Main;
        if (camera is null || !Engine.HasCurrent) return;
        var world = RenderWorld.Current;
        var light = Light.Main;

        var cameraPosition = camera.Transform.Position;
        var cameraRotation = camera.Transform.Rotation;
        var view = GlSpace.View(cameraPosition, cameraRotation);
        var projection = GlSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        var viewFrustum = new Frustum(mirror * view * projection);

        var quality = QualitySettings.State;
        var shadows = quality.Current.Shadows && light is { Shadows: LightShadows.Soft } && light.ShadowStrength > 0
            && EnsureShadowMap(Math.Min(light.ShadowResolution, quality.ShadowResolution));
        Matrix4x4 lightView = default, lightProjection = default;
        Frustum? shadowVolume = null;
        if (shadows)
        {
            (lightView, lightProjection) = FitShadow(camera, light!, shadowMap!.Size);
            shadowVolume = new Frustum(mirror * lightView * lightProjection);
        }
        world.Collect(viewFrustum, cameraPosition, shadowVolume, camera.ScreenSizeScale);

        var drawCalls = 0;
        var casters = 0;
        if (shadows) (drawCalls, casters) = DrawShadowMap(world, lightView, lightProjection);

        SetLightUniforms(light, shadows ? lightView * lightProjection : Matrix4x4.Identity, shadows);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();

        int instances = 0, simplified = 0, unflushed = 0;
        var shadowTexture = shadows ? shadowMap!.DepthTexture : default;
        var transparentStarted = false;
        var batches = world.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var lods = batch.Lods;
            var any = batch.VisibleCount > 0;
            for (var l = 0; l < lods.Count && !any; l++) any = lods[l].Count > 0;
            if (!any) continue;
            var material = batch.Key.Material;
            if (material.Transparent && !transparentStarted)
            {
                transparentStarted = true;
                DrawSky(camera);
                Rlgl.DisableDepthMask();
            }
            var program = gpu.Shader(material.Shader);
            var rlMaterial = gpu.Material(material, program, shadowTexture);
            drawCalls += DrawInstances(batch.Key.Mesh, rlMaterial, program, material.Color, batch.Visible);
            instances += batch.VisibleCount;
            unflushed += batch.Key.Mesh.TriangleCount * batch.VisibleCount;
            for (var l = 0; l < lods.Count; l++)
            {
                var lod = lods[l];
                if (lod.Count == 0 || lod.Level.Mesh is not { } cheaper) continue;
                drawCalls += DrawInstances(cheaper, rlMaterial, program, material.Color, lod.Instances);
                instances += lod.Count;
                simplified += lod.Count;
                unflushed += cheaper.TriangleCount * lod.Count;
            }
            if (FlushTriangles > 0 && unflushed >= FlushTriangles)
            {
                GladGl.Flush();
                unflushed = 0;
            }
        }
        if (transparentStarted) Rlgl.EnableDepthMask();
        else DrawSky(camera);
        Raylib.EndMode3D();
        gpu.EndFrame();
        LastFrame = new RenderStats(world.BatchCount, drawCalls, instances, casters, shadows, simplified);
    }

    /// <summary>One instanced draw; without a program, one draw per instance. Returns the draws made.</summary>
    private int DrawInstances(Mesh mesh, RlMaterial material, GpuShader? program, Color color, ReadOnlySpan<Matrix4x4> instances)
    {
        if (instances.Length == 0) return 0;
        var gpuMesh = gpu.Mesh(mesh);
        if (program is null) return DrawOneByOne(gpuMesh, material, color, instances);
        fixed (Matrix4x4* data = instances)
            Raylib.DrawMeshInstanced(gpuMesh, material, data, instances.Length);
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
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader.Program;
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

    private (int DrawCalls, int Casters) DrawShadowMap(RenderWorld world, Matrix4x4 lightView, Matrix4x4 lightProjection)
    {
        var map = shadowMap!;
        Raylib.BeginTextureMode(map.Target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(lightProjection));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(lightView));
        Rlgl.EnableDepthTest();
        // Back faces into the map: lit faces then sit in front of the stored depth, which keeps acne away.
        Rlgl.SetCullFace(0);
        int draws = 0, casters = 0;
        var groups = world.CasterGroups;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var mesh = gpu.Mesh(group.Mesh);
            fixed (Matrix4x4* data = group.Buffer)
                Raylib.DrawMeshInstanced(mesh, depthMaterial, data, group.Count);
            draws++;
            casters += group.Count;
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        return (draws, casters);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (depthReady && depthShader is not null) Raylib.MemFree(depthMaterial.Maps);
        shadowMap?.Dispose();
        gpu.Dispose();
    }
}
