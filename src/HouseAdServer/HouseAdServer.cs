using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Pebblewood.HouseAdServer;

public sealed class HouseAdServerOptions
{
    /// <summary>The address to listen on; only this machine unless told otherwise.</summary>
    public IPAddress Address = IPAddress.Loopback;
    /// <summary>0 takes a free port.</summary>
    public int Port = 5580;
    public string AdsFolder = Path.Combine(AppContext.BaseDirectory, "ads");
    /// <summary>An SQLite file, or a PostgreSQL address ("postgres://...") or connection string ("Host=...").</summary>
    public string DatabasePath = DefaultDatabasePath();
    /// <summary>The access token every request must carry.</summary>
    public string ApiKey = HouseAdServer.LocalKey;
    /// <summary>A remote-configuration document served at "/remote-config" for trying the game against it; none when missing.</summary>
    public string RemoteConfigFile = Path.Combine(AppContext.BaseDirectory, "remote_config.json");
    /// <summary>How many house ads one device may be shown ("ad_count").</summary>
    public int AdAllowance = 3;
    /// <summary>Stands in front of every request (tests make faults with it); call the second argument to go on.</summary>
    public Func<HttpContext, Func<Task>, Task>? Intercept;
    /// <summary>Log to the console (the command line); tests keep quiet.</summary>
    public bool ConsoleLog;
    /// <summary>Where the server's own lines go (besides the console when <see cref="ConsoleLog"/>).</summary>
    public Action<string>? Log;
    /// <summary>Registrations ("token") one key may make a minute, in bursts of as many; 0: no limit.</summary>
    public double RegistrationsPerKeyPerMinute = 6_000;
    /// <summary>Events one key may report a minute, in bursts of as many; 0: no limit.</summary>
    public double EventsPerKeyPerMinute = 600_000;
    /// <summary>Requests one device may make a minute, in bursts of as many; 0: no limit.</summary>
    public double RequestsPerDevicePerMinute = 120;
    /// <summary>Events older than this many days are folded into daily counts (checked at start and hourly); 0: never.</summary>
    public int FoldAfterDays = 90;
    /// <summary>How the SQLite log is kept small.</summary>
    public SqliteLimits Sqlite = new();
    /// <summary>The least time between the starts of two batches; 0: the next batch as soon as the last is written.</summary>
    public TimeSpan BatchInterval = TimeSpan.Zero;
    /// <summary>Flush to disk before each answer (SQLite's full sync, PostgreSQL's synchronous commit), not only at checkpoints.</summary>
    public bool Synced;

    /// <summary>The user's data folder, as the game keeps its own: $XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DefaultDatabasePath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "pebblewood-houseads", "houseads.db");
    }
}

/// <summary>
/// The house-ad network of our own: the five commands under "/api/v1" with the access-token check, the ad list
/// from a folder of descriptions, the media files of those ads, and what devices report kept in SQLite or PostgreSQL.
/// Registrations and reports go through a write queue and are answered once stored; stopping drains it.
/// </summary>
public sealed class HouseAdServer : IAsyncDisposable
{
    /// <summary>The key of a server on this machine, for trying the loop out; anything else needs a key of its own.</summary>
    public const string LocalKey = "pebblewood-local";
    public const string ApiPath = "/api/v1";
    public const string MediaPath = "/media";
    const int MaxBody = 64 * 1024;

    static readonly string[] Commands = { "token", "ad-get", "ad-impression", "ad-count", "ad-click" };

    readonly WebApplication app;
    public HouseAdServerOptions Options { get; }
    public AdCatalog Catalog { get; }
    public HouseAdDatabase Database { get; }
    public string BaseUrl { get; private set; } = "";
    public string ApiBase => BaseUrl + ApiPath;
    int requests;
    /// <summary>Requests that reached a command, counted as they arrive.</summary>
    public int Requests => Volatile.Read(ref requests);

    public WriteQueue Writes { get; }
    readonly RateLimiter registrationsPerKey, eventsPerKey, perDevice;
    readonly Timer? fold;
    int disposed;

    HouseAdServer(WebApplication app, HouseAdServerOptions options, AdCatalog catalog, HouseAdDatabase db)
    {
        this.app = app;
        Options = options;
        Catalog = catalog;
        Database = db;
        Writes = new WriteQueue(db, Log, interval: options.BatchInterval);
        registrationsPerKey = new RateLimiter(options.RegistrationsPerKeyPerMinute, options.RegistrationsPerKeyPerMinute);
        eventsPerKey = new RateLimiter(options.EventsPerKeyPerMinute, options.EventsPerKeyPerMinute);
        perDevice = new RateLimiter(options.RequestsPerDevicePerMinute, options.RequestsPerDevicePerMinute);
        if (options.FoldAfterDays > 0) fold = new Timer(_ => Fold(), null, TimeSpan.FromSeconds(5), TimeSpan.FromHours(1));
    }

    /// <summary>One line of the server's own log.</summary>
    public void Log(string line)
    {
        Options.Log?.Invoke(line);
        if (Options.ConsoleLog) Console.Error.WriteLine(line);
    }

    void Fold()
    {
        try
        {
            long n = Database.FoldEventsBefore(DateTime.UtcNow.AddDays(-Options.FoldAfterDays));
            if (n > 0) Log($"house-ad-server: {n} events older than {Options.FoldAfterDays} days folded into daily counts");
        }
        catch (Exception e) { Log($"house-ad-server: folding old events failed: {e.GetType().Name}: {e.Message}"); }
    }

    public static async Task<HouseAdServer> StartAsync(HouseAdServerOptions options)
    {
        if (!IPAddress.IsLoopback(options.Address) && options.ApiKey == LocalKey)
            throw new ArgumentException("a server reachable from other machines needs a key of its own (--key)");
        if (string.IsNullOrEmpty(options.ApiKey)) throw new ArgumentException("the access key is empty");

        var catalog = AdCatalog.Load(options.AdsFolder);
        var db = HouseAdDatabase.Open(options.DatabasePath, options.Sqlite, options.Synced);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Address, options.Port);
            k.Limits.MaxRequestBodySize = MaxBody;
        });
        // a stop waits this long for the answers in flight, whose writes the queue finishes
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(15));
        var app = builder.Build();
        var server = new HouseAdServer(app, options, catalog, db);
        server.Map();
        try { await app.StartAsync(); }
        catch
        {
            // the port taken, say: the queue and the database close with it
            await server.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.Replace("[::1]", "localhost").TrimEnd('/');
        return server;
    }

    void Map()
    {
        // nothing unforeseen reaches the client as a stack trace: one log line and a plain 500
        app.Use(async (ctx, next) =>
        {
            try { await next(ctx); }
            catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                Log($"house-ad-server: {ctx.Request.Method} {ctx.Request.Path} failed: {e.GetType().Name}: {e.Message}");
                if (!ctx.Response.HasStarted) await Answer(500, 500, "the server failed").ExecuteAsync(ctx);
            }
        });
        if (Options.Intercept is { } intercept) app.Use((ctx, next) => intercept(ctx, () => next(ctx)));
        // "/api/v1/token/" and "/api/v1/token" both reach it
        app.MapPost(ApiPath + "/{cmd}", Command);
        app.MapGet(ApiPath + "/stats", Stats);
        app.MapGet(MediaPath + "/{file}", Media);
        app.MapGet("/remote-config", () => File.Exists(Options.RemoteConfigFile)
            ? Results.File(Path.GetFullPath(Options.RemoteConfigFile), "application/json")
            : Results.NotFound());
    }

    bool KeyOk(HttpContext ctx)
    {
        var given = ctx.Request.Query["access_token"].ToString();
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(Options.ApiKey));
    }

    static IResult Answer(int status, int code, string message, JsonObject? more = null)
    {
        var o = new JsonObject { ["code"] = code, ["message"] = message };
        if (more != null) foreach (var (k, v) in more.ToArray()) { more.Remove(k); o[k] = v; }
        return Results.Text(o.ToJsonString(), "application/json", Encoding.UTF8, status);
    }

    async Task<IResult> Command(HttpContext ctx, string cmd)
    {
        Interlocked.Increment(ref requests);
        if (!KeyOk(ctx)) return Answer(401, 401, "bad access token");
        if (!Commands.Contains(cmd)) return Answer(404, 404, "no such command");

        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted);
            body = buffer.ToArray();
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException) { return Answer(413, 413, "the body is too large"); }
        var device = DeviceBody.Read(body, out var why);
        if (device == null)
        {
            Log($"house-ad-server: {cmd} from {ctx.Connection.RemoteIpAddress} refused: {why}");
            return Answer(400, 400, why);
        }
        if (!perDevice.Take(device.DeviceId)
            || (cmd == HouseAdWrite.Register && !registrationsPerKey.Take(Options.ApiKey))
            || (cmd is not (HouseAdWrite.Register or "ad-get") && !eventsPerKey.Take(Options.ApiKey)))
        {
            ctx.Response.Headers.RetryAfter = "60";
            return Answer(429, 429, "too many requests");
        }
        if (cmd == "ad-get") return AdList(ctx, device);

        // answered once stored: a failure is an answer of failure, and the game asks again another time
        try { await Writes.Enqueue(new HouseAdWrite(cmd, device, DateTime.UtcNow)); }
        catch (WriteRefusedException e)
        {
            ctx.Response.Headers.RetryAfter = "10";
            return Answer(503, 503, e.Message);
        }
        return Answer(200, 200, "ok");
    }

    IResult AdList(HttpContext ctx, DeviceRecord device)
    {
        // a game is never shown an ad for itself
        var ads = Catalog.Ads.Where(a => a.AdGameStoreId != device.GameStoreId).ToArray();
        if (device.GameStoreId <= 0 || ads.Length == 0)
            return Answer(200, 404, "no ads for this game", new JsonObject { ["ad_count"] = 0, ["data"] = new JsonArray() });
        var origin = $"{ctx.Request.Scheme}://{ctx.Request.Host}";
        string Url(string file) => file.Length == 0 ? "" : origin + MediaPath + "/" + Uri.EscapeDataString(file);
        var data = new JsonArray();
        foreach (var a in ads)
            data.Add(new JsonObject
            {
                ["id"] = a.Id,
                ["ad_game_store_id"] = a.AdGameStoreId,
                ["icon"] = Url(a.Icon),
                ["title"] = a.Title,
                ["short"] = a.Short,
                ["video_url"] = Url(a.Video),
                ["website"] = a.Website,
                ["banner"] = Url(a.Banner),
                ["install_url"] = a.InstallUrl,
            });
        return Answer(200, 200, "ok", new JsonObject { ["ad_count"] = Options.AdAllowance, ["data"] = data });
    }

    IResult Stats(HttpContext ctx)
    {
        if (!KeyOk(ctx)) return Answer(401, 401, "bad access token");
        return Answer(200, 200, "ok", new JsonObject
        {
            ["devices"] = Database.Devices(),
            ["impressions"] = Database.CountOf(HouseAdDatabase.Impression),
            ["counts"] = Database.CountOf(HouseAdDatabase.Count),
            ["clicks"] = Database.CountOf(HouseAdDatabase.Click),
        });
    }

    IResult Media(string file)
    {
        // only the files the descriptions name, so no other file of the machine can be asked for
        if (!Catalog.MediaFiles.Contains(file)) return Results.NotFound();
        var stream = MediaFile.OpenRegular(Catalog.RealFolder, file, out var why);
        if (stream == null)
        {
            Log($"house-ad-server: medium {file} not served: {why}");
            return Results.NotFound();
        }
        return Results.File(stream, AdCatalog.ContentType(file), enableRangeProcessing: true);
    }

    /// <summary>Ends when the server is told to stop (Ctrl+C, a SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>Stops taking requests, lets those in flight finish, writes what is queued, and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        fold?.Dispose();
        await app.StopAsync();
        await Writes.DisposeAsync();
        await app.DisposeAsync();
        await Database.DisposeAsync();
    }
}
