/*
 * Turns command-line options into one headless match on a clock it moves by hand, and reports how
 * the match ended and what its frames cost. Run parses the options and goes either to ArenaScale
 * or to RunMatch, which ArenaScale calls back for its own matches. RunMatch sets up engine,
 * container, area and roster in that order, settles them for six frames, copies the bodies into a
 * BareWorld and only then starts play. In each frame the bare world takes as many steps as the
 * match's physics took. The digest and integrity check read the scene after the loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Kestrova.Async;
using Kestrova.Core;
using Morvane.Content.Areas;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;
using Morvane.Glumpa.Simulation;
using Morvane.LevelBased.Configs;
using Morvane.LevelBased.Flow.Signals;

namespace GlumpaBench;

/// <summary>
/// A whole headless match: an area, the roster with the player steered by the bot brain, the count-down to its
/// end. Prints the outcome, checks that nothing fell through the floor or left the walls, and measures every frame
/// after the first seconds of play: median and p95 time, managed bytes allocated per frame, and the ratio to a bare
/// Jitter2 world of the same bodies stepped alongside in the same run.
/// </summary>
public static class ArenaRunner
{
    /// <summary>
    /// Game time per frame. The clock moves by this much whatever the frame really took, so the
    /// course of the match does not follow the machine's speed.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60;
    /// <summary>
    /// Seconds from match start to play. The container hands it to the level settings, and the
    /// warm-up, the frame limit and the progress lines count with it, so they move together.
    /// </summary>
    private const float StartDelay = 1f;
    /// <summary>
    /// Seconds of play left out of the measurements, on top of StartDelay: (1 + 3) x 60 gives 240
    /// unmeasured frames.
    /// </summary>
    private const float WarmUpSeconds = 3f;

    /// <summary>
    /// Negative Props keeps all the area holds, and a null Area lets the seed pick one unless
    /// AreaFile is set. Scale does double duty: 0 means a single match, a higher number means the
    /// scale table with that many runs a row.
    /// </summary>
    public sealed record Options(int Seed, int Characters, int Props, int Seconds, string? Area, string? AreaFile, bool Quiet, bool Allocations = false,
        int Scale = 0, bool KeepAreas = false);

    private const string Usage = "arena [--seed N] [--characters 10] [--props N (all the area holds)] [--seconds 120] [--area Area_K | --area-file FILE] [--allocations] [--quiet]\n" +
                                 "arena --scale [--repeat 1] [--seed N] [--seconds 60] [--keep-areas]";

    /// <summary>
    /// Exit codes: 0 for a match without faults, 1 when faults were counted, 2 when the options or
    /// the area cannot serve the request. Missed time budgets are printed but do not change the
    /// code.
    /// </summary>
    public static int Run(string[] args)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Scale > 0) return ArenaScale.Run(options.Seed, options.Seconds, options.Scale, options.KeepAreas);
        Result result;
        try
        {
            result = RunMatch(options);
        }
        catch (AreaSetupException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        return result.Faults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads from args[1] on, since args[0] is the command word. A repeated option overwrites the
    /// earlier value; whether the options fit together is checked only after the loop, when all are
    /// known.
    /// </summary>
    private static Options Parse(string[] args)
    {
        // Props -1 and seconds 0 stand for "not given". The 0 cannot clash with input, because
        // --seconds takes at least 1, and it becomes 60 or 120 after the loop.
        int seed = 1, characters = 10, props = -1, seconds = 0, repeat = 1;
        string? area = null, areaFile = null;
        var quiet = false;
        var allocations = false;
        var scale = false;
        var keepAreas = false;
        // Set by the options that choose area or roster, so the combination with --scale can be
        // refused whichever came first.
        var sized = false;
        for (var i = 1; i < args.Length; i++)
        {
            var name = args[i];
            // Moves the loop's own i forward, so the value is not read again as an option. With
            // "--seed 7", i goes from "--seed" to "7" here and the loop's increment then steps
            // past it.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            int Number(int min)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{name} takes a whole number of at least {min}, not '{text}'.");
                return n;
            }

            switch (name)
            {
                case "--seed": seed = Number(int.MinValue); break;
                case "--characters": characters = Number(1); sized = true; break;
                case "--props": props = Number(0); sized = true; break;
                case "--seconds": seconds = Number(1); break;
                case "--area": area = Value(); sized = true; break;
                case "--area-file": areaFile = Value(); sized = true; break;
                case "--quiet": quiet = true; break;
                case "--allocations": allocations = true; break;
                case "--scale": scale = true; break;
                case "--repeat": repeat = Number(1); break;
                case "--keep-areas": keepAreas = true; break;
                default: throw new ArgumentException($"Unknown option '{name}'.");
            }
        }
        // The scale table picks its own areas and rosters.
        if (scale && sized) throw new ArgumentException("--scale plays its own areas and rosters; leave out --area, --area-file, --props and --characters.");
        if (!scale && (repeat != 1 || keepAreas)) throw new ArgumentException("--repeat and --keep-areas go with --scale.");
        if (seconds == 0) seconds = scale ? 60 : 120;
        return new Options(seed, characters, props, seconds, area, areaFile, quiet, allocations, scale ? repeat : 0, keepAreas);
    }

    /// <summary>
    /// The medians and P95Ms are NaN when the match ended before the warm-up was over, while
    /// BytesPerFrame, StageMs and StepMeanMs are then 0. OwnMedianMs is the median of
    /// frame-by-frame differences, so it need not equal MedianMs less StepMedianMs.
    /// </summary>
    public sealed record Result(List<CharacterOutcome> Outcome, int Faults, double MedianMs, double P95Ms, double BytesPerFrame, double BareMedianMs, ulong Digest, int Props,
        IReadOnlyDictionary<FrameStage, double> StageMs, double StepMedianMs, double OwnMedianMs, double StepMeanMs);

    /// <summary>
    /// The using declarations dispose sampler, match, container and engine in that order, the
    /// reverse of their creation, so the match goes while the container and engine it was built on
    /// still stand. Throws AreaSetupException when the area cannot hold the props or characters
    /// asked for.
    /// </summary>
    public static Result RunMatch(Options o)
    {
        var clock = new SteppedTimeProvider(DateTimeOffset.UnixEpoch);
        using var engine = Engine.Create(clock, new ResourceStore(ResourceStore.DefaultFolder), o.Seed, headless: true);
        engine.Resources.ScanTemplates(typeof(CharacterView).Assembly);
        AreaLoader.RegisterAreas(engine.Resources);
        AsyncTools.Initialize();
        using var container = Container(o.Seconds);
        var step = TimeSpan.FromSeconds(FrameSeconds);
        void Frame()
        {
            clock.Advance(step);
            engine.RunFrame();
        }

        // Maps a seed to Area_1 to Area_12, and the second % keeps zero and negative seeds in
        // range: seeds 1 and 13 give 1, and seed 0 gives -1, then 11, then 12. The name is ignored
        // when an area file is given.
        var areaId = o.Area ?? "Area_" + ((((o.Seed - 1) % 12) + 12) % 12 + 1);
        var (template, props) = ArenaAreas.Load(areaId, o.AreaFile, o.Props, o.Characters);

        using var match = new ArenaMatch(container);
        var level = match.Load(template);
        match.Spawn(new LevelConfig { CharactersNumber = o.Characters, AbsorbPercentForPlayer = 0.8f, AbsorbPercentForBot = 0.6f },
            Resources.Load<GameObject>("Characters/AutopilotPlayer"));
        // Holders create their objects when they start, and the simulation takes new bodies at its next step.
        for (var i = 0; i < 6; i++) Frame();
        // The mirror copies the colliders as they stand now, so it has to wait for the six frames
        // above; taken earlier it would miss the bodies that holders create. Play has not begun,
        // so both worlds start from the same layout.
        var world = PhysicsWorld.Current;
        var bare = new BareWorld(o.Seed);
        bare.Mirror(world);
        var bodiesAtStart = world.BodyCount;
        if (!o.Quiet)
            Console.WriteLine($"{template.Name}: {props} props, {match.Characters.Count} characters, {bodiesAtStart} bodies; " +
                              $"{o.Seconds} s match, seed {o.Seed}");

        match.Start();
        // Room for more than 60 frames a second, to avoid growing the lists during the run: 120 s
        // reserve 8,400 places, and at most 7,560 - 240 = 7,320 frames are measured.
        var frameTimes = new List<double>(o.Seconds * 70);
        var bareTimes = new List<double>(o.Seconds * 60);
        // The match's own Jitter2 step in each measured frame, and the frame without it: the game's own part.
        var stepTimes = new List<double>(o.Seconds * 70);
        var ownTimes = new List<double>(o.Seconds * 70);
        long bytes = 0;
        var measuredFrames = 0;
        var warmUpFrames = (int)((StartDelay + WarmUpSeconds) / FrameSeconds);
        // Five seconds of grace beyond start delay and match length, so a match that does not end
        // is cut off: 120 s give 126 x 60 = 7,560 frames.
        var maxFrames = (int)((o.Seconds + StartDelay + 5) / FrameSeconds);
        var frame = 0;
        using var sampler = o.Allocations ? new AllocationSampler() : null;
        long jitterAtStart = 0;
        for (; frame < maxFrames && !match.Ended; frame++)
        {
            if (frame == warmUpFrames)
            {
                sampler?.Start();
                // Stage timing starts with the first measured frame, because its totals are
                // divided by measuredFrames after the loop. JitterStepTicks already holds the
                // earlier steps, so its present value is kept to be subtracted.
                engine.Stages.Timing = true;
                jitterAtStart = world.JitterStepTicks;
            }
            // Both counters run on over the whole match; the values before the frame are kept so
            // that the differences belong to this frame alone.
            var steps = world.StepCount;
            var jitterTicks = world.JitterStepTicks;
            // The readings enclose Frame alone: bare steps, progress output and list growth come
            // after them and enter neither the time nor the bytes. The byte count covers this
            // thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            Frame();
            var elapsed = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // With 0 as the start, GetElapsedTime turns a plain difference of Stopwatch ticks into
            // a time span.
            var jitterMs = Stopwatch.GetElapsedTime(0, world.JitterStepTicks - jitterTicks).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // One bare step for each physics step the frame took, be it none, one or several, so
            // the bare world stays level with the match. It steps during the warm-up too, but
            // those times are not recorded.
            for (var s = world.StepCount - steps; s > 0; s--)
            {
                var b = Stopwatch.GetTimestamp();
                bare.Step();
                if (frame >= warmUpFrames) bareTimes.Add(Stopwatch.GetElapsedTime(b).TotalMilliseconds);
            }
            // First at frame 300, which is 300 / 60 - 1 = 4 s into play, then every 600 frames, at
            // 9 s, 19 s and so on.
            if (!o.Quiet && (frame == 300 || (frame > 0 && frame % 600 == 0))) Progress(frame, match, level);
            if (frame < warmUpFrames) continue;
            frameTimes.Add(elapsed);
            stepTimes.Add(jitterMs);
            ownTimes.Add(elapsed - jitterMs);
            bytes += allocated;
            measuredFrames++;
        }

        sampler?.Stop();
        // Ticks become mean milliseconds per measured frame. A match that ended during the warm-up
        // has no measured frames, and the 0 avoids dividing by zero.
        var stageMs = engine.Stages.All.ToDictionary(s => s.Id, s => measuredFrames == 0 ? 0 : Stopwatch.GetElapsedTime(0, s.Ticks).TotalMilliseconds / measuredFrames);
        var stepMeanMs = measuredFrames == 0 ? 0 : Stopwatch.GetElapsedTime(0, world.JitterStepTicks - jitterAtStart).TotalMilliseconds / measuredFrames;
        engine.Stages.Timing = false;
        var outcome = match.Outcome();
        var digest = Digest(outcome, match, level);
        var faults = Integrity(level, match, o.Quiet);
        // The loop stops at the frame limit or when the match has ended; a match not completed by
        // then counts as a fault and is reported even in quiet mode.
        if (!match.Completed)
        {
            Console.WriteLine($"FAULT: the match did not complete within {maxFrames} frames");
            faults++;
        }
        // Percentile needs ascending lists. Sorting breaks the link between a frame and its step
        // time, so any calculation that pairs them has to come earlier.
        frameTimes.Sort();
        bareTimes.Sort();
        stepTimes.Sort();
        ownTimes.Sort();
        var median = Percentile(frameTimes, 0.5);
        var p95 = Percentile(frameTimes, 0.95);
        var bareMedian = Percentile(bareTimes, 0.5);
        var stepMedian = Percentile(stepTimes, 0.5);
        var ownMedian = Percentile(ownTimes, 0.5);
        var perFrame = measuredFrames == 0 ? 0 : bytes / (double)measuredFrames;
        if (!o.Quiet)
        {
            PrintOutcome(outcome);
            Console.WriteLine($"outcome digest {digest:x16} (volumes, positions and every placed object's position, as raw bits)");
            Console.WriteLine($"bodies: {bodiesAtStart} at the start, {world.BodyCount} at the end; colliders {world.ColliderCount}");
            Console.WriteLine($"frames measured: {measuredFrames} (after {WarmUpSeconds} s of play), {frame} in all");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame: median {median:F3} ms, p95 {p95:F3} ms, max {frameTimes.LastOrDefault():F3} ms; allocated {perFrame:F1} B/frame"));
            // The ratio sets a whole match frame against one bare step, not against the sum of the
            // steps in a frame.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare Jitter2 step of the same {bare.BodyCount} bodies: median {bareMedian:F3} ms, p95 {Percentile(bareTimes, 0.95):F3} ms; ratio {median / bareMedian:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the match's own Jitter2 step: median {stepMedian:F3} ms a frame; the rest of the frame (the game's own part): median {ownMedian:F3} ms, p95 {Percentile(ownTimes, 0.95):F3} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stages, mean ms per frame: {StageLine(stageMs, stepMeanMs)}"));
            // With no measured frames the medians are NaN, comparisons with NaN are false, and the
            // two time budgets print as MISSED.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"budgets: median <= 2 ms {(median <= 2 ? "met" : "MISSED")}, <= 1.5 x bare {(median <= 1.5 * bareMedian ? "met" : "MISSED")}, <= 256 B/frame {(perFrame <= 256 ? "met" : "MISSED")}"));
        }
        sampler?.Print(measuredFrames);
        return new Result(outcome, faults, median, p95, perFrame, bareMedian, digest, props, stageMs, stepMedian, ownMedian, stepMeanMs);
    }

    /// <summary>The stages that took any time, in frame order; the physics stage with the share of it spent in the Jitter2 step.</summary>
    internal static string StageLine(IReadOnlyDictionary<FrameStage, double> stageMs, double? stepMeanMs = null) =>
        string.Join(", ", stageMs.Where(p => p.Value >= 0.0005).Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{p.Key} {p.Value:F3}{(p.Key == FrameStage.Physics && stepMeanMs is not null ? $" (Jitter2 step {stepMeanMs:F3}, the rest {p.Value - stepMeanMs:F3})" : "")}")));

    /// <summary>
    /// The signal bus goes in before the signals are declared, and configs and roster are bound
    /// before ArenaSimulationInstaller and Start. The seconds become the level timer's value;
    /// RunMatch derives its frame limit from the same number.
    /// </summary>
    internal static DiContainer Container(int seconds)
    {
        var container = new DiContainer();
        SignalBusInstaller.Install(container);
        container.BindInstance(container);
        container.DeclareSignal<LevelStarted>();
        container.DeclareSignal<LevelEnding>();
        container.DeclareSignal<LevelCompleting>();
        container.DeclareSignal<CharacterDied>();
        container.Bind<CoroutineProvider>().FromNewComponentOnNewGameObject(nameof(CoroutineProvider)).AsSingle();
        container.BindInstance(new GlumpaConfig { LevelTimerConfig = new LevelTimerConfig { LevelTimerValue = seconds } });
        var levelConfigs = new LevelBasedConfigs();
        levelConfigs.LevelSettings.LevelStartDelay = StartDelay;
        container.BindInstance(levelConfigs);
        var roster = new BenchRoster();
        container.Bind<ICharactersNameProvider>().FromInstance(roster);
        container.Bind<ICharacterRankProvider>().FromInstance(roster);
        container.Install<ArenaSimulationInstaller>();
        container.Start();
        return container;
    }

    /// <summary>FNV-1a over the match's end state: two runs that differ anywhere in the simulation differ here.</summary>
    private static ulong Digest(List<CharacterOutcome> outcome, ArenaMatch match, GlumpaLevelView level)
    {
        var hash = 14695981039346656037UL;
        void Add(uint bits)
        {
            // Takes the low byte first: 0x01020304 goes in as 04, 03, 02, 01. The multiplication
            // is meant to wrap on overflow.
            for (var i = 0; i < 4; i++, bits >>= 8) hash = (hash ^ (bits & 0xFF)) * 1099511628211UL;
        }
        void AddVector(Vector3 v)
        {
            // Raw bits keep the smallest rounding difference visible, which a formatted number
            // would hide.
            Add(BitConverter.SingleToUInt32Bits(v.X));
            Add(BitConverter.SingleToUInt32Bits(v.Y));
            Add(BitConverter.SingleToUInt32Bits(v.Z));
        }
        foreach (var c in outcome)
        {
            Add(BitConverter.SingleToUInt32Bits(c.Volume));
            Add(c.Alive ? 1u : 0u);
            Add((uint)c.Kills);
        }
        // Order counts as well as value: both lists are walked as they stand, so reordering one
        // can change the digest even when the positions are equal.
        foreach (var view in match.Characters) AddVector(view.Transform.Position);
        foreach (var obstacle in level.Obstacles) AddVector(obstacle.Transform.Position);
        return hash;
    }

    /// <summary>
    /// Counts on Characters[0] being the player and on someone being alive, as Max throws on an
    /// empty sequence. Subtracting StartDelay shows seconds of play, not seconds since the match
    /// was started.
    /// </summary>
    private static void Progress(int frame, ArenaMatch match, GlumpaLevelView level)
    {
        var alive = match.Characters.Where(c => !c.IsDead).ToList();
        var player = match.Characters[0];
        var swallowed = level.Obstacles.Count(o => o.IsSwallowed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {frame * FrameSeconds - StartDelay,5:F0} s: {alive.Count} alive, biggest {alive.Max(c => c.Volume),7:F2} (size {alive.Max(c => c.Size):F2}), " +
            $"player {player.Volume:F2}{(player.IsDead ? " swallowed" : "")}, {swallowed} of {level.Obstacles.Count} placed objects swallowed"));
    }

    /// <summary>
    /// Ranks the living before the swallowed and by volume within each group, so a living character
    /// of volume 2 is placed above a swallowed one of volume 9.
    /// </summary>
    private static void PrintOutcome(List<CharacterOutcome> outcome)
    {
        Console.WriteLine("place  character            type    volume     size  state      kills");
        var place = 1;
        foreach (var c in outcome.OrderByDescending(c => c.Alive).ThenByDescending(c => c.Volume))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{place++,5}  {c.Character.Name,-20} {c.Character.Type,-6} {c.Volume,8:F2} {c.Size,8:F2}  {(c.Alive ? "alive" : "swallowed"),-9} {c.Kills,6}"));
        }
    }

    /// <summary>
    /// Free loose objects and living characters are above the floor and inside the walls; swallowed ones ride on a
    /// character (and may reach past a wall that character leans on).
    /// </summary>
    private static int Integrity(GlumpaLevelView level, ArenaMatch match, bool quiet)
    {
        // Only X and Z of the two corner markers are used; height is tested against a fixed -1,
        // one unit of slack below zero before an object counts as fallen.
        var walls = level.GetComponentInChildren<WallCreator>()!;
        var min = walls.lowerLeftBound.Position;
        var max = walls.upperRightBound.Position;
        var faults = 0;
        var checkedCount = 0;
        void Check(Transform t, bool riding)
        {
            checkedCount++;
            var p = t.Position;
            string? fault = null;
            // The search starts at the parent because a swallowed character has a CharacterView of
            // its own, which must not count as its carrier. A missing parent gives null and is a
            // fault too. An object that rides on someone passes whatever its position.
            if (riding && t.Parent?.GetComponentInParent<CharacterView>() is null) fault = "swallowed but not riding on anyone";
            else if (!riding && (p.Y < -1f || p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z)) fault = "outside the arena";
            if (fault is null) return;
            faults++;
            // Only the first ten are printed, in quiet mode too, but the count goes on and decides
            // the result.
            if (faults <= 10) Console.WriteLine($"FAULT: '{t.Name}' at {p} is {fault}");
        }
        // Searches the scene instead of level.Obstacles, so an obstacle missing from that list is
        // checked as well.
        foreach (var obstacle in GameObject.FindObjectsOfType<Obstacle>()) Check(obstacle.Transform, obstacle.IsSwallowed);
        foreach (var view in match.Characters) Check(view.Transform, view.IsDead);
        if (!quiet) Console.WriteLine($"integrity: {checkedCount} objects checked, {faults} faults");
        return faults;
    }

    /// <summary>
    /// Takes the element at Count x q without interpolation: 200 values and 0.5 give index 100, the
    /// upper of the two middle ones. The Min keeps q = 1 inside the list, and an empty list gives
    /// NaN. The list must be sorted ascending.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    private sealed class BenchRoster : ICharactersNameProvider, ICharacterRankProvider
    {
        private static readonly string[] names =
        [
            "Pip", "Bramble", "Nox", "Tumble", "Juniper", "Quill", "Rook", "Saffron", "Tater", "Wren", "Zephyr", "Moss",
            "Pebbles", "Sprocket", "Fable", "Gumdrop",
        ];

        /// <summary>
        /// One object handed out for player and bots alike, so a change to it would show for all of
        /// them.
        /// </summary>
        private readonly Rank rank = new() { id = "rookie", title = "Rookie" };

        /// <summary>
        /// Each call draws anew, so two bots may get the same name.
        /// </summary>
        public string GetRandomBotName() => names[RandomSource.Range(0, names.Length)];
        public string GetPlayerName() => "Player";
        public void SetPlayerName(string playerName) { }
        public Rank GetPlayerRank(bool actualValue) => rank;
        public Rank GetBotRank() => rank;
    }

    /// <summary>The same bodies in a plain Jitter2 world: the floor, walls and props as they are, the characters driven by velocity.</summary>
    private sealed class BareWorld(int seed)
    {
        private readonly World world = new() { SolveMode = SolveMode.Deterministic };
        /// <summary>
        /// Runs parallel to directions: drivers[i] is pushed along directions[i], so Mirror adds to
        /// both at once and neither may be changed alone.
        /// </summary>
        private readonly List<RigidBody> drivers = new();
        private readonly Random random = new(seed);
        private readonly List<JitterVector> directions = new();
        private int steps;

        public int BodyCount => world.RigidBodies.Count;

        /// <summary>
        /// Makes one body per simulated collider, not per rigidbody, so an object with two of them
        /// becomes two separate bodies. A second call would add the bodies again.
        /// </summary>
        public void Mirror(PhysicsWorld source)
        {
            foreach (var collider in GameObject.FindObjectsOfType<Collider>())
            {
                if (!collider.IsSimulated) continue;
                var t = collider.Transform;
                var body = world.CreateRigidBody();
                var s = t.LossyScale;
                // Scale is folded into the shape's size, with Abs because a mirrored object has a
                // negative scale: box width 2 at scale -1.5 gives 3. A sphere cannot be stretched,
                // so the largest axis decides: radius 0.5 at scale (1, 2, 1) gives 1.
                RigidBodyShape shape = collider switch
                {
                    BoxCollider box => new BoxShape(box.Size.X * MathF.Abs(s.X), box.Size.Y * MathF.Abs(s.Y), box.Size.Z * MathF.Abs(s.Z)),
                    SphereCollider sphere => new SphereShape(sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)))),
                    _ => new SphereShape(0.5f),
                };
                body.AddShape(shape);
                // The shape is added without an offset, so the body itself has to sit at the
                // collider's centre, taken from local to world space, and not at the transform's
                // origin.
                body.Position = t.TransformPoint(collider is BoxCollider b ? b.Center : ((SphereCollider)collider).Center);
                body.Orientation = Quaternion.Normalize(t.Rotation);
                var rb = collider.AttachedRigidbody;
                if (rb is null)
                {
                    body.MotionType = MotionType.Static;
                    continue;
                }
                body.Friction = rb.Friction;
                // Comes after AddShape, which sets mass and inertia from the shape and would
                // overwrite this value.
                body.SetMassInertia(rb.Mass);
                if (rb.FreezeRotation) body.AllowedMotion = MotionAxes.Linear;
                if (rb.GetComponent<CharacterView>() is not null)
                {
                    drivers.Add(body);
                    directions.Add(default);
                }
            }
        }

        /// <summary>
        /// The first call finds steps at 0 and so replaces the zero directions left by Mirror; new
        /// draws follow at 100, 200 and so on, and 100 steps of 0.02 s make the two seconds.
        /// </summary>
        public void Step()
        {
            // Characters roll at a steady 10 units/s in a direction that changes every two seconds.
            if (steps++ % 100 == 0)
                for (var i = 0; i < directions.Count; i++)
                {
                    // Cosine and sine of one angle keep the speed at 10 whichever way it points; a
                    // quarter turn gives (0, 10).
                    var angle = (float)(random.NextDouble() * Math.PI * 2);
                    directions[i] = new JitterVector(MathF.Cos(angle) * 10f, MathF.Sin(angle) * 10f);
                }
            for (var i = 0; i < drivers.Count; i++)
            {
                var v = drivers[i].Velocity;
                // Set again before each step, because contacts and friction change it. Y is kept
                // from the body, so gravity and the floor still rule the vertical motion.
                drivers[i].Velocity = new Jitter2.LinearMath.JVector(directions[i].X, v.Y, directions[i].Z);
            }
            // The false turns multithreading off, so the step runs on the calling thread alone.
            world.Step(0.02f, false);
        }

        private readonly record struct JitterVector(float X, float Z);
    }
}
