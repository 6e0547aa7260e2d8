/*
 * Compares the cost of a frame drawn by the engine's renderer with the same picture drawn through
 * bare raylib calls. Run parses the options and either hands them to the match benchmark or
 * measures the synthetic scene here. Measure opens one window and runs its measurements in it one
 * after another: the engine first, then an empty frame, then the bare modes. Props, SpherePosition
 * and SphereColor feed both sides, so camera, light, sizes and colours written out twice have to
 * stay equal for the ratios to mean anything. The timing itself (Time, Timing, Print) comes in
 * through the static using.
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

using static GlumpaBench.MatchRenderBenchmark;

namespace GlumpaBench;

/// <summary>
/// "render" measures a full match (<see cref="MatchRenderBenchmark"/>); "render --synthetic" the fixed scene below.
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

    /// <summary>
    /// Read by BuildScene and by MeasureBare, so both sides look at the scene from the same place.
    /// </summary>
    private static readonly Vector3 CameraPosition = new(0f, 26f, -34f);
    private static readonly Vector3 CameraTarget = new(0f, 0f, 2f);

    /// <summary>
    /// The synthetic scene reads the values up to ShadowResolution; Synthetic picks the benchmark
    /// and the others go to the match benchmark. Props stays at -1 when no --props was given, a
    /// value the command line cannot produce because signs are rejected.
    /// </summary>
    private sealed record Options(int Frames, int Warmup, (int W, int H) Size, string? Screenshot, bool BrokenShader, bool Bare, bool Shadows, int? ShadowResolution,
        bool Synthetic = false, string Area = "Area_1", int Seed = 1, HashSet<string>? Without = null, bool Low = false, bool ListBatches = false, int ProbeCalls = 0, string? Compare = null,
        string? AreaFile = null, int Props = -1, int Characters = 10);

    /// <summary>
    /// Position.Y is half of Scale.Y, which stands a mesh of height 1, centred on its origin,
    /// exactly on the ground.
    /// </summary>
    private readonly record struct Prop(PrimitiveType Shape, Vector3 Position, Quaternion Rotation, Vector3 Scale, int ColorIndex);

    /// <summary>
    /// Returns 2 when an option is malformed or the area cannot be set up, otherwise whatever the
    /// chosen measurement returns.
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
            Console.Error.WriteLine("usage: render [--frames N] [--warmup N] [--window WxH] [--screenshot FILE] [--no-bare] [--no-shadows] [--shadow-resolution N] " +
                                    "[--area Area_K | --area-file FILE] [--props N] [--characters N] [--seed N] [--low] [--without characters|trim|floor|sky|lods] [--batches] [--probe-calls N] [--compare lods|casters|present] | render --synthetic [...] [--broken-shader]");
            return 2;
        }
        // Added only once the options are accepted, so the early return above leaves no sink
        // behind; the finally below clears it on success and on failure alike.
        Log.AddSink(new ConsoleLogSink(useColors: false));
        try
        {
            // The match is what the budget is about; the synthetic scene is a fixed picture for the window tests.
            if (!options.Synthetic)
                return MatchRenderBenchmark.Measure(new MatchRenderBenchmark.Options(options.Frames, options.Warmup, options.Size, options.Screenshot,
                    options.Bare, options.Shadows, options.ShadowResolution, options.Area, options.Seed, options.Without, options.Low, options.ListBatches, options.ProbeCalls, options.Compare,
                    options.AreaFile, options.Props, options.Characters));
            return Measure(options);
        }
        catch (AreaSetupException e)
        {
            Console.Error.WriteLine("render: " + e.Message);
            return 2;
        }
        finally
        {
            Log.ClearSinks();
        }
    }

    /// <summary>
    /// Reads the arguments from left to right. A repeated option overrides its earlier value,
    /// except --without, whose parts add up in the set. A problem surfaces as a FormatException,
    /// which Run turns into the message and the usage text.
    /// </summary>
    private static Options Parse(string[] args)
    {
        int frames = 600, warmup = 120;
        var size = (1280, 720);
        string? screenshot = null;
        bool broken = false, bare = true, shadows = true, synthetic = false;
        var area = "Area_1";
        var seed = 1;
        var without = new HashSet<string>();
        bool low = false, listBatches = false;
        var probeCalls = 0;
        string? compare = null;
        int? shadowResolution = null;
        string? areaFile = null;
        int props = -1, characters = 10;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is consumed and the loop goes on behind it:
            // with "--frames 300 --low", i goes from 0 to 1 here and the loop then reads "--low".
            // Afterwards args[i] is the value, which is why the cases pass the option's name as a
            // literal.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": frames = PositiveInt(Next(), "--frames"); break;
                case "--warmup": warmup = PositiveInt(Next(), "--warmup", allowZero: true); break;
                case "--window":
                    var w = Next();
                    // Only a lower-case x separates the sizes: "1280x720" gives two parts,
                    // "1280X720" one and "1280x720x1" three, and the last two are refused.
                    var parts = w.Split('x');
                    if (parts.Length != 2) throw new FormatException($"--window must look like 1280x720 (got '{w}')");
                    size = (PositiveInt(parts[0], "--window"), PositiveInt(parts[1], "--window"));
                    break;
                case "--screenshot": screenshot = Next(); break;
                // Only the synthetic scene has the broken shader, so asking for it selects that
                // scene too.
                case "--broken-shader": broken = true; synthetic = true; break;
                case "--synthetic": synthetic = true; break;
                case "--area": area = Next(); break;
                case "--area-file":
                    areaFile = Next();
                    // Checked while parsing, so a mistyped path ends with the usage text before a
                    // measurement starts.
                    if (!File.Exists(areaFile)) throw new FormatException($"--area-file: there is no file '{areaFile}'");
                    break;
                case "--props": props = PositiveInt(Next(), "--props", allowZero: true); break;
                case "--characters": characters = PositiveInt(Next(), "--characters"); break;
                case "--seed": seed = PositiveInt(Next(), "--seed"); break;
                case "--low": low = true; break;
                case "--batches": listBatches = true; break;
                case "--probe-calls": probeCalls = PositiveInt(Next(), "--probe-calls"); break;
                case "--compare":
                    compare = Next();
                    // The accepted names are repeated in the message here and in the usage text in
                    // Run; a new one has to go into all three.
                    if (compare is not ("lods" or "casters" or "present")) throw new FormatException($"--compare takes lods, casters or present (got '{compare}')");
                    break;
                case "--without":
                    var part = Next();
                    if (part is not ("characters" or "trim" or "floor" or "sky" or "lods")) throw new FormatException($"--without takes characters, trim, floor, sky or lods (got '{part}')");
                    without.Add(part);
                    break;
                case "--no-bare": bare = false; break;
                case "--no-shadows": shadows = false; break;
                case "--shadow-resolution": shadowResolution = PositiveInt(Next(), "--shadow-resolution"); break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        return new Options(frames, warmup, size, screenshot, broken, bare, shadows, shadowResolution, synthetic, area, seed, without, low, listBatches, probeCalls, compare, areaFile, props, characters);
    }

    private static int PositiveInt(string text, string option, bool allowZero = false)
    {
        // NumberStyles.None takes digits alone, so "-5", " 5" and "1,000" fail, as does a number
        // too large for an int. "0" parses, but passes only with allowZero.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || (n == 0 && !allowZero))
            throw new FormatException($"{option} must be a whole number{(allowZero ? "" : " above 0")} (got '{text}')");
        return n;
    }

    /// <summary>
    /// The arena depends on the seed and also on the number and order of the random draws: a cube
    /// takes eight, a cylinder or cone six. One draw more or less for a prop shifts those that
    /// follow and changes the picture.
    /// </summary>
    private static List<Prop> Props()
    {
        // Fixed seed: every run draws the same arena.
        var random = new GameRandom(20240611);
        var shapes = new[] { PrimitiveType.Cube, PrimitiveType.Cylinder, PrimitiveType.Cone };
        var props = new List<Prop>(PropCount);
        for (var i = 0; i < PropCount; i++)
        {
            // The shapes take turns, cube, cylinder, cone and cube again, so 600 props make 200 of
            // each.
            var shape = shapes[i % shapes.Length];
            var s = random.Range(0.6f, 2.2f);
            // Cylinders and cones use the same s for X and Z to stay round; a cube may differ on
            // all three axes.
            var scale = shape == PrimitiveType.Cube ? new Vector3(s * random.Range(0.7f, 1.3f), s * random.Range(0.6f, 1.4f), s * random.Range(0.7f, 1.3f)) : new Vector3(s, s * random.Range(0.8f, 1.8f), s);
            // The ground reaches 30 from the centre, so 28 keeps the middle of a prop at least 2
            // away from its edge.
            var position = new Vector3(random.Range(-28f, 28f), scale.Y / 2f, random.Range(-28f, 28f));
            props.Add(new Prop(shape, position, MathUtil.FromEuler(0, random.Range(0f, 360f), 0), scale, random.Range(0, Palette.Length)));
        }
        return props;
    }

    /// <summary>
    /// Depends on nothing but index and time, so the engine's balls and the bare ones follow the
    /// same paths. Ball 1 circles at radius 7.7 and ball 9 at 21.3, each a tenth of a turn ahead of
    /// the one before; at 0.6 radians a second a round takes about 10.5 seconds. The height 1.2 is
    /// half the balls' scale of 2.4.
    /// </summary>
    private static Vector3 SpherePosition(int index, float time)
    {
        if (index == 0) return MarkerPosition;
        var angle = time * 0.6f + index * MathF.Tau / SphereCount;
        var radius = 6f + index * 1.7f;
        return new Vector3(MathF.Cos(angle) * radius, 1.2f, MathF.Sin(angle) * radius);
    }

    /// <summary>
    /// The marker's colour is used unmixed so that it can be told apart; the others are 35 % of the
    /// way from white to a palette colour, and ball 6 starts the palette again.
    /// </summary>
    private static Color SphereColor(int index) => index == 0 ? MarkerColor : Color.Lerp(Color.White, Palette[index % Palette.Length], 0.35f);

    /// <summary>
    /// Props are made once and passed to each measurement, so the engine and the bare modes draw
    /// the same list.
    /// </summary>
    private static int Measure(Options o)
    {
        var props = Props();
        // Opened without vsync, since waiting for the display would hide what a frame costs.
        using var window = new DesktopWindow(o.Size.W, o.Size.H, "Glumpa render benchmark", vsync: false);
        window.TargetFrameRate = 0;
        Console.WriteLine($"render benchmark at {window.Width}x{window.Height}: {GroundSize}x{GroundSize} ground, {PropCount} props, {SphereCount} spheres; {o.Frames} frames after {o.Warmup} warm-up frames");

        var (engine, stats) = MeasureEngine(o, props, window);
        Print("engine renderer" + (o.Shadows ? " (soft shadows)" : " (no shadows)"), engine);
        Console.WriteLine($"  {stats.Batches} batches, {stats.DrawCalls} draw calls, {stats.Instances} instances drawn, {stats.ShadowCasters} shadow casters");
        if (!o.Bare) return 0;
        // The flat bare mode needs an engine figure without shadows. If the first run had shadows,
        // the engine is measured again without them, and without a screenshot so that the saved
        // picture is not written twice; otherwise the first figure already serves.
        var engineFlat = o.Shadows ? MeasureEngine(o with { Shadows = false, Screenshot = null, BrokenShader = false }, props, window).Item1 : engine;
        if (o.Shadows) Print("engine renderer (no shadows)", engineFlat);

        // The floor under the other figures: what clearing and presenting cost with nothing drawn.
        // It is printed for comparison and not subtracted from them.
        var empty = Time(o.Warmup, o.Frames, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(191, 227, 242, 255));
            Raylib.EndDrawing();
        });
        Print("empty frame (clear and present)", empty);
        var perObject = MeasureBare(o, props, Bare.PerObject);
        Print("bare raylib, DrawMesh per object", perObject);
        var flat = MeasureBare(o, props, Bare.Instanced);
        Print("bare raylib, lit instanced", flat);
        if (o.Shadows)
        {
            var shadowed = MeasureBare(o, props, Bare.InstancedWithShadows);
            Print("bare raylib, lit instanced, shadow map", shadowed);
            Ratio("engine / bare, both with shadows", engine, shadowed);
        }
        Ratio("engine / bare, both without shadows", engineFlat, flat);
        Ratio("engine / bare DrawMesh per object", engine, perObject);
        return 0;
    }

    /// <summary>
    /// Above 1 the engine is slower: medians of 3 ms and 2 ms print 1.50. The p95 figure divides
    /// one p95 by the other; it is not the p95 of ratios taken frame by frame.
    /// </summary>
    private static void Ratio(string what, Timing engine, Timing bare) =>
        Console.WriteLine($"ratio {what}: {engine.Median / bare.Median:F2} (median), {engine.P95 / bare.P95:F2} (p95)");

    // --- through the engine ---

    private sealed class Roller : Behaviour
    {
        public int Index;

        /// <summary>
        /// The engine's type is named in full because plain Time is the measuring method here.
        /// </summary>
        protected override void Update() => Transform.Position = SpherePosition(Index, global::Glumpa.Engine.Time.GameTime);
    }

    /// <summary>
    /// Each call makes its own engine, scene and renderer and disposes of them on return, so a
    /// second measurement does not inherit objects from the first. Engine.Create has to precede
    /// BuildScene, which is given no engine and adds its objects to the current one.
    /// </summary>
    private static (Timing, RenderStats) MeasureEngine(Options o, List<Prop> props, DesktopWindow window)
    {
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        using var engine = Engine.Create(clock, new ResourceStore(null), 1, headless: false);
        BuildScene(props, o.BrokenShader);
        using var renderer = new SceneRenderer();
        // Both arrays are made once, outside the render hook, so the hook does not allocate new
        // ones in the frames being timed.
        var layers = new Action[] { renderer.Draw };
        var offscreen = new Action[] { renderer.DrawOffscreen };
        var background = Color.Parse("#EAF4F4");
        engine.Hooks.Render.Add(() => window.Draw(background, layers, offscreen));
        // The light comes from the sun that BuildScene adds, so its shadow settings can be changed
        // only from here on.
        var light = Light.Main!;
        if (!o.Shadows) light.Shadows = LightShadows.None;
        if (o.ShadowResolution is { } res) light.ShadowResolution = res;
        var step = TimeSpan.FromSeconds(1.0 / 60);
        var timing = Time(o.Warmup, o.Frames, () =>
        {
            // The clock moves before the frame runs and by the same step each time, so a ball's
            // position depends on the frame's number and not on how fast the machine draws.
            clock.Advance(step);
            engine.RunFrame();
        }, o.Screenshot is { } path ? () => window.CaptureNextFrame(path) : null);
        // The bare frames that follow draw and show on their own.
        window.Present();
        // The statistics are read here while the renderer still exists; the usings dispose of it
        // after the return value is made.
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
        // MeasureBare derives its light direction from the same angles, 50 and 30; change both
        // together.
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);

        // The 16-pixel texture holds two 8-pixel squares each way. Repeated 60 / 4 = 15 times it
        // shows 30 squares across 60 m. The bare ground image uses the same sizes and colours.
        var groundTexture = Texture.Checker("Ground", 16, 8, Color.Parse("#F2E8CF"), Color.Parse("#E4D8B4"));
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        // A checker square every 2 m.
        ground.Set(Mesh.Primitive(PrimitiveType.Plane), new Material("Ground", Color.White, groundTexture) { TextureScale = new Vector2(GroundSize / 4f) });
        ground.Transform.LocalScale = new Vector3(GroundSize, 1, GroundSize);
        // The bare shadow pass leaves the ground out as well, so both sides draw the same casters.
        ground.CastShadows = false;

        // The vertex source is the working one and only the fragment source cannot compile, so the
        // run shows what the renderer does with a shader that fails.
        var propShader = brokenShader ? new Shader("BrokenOnPurpose", BuiltinShaders.InstancedVertex, "#version 330\nthis is not glsl;\n") : Shader.Lit;
        // One material serves all props and the colour goes into each renderer's Tint, so props of
        // one shape differ only in values that can be given per instance.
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
            // Index is set before the first frame runs; left at 0, the ball would sit on the
            // marker's place.
            ball.AddComponent<Roller>().Index = i;
        }
    }

    // --- bare raylib ---

    private enum Bare
    {
        /// <summary>One DrawMesh per object with raylib's default shader: what a first raylib program does.</summary>
        PerObject,
        /// <summary>The engine's meshes and lit shader, one DrawMeshInstanced per shape, matrices made once.</summary>
        Instanced,
        /// <summary>As <see cref="Instanced"/> with the same shadow pass (coarse stand-ins into a 2048² depth map).</summary>
        InstancedWithShadows,
    }

    /// <summary>
    /// Has to contain each shape that Props() hands out. One missing here would be left out of the
    /// instanced passes and would make the per-object loop fail on its mesh lookup.
    /// </summary>
    private static readonly PrimitiveType[] Shapes = { PrimitiveType.Cube, PrimitiveType.Cylinder, PrimitiveType.Cone };

    /// <summary>
    /// The same meshes (the engine's own vertex data, uploaded with raylib), lights and shaders drawn with bare
    /// raylib calls: no scene graph, no culling, no sorting, every matrix computed before the first frame.
    /// </summary>
    private static Timing MeasureBare(Options o, List<Prop> props, Bare mode)
    {
        var meshes = new Dictionary<PrimitiveType, Raylib_cs.Mesh>();
        var proxies = new Dictionary<PrimitiveType, Raylib_cs.Mesh>();
        foreach (var shape in Shapes.Append(PrimitiveType.Sphere).Append(PrimitiveType.Plane))
        {
            var mesh = Mesh.Primitive(shape);
            meshes[shape] = RaylibMeshes.Upload(mesh);
            proxies[shape] = mesh.ShadowProxy is { } proxy ? RaylibMeshes.Upload(proxy) : meshes[shape];
        }
        var groundImage = Raylib.GenImageChecked(16, 16, 8, 8, Rl(Color.Parse("#F2E8CF")), Rl(Color.Parse("#E4D8B4")));
        var groundTexture = Raylib.LoadTextureFromImage(groundImage);
        Raylib.UnloadImage(groundImage);
        // Filtered as the engine filters it.
        Raylib.GenTextureMipmaps(ref groundTexture);
        // Trilinear filtering blends between mipmap levels, so they have to be generated first.
        Raylib.SetTextureFilter(groundTexture, TextureFilter.Trilinear);

        var hardwareCompare = GlCalls.Resolve();
        // GLSL wants #version first, so the define goes right behind it. The same flag decides
        // below whether the depth texture is switched to comparing; shader and texture have to
        // agree on it.
        var litSource = hardwareCompare ? BuiltinShaders.LitFragment.Replace("#version 330\n", "#version 330\n#define HARDWARE_PCF\n") : BuiltinShaders.LitFragment;
        var lit = Raylib.LoadShaderFromMemory(BuiltinShaders.InstancedVertex, litSource);
        // DrawMeshInstanced takes the attribute for the instance matrices from the MatrixModel
        // slot, so the slot must hold an attribute location here instead of a uniform's.
        SetLocation(lit, ShaderLocationIndex.MatrixModel, Raylib.GetShaderLocationAttrib(lit, "instanceTransform"));
        // raylib binds a material's occlusion map to the sampler in this slot, which is how the
        // depth map reaches the shader as shadowMap.
        SetLocation(lit, ShaderLocationIndex.MapOcclusion, Raylib.GetShaderLocation(lit, "shadowMap"));
        var depth = Raylib.LoadShaderFromMemory(BuiltinShaders.DepthVertex, BuiltinShaders.DepthFragment);
        SetLocation(depth, ShaderLocationIndex.MatrixModel, Raylib.GetShaderLocationAttrib(depth, "instanceTransform"));

        const int shadowSize = 2048;
        var fbo = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture instead of a render buffer, because the lit shader
        // has to sample the depths later.
        var depthId = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
        Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var depthTexture = new Texture2D { Id = depthId, Width = shadowSize, Height = shadowSize, Mipmaps = 1 };
        if (hardwareCompare) GlCalls.LinearDepthCompare(depthId);
        // Put together by hand, as there is no colour texture. BeginTextureMode takes the viewport
        // from Texture's width and height, so those are filled in although it has no id.
        var shadowTarget = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Width = shadowSize, Height = shadowSize, Mipmaps = 1 }, Depth = depthTexture };

        var shadows = mode == Bare.InstancedWithShadows;
        var program = mode == Bare.PerObject ? (Raylib_cs.Shader?)null : lit;
        var propMaterial = MakeMaterial(Color.White, program);
        var ballMaterial = MakeMaterial(Color.White, program);
        var groundMaterial = MakeMaterial(Color.White, program);
        Raylib.SetMaterialTexture(ref groundMaterial, MaterialMapIndex.Albedo, groundTexture);
        if (shadows)
            foreach (var m in new[] { propMaterial, ballMaterial, groundMaterial })
            {
                // A foreach variable cannot be passed by ref. The copy points to the same native
                // map array, so the texture set through it reaches the original material.
                var copy = m;
                Raylib.SetMaterialTexture(ref copy, MaterialMapIndex.Occlusion, depthTexture);
            }
        var depthMaterial = MakeMaterial(Color.White, depth);
        // raylib's default shader gets no colour per instance, so the per-object mode needs a
        // material for each palette colour and each ball.
        var colourMaterials = Palette.Select(c => MakeMaterial(c, null)).ToArray();
        var ballColourMaterials = Enumerable.Range(0, SphereCount).Select(i => MakeMaterial(SphereColor(i), null)).ToArray();

        // Instances per shape in the instancing shaders' packing, made once: props do not move.
        var world = props.Select(p => (p, Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position))).ToList();
        // The colour travels inside the packed matrix, so one draw call per shape covers the whole
        // palette.
        var byShape = Shapes.ToDictionary(s => s, s => world.Where(w => w.p.Shape == s).Select(w => GlSpace.PackInstance(w.Item2, Palette[w.p.ColorIndex])).ToArray());
        var ground = new[] { GlSpace.PackInstance(Matrix4x4.CreateScale(GroundSize, 1, GroundSize), Color.White) };
        var balls = new Matrix4x4[SphereCount];

        var cameraRotation = MathUtil.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
        var view = GlSpace.View(CameraPosition, cameraRotation);
        // The cast comes before the division; as whole numbers, 1280 / 720 would give 1 instead of
        // about 1.78.
        var projection = GlSpace.Perspective(60f, (float)Raylib.GetScreenWidth() / Raylib.GetScreenHeight(), 0.3f, 1000f);
        // A fixed box along the sun around the arena, as large as the engine's.
        var sun = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(50f, 30f, 0f));
        // The ground's corners lie about 42.4 from the centre, within the radius of 45. The
        // light's eye stands 105 away, so whatever is inside the radius has a depth between 60 and
        // 150, and 150 is the far plane.
        const float radius = 45f, reach = radius + 60f;
        var lightView = Matrix4x4.CreateLookAt(-GlSpace.FromWorld(sun) * reach, Vector3.Zero, Vector3.UnitY);
        var lightProjection = GlSpace.Orthographic(-radius, radius, -radius, radius, 0.1f, reach + radius);
        var light = Light.Main;
        // Negated, so it points from the scene to the sun. The light does not move, so this and
        // the other light values are set once, before the timed frames.
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDir"), GlSpace.FromWorld(-sun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightColor"), new Vector3(1f, 0.95f, 0.88f) * 0.65f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambientSky"), new Vector3(0.55f, 0.6f, 0.67f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambientGround"), new Vector3(0.43f, 0.4f, 0.36f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowStrength"), 0.75f, ShaderUniformDataType.Float);
        // One and a half texels of the shadow map, expressed in texture coordinates: 1.5 / 2048,
        // about 0.0007.
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowSpread"), 1.5f / shadowSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowsOn"), shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(lit, Raylib.GetShaderLocation(lit, "lightVP"), GlSpace.ToRaylib(lightView * lightProjection));
        var uv = Raylib.GetShaderLocation(lit, "uvTransform");
        _ = light;

        var frame = 0;
        var sky = Color.Parse("#8CCFF4");

        void Frame()
        {
            // Counted up before use, so the first frame is at 1/60 second, as in the engine's run,
            // where the clock advances before the frame.
            var time = ++frame / 60f;
            for (var i = 0; i < SphereCount; i++)
                balls[i] = GlSpace.PackInstance(Matrix4x4.CreateScale(2.4f) * Matrix4x4.CreateTranslation(SpherePosition(i, time)), SphereColor(i));
            if (shadows)
            {
                // The depth map has to be finished before the main pass samples it.
                // BeginTextureMode sets matrices of its own, so the light's are put in after it.
                Raylib.BeginTextureMode(shadowTarget);
                Rlgl.ClearScreenBuffers();
                Rlgl.SetMatrixProjection(GlSpace.ToRaylib(lightProjection));
                Rlgl.SetMatrixModelView(GlSpace.ToRaylib(lightView));
                Rlgl.EnableDepthTest();
                // In raylib 0 culls front faces and 1 back faces. With the back faces in the depth
                // map, lit surfaces are less prone to shadowing themselves. Culling and depth test
                // are put back below, before the screen is drawn.
                Rlgl.SetCullFace(0);
                foreach (var shape in Shapes) Raylib.DrawMeshInstanced(proxies[shape], depthMaterial, byShape[shape], byShape[shape].Length);
                Raylib.DrawMeshInstanced(proxies[PrimitiveType.Sphere], depthMaterial, balls, SphereCount);
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Raylib.EndTextureMode();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Rl(sky));
            Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Rl((sky * 0.9f).WithAlpha(1)), Rl(Color.Lerp(sky, Color.White, 0.45f)));
            // raylib only queues the gradient. Flushing it now draws it with the 2D matrices and
            // without a depth test; left in the queue, it would be drawn later, over the scene.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Together with the next lines this takes the place of BeginMode3D, so that the
            // projection can be the one computed above. EndMode3D pops this matrix, so the two
            // have to stay paired.
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
            Rlgl.EnableDepthTest();
            if (mode == Bare.PerObject)
            {
                foreach (var (p, m) in world) Raylib.DrawMesh(meshes[p.Shape], colourMaterials[p.ColorIndex], GlSpace.ToRaylib(GlSpace.ModelFromWorld(m)));
                // The balls are read back from their packed form, which this mode's shader does
                // not understand; their colour comes from the materials instead.
                for (var i = 0; i < SphereCount; i++) Raylib.DrawMesh(meshes[PrimitiveType.Sphere], ballColourMaterials[i], Unpack(balls[i]));
                Raylib.DrawMesh(meshes[PrimitiveType.Plane], groundMaterial, Unpack(ground[0]));
            }
            else
            {
                // A uniform keeps its value between draws and frames. It has to return to 1 here,
                // or props and balls would get the ground's 15 repeats from the frame before.
                Raylib.SetShaderValue(lit, uv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
                foreach (var shape in Shapes) Raylib.DrawMeshInstanced(meshes[shape], propMaterial, byShape[shape], byShape[shape].Length);
                Raylib.DrawMeshInstanced(meshes[PrimitiveType.Sphere], ballMaterial, balls, SphereCount);
                Raylib.SetShaderValue(lit, uv, new Vector4(GroundSize / 4f, GroundSize / 4f, 0, 0), ShaderUniformDataType.Vec4);
                Raylib.DrawMeshInstanced(meshes[PrimitiveType.Plane], groundMaterial, ground, 1);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        var timing = Time(o.Warmup, o.Frames, Frame);
        foreach (var m in meshes.Values.Concat(proxies.Values).Distinct()) Raylib.UnloadMesh(m);
        Raylib.UnloadTexture(groundTexture);
        // raylib deletes the attached depth texture along with the framebuffer, so depthId gets no
        // unload of its own.
        Rlgl.UnloadFramebuffer(fbo);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        return timing;
    }

    private static Raylib_cs.Color Rl(Color c)
    {
        var (r, g, b, a) = c.ToRgba32();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static Matrix4x4 Unpack(Matrix4x4 packed) => GlSpace.ToRaylib(GlSpace.UnpackInstance(packed).GlModel);

    /// <summary>
    /// Starts from raylib's default material, which has its own map array, so colouring one
    /// material leaves the others alone. With a null shader the default one stays.
    /// </summary>
    internal static Raylib_cs.Material MakeMaterial(Color color, Raylib_cs.Shader? shader)
    {
        var m = Raylib.LoadMaterialDefault();
        if (shader is { } s) m.Shader = s;
        // The bench builds without unsafe code: reach the native arrays through views of the same layout.
        var head = Unsafe.As<Raylib_cs.Material, MaterialHead>(ref m);
        var (r, g, b, a) = color.ToRgba32();
        // The lowest byte comes first in memory on a little-endian machine, giving r, g, b, a:
        // opaque #E63946 becomes 0xFF4639E6, stored as E6 39 46 FF.
        Marshal.WriteInt32(head.Maps, MaterialMapColorOffset, r | g << 8 | b << 16 | a << 24);
        return m;
    }

    /// <summary>
    /// The shader arrives by value, but Locs points to the native array that the caller's copy
    /// shares, so the new location holds for both. Materials made from the shader share it too.
    /// </summary>
    internal static void SetLocation(Raylib_cs.Shader shader, ShaderLocationIndex index, int location)
    {
        var head = Unsafe.As<Raylib_cs.Shader, ShaderHead>(ref shader);
        Marshal.WriteInt32(head.Locs, (int)index * sizeof(int), location);
    }

    /// <summary>The colour follows the map's texture (id, width, height, mipmaps, format).</summary>
    private const int MaterialMapColorOffset = 5 * sizeof(int);

    /// <summary>glTexParameteri through the GL loader raylib carries, as the engine's shadow map uses it.</summary>
    internal static class GlCalls
    {
        private delegate void BindTexture(uint target, uint texture);
        private delegate void TexParameteri(uint target, int name, int value);

        /// <summary>
        /// Both stay null until Resolve has returned true, and are then kept for later calls.
        /// </summary>
        private static BindTexture? bind;
        private static TexParameteri? parameter;

        /// <summary>
        /// False means that the library or one of the two exports was not found; the caller then
        /// uses the lit shader without the define and leaves the depth texture as it is.
        /// </summary>
        public static bool Resolve()
        {
            if (bind is not null && parameter is not null) return true;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
            if (!NativeLibrary.TryGetExport(library, "glad_glBindTexture", out var b) || !NativeLibrary.TryGetExport(library, "glad_glTexParameteri", out var p)) return false;
            // The exports are variables that hold function pointers, hence the extra read. raylib
            // fills them when it creates the GL context, so a window has to be open by now.
            bind = Marshal.GetDelegateForFunctionPointer<BindTexture>(Marshal.ReadIntPtr(b));
            parameter = Marshal.GetDelegateForFunctionPointer<TexParameteri>(Marshal.ReadIntPtr(p));
            return true;
        }

        /// <summary>
        /// Call only after Resolve has returned true. GL applies parameters to the texture
        /// currently bound, so the texture is bound first, and unbound at the end to keep later
        /// calls from changing it.
        /// </summary>
        public static void LinearDepthCompare(uint texture)
        {
            bind!(0x0DE1, texture);
            parameter!(0x0DE1, 0x2801, 0x2601);
            parameter!(0x0DE1, 0x2800, 0x2601);
            parameter!(0x0DE1, 0x884C, 0x884E);
            parameter!(0x0DE1, 0x884D, 0x0203);
            bind!(0x0DE1, 0);
        }
    }

    /// <summary>
    /// Has to match the start of raylib's own struct in order and size: on a 64-bit system Id is at
    /// 0 and, after padding, Locs at 8.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ShaderHead
    {
        public uint Id;
        public IntPtr Locs;
    }

    /// <summary>
    /// Covers just the front of raylib's material, as far as Maps, which follows the 16 bytes of
    /// the shader on a 64-bit system. Reordering the fields would send the writes to a wrong
    /// address.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MaterialHead
    {
        public ShaderHead Shader;
        public IntPtr Maps;
    }

}
