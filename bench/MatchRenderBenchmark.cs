/*
 * Measures what the engine adds to the cost of drawing a match and prints the figures to the
 * console. Measure sets up the match and drives it through its local Frame, which steps a
 * simulated clock and runs the engine; a render hook logs each draw time into lists that the
 * reports read later. Time turns a frame action into a Timing and Print formats it. With Bare set,
 * the match is paused and BareScene copies the current batches into its own GPU objects, to be
 * timed by the same Time. That copy reads RenderWorld.Current, so it has to follow the engine's
 * last frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Kestrova.Async;
using Morvane.Content.Areas;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Simulation;
using Morvane.LevelBased.Configs;
using Raylib_cs;
using Color = Glumpa.Engine.Color;
using Material = Glumpa.Engine.Rendering.Material;
using Mesh = Glumpa.Engine.Rendering.Mesh;

namespace GlumpaBench;

/// <summary>
/// Windowed frames of a full match: a real area (800 props with their models, walls, floor), ten characters
/// played by the bot brain, a camera behind the player; every frame runs the whole engine (physics, bots,
/// animation) and draws through the engine's renderer. Then, in the same window, the very batches the renderer
/// drew on its last frame (same meshes, same instance matrices, same lit shader and shadow pass) are drawn with
/// bare raylib calls and nothing else, and the two are compared.
/// </summary>
public static class MatchRenderBenchmark
{
    /// <param name="Without">Parts left undrawn to see what they cost: "characters", "trim", "floor", "sky"; "lods" draws every instance in full.</param>
    /// <param name="Low">The camera low behind the player, looking over the arena to the horizon.</param>
    /// <param name="ProbeCalls">Extra one-instance draws added to the bare frame, to price a draw call.</param>
    /// <param name="Compare">A renderer feature ("lods", "casters": small things cast no shadow, "present": frames shown late) turned off every other ten frames, to price it against the same machine load.</param>
    public sealed record Options(int Frames, int Warmup, (int W, int H) Size, string? Screenshot, bool Bare, bool Shadows, int? ShadowResolution, string Area, int Seed,
        IReadOnlySet<string>? Without = null, bool Low = false, bool ListBatches = false, int ProbeCalls = 0, string? Compare = null,
        string? AreaFile = null, int Props = -1, int Characters = 10);

    /// <summary>
    /// Both ways out return 0, so a missed budget shows only in the printed text and not in the
    /// result. Frames and Characters must be at least 1: the median reads an element of the sorted
    /// times, and the camera follows the first character.
    /// </summary>
    public static int Measure(Options o)
    {
        // With vsync off and no target rate the loop is not held to the display's pace, so the
        // times show work and not waiting. The window is declared first and so disposed last: the
        // renderer and BareScene are released while its GL context still exists.
        using var window = new DesktopWindow(o.Size.W, o.Size.H, "Glumpa render benchmark", vsync: false);
        window.TargetFrameRate = 0;
        // Game time comes from this clock and moves only when Frame advances it, so a slow machine
        // plays the same simulated time per frame as a fast one: 600 frames are about ten seconds
        // of match however long they take.
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        using var engine = Engine.Create(clock, new ResourceStore(ResourceStore.DefaultFolder), o.Seed, headless: false);
        engine.Resources.ScanTemplates(typeof(CharacterView).Assembly);
        AreaLoader.RegisterAreas(engine.Resources);
        AsyncTools.Initialize();
        using var container = ArenaRunner.Container(600);
        var (template, _) = ArenaAreas.Load(o.Area, o.AreaFile, o.Props, o.Characters);
        using var match = new ArenaMatch(container);
        match.Load(template);
        match.Spawn(new LevelConfig { CharactersNumber = o.Characters, AbsorbPercentForPlayer = 0.8f, AbsorbPercentForBot = 0.6f },
            Resources.Load<GameObject>("Characters/AutopilotPlayer"));
        foreach (var c in match.Characters) GiveBallALook(c);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var follow = camera.AddComponent<Follow>();
        // The characters have to be spawned before this line, since the first of them becomes the
        // camera's target.
        follow.Target = match.Characters[0];
        follow.Low = o.Low;

        using var renderer = new SceneRenderer();
        // The drawing part in pieces: the off-screen passes, the camera pass; the rest is showing the last frame,
        // clearing and handing the new one over.
        long offscreenTicks = 0, cameraTicks = 0;
        // These delegates are built once and handed to the window on every frame, so the hook
        // creates no new ones while allocations are being counted. Each adds its own elapsed ticks
        // to a running total, which TimedFrame sets back to zero when the measured frames begin.
        var layers = new Action[] { () => { var t = Stopwatch.GetTimestamp(); renderer.Draw(); cameraTicks += Stopwatch.GetTimestamp() - t; } };
        var offscreen = new Action[] { () => { var t = Stopwatch.GetTimestamp(); renderer.DrawOffscreen(); offscreenTicks += Stopwatch.GetTimestamp() - t; } };
        var background = Color.Parse("#EAF4F4");
        // Room for every frame up front: growing the lists would count as the frames' allocations.
        var drawTimes = new List<double>(4 * (o.Warmup + o.Frames));
        // Kept over all frames up to the report, start-up and warm-up included, so it can exceed
        // the last frame's count printed beside it. It is updated after the draw time is logged:
        // the counting is part of the whole-frame time but not of the drawing time.
        long heaviest = 0;
        engine.Hooks.Render.Add(() =>
        {
            var t = Stopwatch.GetTimestamp();
            window.Draw(background, layers, offscreen);
            drawTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            heaviest = Math.Max(heaviest, Triangles(RenderWorld.Current).View);
        });
        var step = TimeSpan.FromSeconds(1.0 / 60);
        // Stays null until the scene exists, because the start-up frames already run through Frame
        // before there are meshes or a light to switch.
        Action<bool>? featureOn = null;
        // Index 0 collects the frames with the compared feature on, index 1 those with it off.
        var featureTimes = new[] { new List<double>(2 * (o.Warmup + o.Frames)), new List<double>(2 * (o.Warmup + o.Frames)) };
        var frameIndex = 0;
        void Frame()
        {
            // Blocks of ten frames alternate: indices 0 to 9 are on, 10 to 19 off (10 / 10 % 2 is
            // 1), 20 to 29 on again. Both lists thus sample the same stretch of time, and a
            // passing load on the machine hits both about equally.
            var on = frameIndex++ / 10 % 2 == 0;
            featureOn?.Invoke(on);
            // The stopwatch starts after the feature is switched, so the switching itself is not
            // charged to the frame.
            var t = Stopwatch.GetTimestamp();
            clock.Advance(step);
            engine.RunFrame();
            featureTimes[on ? 0 : 1].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // Holders create their objects as they start; the characters start after the start delay.
        for (var i = 0; i < 6; i++) Frame();
        match.Start();
        var light = Light.Main;
        if (light is not null)
        {
            if (!o.Shadows) light.Shadows = LightShadows.None;
            if (o.ShadowResolution is { } res) light.ShadowResolution = res;
        }
        var without = o.Without ?? new HashSet<string>();
        // A snapshot taken once the start-up frames have let the holders create their objects.
        // Taken earlier it would miss those; renderers created later in the match are not touched
        // by the switches below.
        var renderers = GameObject.FindObjectsOfType<MeshRenderer>().ToList();
        if (without.Contains("trim"))
            foreach (var r in renderers.Where(r => r.Name == "Trim")) r.Enabled = false;
        if (without.Contains("floor"))
            foreach (var r in renderers.Where(r => r.Name is "Floor" or "Meadow")) r.Enabled = false;
        if (without.Contains("characters"))
            foreach (var c in match.Characters)
                foreach (var r in c.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        if (without.Contains("sky")) Camera.Main!.ClearFlags = CameraClearFlags.Nothing;
        // Renderers can share a mesh, so Distinct keeps one entry for each. The levels are saved
        // together with their mesh before they may be emptied below, which lets the "lods"
        // comparison put them back on its "on" frames.
        var meshLods = renderers.Select(r => r.Mesh).OfType<Mesh>().Distinct().Select(m => (Mesh: m, m.Lods)).ToList();
        if (without.Contains("lods"))
            foreach (var (mesh, _) in meshLods) mesh.Lods = [];
        // Remembered so that the "casters" comparison can go back to the light's own threshold
        // after a block of frames with 0.
        var casterSize = light?.ShadowCasterScreenSize ?? 0f;
        // An unknown or missing name gives null, and so does "casters" without a light; the run
        // then goes on as a plain measurement and the comparison is not printed.
        featureOn = o.Compare switch
        {
            "lods" => on => meshLods.ForEach(m => m.Mesh.Lods = on ? m.Lods : []),
            "present" => on => window.PresentLate = on,
            "casters" when light is not null => on => light.ShadowCasterScreenSize = on ? casterSize : 0f,
            _ => null,
        };
        var props = GameObject.FindObjectsOfType<Morvane.Glumpa.Level.Obstacles.Obstacle>().Count();
        Console.WriteLine($"render benchmark at {window.Width}x{window.Height}: {template.Name}, {props} props, {match.Characters.Count} characters, played by the bot brain; " +
                          $"{o.Frames} frames after {o.Warmup} warm-up frames");

        // Drops the times of the start-up frames, so that the first entries are exactly the
        // warm-up ones. The Skip calls further down rely on this. Clear keeps the lists' capacity,
        // so they still do not have to grow.
        drawTimes.Clear();
        foreach (var times in featureTimes) times.Clear();
        // Stages are timed over the measured frames only.
        var played = 0;
        void TimedFrame()
        {
            // The counter is compared before it is raised: with 60 warm-up frames, calls 0 to 59
            // pass by and the one that sees 60, the first measured frame, turns on the stage
            // timing and zeroes the pass totals.
            if (played++ == o.Warmup)
            {
                engine.Stages.Timing = true;
                offscreenTicks = cameraTicks = 0;
            }
            Frame();
        }
        // The screenshot is requested right before the last measured frame, so at most that one
        // frame's time can carry the cost of capturing; the median is hardly moved by it.
        var engineTiming = Time(o.Warmup, o.Frames, TimedFrame, o.Screenshot is { } path ? () => window.CaptureNextFrame(path) : null);
        // Counted from what the hook logged and not taken from o.Frames, so the means stay right
        // if a frame did not draw. Math.Max keeps the divisions below from dividing by zero.
        var drawnFrames = drawTimes.Count - o.Warmup;
        var drawMeanMs = drawTimes.Skip(o.Warmup).Sum() / Math.Max(1, drawnFrames);
        double PerFrame(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / Math.Max(1, drawnFrames);
        // Stage timing was on for the measured frames only, so their number is the divisor.
        var stageMs = engine.Stages.All.ToDictionary(s => s.Id, s => Stopwatch.GetElapsedTime(0, s.Ticks).TotalMilliseconds / o.Frames);
        engine.Stages.Timing = false;
        if (featureOn is not null)
        {
            featureOn(true);
            foreach (var (times, name) in new[] { (featureTimes[0], $"with {o.Compare}"), (featureTimes[1], $"without {o.Compare}") })
            {
                // The warm-up frames were split between the two lists by the ten-frame blocks, so
                // each list drops half of them. With 60 warm-up frames, frame indices 6 to 65,
                // each list holds exactly 30; with other counts the split can be a few frames off.
                var sorted = times.Skip(o.Warmup / 2).Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  frames {name,-16} median {sorted[sorted.Count / 2],7:F3} ms  p95 {sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.95))],7:F3} ms  ({sorted.Count} frames)"));
            }
        }
        // Sorted for the percentiles: of 200 times the median is index 100 and the p95 index 190.
        // The Min keeps the index inside short lists. Allocations are passed as 0 because they
        // were not measured for this part.
        var draws = drawTimes.Skip(o.Warmup).OrderBy(t => t).ToList();
        var drawTiming = new Timing(draws[draws.Count / 2], draws[Math.Min(draws.Count - 1, (int)(draws.Count * 0.95))], 0);
        var stats = renderer.LastFrame;
        Print("engine: whole frame (play and draw)", engineTiming);
        Console.WriteLine($"  load average {LoadAverage()} on {Environment.ProcessorCount} cores");
        Print("engine: drawing part of the frame", drawTiming);
        // The last term is what remains after the two timed passes: a mean of 6 ms with 1.5
        // off-screen and 3 in the camera pass leaves 1.5 ms.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  drawing part, mean ms per frame: {drawMeanMs:F3} = off-screen passes {PerFrame(offscreenTicks):F3} + camera pass {PerFrame(cameraTicks):F3} + showing the last frame and the rest {drawMeanMs - PerFrame(offscreenTicks) - PerFrame(cameraTicks):F3}"));
        Console.WriteLine($"  stages, mean ms per frame: {ArenaRunner.StageLine(stageMs)}");
        Console.WriteLine($"  {stats.Batches} batches, {stats.DrawCalls} draw calls, {stats.Instances} instances drawn, {stats.ShadowCasters} shadow casters, shadows {(stats.Shadows ? "on" : "off")}");
        var (triangles, shadowTriangles) = Triangles(RenderWorld.Current);
        Console.WriteLine($"  {triangles} triangles in the view ({stats.Simplified} instances through cheaper forms), {shadowTriangles} in the shadow pass; " +
                          $"heaviest frame {heaviest} triangles in the view");
        // Ordered by the triangles drawn in full form; instances shown through cheaper forms do
        // not move a batch up the list.
        if (o.ListBatches)
            foreach (var b in RenderWorld.Current.Batches.OrderByDescending(b => b.Key.Mesh.TriangleCount * b.VisibleCount))
                Console.WriteLine($"    {b.Key.Mesh.Name,-24} {b.Key.Mesh.TriangleCount,6} triangles x {b.VisibleCount,4} visible, " +
                                  $"{b.Lods.Sum(l => l.Count),4} cheaper, {b.CulledCount,4} too small, {b.CasterCount,4} casters");
        if (!o.Bare) return 0;

        // The view changes as the match plays; the baseline draws one picture. For a like-for-like ratio the match
        // is paused (time scale 0: no physics step, nothing moves, every script still runs its frame) and the
        // engine's frames of that still picture are timed against bare raylib drawing the same batches.
        Glumpa.Engine.Time.TimeScale = 0f;
        for (var i = 0; i < 3; i++) Frame();
        drawTimes.Clear();
        // Uses Frame and not TimedFrame, as the stages were already reported and their timing is
        // switched off.
        var still = Time(o.Warmup, o.Frames, Frame);
        var stillStats = renderer.LastFrame;
        Print("engine: paused match, whole frame", still);
        Console.WriteLine($"  {stillStats.Batches} batches, {stillStats.DrawCalls} draw calls, {stillStats.Instances} instances drawn, {stillStats.ShadowCasters} shadow casters");

        // The bare frames draw and show on their own.
        window.Present();
        // Built from the batches as the last paused frame left them. Running another engine frame
        // before this line would change which picture is compared.
        using var bare = new BareScene(RenderWorld.Current, Camera.Main!, Light.Main, stillStats.Shadows);
        var bareTiming = Time(o.Warmup, o.Frames, bare.Frame);
        Print("bare raylib, the same batches", bareTiming);
        Console.WriteLine($"  {bare.DrawCalls} draw calls, {bare.Instances} instances, {bare.Casters} shadow casters");
        if (o.ProbeCalls > 0)
        {
            // The same uploaded scene is timed again with more calls, so the difference of the
            // medians is the price of the calls alone. If 500 extra calls raise the median from
            // 2.0 to 2.5 ms, that is 0.5 * 1000 / 500 = 1 µs each.
            bare.ExtraCalls = o.ProbeCalls;
            var probed = Time(o.Warmup, o.Frames, bare.Frame);
            bare.ExtraCalls = 0;
            Print($"bare with {o.ProbeCalls} more draw calls", probed);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  one instanced draw call costs about {(probed.Median - bareTiming.Median) * 1000 / o.ProbeCalls:F0} µs here"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio engine / bare, same picture: {still.Median / bareTiming.Median:F2} (median), {still.P95 / bareTiming.P95:F2} (p95)"));
        // The frame rate budget uses the match as it was played, the ratio the paused one, because
        // only the still picture matches what the bare scene draws. A median of 12.5 ms is 80 fps;
        // a bare median of 4 ms allows the engine 5.2 ms.
        var fps = 1000 / engineTiming.Median;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"budgets: >= 60 fps while playing {(fps >= 60 ? "met" : "MISSED")} ({fps:F0}), <= 1.3 x bare {(still.Median <= 1.3 * bareTiming.Median ? "met" : "MISSED")}"));
        return 0;
    }

    /// <summary>Triangles the camera pass drew (cheaper forms counted as drawn) and those of the shadow pass.</summary>
    private static (long View, long Shadow) Triangles(RenderWorld world)
    {
        // The counts are widened to long before each multiplication, so a large batch cannot
        // overflow int. A batch of 1200 triangles with 50 visible instances and 20 more through a
        // form of 300 adds 60,000 + 6,000. A level without a mesh adds nothing, and the shadow
        // part counts the mesh's ShadowCaster form.
        long view = 0, shadow = 0;
        var batches = world.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            view += (long)b.Key.Mesh.TriangleCount * b.VisibleCount;
            // By index: this runs every frame, and enumerating the interface allocates.
            for (var l = 0; l < b.Lods.Count; l++)
                if (b.Lods[l].Level.Mesh is { } cheaper) view += (long)cheaper.TriangleCount * b.Lods[l].Count;
            shadow += (long)b.Key.Mesh.ShadowCaster.TriangleCount * b.CasterCount;
        }
        return (view, shadow);
    }

    private static string LoadAverage()
    {
        // Keeps the first three fields, the load over 1, 5 and 15 minutes. On systems without
        // /proc a missing file or folder throws a kind of IOException, and the report goes on with
        // "unknown".
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Characters get their look from the hero content; where that is missing, a plain ball of their size.</summary>
    private static void GiveBallALook(CharacterView c)
    {
        if (c.GetComponentInChildren<MeshRenderer>() is not null) return;
        // Without a "Model/Ball" child the sphere goes on the character's own object, so the
        // character is still drawn.
        var ball = c.Transform.Find("Model/Ball") ?? c.Transform;
        var r = ball.GameObject.AddComponent<MeshRenderer>();
        r.Set(Mesh.Primitive(PrimitiveType.Sphere), new Material("Ball", Color.Parse("#FFFFFF")));
        // A character whose Character is null compares unequal to Player and gets the bots' tint.
        r.Tint = c.Character?.Type == CharacterType.Player ? Color.Parse("#FF4FA3") : Color.Parse("#5AA9E6");
    }

    /// <summary>Behind and above the player, farther as it grows.</summary>
    private sealed class Follow : Behaviour
    {
        public CharacterView? Target;
        public bool Low;

        protected override void LateUpdate()
        {
            // With the target gone the camera keeps its last place, so the remaining frames still
            // draw the arena.
            if (Target is null || !Target.IsAlive) return;
            // Sizes below 1 count as 1, so the camera never comes closer than the base offset. The
            // square root makes it back off more slowly than the player grows: at size 4 the
            // offset doubles, from (0, 13, -11) to (0, 26, -22). The offset follows the world's
            // axes and not the player's heading.
            var size = MathF.Max(1f, Target.Size);
            var focus = Target.Transform.Position;
            Transform.Position = focus + (Low ? new Vector3(0, 3f, -9f) : new Vector3(0, 13f, -11f)) * MathF.Sqrt(size);
            Transform.LookAt(focus + new Vector3(0, Low ? 2f : 0f, 2f));
        }
    }

    /// <summary>Wall-clock median and p95 per frame; CPU time of the whole process (software GL's threads included) per frame, which a busy machine disturbs less.</summary>
    public readonly record struct Timing(double Median, double P95, double BytesPerFrame, double CpuMs = double.NaN, double MainThreadCpuMs = double.NaN);

    public static void Print(string name, Timing t)
    {
        // NaN marks a figure that was not measured, and its part of the line is left out; the
        // drawing-only Timing has no CPU figures, for example. The main thread's figure is missing
        // where /proc cannot be read.
        var cpu = double.IsNaN(t.CpuMs) ? "" : string.Create(CultureInfo.InvariantCulture, $"  cpu {t.CpuMs,7:F2} ms/frame");
        if (!double.IsNaN(t.MainThreadCpuMs)) cpu += string.Create(CultureInfo.InvariantCulture, $", main thread {t.MainThreadCpuMs,6:F2}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-38} median {t.Median,7:F3} ms ({1000 / t.Median,6:F0} fps)  p95 {t.P95,7:F3} ms  alloc {t.BytesPerFrame,8:F1} B/frame") + cpu);
    }

    /// <summary>
    /// Runs the warm-up frames untimed, then times each measured one. frames must be at least 1.
    /// beforeLast runs outside the last frame's stopwatch but inside the span of the allocation and
    /// CPU totals. Allocations are those of the calling thread only, while the process CPU time
    /// covers all threads.
    /// </summary>
    public static Timing Time(int warmup, int frames, Action frame, Action? beforeLast = null)
    {
        for (var i = 0; i < warmup; i++) frame();
        // Allocated before the first reading of the allocation counter, so the array is not
        // charged to the frames.
        var times = new double[frames];
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var mainCpu = MainThreadCpuMs();
        for (var i = 0; i < frames; i++)
        {
            if (i == frames - 1) beforeLast?.Invoke();
            var t = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        // Process can hold on to values it has read, so it is refreshed before the second reading
        // of the CPU time.
        process.Refresh();
        var cpuPerFrame = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
        // If either reading is NaN the difference is NaN too, which is how Print learns to leave
        // the figure out.
        var mainCpuPerFrame = (MainThreadCpuMs() - mainCpu) / frames;
        Array.Sort(times);
        return new Timing(times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.95))], allocated, cpuPerFrame, mainCpuPerFrame);
    }

    /// <summary>
    /// Processor time of the calling thread so far (Linux; NaN elsewhere). On a busy machine the frames' wall-clock
    /// times swing with what else runs, while the loop's own work (without its waits for software GL) holds steadier.
    /// </summary>
    private static double MainThreadCpuMs()
    {
        try
        {
            // Fields after the parenthesised name: state is the first; user and system time are the 12th and 13th, in ticks of 1/100 s.
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // The name in parentheses may itself hold spaces or parentheses, so the split starts
            // after the last ')' and the space behind it. In "12 (my app) S 1 ..." field 0 is then
            // "S".
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // A tick is 10 ms: 25 user and 5 system ticks give 300 ms. Steps this coarse say
            // little about one frame and become useful only as a mean; over 300 frames one tick is
            // about 0.03 ms per frame.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>
    /// A copy of what the renderer drew on its last frame, drawn with raylib alone: per batch the engine's mesh
    /// uploaded with raylib, its packed instances as they were, the same programs, light and shadow box. No scene
    /// graph, no culling, no sorting, no per-frame matrix work.
    /// </summary>
    private sealed class BareScene : IDisposable
    {
        /// <summary>
        /// Proxy is the mesh drawn in the shadow pass and Mesh the one in the camera pass. Visible
        /// and Casters are copies of the instance matrices, so later changes to the engine's lists
        /// do not reach them. Uv packs the texture scale into X and Y and the offset into Z and W.
        /// </summary>
        private sealed record Batch(Raylib_cs.Mesh Mesh, Raylib_cs.Mesh Proxy, Raylib_cs.Material Material, Raylib_cs.Shader Program, int UvLocation, Matrix4x4[] Visible, Matrix4x4[] Casters, Vector4 Uv);

        /// <summary>
        /// One program per engine shader, shared by the batches that use it and unloaded in
        /// Dispose. The depth program is not in here and is released separately.
        /// </summary>
        private readonly Dictionary<Glumpa.Engine.Rendering.Shader, Raylib_cs.Shader> programs = new();

        private readonly List<Batch> batches = new();
        private readonly List<Raylib_cs.Mesh> meshes = new();
        private readonly List<Texture2D> textures = new();
        private readonly Raylib_cs.Shader lit, depth;
        private readonly Raylib_cs.Material depthMaterial;
        private readonly uint fbo;
        private readonly RenderTexture2D shadowTarget;
        private readonly bool shadows;
        private readonly Matrix4x4 view, projection, lightView, lightProjection;
        private readonly Color sky;

        public int DrawCalls { get; }
        public int Instances { get; }
        public int Casters { get; }

        public BareScene(RenderWorld world, Camera camera, Light? light, bool shadows)
        {
            // From here on the constructor has to read this.shadows: the parameter hides the field
            // and may be true even without a light. The field being true guarantees that light is
            // not null, which the light! uses below rest on.
            this.shadows = shadows && light is not null;
            // One flag decides both the HARDWARE_PCF variant of the lit shader and the compare
            // mode of the depth texture. The two have to agree, since a sampler and its texture
            // must both be set up for depth comparison or both not.
            var hardware = RenderBenchmark.GlCalls.Resolve();
            Raylib_cs.Shader Compile(Glumpa.Engine.Rendering.Shader shader)
            {
                if (programs.TryGetValue(shader, out var known)) return known;
                var fragment = shader.IsLit && hardware ? BuiltinShaders.WithDefine(shader.FragmentSource, "HARDWARE_PCF") : shader.FragmentSource;
                var program = Raylib.LoadShaderFromMemory(shader.VertexSource, fragment);
                // DrawMeshInstanced feeds the instance matrices to the attribute stored in this
                // slot; without it the instances would not get their transforms. The occlusion
                // slot is likewise pointed at "shadowMap", so the texture set there later reaches
                // that sampler.
                RenderBenchmark.SetLocation(program, ShaderLocationIndex.MatrixModel, Raylib.GetShaderLocationAttrib(program, "instanceTransform"));
                if (shader.IsLit) RenderBenchmark.SetLocation(program, ShaderLocationIndex.MapOcclusion, Raylib.GetShaderLocation(program, "shadowMap"));
                programs[shader] = program;
                return program;
            }
            lit = Compile(Glumpa.Engine.Rendering.Shader.Lit);
            depth = Raylib.LoadShaderFromMemory(BuiltinShaders.DepthVertex, BuiltinShaders.DepthFragment);
            RenderBenchmark.SetLocation(depth, ShaderLocationIndex.MatrixModel, Raylib.GetShaderLocationAttrib(depth, "instanceTransform"));
            depthMaterial = RenderBenchmark.MakeMaterial(Color.White, depth);

            var size = light?.ShadowResolution ?? 2048;
            fbo = Rlgl.LoadFramebuffer();
            // Created as a texture and not as a renderbuffer, because the lit shaders sample it in
            // the camera pass. It is made even without shadows, so Dispose can release the
            // framebuffer without a check.
            var depthId = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (hardware) RenderBenchmark.GlCalls.LinearDepthCompare(depthId);
            var depthTexture = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1 };
            // The colour texture has no GL object and only carries the size, from which
            // BeginTextureMode sets the viewport.
            shadowTarget = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Width = size, Height = size, Mipmaps = 1 }, Depth = depthTexture };

            // Computed once, as the picture stands still; Frame only sets these matrices.
            view = GlSpace.View(camera.Transform.Position, camera.Transform.Rotation);
            projection = GlSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
            sky = camera.BackgroundColor;
            if (this.shadows) (lightView, lightProjection) = SceneRenderer.FitShadow(camera, light!, size);

            var uploaded = new Dictionary<Mesh, Raylib_cs.Mesh>();
            Raylib_cs.Mesh Upload(Mesh m)
            {
                // A mesh may appear in several batches or be its own shadow caster. The lookup
                // uploads it once and lists it once in meshes, so Dispose unloads it once.
                if (uploaded.TryGetValue(m, out var g)) return g;
                g = RaylibMeshes.Upload(m);
                uploaded[m] = g;
                meshes.Add(g);
                return g;
            }
            var uploadedTextures = new Dictionary<Texture, Texture2D>();
            foreach (var b in world.Batches)
            {
                // A batch can have no full-form instance and no caster and still draw through its
                // cheaper forms, so all three are checked before it is skipped.
                if (b.VisibleCount == 0 && b.CasterCount == 0 && b.Lods.All(l => l.Count == 0)) continue;
                var program = Compile(b.Key.Material.Shader);
                var material = RenderBenchmark.MakeMaterial(b.Key.Material.Color, program);
                if (b.Key.Material.Texture is { } texture)
                {
                    if (!uploadedTextures.TryGetValue(texture, out var gpu))
                    {
                        gpu = RaylibMeshes.UploadTexture(texture);
                        uploadedTextures[texture] = gpu;
                        textures.Add(gpu);
                    }
                    Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, gpu);
                }
                if (this.shadows && b.Key.Material.Shader.IsLit) Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Occlusion, depthTexture);
                var m = b.Key.Material;
                batches.Add(new Batch(Upload(b.Key.Mesh), Upload(b.Key.Mesh.ShadowCaster), material, program, Raylib.GetShaderLocation(program, "uvTransform"),
                    b.Visible.ToArray(), b.Key.Material.Transparent ? [] : b.Casters.ToArray(),
                    new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y)));
                // The totals are fixed here, not counted while drawing, and leave out ExtraCalls.
                // A batch with 3 visible instances, 2 casters and one cheaper form with 4
                // instances gives 3 draw calls, 7 instances and 2 casters.
                if (b.VisibleCount > 0) DrawCalls++;
                if (this.shadows && b.CasterCount > 0) DrawCalls++;
                Instances += b.VisibleCount;
                Casters += b.CasterCount;
                foreach (var lod in b.Lods)
                {
                    // Each cheaper form in use becomes a batch of its own, with the same material.
                    // Its caster list is empty because the casters stay with the full batch;
                    // giving them here as well would draw their shadows twice.
                    if (lod.Count == 0 || lod.Level.Mesh is not { } cheaper) continue;
                    var gpuMesh = Upload(cheaper);
                    batches.Add(new Batch(gpuMesh, gpuMesh, material, program, Raylib.GetShaderLocation(program, "uvTransform"), lod.Instances.ToArray(), [],
                        new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y)));
                    DrawCalls++;
                    Instances += lod.Count;
                }
            }

            // The light as the renderer sets it, in every lit program.
            var towards = light is null ? Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f)) : -Vector3.Normalize(light.Direction);
            // Runs after the batches are built, since building them may compile further programs.
            // Uniform values stay with their program, so Frame does not set the light again.
            foreach (var (shader, p) in programs)
            {
                if (!shader.IsLit) continue;
                Raylib.SetShaderValue(p, Raylib.GetShaderLocation(p, "lightDir"), GlSpace.FromWorld(towards), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p, Raylib.GetShaderLocation(p, "lightColor"), light is null ? new Vector3(0.6f) : V(light.Color) * light.Intensity, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p, Raylib.GetShaderLocation(p, "ambientSky"), light is null ? new Vector3(0.55f) : V(light.AmbientSky) * light.AmbientIntensity, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p, Raylib.GetShaderLocation(p, "ambientGround"), light is null ? new Vector3(0.4f) : V(light.AmbientGround) * light.AmbientIntensity, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p, Raylib.GetShaderLocation(p, "shadowStrength"), light?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
                // Divided by the map's size to give a distance in texture coordinates: a softness
                // of 2 on a 2048 map is about 0.00098.
                Raylib.SetShaderValue(p, Raylib.GetShaderLocation(p, "shadowSpread"), this.shadows ? light!.ShadowSoftness / size : 0f, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(p, Raylib.GetShaderLocation(p, "shadowsOn"), this.shadows ? 1 : 0, ShaderUniformDataType.Int);
                Raylib.SetShaderValueMatrix(p, Raylib.GetShaderLocation(p, "lightVP"), GlSpace.ToRaylib(lightView * lightProjection));
            }
        }

        private static Vector3 V(Color c) => new(c.R, c.G, c.B);

        public void Frame()
        {
            if (shadows)
            {
                Raylib.BeginTextureMode(shadowTarget);
                Rlgl.ClearScreenBuffers();
                // Set after BeginTextureMode, which puts its own projection in place and would
                // overwrite these matrices.
                Rlgl.SetMatrixProjection(GlSpace.ToRaylib(lightProjection));
                Rlgl.SetMatrixModelView(GlSpace.ToRaylib(lightView));
                Rlgl.EnableDepthTest();
                Rlgl.SetCullFace(0);
                foreach (var b in batches)
                    if (b.Casters.Length > 0) Raylib.DrawMeshInstanced(b.Proxy, depthMaterial, b.Casters, b.Casters.Length);
                // Culling and depth testing are global GL state, so both are put back before the
                // camera pass draws.
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Raylib.EndTextureMode();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Rl(sky.WithAlpha(1)));
            // From here to the depth test this does by hand what BeginMode3D does, but with the
            // engine's exact matrices. Pending 2D drawing is flushed first, so that it does not
            // come out under the new matrices. The pushed projection is popped by EndMode3D below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(GlSpace.ToRaylib(view));
            Rlgl.EnableDepthTest();
            foreach (var b in batches)
            {
                if (b.Visible.Length == 0) continue;
                // The uniform belongs to the program, which several batches may share, so it is
                // set before each draw or the previous batch's values would apply. A location of
                // -1 means the program has no such uniform.
                if (b.UvLocation >= 0) Raylib.SetShaderValue(b.Program, b.UvLocation, b.Uv, ShaderUniformDataType.Vec4);
                Raylib.DrawMeshInstanced(b.Mesh, b.Material, b.Visible, b.Visible.Length);
            }
            // Find gives null when nothing is visible; the result is only read when ExtraCalls is
            // above 0. Each extra call draws a single instance, so it adds the overhead of a call
            // and little drawing.
            var probe = batches.Find(b => b.Visible.Length > 0)!;
            for (var i = 0; i < ExtraCalls; i++) Raylib.DrawMeshInstanced(probe.Mesh, probe.Material, probe.Visible, 1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public int ExtraCalls { get; set; }

        private static Raylib_cs.Color Rl(Color c)
        {
            var (r, g, b, a) = c.ToRgba32();
            return new Raylib_cs.Color(r, g, b, a);
        }

        /// <summary>
        /// Has to run while the window is still open. Unloading the framebuffer also deletes the
        /// depth texture attached to it, so that texture is not released on its own.
        /// </summary>
        public void Dispose()
        {
            // The materials' small map arrays stay: freeing them takes unsafe code, and the process ends soon.
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            foreach (var t in textures) Raylib.UnloadTexture(t);
            Rlgl.UnloadFramebuffer(fbo);
            foreach (var p in programs.Values) Raylib.UnloadShader(p);
            Raylib.UnloadShader(depth);
        }
    }
}
