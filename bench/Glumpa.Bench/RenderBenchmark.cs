/*
 * Measures how long a frame of one fixed scene takes to draw, first through the engine's renderer
 * and then, unless switched off, through direct raylib calls. Run parses the options and sets up
 * logging, Measure opens the one window that the passes share and prints the results, and Time
 * does the warm-up and timing for each pass. Props, SpherePosition and SphereColor feed both
 * MeasureEngine and MeasureBare, so a change to them reaches both sides of the ratio. The bare
 * pass builds its own meshes, materials and matrices from that data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Raylib_cs;
using Color = Glumpa.Engine.Color;
using Material = Glumpa.Engine.Rendering.Material;
using Mesh = Glumpa.Engine.Rendering.Mesh;
using Shader = Glumpa.Engine.Rendering.Shader;

namespace GlumpaBench;

/// <summary>
/// Windowed frames of a synthetic match-sized scene (a 60×60 ground, 600 props of three shapes in six colours,
/// 10 rolling spheres) drawn by the engine's renderer, then the same meshes drawn with bare raylib calls in the
/// same window: once with one DrawMesh per object and once with DrawMeshInstanced and a lit instancing shader
/// (the fastest bare path; no shadows). Prints median and p95 frame time and the ratios.
/// </summary>
public static class RenderBenchmark
{
    public const int GroundSize = 60, PropCount = 600, SphereCount = 10;

    /// <summary>The still sphere placed to the camera's right; window tests look for its colour on the right half of the picture.</summary>
    public static readonly Color MarkerColor = Color.Parse("#FF00FF");
    public static readonly Vector3 MarkerPosition = new(14f, 1f, -8f);

    private static readonly Color[] Palette =
    {
        Color.Parse("#E63946"), Color.Parse("#F4A261"), Color.Parse("#E9C46A"),
        Color.Parse("#2A9D8F"), Color.Parse("#457B9D"), Color.Parse("#8AC926"),
    };

    private static readonly Vector3 CameraPosition = new(0f, 26f, -34f);
    private static readonly Vector3 CameraTarget = new(0f, 0f, 2f);

    private sealed record Options(int Frames, int Warmup, (int W, int H) Size, string? Screenshot, bool BrokenShader, bool Bare, bool Shadows, int? ShadowResolution);

    private readonly record struct Prop(PrimitiveType Shape, Vector3 Position, Quaternion Rotation, Vector3 Scale, int ColorIndex);

    /// <summary>
    /// Returns 2 with the usage text on a bad option. The log sink is added only after parsing, and
    /// the finally clause clears the sinks, including any added before the call.
    /// </summary>
    public static int Run(string[] args)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("render: " + e.Message);
            Console.Error.WriteLine("usage: render [--frames N] [--warmup N] [--window WxH] [--screenshot FILE] [--no-bare] [--no-shadows] [--shadow-resolution N] [--broken-shader]");
            return 2;
        }
        Log.AddSink(new ConsoleLogSink(useColors: false));
        try
        {
            return Measure(options);
        }
        finally
        {
            Log.ClearSinks();
        }
    }

    private static Options Parse(string[] args)
    {
        int frames = 600, warmup = 120;
        var size = (1280, 720);
        string? screenshot = null;
        bool broken = false, bare = true, shadows = true;
        int? shadowResolution = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": frames = PositiveInt(Next(), "--frames"); break;
                case "--warmup": warmup = PositiveInt(Next(), "--warmup", allowZero: true); break;
                case "--window":
                    var w = Next();
                    var parts = w.Split('x');
                    if (parts.Length != 2) throw new FormatException($"--window must look like 1280x720 (got '{w}')");
                    size = (PositiveInt(parts[0], "--window"), PositiveInt(parts[1], "--window"));
                    break;
                case "--screenshot": screenshot = Next(); break;
                case "--broken-shader": broken = true; break;
                case "--no-bare": bare = false; break;
                case "--no-shadows": shadows = false; break;
                case "--shadow-resolution": shadowResolution = PositiveInt(Next(), "--shadow-resolution"); break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        return new Options(frames, warmup, size, screenshot, broken, bare, shadows, shadowResolution);
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators fail, as does a number
    /// too large for an int. Zero passes only with allowZero, used for the warm-up.
    /// </summary>
    private static int PositiveInt(string text, string option, bool allowZero = false)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || (n == 0 && !allowZero))
            throw new FormatException($"{option} must be a whole number{(allowZero ? "" : " above 0")} (got '{text}')");
        return n;
    }

    private static List<Prop> Props()
    {
        // Fixed seed: every run draws the same arena.
        var random = new GameRandom(20240611);
        // Shapes take turns, so 600 props are 200 of each. The draws below form one sequence, so
        // adding, removing or reordering one changes the props that follow.
        var shapes = new[] { PrimitiveType.Cube, PrimitiveType.Cylinder, PrimitiveType.Cone };
        var props = new List<Prop>(PropCount);
        for (var i = 0; i < PropCount; i++)
        {
            var shape = shapes[i % shapes.Length];
            var s = random.Range(0.6f, 2.2f);
            var scale = shape == PrimitiveType.Cube ? new Vector3(s * random.Range(0.7f, 1.3f), s * random.Range(0.6f, 1.4f), s * random.Range(0.7f, 1.3f)) : new Vector3(s, s * random.Range(0.8f, 1.8f), s);
            // Half the height puts the base on the ground at y = 0, and 28 keeps the centres at
            // least 2 units inside the 60-unit ground.
            var position = new Vector3(random.Range(-28f, 28f), scale.Y / 2f, random.Range(-28f, 28f));
            props.Add(new Prop(shape, position, MathUtil.FromEuler(0, random.Range(0f, 360f), 0), scale, random.Range(0, Palette.Length)));
        }
        return props;
    }

    /// <summary>
    /// Gives both passes the same motion from index and time alone. Sphere 0 stands still as the
    /// marker; the others circle at 0.6 radians per second, neighbours 36 degrees apart, on radii
    /// from 6 + 1.7 = 7.7 for sphere 1 to 6 + 9 x 1.7 = 21.3 for sphere 9. The height 1.2 is half
    /// the 2.4 scale, so they touch the ground.
    /// </summary>
    private static Vector3 SpherePosition(int index, float time)
    {
        if (index == 0) return MarkerPosition;
        var angle = time * 0.6f + index * MathF.Tau / SphereCount;
        var radius = 6f + index * 1.7f;
        return new Vector3(MathF.Cos(angle) * radius, 1.2f, MathF.Sin(angle) * radius);
    }

    /// <summary>
    /// Mixes 35 percent of a palette colour into white; indices past the palette wrap, so sphere 7
    /// uses entry 1.
    /// </summary>
    private static Color SphereColor(int index) => index == 0 ? MarkerColor : Color.Lerp(Color.White, Palette[index % Palette.Length], 0.35f);

    private static int Measure(Options o)
    {
        var props = Props();
        // Vsync is off, since waiting for the display would hide the cost of the frame.
        using var window = new GameWindow(o.Size.W, o.Size.H, "Glumpa render benchmark", vsync: false);
        window.TargetFrameRate = 0;
        Console.WriteLine($"render benchmark at {window.Width}x{window.Height}: {GroundSize}x{GroundSize} ground, {PropCount} props, {SphereCount} spheres; {o.Frames} frames after {o.Warmup} warm-up frames");

        var (engineResult, stats) = MeasureEngine(o, props, window);
        Print("engine renderer" + (o.Shadows ? " (soft shadows)" : ""), engineResult, null);
        Console.WriteLine($"  {stats.Batches} batches, {stats.DrawCalls} draw calls, {stats.Instances} instances drawn, {stats.ShadowCasters} shadow casters");
        if (!o.Bare) return 0;

        // The cost of clearing and presenting alone, as a floor for the other figures. It is
        // printed but not subtracted from them.
        var empty = Time(o.Warmup, o.Frames, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(191, 227, 242, 255));
            Raylib.EndDrawing();
        });
        Print("empty frame (clear and present)", empty, null);
        var perObject = MeasureBare(o, props, instanced: false);
        var instanced = MeasureBare(o, props, instanced: true);
        Print("bare raylib, DrawMesh per object", perObject, null);
        Print("bare raylib, lit DrawMeshInstanced", instanced, null);
        Console.WriteLine($"ratio engine / bare instanced: {engineResult.Median / instanced.Median:F2} (median), {engineResult.P95 / instanced.P95:F2} (p95)");
        Console.WriteLine($"ratio engine / bare per object: {engineResult.Median / perObject.Median:F2} (median), {engineResult.P95 / perObject.P95:F2} (p95)");
        return 0;
    }

    private readonly record struct Timing(double Median, double P95, double BytesPerFrame);

    private static void Print(string name, Timing t, Timing? baseline) =>
        Console.WriteLine($"{name,-38} median {t.Median,7:F3} ms ({1000 / t.Median,6:F0} fps)  p95 {t.P95,7:F3} ms  alloc {t.BytesPerFrame,8:F1} B/frame");

    /// <summary>
    /// Runs the warm-up untimed, then times each frame separately. beforeLast runs just before the
    /// last timed frame and outside its stopwatch reading, though its allocations are counted. From
    /// the sorted times, 600 frames read indices 300 and 570; frames must be at least 1, which
    /// Parse ensures.
    /// </summary>
    private static Timing Time(int warmup, int frames, Action frame, Action? beforeLast = null)
    {
        for (var i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            if (i == frames - 1) beforeLast?.Invoke();
            var t = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        Array.Sort(times);
        return new Timing(times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.95))], allocated);
    }

    // --- through the engine ---

    private sealed class Roller : Behaviour
    {
        public int Index;

        /// <summary>
        /// The full name is needed because Time alone means the outer class's timing method here.
        /// </summary>
        protected override void Update() => Transform.Position = SpherePosition(Index, global::Glumpa.Engine.Time.GameTime);
    }

    /// <summary>
    /// The engine has to exist before BuildScene makes objects, and the scene before Light.Main is
    /// read. The using declarations dispose the renderer first and then the engine, so both are
    /// disposed before the bare passes start; the renderer's statistics are read before that.
    /// </summary>
    private static (Timing, RenderStats) MeasureEngine(Options o, List<Prop> props, GameWindow window)
    {
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        using var engine = new Engine(clock, new ResourceStore(null), 1, headless: false);
        BuildScene(props, o.BrokenShader);
        using var renderer = new SceneRenderer();
        // Made once, so the render hook does not allocate an array and delegate in each frame.
        var layers = new Action[] { renderer.Draw };
        var background = Color.Parse("#EAF4F4");
        engine.Hooks.Render.Add(() => window.Draw(background, layers));
        var light = Light.Main!;
        if (!o.Shadows) light.Shadows = LightShadows.None;
        if (o.ShadowResolution is { } res) light.ShadowResolution = res;
        // A fixed step makes the spheres' path depend on the frame number, not on how fast frames
        // are drawn.
        var step = TimeSpan.FromSeconds(1.0 / 60);
        var timing = Time(o.Warmup, o.Frames, () =>
        {
            clock.Advance(step);
            engine.RunFrame();
        }, o.Screenshot is { } path ? () => window.CaptureNextFrame(path) : null);
        return (timing, renderer.LastFrame);
    }

    private static void BuildScene(List<Prop> props, bool brokenShader)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);

        var groundTexture = Texture.Checker("Ground", 16, 8, Color.Parse("#F2E8CF"), Color.Parse("#E4D8B4"));
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        // A checker square every 2 m.
        ground.Set(Mesh.Primitive(PrimitiveType.Plane), new Material("Ground", Color.White, groundTexture) { TextureScale = new Vector2(GroundSize / 4f) });
        ground.Transform.LocalScale = new Vector3(GroundSize, 1, GroundSize);
        ground.CastShadows = false;

        // The broken variant has a fragment stage that cannot compile. Only the props use it;
        // ground and balls name no shader.
        var propShader = brokenShader ? new Shader("BrokenOnPurpose", BuiltinShaders.InstancedVertex, "#version 330\nthis is not glsl;\n") : Shader.Lit;
        var propMaterial = new Material("Props", Color.White, shader: propShader);
        foreach (var p in props)
        {
            var r = new GameObject(p.Shape.ToString()).AddComponent<MeshRenderer>();
            r.Set(Mesh.Primitive(p.Shape), propMaterial);
            r.Tint = Palette[p.ColorIndex];
            r.Transform.LocalPosition = p.Position;
            r.Transform.LocalRotation = p.Rotation;
            r.Transform.LocalScale = p.Scale;
        }

        var ballMaterial = new Material("Balls", Color.White);
        for (var i = 0; i < SphereCount; i++)
        {
            var ball = new GameObject("Ball " + i);
            var r = ball.AddComponent<MeshRenderer>();
            r.Set(Mesh.Primitive(PrimitiveType.Sphere), ballMaterial);
            r.Tint = SphereColor(i);
            ball.Transform.LocalScale = new Vector3(2.4f);
            ball.Transform.Position = SpherePosition(i, 0);
            ball.AddComponent<Roller>().Index = i;
        }
    }

    // --- bare raylib ---

    private static Timing MeasureBare(Options o, List<Prop> props, bool instanced)
    {
        // raylib's own generators; cylinders and cones start at their base, so they are lowered half their height.
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        var cone = Raylib.GenMeshCone(0.5f, 1f, 18);
        var sphere = Raylib.GenMeshSphere(0.5f, 12, 18);
        var plane = Raylib.GenMeshPlane(GroundSize, GroundSize, 1, 1);
        var meshes = new Dictionary<PrimitiveType, Raylib_cs.Mesh> { [PrimitiveType.Cube] = cube, [PrimitiveType.Cylinder] = cylinder, [PrimitiveType.Cone] = cone };

        var shader = Raylib.LoadShaderFromMemory(BuiltinShaders.InstancedVertex, BareLitFragment);
        // DrawMeshInstanced feeds the matrices to the attribute stored in the MatrixModel slot, so
        // the slot must point at instanceTransform; otherwise the instances would not get their
        // transforms.
        SetLocation(shader, ShaderLocationIndex.MatrixModel, Raylib.GetShaderLocationAttrib(shader, "instanceTransform"));
        var lightLoc = Raylib.GetShaderLocation(shader, "lightDir");
        Raylib.SetShaderValue(shader, lightLoc, Vector3.Normalize(new Vector3(0.3f, 1f, 0.5f)), ShaderUniformDataType.Vec3);

        var materials = Palette.Select(c => MakeMaterial(c, instanced ? shader : null)).ToArray();
        var groundMaterial = MakeMaterial(Color.Parse("#F2E8CF"), instanced ? shader : null);
        var sphereMaterial = MakeMaterial(Color.White, instanced ? shader : null);
        // Spheres differ in colour. Drawn one by one, each takes it from a material of its own; in
        // the single instanced call the material is white and the colour is packed with the
        // matrix. Props are grouped by colour, so they pack white and the material colours them.
        var sphereMaterials = Enumerable.Range(0, SphereCount).Select(i => MakeMaterial(SphereColor(i), null)).ToArray();

        // Per (shape, colour): the instance matrices in raylib's layout, computed once; props do not move.
        var groups = new Dictionary<(PrimitiveType, int), List<Matrix4x4>>();
        foreach (var p in props)
        {
            var lift = p.Shape == PrimitiveType.Cube ? Matrix4x4.Identity : Matrix4x4.CreateTranslation(0, -0.5f, 0);
            // With row vectors the product applies from left to right: lower, scale, turn, move. A
            // cylinder with scale.Y = 2 is placed at y = 1, so its base goes 0, -0.5, -1 and ends
            // at 0, level with the ground.
            var world = lift * Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            var key = (p.Shape, p.ColorIndex);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Matrix4x4>();
            list.Add(GlSpace.PackInstance(world, Color.White));
        }
        var arrays = groups.ToDictionary(g => g.Key, g => g.Value.ToArray());
        var groundMatrix = new[] { GlSpace.PackInstance(Matrix4x4.Identity, Color.White) };
        var sphereMatrices = new Matrix4x4[SphereCount];

        var view = GlSpace.View(CameraPosition, MathUtil.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY));
        var projection = GlSpace.Perspective(60f, (float)Raylib.GetScreenWidth() / Raylib.GetScreenHeight(), 0.3f, 1000f);
        var frame = 0;
        var sky = Color.Parse("#BFE3F2");

        void Frame()
        {
            // The bare passes do not use the engine's clock, so time is counted in sixtieths of a
            // second; the count also runs through the warm-up.
            var time = ++frame / 60f;
            for (var i = 0; i < SphereCount; i++)
                sphereMatrices[i] = GlSpace.PackInstance(Matrix4x4.CreateScale(2.4f) * Matrix4x4.CreateTranslation(SpherePosition(i, time)), SphereColor(i));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Rl(sky));
            Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Rl((sky * 0.9f).WithAlpha(1)), Rl(Color.Lerp(sky, Color.White, 0.45f)));
            // Raylib only queues the gradient, so it is flushed here; drawn later it would use the
            // 3D matrices set below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Does by hand what BeginMode3D does, with matrices from GlSpace. EndMode3D below pops
            // this projection and switches the depth test off, so the two must stay paired.
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
            Rlgl.EnableDepthTest();
            if (instanced)
            {
                Raylib.DrawMeshInstanced(plane, groundMaterial, groundMatrix, 1);
                foreach (var ((shape, color), matrices) in arrays)
                    Raylib.DrawMeshInstanced(meshes[shape], materials[color], matrices, matrices.Length);
                Raylib.DrawMeshInstanced(sphere, sphereMaterial, sphereMatrices, SphereCount);
            }
            else
            {
                Raylib.DrawMesh(plane, groundMaterial, Matrix4x4.Identity);
                foreach (var ((shape, color), matrices) in arrays)
                    foreach (var m in matrices) Raylib.DrawMesh(meshes[shape], materials[color], Unpack(m));
                for (var i = 0; i < SphereCount; i++) Raylib.DrawMesh(sphere, sphereMaterials[i], Unpack(sphereMatrices[i]));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        var timing = Time(o.Warmup, o.Frames, Frame);
        // Raylib needs the window's graphics context to free these, so it is done before Measure
        // closes the window.
        foreach (var m in new[] { cube, cylinder, cone, sphere, plane }) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
        return timing;
    }

    private static Raylib_cs.Color Rl(Color c)
    {
        var (r, g, b, a) = c.ToRgba32();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// Runs for each prop and sphere in each frame of the per-object pass, so its cost is part of
    /// that timing.
    /// </summary>
    private static Matrix4x4 Unpack(Matrix4x4 packed) => GlSpace.ToRaylib(GlSpace.UnpackInstance(packed).GlModel);

    private static Raylib_cs.Material MakeMaterial(Color color, Raylib_cs.Shader? shader)
    {
        // A null shader keeps raylib's default one, so the per-object pass is unlit.
        var m = Raylib.LoadMaterialDefault();
        if (shader is { } s) m.Shader = s;
        // The bench builds without unsafe code: reach the native arrays through views of the same layout.
        var head = Unsafe.As<Raylib_cs.Material, MaterialHead>(ref m);
        var (r, g, b, a) = color.ToRgba32();
        // Sets the colour of the first map, 5 x 4 = 20 bytes in. On a little-endian machine the
        // lowest byte lands first, giving r, g, b, a: opaque #E63946 becomes 0xFF4639E6, stored as
        // E6 39 46 FF.
        Marshal.WriteInt32(head.Maps, MaterialMapColorOffset, r | g << 8 | b << 16 | a << 24);
        return m;
    }

    private static void SetLocation(Raylib_cs.Shader shader, ShaderLocationIndex index, int location)
    {
        var head = Unsafe.As<Raylib_cs.Shader, ShaderHead>(ref shader);
        // Locs is a native int array, so a slot sits index x 4 bytes from its start.
        Marshal.WriteInt32(head.Locs, (int)index * sizeof(int), location);
    }

    /// <summary>The colour follows the map's texture (id, width, height, mipmaps, format).</summary>
    private const int MaterialMapColorOffset = 5 * sizeof(int);

    /// <summary>
    /// Must keep raylib's field order and sizes, since SetLocation and MakeMaterial write through
    /// the pointers found here; a shifted field would send the write to a wrong address. In a
    /// 64-bit process padding puts Locs at offset 8, as in C.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ShaderHead
    {
        public uint Id;
        public IntPtr Locs;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MaterialHead
    {
        public ShaderHead Shader;
        public IntPtr Maps;
    }

    /// <summary>
    /// The inputs have to match the outputs of the engine's instancing vertex shader by name.
    /// Brightness runs from 0.45 on faces turned away to 0.45 + 0.6 = 1.05 on faces square to
    /// lightDir, which points towards the light.
    /// </summary>
    private const string BareLitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float ndl = max(dot(normalize(fragNormal), lightDir), 0.0);
            finalColor = vec4(albedo.rgb * (0.45 + 0.6 * ndl), albedo.a);
        }
        """;
}
