using System.Net;
using System.Net.Sockets;

namespace Pebblewood.Game.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving fixed answers by path, for tests of network code.
/// A route may also cut its body short (declares more bytes than it sends, then drops the connection).
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/octet-stream", int? CutAfter = null);

    readonly HttpListener listener = new();
    readonly Dictionary<string, Answer> routes = new();
    readonly object gate = new();
    int requests;

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public int Requests => Volatile.Read(ref requests);

    public LocalHttpServer()
    {
        Port = FreePort();
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        _ = Task.Run(Serve);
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
    public void Serve(string path, string text) => Serve(path, new Answer(200, System.Text.Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8"));

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            Interlocked.Increment(ref requests);
            Answer? a;
            lock (gate) routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out a);
            a ??= new Answer(404, System.Text.Encoding.UTF8.GetBytes("not found"), "text/plain");
            try
            {
                ctx.Response.StatusCode = a.Status;
                ctx.Response.ContentType = a.ContentType;
                ctx.Response.ContentLength64 = a.Body.Length;
                if (a.CutAfter is int cut)
                {
                    await ctx.Response.OutputStream.WriteAsync(a.Body.AsMemory(0, Math.Min(cut, a.Body.Length)));
                    await ctx.Response.OutputStream.FlushAsync();
                    ctx.Response.Abort();
                    continue;
                }
                await ctx.Response.OutputStream.WriteAsync(a.Body);
                ctx.Response.Close();
            }
            catch { try { ctx.Response.Abort(); } catch { } }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
