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
    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/octet-stream", int? CutAfter = null)
    {
        public static Answer Json(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body), "application/json");
    }

    readonly HttpListener listener = new();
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
        Port = FreePort();
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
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
        lock (gate) routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out a);
        a ??= new Answer(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
        try
        {
            Gate.Wait(stop.Token);
            ctx.Response.StatusCode = a.Status;
            ctx.Response.ContentType = a.ContentType;
            ctx.Response.ContentLength64 = a.Body.Length;
            if (a.CutAfter is int cut)
            {
                await ctx.Response.OutputStream.WriteAsync(a.Body.AsMemory(0, Math.Min(cut, a.Body.Length)));
                await ctx.Response.OutputStream.FlushAsync();
                ctx.Response.Abort();
                return;
            }
            await ctx.Response.OutputStream.WriteAsync(a.Body);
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
