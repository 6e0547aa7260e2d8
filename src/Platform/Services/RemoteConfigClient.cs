using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Glumpa.Engine.Services;

/// <summary>Error codes of <see cref="RemoteConfigException"/> besides HTTP statuses (which are 100 and up).</summary>
public static class RemoteConfigErrorCodes
{
    /// <summary>No answer: the connection was refused or broke, or the name did not resolve.</summary>
    public const int NetworkFailure = 1;

    /// <summary>The request took longer than the client's time-out.</summary>
    public const int TimedOut = 2;

    /// <summary>An answer came, but it is not the expected JSON document.</summary>
    public const int UnreadableDocument = 3;
}

/// <summary>A fetch that failed, with the numeric code a caller can react to.</summary>
public sealed class RemoteConfigException : Exception
{
    public RemoteConfigException(int errorCode, string message, Exception? inner = null) : base(message, inner)
    {
        ErrorCode = errorCode;
    }

    /// <summary>The HTTP status of the answer, or one of <see cref="RemoteConfigErrorCodes"/>.</summary>
    public int ErrorCode { get; }
}

/// <summary>
/// The desktop remote-config service: fetches a JSON document whose "entries" object maps keys to string
/// values (the layout of the REST fetch answer), keeps the last fetched document and the activated values in a
/// file so a fetch within the cache expiration and the next run can answer from them, activates fetched values,
/// lists keys by prefix and reads values as strings. Safe to use from several threads.
/// </summary>
public sealed class RemoteConfigClient : IDisposable
{
    /// <summary>Far above any real document; a longer answer is damaged or hostile and is not read.</summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    /// <summary>The store holds two documents and their dates: a longer file is damaged and is not read.</summary>
    public const long MaxStoreBytes = 2L * MaxDocumentBytes + 4096;

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly object gate = new();
    private readonly HttpClient http;
    private readonly Uri url;
    private readonly string source;
    private readonly TimeSpan timeout;
    private readonly string? storeFile;
    private readonly TimeProvider clock;
    private readonly TimeProvider requestClock;
    private Snapshot? fetched;
    private Snapshot? active;
    private volatile bool disposed;

    /// <param name="storeFile">where fetched and activated values are kept between runs; null keeps them in memory only</param>
    /// <param name="clock">stamps fetched documents and drives the cache expiration</param>
    /// <param name="requestClock">drives the request time-out; the wall clock unless given (a network wait is real time
    /// even when the game's clock is simulated)</param>
    public RemoteConfigClient(Uri url, TimeSpan timeout, string? storeFile, TimeProvider clock, TimeProvider? requestClock = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(clock);
        if (!IsHttp(url)) throw new ArgumentException("The remote config URL must be an absolute http or https address.", nameof(url));
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be positive.");
        this.url = url;
        this.timeout = timeout;
        this.storeFile = storeFile;
        this.clock = clock;
        this.requestClock = requestClock ?? TimeProvider.System;
        // The store remembers which address its document came from without keeping the address (it may hold a key).
        source = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url.AbsoluteUri)));
        http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        LoadStore();
    }

    /// <summary>The address without its query, fit for logs.</summary>
    public string Address => Describe(url.AbsoluteUri);

    /// <summary>When the document that a fetch would answer with was fetched; null before the first fetch.</summary>
    public DateTimeOffset? LastFetchTime
    {
        get { lock (gate) return fetched?.FetchedAt; }
    }

    /// <summary>Checks that <paramref name="text"/> is an absolute http or https address.</summary>
    public static Uri ParseUrl(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new ArgumentException("The remote config URL is empty.", nameof(text));
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
            throw new ArgumentException("The remote config URL is not an absolute address.", nameof(text));
        if (!IsHttp(uri))
            throw new ArgumentException($"The remote config URL must be an http or https address, not {uri.Scheme}.", nameof(text));
        return uri;
    }

    /// <summary>Scheme, host, port and path of an address: never its query or user info, which may hold secrets.</summary>
    public static string Describe(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return "(an unreadable address)";
        if (uri.IsFile) return "(a file address)";
        return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
    }

    private static bool IsHttp(Uri uri) => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Gets the service's current values. Within <paramref name="cacheExpiration"/> of the last successful fetch
    /// from the same address it answers from that document without a request. Fails with a
    /// <see cref="RemoteConfigException"/>.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (gate)
        {
            if (fetched is { } last && last.Source == source)
            {
                var age = clock.GetUtcNow() - last.FetchedAt;
                if (age >= TimeSpan.Zero && age < cacheExpiration) return Task.CompletedTask;
            }
        }
        return FetchFromService();
    }

    private async Task FetchFromService()
    {
        var entries = await Download().ConfigureAwait(false);
        lock (gate)
        {
            fetched = new Snapshot(source, clock.GetUtcNow(), entries);
            SaveStore();
        }
    }

    private async Task<Dictionary<string, string>> Download()
    {
        using var timer = new CancellationTokenSource(timeout, requestClock);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                throw new RemoteConfigException(code, $"The remote config service at {Address} answered {code} {response.ReasonPhrase}.");
            }
            var bytes = await ReadLimited(response.Content, timer.Token).ConfigureAwait(false);
            return ParseDocument(bytes, "The answer of " + Address);
        }
        catch (OperationCanceledException e) when (timer.IsCancellationRequested && !disposed)
        {
            throw new RemoteConfigException(RemoteConfigErrorCodes.TimedOut,
                $"The remote config service at {Address} did not answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s.", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            var why = disposed ? "the client was shut down" : e.Message;
            throw new RemoteConfigException(RemoteConfigErrorCodes.NetworkFailure, $"The remote config service at {Address} could not be reached: {why}", e);
        }
    }

    private static async Task<byte[]> ReadLimited(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is > MaxDocumentBytes) throw TooLong();
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxDocumentBytes) throw TooLong();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();

        static RemoteConfigException TooLong() =>
            new(RemoteConfigErrorCodes.UnreadableDocument, $"The remote config document is longer than {MaxDocumentBytes} bytes.");
    }

    /// <summary>Reads {"entries": {"key": "value", …}}; an answer without entries is accepted only when its "state" says the template is empty.</summary>
    internal static Dictionary<string, string> ParseDocument(byte[] bytes, string what)
    {
        var root = ReadJson(bytes, what) as JObject
            ?? throw Unreadable(what + " is not a JSON object.");
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var token = root["entries"];
        if (token is null || token.Type == JTokenType.Null)
        {
            var state = (root["state"] as JValue)?.Value as string;
            if (state is "EMPTY_CONFIG" or "NO_TEMPLATE") return entries;
            throw Unreadable(what + " has no \"entries\" object.");
        }
        if (token is not JObject map) throw Unreadable($"{what} has \"entries\" of type {token.Type}, not an object.");
        foreach (var (key, value) in map)
        {
            if (value is not JValue { Type: JTokenType.String } text)
                throw Unreadable($"{what} has the entry \"{key}\" of type {value?.Type}, not a string.");
            entries[key] = (string)text!;
        }
        return entries;
    }

    private static JToken ReadJson(byte[] bytes, string what)
    {
        string text;
        try
        {
            text = strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Unreadable(what + " is not UTF-8 text.");
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(text.TrimStart('\uFEFF')))
            {
                DateParseHandling = DateParseHandling.None,
                MaxDepth = 64,
            };
            var token = JToken.ReadFrom(reader);
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment) throw new JsonReaderException("there is more after the document");
            return token;
        }
        catch (JsonException e)
        {
            throw Unreadable($"{what} is not JSON ({e.Message})");
        }
    }

    private static RemoteConfigException Unreadable(string message) => new(RemoteConfigErrorCodes.UnreadableDocument, message);

    /// <summary>Makes the fetched values the ones that the key and value reads return; false when there was nothing new to activate.</summary>
    public Task<bool> ActivateAsync() => Task.FromResult(Activate());

    /// <summary><see cref="ActivateAsync"/> for a caller on a worker thread: the activation is local work.</summary>
    public bool Activate()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (gate)
        {
            if (fetched is null || (active is not null && active.Source == fetched.Source && active.FetchedAt == fetched.FetchedAt))
                return false;
            active = fetched;
            SaveStore();
            return true;
        }
    }

    /// <summary>Keys of the active values that start with <paramref name="prefix"/> (all for the empty prefix), in ordinal order.</summary>
    public IReadOnlyList<string> GetKeysByPrefix(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        lock (gate)
        {
            if (active is null) return [];
            return active.Entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>The active value of <paramref name="key"/>, or the empty string when it has none (as the mobile SDK answers).</summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return active is not null && active.Entries.TryGetValue(key, out var value) ? value : "";
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        http.Dispose();
    }

    public override string ToString() => $"{nameof(RemoteConfigClient)} ({Address})";

    // ---- the store: {"fetched": {"source", "fetchedAt", "entries"}, "active": {…}} ----------------------

    private void LoadStore()
    {
        if (storeFile is null || !File.Exists(storeFile)) return;
        try
        {
            // Measured before it is read: a huge file would otherwise be read whole into memory first.
            if (new FileInfo(storeFile).Length > MaxStoreBytes) throw Unreadable("it is too long");
            var bytes = File.ReadAllBytes(storeFile);
            var root = ReadJson(bytes, Path.GetFileName(storeFile)) as JObject ?? throw Unreadable("it is not a JSON object");
            fetched = ReadSnapshot(root["fetched"], "fetched");
            active = ReadSnapshot(root["active"], "active");
        }
        catch (Exception e) when (e is RemoteConfigException or IOException or UnauthorizedAccessException or FormatException)
        {
            fetched = null;
            active = null;
            string aside;
            try
            {
                aside = Path.GetFileName(SafeFile.KeepAside(storeFile, clock.GetUtcNow()));
            }
            catch (IOException)
            {
                aside = "(could not be moved)";
            }
            Log.Error($"Remote config store {Path.GetFileName(storeFile)} is unreadable ({e.Message}); kept aside as {aside}, starting without fetched values");
        }
    }

    private static Snapshot? ReadSnapshot(JToken? token, string name)
    {
        if (token is null || token.Type == JTokenType.Null) return null;
        if (token is not JObject o) throw Unreadable($"\"{name}\" is not an object");
        var sourceText = (o["source"] as JValue)?.Value as string ?? throw Unreadable($"\"{name}\" has no source");
        var at = (o["fetchedAt"] as JValue)?.Value as string ?? throw Unreadable($"\"{name}\" has no fetch time");
        var when = DateTimeOffset.Parse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        var entries = ParseDocument(Encoding.UTF8.GetBytes(o.ToString(Formatting.None)), $"\"{name}\"");
        return new Snapshot(sourceText, when, entries);
    }

    private void SaveStore()
    {
        if (storeFile is null) return;
        var root = new JObject
        {
            ["fetched"] = WriteSnapshot(fetched),
            ["active"] = WriteSnapshot(active),
        };
        try
        {
            SafeFile.Write(storeFile, Encoding.UTF8.GetBytes(root.ToString(Formatting.Indented)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the remote configs in {Path.GetFileName(storeFile)}: {e.Message}");
        }
    }

    private static JToken WriteSnapshot(Snapshot? snapshot)
    {
        if (snapshot is null) return JValue.CreateNull();
        var entries = new JObject();
        foreach (var (key, value) in snapshot.Entries) entries[key] = value;
        return new JObject
        {
            ["source"] = snapshot.Source,
            ["fetchedAt"] = snapshot.FetchedAt.ToString("O", CultureInfo.InvariantCulture),
            ["entries"] = entries,
        };
    }

    private sealed record Snapshot(string Source, DateTimeOffset FetchedAt, IReadOnlyDictionary<string, string> Entries);
}
