using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pebblewood.Game.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving fixed answers by path, for tests of network code.
/// A route may also cut its body short (declares more bytes than it sends, then drops the connection),
/// and while <see cref="Gate"/> is reset every answer waits, so a test can hold a request in flight.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <param name="Location">the address a redirect points to</param>
    /// <param name="Chunked">sent without a length, in pieces, so only reading tells how long it is</param>
    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/octet-stream", int? CutAfter = null, string? Location = null, bool Chunked = false)
    {
        public static Answer Json(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body), "application/json");
        public static Answer Redirect(string to, int status = 302) => new(status, Array.Empty<byte>(), "text/plain", Location: to);
    }

    readonly List<(string Path, System.Collections.Specialized.NameValueCollection Headers)> seen = new();

    /// <summary>The headers of each request for that path so far, in order.</summary>
    public System.Collections.Specialized.NameValueCollection[] HeadersSeen(string path)
    {
        lock (gate) return seen.Where(s => s.Path == path).Select(s => s.Headers).ToArray();
    }

    readonly HttpListener listener;
    readonly Dictionary<string, Answer> routes = new();
    readonly object gate = new();
    readonly CancellationTokenSource stop = new();
    int requests;

    /// <summary>While reset, answers wait until it is set again.</summary>
    public readonly ManualResetEventSlim Gate = new(true);

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public int Requests => Volatile.Read(ref requests);

    public LocalHttpServer()
    {
        // the free port is looked up, then taken: a test beside this one may take it in between, so another is tried
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add(BaseUrl + "/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { listener.Close(); }
        }
        _ = Task.Run(Accept);
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public string Url(string path) => BaseUrl + path;

    public void Serve(string path, Answer answer) { lock (gate) routes[path] = answer; }
    public void Serve(string path, byte[] body, string contentType = "application/octet-stream") => Serve(path, new Answer(200, body, contentType));
    public void Serve(string path, string text) => Serve(path, new Answer(200, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8"));

    async Task Accept()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            // each on its own task, so a held answer does not hold the ones behind it
            _ = Task.Run(() => Respond(ctx));
        }
    }

    async Task Respond(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref requests);
        Answer? a;
        lock (gate)
        {
            routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out a);
            seen.Add((ctx.Request.Url!.AbsolutePath, new System.Collections.Specialized.NameValueCollection(ctx.Request.Headers)));
        }
        a ??= new Answer(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
        try
        {
            Gate.Wait(stop.Token);
            ctx.Response.StatusCode = a.Status;
            ctx.Response.ContentType = a.ContentType;
            if (a.Location != null) ctx.Response.RedirectLocation = a.Location;
            if (a.Chunked)
            {
                ctx.Response.SendChunked = true;
                for (int at = 0; at < a.Body.Length; at += 65536)
                    await ctx.Response.OutputStream.WriteAsync(a.Body.AsMemory(at, Math.Min(65536, a.Body.Length - at)));
                ctx.Response.Close();
                return;
            }
            ctx.Response.ContentLength64 = a.Body.Length;
            if (a.CutAfter is int cut)
            {
                await ctx.Response.OutputStream.WriteAsync(a.Body.AsMemory(0, Math.Min(cut, a.Body.Length)));
                await ctx.Response.OutputStream.FlushAsync();
                ctx.Response.Abort();
                return;
            }
            // in pieces: one large write is copied whole by the listener, which would count as the client's memory
            for (int at = 0; at < a.Body.Length; at += 65536)
                await ctx.Response.OutputStream.WriteAsync(a.Body.AsMemory(at, Math.Min(65536, a.Body.Length - at)));
            ctx.Response.Close();
        }
        catch { try { ctx.Response.Abort(); } catch { } }
    }

    public void Dispose()
    {
        stop.Cancel();
        Gate.Set();
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
