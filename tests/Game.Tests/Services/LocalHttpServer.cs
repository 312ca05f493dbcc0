/*
 * Answers HTTP over a raw loopback socket, so a test can choose the status and body and hold a
 * reply back. The constructor starts a background accept loop that gives each connection its own
 * task; the task reads the request head, counts it, waits for Gate and then writes Status and Body
 * as they stand at that moment. Dispose ends the loop and releases waiting tasks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pebblewood.Game.Tests.Services;

/// <summary>A tiny HTTP server on 127.0.0.1 that answers every request with the current reply.</summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads it back.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    volatile int requests;

    public int Status = 200;
    public string Body = "{}";
    /// <summary>While set, answers wait until it is released.</summary>
    public readonly ManualResetEventSlim Gate = new(true);

    public int Requests => requests;
    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config";

    public LocalHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    void Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new StringBuilder();
                var buf = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && s.Read(buf, 0, 1) == 1) head.Append((char)buf[0]);
                // Counted before the gate, so a test can see a request arrive while its answer is
                // held.
                Interlocked.Increment(ref requests);
                Gate.Wait(stop.Token);
                var body = Encoding.UTF8.GetBytes(Body);
                var reply = $"HTTP/1.1 {Status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                s.Write(Encoding.ASCII.GetBytes(reply));
                s.Write(body);
            }
            catch { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        Gate.Set();
        listener.Stop();
    }
}
