using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace TestSupport;

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering with whatever the test's handler writes.</summary>
public sealed class LocalHttpServer : IDisposable
{
    // Ports handed out in this process: tests run side by side, and two listeners of one process on one port
    // share an endpoint, so one failing to start would close the other's.
    private static readonly HashSet<int> taken = new();

    private readonly HttpListener listener;
    private readonly int port;
    private int requests;

    public LocalHttpServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                // A query like a real service's API key, which must never reach a log.
                Url = new Uri($"http://127.0.0.1:{port}/v1/config:fetch?key=SECRET-KEY-123");
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
                Release(port);
            }
        }
        _ = Task.Run(Serve);
    }

    public Uri Url { get; }
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Writes the answer; the response is closed after it returns.</summary>
    public Func<HttpListenerContext, Task> Handler { get; set; } = ctx => Respond(ctx, 200, Document());

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref requests);
            // Read once per request: replacing Handler affects later requests, not one already
            // handed over.
            var handler = Handler;
            _ = Task.Run(async () =>
            {
                try
                {
                    await handler(context).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                {
                    // The client went away.
                }
                finally
                {
                    try
                    {
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                    {
                    }
                }
            });
        }
    }

    public static async Task Respond(HttpListenerContext context, int status, string body, string contentType = "application/json")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // The length is in bytes, not characters: "é" counts as 2. It has to be set before the
        // body is written, because writing sends the headers.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
    }

    /// <summary>The REST fetch answer of a remote-config service.</summary>
    public static string Document(params (string Key, string Value)[] entries)
    {
        var map = new JObject();
        // The indexer overwrites, so the last value wins for a repeated key.
        foreach (var (key, value) in entries) map[key] = value;
        return new JObject { ["entries"] = map, ["state"] = "UPDATE" }.ToString();
    }

    /// <summary>An address where nothing listens, so a connection is refused.</summary>
    public static Uri RefusingUrl() => new($"http://127.0.0.1:{FreePort()}/config");

    private static int FreePort()
    {
        while (true)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            lock (taken)
                if (taken.Add(port)) return port;
        }
    }

    private static void Release(int port)
    {
        lock (taken) taken.Remove(port);
    }

    public void Dispose()
    {
        try
        {
            // Close alone: after Stop has let the port go, Close would bind it again to unregister the prefix,
            // and fail when another process has taken the port meanwhile.
            listener.Close();
        }
        finally
        {
            Release(port);
        }
    }
}
