using System.Text;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Newtonsoft.Json;

namespace Kestrova.Configs.Cache;

public interface ICacheSaver
{
    /// <summary>Writes the cache to "cache.dat"; false when the write failed (and was logged).</summary>
    Task<bool> Save();

    /// <summary>Replaces the cache with what "cache.dat" holds; a missing or unreadable file gives an empty cache.</summary>
    Task Load();
}

/// <summary>
/// "cache.dat": UTF-16LE text without a byte-order mark holding indented JSON of <see cref="CacheSave"/>. A file
/// that cannot be read as that is logged, kept aside with a time stamp and treated as an empty cache.
/// </summary>
public sealed class CacheSaver : ICacheSaver
{
    private static readonly UnicodeEncoding utf16 = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    // Plain data only: the file is read back with no type names honoured.
    private static readonly JsonSerializerSettings cacheJson = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
    };

    [Inject] public IConfigCache ConfigCache { get; set; } = null!;
    [Inject] public CacheIoWorker Worker { get; set; } = null!;

    public Task<bool> Save()
    {
        var json = JsonConvert.SerializeObject(ConfigCache.Deserialize(), Formatting.Indented, cacheJson);
        WriteSavedAsJson(json);
        return Worker.Write(utf16.GetBytes(json));
    }

    public async Task Load()
    {
        byte[]? bytes;
        try
        {
            bytes = await Worker.Read().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Config cache {CacheIoWorker.FileName} cannot be read ({e.Message}); starting with an empty cache");
            ConfigCache.Serialize(new CacheSave());
            return;
        }
        catch (InvalidDataException e)
        {
            KeepAside(e.Message);
            ConfigCache.Serialize(new CacheSave());
            return;
        }
        if (bytes is null)
        {
            ConfigCache.Serialize(new CacheSave());
            return;
        }
        CacheSave save;
        try
        {
            save = Decode(bytes, out var json);
            WriteLoadedAsJson(json);
        }
        catch (InvalidDataException e)
        {
            KeepAside(e.Message);
            save = new CacheSave();
        }
        ConfigCache.Serialize(save);
    }

    /// <summary>Reads the file's bytes as a cache; <see cref="InvalidDataException"/> says what is wrong with them.</summary>
    public static CacheSave Decode(byte[] bytes, out string json)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length % 2 != 0) throw new InvalidDataException("it is truncated: an odd number of bytes is not UTF-16LE text");
        try
        {
            json = utf16.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("it is not UTF-16LE text");
        }
        CacheSave? save;
        try
        {
            StrictJson.Check(json);
            save = JsonConvert.DeserializeObject<CacheSave>(json, cacheJson);
        }
        catch (JsonException e)
        {
            // UTF-16LE of JSON has a zero after every ASCII character; 8-bit text has not.
            if (bytes.Length >= 2 && bytes[0] < 0x80 && bytes[1] != 0) throw new InvalidDataException("it is not UTF-16LE text (it reads as 8-bit text)");
            throw new InvalidDataException("it is not JSON of a config cache: " + e.Message);
        }
        if (save?.configs is null) throw new InvalidDataException("it holds no config cache");
        var clean = new Dictionary<string, Config>(StringComparer.Ordinal);
        foreach (var (key, config) in save.configs)
        {
            if (config?.value is null)
            {
                Log.Warning($"Config cache entry \"{key}\" has no value; it is dropped");
                continue;
            }
            config.meta ??= new ConfigMeta();
            clean[key] = config;
        }
        save.configs = clean;
        return save;
    }

    private void KeepAside(string why)
    {
        string aside;
        try
        {
            aside = Path.GetFileName(Worker.KeepAside());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = "(could not be moved: " + e.Message + ")";
        }
        Log.Error($"Config cache {CacheIoWorker.FileName} is unreadable ({why}); kept aside as {aside}, starting with an empty cache");
    }

    private void WriteLoadedAsJson(string json)
    {
#if DEBUG
        Worker.WriteDump("cache.loaded.json", json);
#endif
    }

    private void WriteSavedAsJson(string json)
    {
#if DEBUG
        Worker.WriteDump("cache.saved.json", json);
#endif
    }
}

/// <summary>Reads and writes "cache.dat" in the data folder; writes go through ".tmp" and keep the previous file as ".bak".</summary>
public sealed class CacheIoWorker
{
    public const string FileName = "cache.dat";

    /// <summary>Far above any real cache; a bigger file is damaged or hostile and is not read into memory.</summary>
    internal const long MaxCacheBytes = 16 * 1024 * 1024;

    private readonly string filename;
    private readonly DataFolder data;
    private readonly TimeProvider clock;

    public CacheIoWorker(DataFolder data, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        filename = data.File(FileName);
        this.clock = clock ?? TimeProvider.System;
    }

    public string Filename => filename;

    /// <summary>The file's bytes, or null when there is no file.</summary>
    public Task<byte[]?> Read()
    {
        if (!File.Exists(filename)) return Task.FromResult<byte[]?>(null);
        using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxCacheBytes)
            throw new InvalidDataException($"it is {stream.Length} bytes long, more than a config cache can be ({MaxCacheBytes})");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Task.FromResult<byte[]?>(bytes);
    }

    public Task<bool> Write(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            SafeFile.Write(filename, bytes);
            return Task.FromResult(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Config cache could not be written to {FileName}: {e.Message}");
            return Task.FromResult(false);
        }
    }

    /// <summary>Renames the current file aside with a time stamp; returns its new path.</summary>
    public string KeepAside() => SafeFile.KeepAside(filename, clock.GetUtcNow());

    internal void WriteDump(string name, string json)
    {
        try
        {
            File.WriteAllText(data.File(name), json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write {name}: {e.Message}");
        }
    }
}
