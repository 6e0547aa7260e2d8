/*
 * Runs RemoteConfigClient against a local HTTP server, with a fake clock for the age of documents
 * and for request time-outs. FetchAsync obtains a document, ActivateAsync makes it the one that
 * GetString and GetKeysByPrefix read, and a store file carries both states over to the next
 * client. Network work is real, so tests wait through Finish, which gives up after Guard. Client
 * builds and tracks the clients, and Failure unwraps the error of a fetch.
 */
using System.Net;
using Glumpa.Engine;
using Glumpa.Engine.Services;
using Microsoft.Extensions.Time.Testing;

namespace Platform.Tests.Services;

public class RemoteConfigClientTests : IDisposable
{
    /// <summary>
    /// Passed to FetchAsync as the age below which the last document is still good enough and no
    /// request is made.
    /// </summary>
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);
    /// <summary>
    /// This limit runs in real time and is not moved by the fake clock.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    private readonly string dir = Directory.CreateTempSubdirectory("glumpa-rc").FullName;
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 4, 1, 8, 0, 0, TimeSpan.Zero));
    private readonly MemoryLogSink logs = new();
    private readonly LocalHttpServer server = new();
    private readonly List<RemoteConfigClient> clients = new();

    public RemoteConfigClientTests() => Log.AddSink(logs);

    /// <summary>
    /// Clients go first, while their server is still up, and the folder goes last because the store
    /// file lies in it.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        server.Dispose();
        Log.RemoveSink(logs);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Clients made in one test share this path by default, so a second one starts from what the
    /// first one saved, as after a restart.
    /// </summary>
    private string Store => Path.Combine(dir, "remote-config.json");

    private RemoteConfigClient Client(Uri? url = null, TimeSpan? timeout = null, bool persistent = true)
    {
        // The same fake clock is passed for requests, so a time-out can only strike when a test
        // advances it. A null store path makes a client that keeps nothing on disk.
        var client = new RemoteConfigClient(url ?? server.Url, timeout ?? TimeSpan.FromSeconds(10), persistent ? Store : null, clock, requestClock: clock);
        clients.Add(client);
        return client;
    }

    /// <summary>Real network work, bounded so a broken build fails instead of hanging.</summary>
    private static void Finish(Task task) => Assert.True(task.Wait(Guard), "the fetch ended");

    /// <summary>
    /// True means that a newly fetched document became active; false means that there was nothing
    /// new to activate.
    /// </summary>
    private static bool Activate(RemoteConfigClient client)
    {
        var activation = client.ActivateAsync();
        Finish(activation);
        return activation.Result;
    }

    /// <summary>
    /// Task.Wait wraps the error in an AggregateException, so the real one is its inner exception.
    /// A fetch that succeeds, or that outlasts Guard, fails the test here.
    /// </summary>
    private static RemoteConfigException Failure(Task fetch)
    {
        var e = Assert.Throws<AggregateException>(() => Finish(fetch));
        return Assert.IsType<RemoteConfigException>(e.InnerException);
    }

    private static RemoteConfigException FetchFails(RemoteConfigClient client) => Failure(client.FetchAsync(Hour));

    [Fact]
    public void Fetched_values_are_read_only_after_activation_and_once_per_fetch()
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("level_b", "[2]"), ("level_a", "[1]"), ("ranks", "{\"x\":1}")));
        var client = Client();
        Finish(client.FetchAsync(Hour));
        // Between fetch and activation the new values must stay invisible. The empty prefix
        // matches every key, so an empty result means no values at all.
        Assert.Empty(client.GetKeysByPrefix(""));
        Assert.Equal("", client.GetString("ranks"));

        Assert.True(Activate(client));
        Assert.False(Activate(client)); // nothing new
        // The server sent level_b first, so this order shows that keys are returned sorted and not
        // in document order.
        Assert.Equal(new[] { "level_a", "level_b", "ranks" }, client.GetKeysByPrefix(""));
        Assert.Equal(new[] { "level_a", "level_b" }, client.GetKeysByPrefix("level_"));
        Assert.Equal("{\"x\":1}", client.GetString("ranks"));
        // An unknown key reads as an empty string, not as null.
        Assert.Equal("", client.GetString("missing"));
    }

    [Fact]
    public void A_fetch_within_the_hour_answers_from_the_last_document_even_in_the_next_run()
    {
        var version = "1";
        // The lambda captures the variable, so assigning "2" below changes what the server answers
        // next.
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("v", version)));
        var client = Client();
        Finish(client.FetchAsync(Hour));
        Activate(client);
        Assert.Equal(1, server.Requests);

        version = "2";
        clock.Advance(TimeSpan.FromMinutes(59));
        Finish(client.FetchAsync(Hour));
        // At 59 minutes the document is younger than an hour, so the count of requests stays at
        // one.
        Assert.Equal(1, server.Requests);

        // The next run: the document and the activated values come back from the data folder.
        var next = Client();
        Assert.Equal("1", next.GetString("v"));
        Finish(next.FetchAsync(Hour));
        Assert.Equal(1, server.Requests);
        // Version 1 was already active when it was saved, so the new client has nothing to
        // activate.
        Assert.False(Activate(next));

        // The document is now 59 + 2 = 61 minutes old. Had the fetches answered from the store
        // renewed its age, it would be only 2 minutes old and no request would follow.
        clock.Advance(TimeSpan.FromMinutes(2));
        Finish(next.FetchAsync(Hour));
        Assert.Equal(2, server.Requests);
        Assert.True(Activate(next));
        Assert.Equal("2", next.GetString("v"));

        // Another address is another document.
        using var other = new LocalHttpServer();
        other.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("v", "other")));
        // This client uses the same store within the same hour, yet it must send a request because
        // its address differs from that of the saved document.
        var moved = Client(other.Url);
        Finish(moved.FetchAsync(Hour));
        Assert.Equal(1, other.Requests);
    }

    /// <summary>
    /// An HTTP error status is passed on as the error code. A 200 answer must be one JSON object
    /// whose entries are an object of strings, with nothing after it.
    /// </summary>
    [Theory]
    [InlineData(500, "oops", 500)]
    [InlineData(404, "", 404)]
    [InlineData(200, "<html>not json</html>", RemoteConfigErrorCodes.UnreadableDocument)]
    [InlineData(200, "[1, 2]", RemoteConfigErrorCodes.UnreadableDocument)]
    [InlineData(200, "{\"state\": \"UPDATE\"}", RemoteConfigErrorCodes.UnreadableDocument)]
    [InlineData(200, "{\"entries\": [\"a\"]}", RemoteConfigErrorCodes.UnreadableDocument)]
    [InlineData(200, "{\"entries\": {\"a\": 5}}", RemoteConfigErrorCodes.UnreadableDocument)]
    [InlineData(200, "{\"entries\": {\"a\": \"x\"}} trailing", RemoteConfigErrorCodes.UnreadableDocument)]
    public void Bad_answers_fail_with_a_code_and_keep_the_active_values(int status, string body, int code)
    {
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("kept", "yes")));
        var client = Client();
        Finish(client.FetchAsync(Hour));
        Activate(client);

        // Without this step the fetch would be answered from the last document and the bad answer
        // never requested. An age of exactly one hour already counts as too old.
        clock.Advance(Hour);
        server.Handler = ctx => LocalHttpServer.Respond(ctx, status, body);
        var e = FetchFails(client);
        Assert.Equal(code, e.ErrorCode);
        Assert.DoesNotContain("SECRET", e.Message);
        // The failed fetch must leave nothing to activate and must not disturb the values in use.
        Assert.False(Activate(client));
        Assert.Equal("yes", client.GetString("kept"));
    }

    [Fact]
    public void An_empty_template_is_an_empty_document()
    {
        // A document without entries is accepted for this state only among the tested cases; with
        // the state UPDATE it is an error. The empty result is new, so activation returns true.
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, "{\"state\": \"EMPTY_CONFIG\"}");
        var client = Client();
        Finish(client.FetchAsync(Hour));
        Assert.True(Activate(client));
        Assert.Empty(client.GetKeysByPrefix(""));
    }

    [Fact]
    public void A_refused_connection_is_a_network_failure()
    {
        // Nothing listens at this address, so there is no HTTP status to report and the client's
        // own code is used.
        var e = FetchFails(Client(LocalHttpServer.RefusingUrl()));
        Assert.Equal(RemoteConfigErrorCodes.NetworkFailure, e.ErrorCode);
    }

    [Fact]
    public void A_server_slower_than_the_time_out_fails_when_the_client_clock_passes_it()
    {
        // The handler waits on this gate, so the server cannot answer before the time-out, however
        // fast the machine is.
        var release = new TaskCompletionSource();
        server.Handler = async ctx =>
        {
            await release.Task;
            await LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("late", "1")));
        };
        var client = Client(timeout: TimeSpan.FromSeconds(3));
        var fetch = client.FetchAsync(Hour);
        // The time-out is 3 seconds: 2.9 leaves the fetch running, and 0.2 more makes 3.1 and ends
        // it. The client's timer must be running by the time FetchAsync returns, because the clock
        // moves at once.
        clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.False(fetch.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(RemoteConfigErrorCodes.TimedOut, Failure(fetch).ErrorCode);
        // Lets the waiting handler finish instead of hanging on after the test.
        release.SetResult();
        // A failed fetch must not count as a fetch, or the next one could be held back for the
        // hour.
        Assert.Null(client.LastFetchTime);
    }

    [Fact]
    public void An_oversized_answer_is_not_read()
    {
        // The value alone is 10 bytes over the limit, and the JSON around it adds more. The
        // document is valid JSON, so only its size can cause the error.
        var huge = new string('x', RemoteConfigClient.MaxDocumentBytes + 10);
        server.Handler = ctx => LocalHttpServer.Respond(ctx, 200, LocalHttpServer.Document(("big", huge)));
        Assert.Equal(RemoteConfigErrorCodes.UnreadableDocument, FetchFails(Client()).ErrorCode);
    }

    [Theory]
    [InlineData("ftp://example.com/config")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void Only_absolute_http_and_https_addresses_are_accepted(string url)
    {
        // Throws wants exactly ArgumentException, not a subclass. On Unix, .NET can read
        // "/relative/path" as an absolute file address, so the scheme has to be checked as well.
        var e = Assert.Throws<ArgumentException>(() => RemoteConfigClient.ParseUrl(url));
        Assert.Contains("remote config URL", e.Message);
    }

    [Fact]
    public void Addresses_are_described_without_their_query_or_user_info()
    {
        // The user, the password and the query are dropped, while the scheme, host, path and any
        // explicit port remain.
        Assert.Equal("https://rc.example.com/v1/fetch", RemoteConfigClient.Describe("https://user:pw@rc.example.com/v1/fetch?key=SECRET"));
        Assert.Equal("http://127.0.0.1:8080/c", RemoteConfigClient.Describe("http://127.0.0.1:8080/c?k=SECRET"));
        // Spaces around the address are trimmed, not refused.
        Assert.Equal("https://example.com/", RemoteConfigClient.ParseUrl(" https://example.com/ ").AbsoluteUri);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"fetched\": {\"source\": \"x\"}}")]
    [InlineData("{\"fetched\": {\"source\": \"x\", \"fetchedAt\": \"yesterday\", \"entries\": {}}}")]
    public void An_unreadable_store_is_kept_aside_and_the_client_starts_empty(string content)
    {
        // The file is written before the client is built, because the store is loaded on
        // construction. The cases are broken JSON, missing fields and a time that cannot be
        // parsed.
        File.WriteAllText(Store, content);
        var client = Client();
        Assert.Empty(client.GetKeysByPrefix(""));
        // The file is moved, not copied: the old name is free again and the content survives under
        // the new one.
        Assert.False(File.Exists(Store));
        var aside = Assert.Single(Directory.GetFiles(dir, "remote-config.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(logs.Messages(LogLevel.Error), m => m.StartsWith("Remote config store remote-config.json is unreadable (", StringComparison.Ordinal));

        // A fetch alone, with no activation, writes the store again.
        Finish(client.FetchAsync(Hour));
        Assert.True(File.Exists(Store));
    }

    [Fact]
    public void The_store_never_holds_the_address()
    {
        var client = Client();
        Finish(client.FetchAsync(Hour));
        // Activating as well as fetching puts both states into the file before it is searched.
        Activate(client);
        Assert.DoesNotContain("SECRET", File.ReadAllText(Store));
        Assert.DoesNotContain("127.0.0.1", File.ReadAllText(Store));
    }

    [Fact]
    public void Settings_fall_back_to_a_sane_time_out()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), new RemoteConfigSettings { TimeoutSeconds = 0 }.Timeout);
        // NaN is false in every ordered comparison, so a plain "zero or less" check would let it
        // through.
        Assert.Equal(TimeSpan.FromSeconds(10), new RemoteConfigSettings { TimeoutSeconds = float.NaN }.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(2.5), new RemoteConfigSettings { TimeoutSeconds = 2.5f }.Timeout);
        Assert.DoesNotContain("SECRET", new RemoteConfigSettings { Url = "https://x.example/?key=SECRET" }.ToString());
    }
}
