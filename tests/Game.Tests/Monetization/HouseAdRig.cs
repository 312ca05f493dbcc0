using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Pebblewood.Game.Monetization;
using Pebblewood.Game.Services;
using Pebblewood.HouseAdServer;

namespace Pebblewood.Game.Tests.Monetization;

/// <summary>What the house-ad server was sent.</summary>
public sealed record SeenRequest(string Method, string Path, string? AccessToken, string? ContentType, string Body);

/// <summary>
/// The house-ad server of our own, started in-process on a free loopback port, and a game runtime pointed at it.
/// Without <c>register</c> the push token never comes, so the house network waits and the test drives the client itself.
/// A test may put a fault in front of the server's commands.
/// </summary>
public sealed class HouseAdRig : IDisposable
{
    public readonly HouseAdServer.HouseAdServer Server;
    public readonly GameTestRuntime T;
    public readonly ConcurrentQueue<SeenRequest> Seen = new();
    /// <summary>Answers a request itself when it returns true.</summary>
    public volatile Func<HttpContext, Task<bool>>? Fault;
    readonly string folder;
    readonly CancellationTokenSource end = new();

    public HouseAdRig(bool register = false, string? adsFolder = null, string? url = null, string? ipLookup = null, string key = HouseAdServer.HouseAdServer.LocalKey,
        Action<GameTestRuntime>? beforeHouse = null, ServiceOptions? services = null)
    {
        folder = Path.Combine(Path.GetTempPath(), "pebblewood-houseads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var o = new HouseAdServerOptions { Port = 0, DatabasePath = Path.Combine(folder, "houseads.db"), Intercept = Intercept };
        if (adsFolder != null) o.AdsFolder = adsFolder;
        Server = HouseAdServer.HouseAdServer.StartAsync(o).GetAwaiter().GetResult();
        T = GameTestRuntime.WithServices(online: true, options: services ?? new ServiceOptions { TokenRequestFails = !register });
        AdsOptions.Current = new AdsOptions { HouseAdsUrl = url ?? Server.ApiBase, HouseAdsKey = key, IpLookupUrl = ipLookup };
        beforeHouse?.Invoke(T);
        House = (PlimoAdsManager)AdsManager.Instance.PlimoAdsControl;
    }

    public PlimoAdsManager House { get; }
    public CancellationToken Ending => end.Token;

    async Task Intercept(HttpContext ctx, Func<Task> next)
    {
        if (ctx.Request.Path.StartsWithSegments(HouseAdServer.HouseAdServer.ApiPath))
        {
            ctx.Request.EnableBuffering();
            var body = await new StreamReader(ctx.Request.Body, leaveOpen: true).ReadToEndAsync();
            ctx.Request.Body.Position = 0;
            Seen.Enqueue(new SeenRequest(ctx.Request.Method, ctx.Request.Path + "", ctx.Request.Query["access_token"].FirstOrDefault(), ctx.Request.ContentType, body));
            if (Fault is { } f && await f(ctx)) return;
        }
        await next();
    }

    /// <summary>Posts a command and waits for its answer; the callback must run once only.</summary>
    public (bool Ok, string Text) Post(string cmd, double seconds = 10)
    {
        var answers = new List<(bool, string)>();
        PlimoAdsNetworking.PostData(cmd, (ok, text) => answers.Add((ok, text)));
        Assert.True(T.UntilReal(() => answers.Count > 0, seconds), cmd + " was never answered");
        T.Host.Frames(5);
        return Assert.Single(answers);
    }

    public IEnumerable<string> Lines() => T.Logs.Entries.Select(e => e.Message);

    public void Dispose()
    {
        end.Cancel();
        PlimoAdsNetworking.TimeoutSeconds = 30;
        T.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, true); } catch { }
    }
}
