using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Morvane.Glumpa.Configs;
using Morvane.LevelBased.Configs;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Morvane.Glumpa.Replays;

/// <summary>A replay that cannot be played: its reason is one line, fit for the command line.</summary>
public sealed class ReplayRefusedException : Exception
{
    public ReplayRefusedException(string message) : base(message) { }
    public ReplayRefusedException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The configuration a match ran with: the parts of the config objects the arena reads.</summary>
public sealed class ReplayConfig
{
    public GlumpaConfig Glumpa { get; set; } = new();
    public LevelSettings LevelSettings { get; set; } = new();
    public LevelConfig Level { get; set; } = new();

    private static readonly JsonSerializerSettings settings = new()
    {
        Formatting = Formatting.None,
        FloatFormatHandling = FloatFormatHandling.String,
        Culture = CultureInfo.InvariantCulture,
    };

    public JObject ToJson() => JObject.FromObject(this, JsonSerializer.Create(settings));

    public static ReplayConfig FromJson(JObject json) =>
        json.ToObject<ReplayConfig>(JsonSerializer.Create(settings)) ?? throw new ReplayRefusedException("its config is empty");

    /// <summary>SHA-256 of the values as this version writes them: a class that gained, lost or renamed a value hashes differently.</summary>
    public string Hash() => Sha256(Encoding.UTF8.GetBytes(ToJson().ToString(Formatting.None)));

    internal static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}

/// <summary>One character of the roster, as the level built it.</summary>
public sealed class ReplayCharacter
{
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public Rank Rank { get; set; } = new();
}

/// <summary>Something the level flow did to the match at a frame: the start, the characters' start after the delay, a revive, the end.</summary>
public sealed class ReplayEvent
{
    public const string Start = "start";
    public const string Go = "go";
    public const string Revive = "revive";
    public const string End = "end";

    public int Frame { get; set; }
    public string Kind { get; set; } = "";
}

/// <summary>One line of the final leaderboard.</summary>
public sealed class ReplayPlace
{
    public int Place { get; set; }
    public string Name { get; set; } = "";
    public float Volume { get; set; }
    public int Kills { get; set; }
    public bool Dead { get; set; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0,2}. {1,-12} volume {2:0.000} kills {3}{4}", Place, Name, Volume, Kills, Dead ? " (swallowed)" : "");
}

/// <summary>How the recorded match ended, to compare a replay with.</summary>
public sealed class ReplayResult
{
    public List<ReplayPlace> Leaderboard { get; set; } = new();
    public string Digest { get; set; } = "";
}

/// <summary>What decides a match, apart from the per-frame data of the body.</summary>
public sealed class ReplayHeader
{
    public const string FormatName = "glumpa-replay";
    public const int CurrentVersion = 1;

    public string Format { get; set; } = FormatName;
    public int Version { get; set; } = CurrentVersion;
    public string RecordedAt { get; set; } = "";
    public int LevelNumber { get; set; }
    public string LevelId { get; set; } = "";
    public string AreaId { get; set; } = "";

    /// <summary>The seed of the run that recorded the match.</summary>
    public int Seed { get; set; }

    /// <summary>The engine's random source as the area was about to be placed; every random draw of the match follows from it.</summary>
    public int[] RandomState { get; set; } = [];
    public float FixedDeltaTime { get; set; }

    /// <summary>Frame time left over from before the recording, which the first frame's fixed steps see.</summary>
    public double FixedAccumulator { get; set; }

    public JObject Config { get; set; } = new();
    public string ConfigHash { get; set; } = "";
    public List<ReplayCharacter> Roster { get; set; } = new();
    public List<ReplayEvent> Events { get; set; } = new();
    public int Frames { get; set; }
    public int Steps { get; set; }
    public int BodyBytes { get; set; }
    public string BodySha256 { get; set; } = "";
    public ReplayResult Result { get; set; } = new();
}

/// <summary>One frame as the recording saw it: the clock's step and the time scale.</summary>
public readonly record struct ReplayFrame(long Ticks, float TimeScale);

/// <summary>
/// A recorded match. On disk: the header as one line of JSON, then the body: the frames and the player's steering
/// per fixed step, each as runs of equal values (a held direction is one run, so a minute of play is a few
/// kilobytes). The header names the body's length and hash, so a file cut short is refused, never half played.
/// </summary>
public sealed class Replay
{
    public const string Extension = ".replay";
    private const int MaxHeaderBytes = 1 << 20;
    private const int MaxBodyBytes = 64 << 20;

    public ReplayHeader Header { get; init; } = new();
    public List<ReplayFrame> Frames { get; init; } = new();
    public List<Vector2> Steering { get; init; } = new();

    public ReplayConfig Config() => ReplayConfig.FromJson(Header.Config);

    private static JsonSerializerSettings HeaderSettings => new()
    {
        Formatting = Formatting.None,
        ContractResolver = new Newtonsoft.Json.Serialization.CamelCasePropertyNamesContractResolver(),
        FloatFormatHandling = FloatFormatHandling.String,
        Culture = CultureInfo.InvariantCulture,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    public byte[] ToBytes()
    {
        var body = EncodeBody();
        Header.Frames = Frames.Count;
        Header.Steps = Steering.Count;
        Header.BodyBytes = body.Length;
        Header.BodySha256 = ReplayConfig.Sha256(body);
        var head = Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(Header, HeaderSettings) + "\n");
        var all = new byte[head.Length + body.Length];
        head.CopyTo(all, 0);
        body.CopyTo(all, head.Length);
        return all;
    }

    /// <summary>Reads and checks a replay: this format and version, the whole body, the same config hash in this version.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxHeaderBytes + MaxBodyBytes) throw new ReplayRefusedException($"it is {length} bytes, far more than any replay");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException("it cannot be read: " + e.Message, e);
        }
        return Parse(bytes);
    }

    public static Replay Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var newline = Array.IndexOf(bytes, (byte)'\n', 0, Math.Min(bytes.Length, MaxHeaderBytes));
        if (newline < 0) throw new ReplayRefusedException(bytes.Length == 0 ? "it is empty" : "it has no header line (cut short, or not a replay)");
        JObject json;
        try
        {
            using var reader = new JsonTextReader(new StringReader(Encoding.UTF8.GetString(bytes, 0, newline))) { DateParseHandling = DateParseHandling.None };
            json = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            throw new ReplayRefusedException("its header is not JSON: " + e.Message, e);
        }
        if ((string?)json["format"] != ReplayHeader.FormatName) throw new ReplayRefusedException("it is not a Glumpa replay");
        var version = json["version"]?.Type == JTokenType.Integer ? (int)json["version"]! : -1;
        if (version != ReplayHeader.CurrentVersion)
            throw new ReplayRefusedException($"it is in replay format version {json["version"]}, this game reads version {ReplayHeader.CurrentVersion}");
        ReplayHeader header;
        try
        {
            header = json.ToObject<ReplayHeader>(JsonSerializer.Create(HeaderSettings))!;
        }
        catch (JsonException e)
        {
            throw new ReplayRefusedException("its header does not read: " + e.Message, e);
        }
        var body = bytes.AsSpan(newline + 1);
        if (body.Length < header.BodyBytes) throw new ReplayRefusedException($"it is cut short: the body has {body.Length} of its {header.BodyBytes} bytes");
        if (body.Length > header.BodyBytes) throw new ReplayRefusedException($"it has {body.Length - header.BodyBytes} bytes after its body");
        if (ReplayConfig.Sha256(body) != header.BodySha256) throw new ReplayRefusedException("its body is damaged (the hash does not match)");
        ReplayConfig config;
        try
        {
            config = ReplayConfig.FromJson(header.Config);
        }
        catch (JsonException e)
        {
            throw new ReplayRefusedException("its config hash no longer matches this version's config (" + e.Message + ")", e);
        }
        // The values must be recorded as recorded (the hash) and mean the same to this version: read and written
        // again, they must come out unchanged (a value this version lacks, or lacks a default for, would not).
        var stored = header.Config.ToString(Formatting.None);
        if (ReplayConfig.Sha256(Encoding.UTF8.GetBytes(stored)) != header.ConfigHash || config.ToJson().ToString(Formatting.None) != stored)
            throw new ReplayRefusedException("its config hash no longer matches this version's config");
        if (header.Roster.Count == 0 || header.Roster[0].Type != nameof(Character.CharacterType.Player))
            throw new ReplayRefusedException("its roster has no player first");
        if (header.Roster.Count != config.Level.CharactersNumber)
            throw new ReplayRefusedException($"its roster has {header.Roster.Count} characters, its level {config.Level.CharactersNumber}");
        if (string.IsNullOrWhiteSpace(config.Level.AreaId) || config.Level.AreaId != header.AreaId)
            throw new ReplayRefusedException($"its area \"{header.AreaId}\" is not its level's");
        if (header.FixedDeltaTime is not (> 0 and <= 1) || !double.IsFinite(header.FixedAccumulator) || header.FixedAccumulator < 0)
            throw new ReplayRefusedException("its fixed step is unusable");
        try
        {
            new global::Glumpa.Engine.GameRandom(0).SetState(header.RandomState);
        }
        catch (ArgumentException)
        {
            throw new ReplayRefusedException("its random state is unusable");
        }
        var replay = new Replay { Header = header };
        replay.DecodeBody(body.ToArray());
        if (replay.Frames.Count != header.Frames || replay.Steering.Count != header.Steps)
            throw new ReplayRefusedException($"its body holds {replay.Frames.Count} frames and {replay.Steering.Count} steps, the header says {header.Frames} and {header.Steps}");
        foreach (var e in header.Events)
            if (e.Frame < 0 || e.Frame >= replay.Frames.Count) throw new ReplayRefusedException($"its {e.Kind} event is at frame {e.Frame}, outside its {replay.Frames.Count} frames");
        if (header.Events.Count(e => e.Kind == ReplayEvent.End) != 1) throw new ReplayRefusedException("it has no end");
        return replay;
    }

    private byte[] EncodeBody()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            var frameRuns = Runs(Frames, Same);
            w.Write7BitEncodedInt(frameRuns.Count);
            foreach (var (count, f) in frameRuns)
            {
                w.Write7BitEncodedInt(count);
                w.Write7BitEncodedInt64(f.Ticks);
                w.Write(f.TimeScale);
            }
            var steerRuns = Runs(Steering, Same);
            w.Write7BitEncodedInt(steerRuns.Count);
            foreach (var (count, s) in steerRuns)
            {
                w.Write7BitEncodedInt(count);
                w.Write(s.X);
                w.Write(s.Y);
            }
        }
        return stream.ToArray();
    }

    private void DecodeBody(byte[] body)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(body));
            var frameRuns = r.Read7BitEncodedInt();
            for (var i = 0; i < frameRuns; i++)
            {
                var count = RunLength(r.Read7BitEncodedInt(), Frames.Count);
                var frame = new ReplayFrame(r.Read7BitEncodedInt64(), r.ReadSingle());
                if (frame.Ticks < 0 || !float.IsFinite(frame.TimeScale) || frame.TimeScale < 0) throw new ReplayRefusedException("its body holds an unusable frame");
                Frames.AddRange(Enumerable.Repeat(frame, count));
            }
            var steerRuns = r.Read7BitEncodedInt();
            for (var i = 0; i < steerRuns; i++)
            {
                var count = RunLength(r.Read7BitEncodedInt(), Steering.Count);
                var steer = new Vector2(r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(steer.X) || !float.IsFinite(steer.Y)) throw new ReplayRefusedException("its body holds an unusable steering value");
                Steering.AddRange(Enumerable.Repeat(steer, count));
            }
            if (r.BaseStream.Position != body.Length) throw new ReplayRefusedException("its body has bytes after its last run");
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            throw new ReplayRefusedException("its body is cut short", e);
        }
    }

    private static int RunLength(int count, int sofar)
    {
        // A run may not make the body bigger than any match could be; a crafted count must not exhaust memory.
        if (count < 1 || (long)sofar + count > 10_000_000) throw new ReplayRefusedException("its body holds an unusable run length");
        return count;
    }

    // Equal to the bit: 0 and -0 are different steering values to a replay that must match its recording exactly.
    private static bool Same(ReplayFrame a, ReplayFrame b) => a.Ticks == b.Ticks && BitConverter.SingleToInt32Bits(a.TimeScale) == BitConverter.SingleToInt32Bits(b.TimeScale);

    private static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static List<(int Count, T Value)> Runs<T>(List<T> values, Func<T, T, bool> same)
    {
        var runs = new List<(int, T)>();
        foreach (var v in values)
        {
            if (runs.Count > 0 && same(runs[^1].Item2, v)) runs[^1] = (runs[^1].Item1 + 1, v);
            else runs.Add((1, v));
        }
        return runs;
    }
}
