/*
 * Measures HTTP throughput and latency by starting servers inside this process and loading them
 * with the external wrk program. Run parses the options and hands over to RunAsync, which starts
 * the minimal endpoint and a server per database, writes the Lua script that makes wrk send POSTs,
 * and alternates minimal and target runs for each client count. Wrk turns the tool's text output
 * into a Result, Median folds the rounds into one row, and a Markdown table closes the run. The
 * finally block then releases servers, PostgreSQL database and folder in that order, also after a
 * failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pebblewood.HouseAdServer;

namespace Pebblewood.Bench;

/// <summary>
/// The house-ad server's "ad-get" and "ad-impression" under wrk, beside a minimal endpoint of the same framework
/// in the same run, on SQLite and (given a server) on PostgreSQL, with 50 and 1,000 clients.
/// </summary>
public static partial class HouseAdBench
{
    const string Usage = "usage: houseads [--seconds N] [--clients 50,1000] [--postgres CONNECTION] (default: $PEBBLEWOOD_TEST_POSTGRES; 'none' for SQLite only) [--synced]";
    /// <summary>
    /// Set while Run parses the options and read by StartServer, so it must have its value before
    /// RunAsync starts the servers.
    /// </summary>
    static bool synced;

    /// <summary>
    /// Holds either one wrk run or the median of several. Wrk leaves Target empty and Median fills
    /// it in; a rate or latency that wrk's output lacks is NaN rather than zero.
    /// </summary>
    sealed record Result(string Target, int Clients, double PerSecond, double P50Ms, double P99Ms, double MaxMs, long Errors)
    {
        /// <summary>Requests a second over the minimal endpoint's, measured right before it.</summary>
        public double Ratio { get; init; } = 1;
    }

    /// <summary>
    /// Returns 2 for an unknown option and 1 when wrk is missing; a missing or malformed value
    /// throws instead. Nothing has been started or created by the time these checks end.
    /// </summary>
    public static int Run(string[] args)
    {
        int seconds = 5, rounds = 3;
        var clients = new[] { 50, 1000 };
        string? postgres = Environment.GetEnvironmentVariable("PEBBLEWOOD_TEST_POSTGRES");
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop does not read it as an
            // option: for "--seconds 10" i goes from 0 to 1, and the loop goes on at 2. When no
            // value follows, i has not moved and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--clients": clients = Value().Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--postgres": postgres = Value(); break;
                case "--synced": synced = true; break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        // Null means SQLite only from here on; "none" lets the command line override a connection
        // set in the environment.
        if (postgres is "none" or "") postgres = null;
        if (Which("wrk") == null) { Console.Error.WriteLine("houseads: wrk is not installed (Debian package wrk)"); return 1; }
        return RunAsync(seconds, rounds, clients, postgres).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int seconds, int rounds, int[] clients, string? postgres)
    {
        var folder = Directory.CreateTempSubdirectory("pebblewood-houseads-bench-").FullName;
        string? pgDatabase = null;
        var servers = new List<(string Name, HouseAdServer.HouseAdServer Server)>();
        WebApplication? minimal = null;
        try
        {
            minimal = await StartMinimal();
            // With port 0 the real port is known only once the server has started, so the address
            // is read back from the running server.
            var minimalUrl = minimal.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            servers.Add(("sqlite", await StartServer(Path.Combine(folder, "houseads.db"))));
            if (postgres != null)
            {
                // The name is set before the database is created, so cleanup also runs when
                // creation fails halfway. It consists of lower-case letters, digits and
                // underscores, which lets it stand unquoted in the SQL; a database name cannot be
                // passed as a parameter.
                pgDatabase = "houseads_bench_" + Guid.NewGuid().ToString("N")[..8];
                await Admin(postgres, $"CREATE DATABASE {pgDatabase}");
                servers.Add(("postgres", await StartServer(new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = pgDatabase }.ConnectionString)));
            }
            else Console.WriteLine("houseads: no PostgreSQL given (--postgres or PEBBLEWOOD_TEST_POSTGRES): SQLite only");

            var body = Path.Combine(folder, "post.lua");
            // The JSON sits in a single-quoted Lua string, so DeviceRecordJson must contain no
            // single quote, backslash or line break.
            File.WriteAllText(body, "wrk.method = \"POST\"\nwrk.headers[\"Content-Type\"] = \"application/json\"\nwrk.body = '" + DeviceRecordJson + "'\n");
            // the machine's load drifts: each target runs right after the minimal endpoint, round after round, and
            // its figures are the medians of those rounds, its ratio the median of the pairs' ratios
            var results = new List<Result>();
            var minimalTarget = minimalUrl.TrimEnd('/') + "/minimal";
            foreach (int c in clients)
            {
                var targets = new List<(string, string)>();
                foreach (var (name, s) in servers)
                {
                    targets.Add(($"{name} ad-get", $"{s.ApiBase}/ad-get/?access_token={HouseAdServer.HouseAdServer.LocalKey}"));
                    targets.Add(($"{name} ad-impression", $"{s.ApiBase}/ad-impression/?access_token={HouseAdServer.HouseAdServer.LocalKey}"));
                }
                var minimals = new List<Result>();
                foreach (var (name, url) in targets)
                {
                    Wrk(url, body, c, 2); // warm-up: the JIT, the pools, the connections
                    var pairs = new List<(Result Min, Result Got)>();
                    for (int r = 0; r < rounds; r++)
                    {
                        var min = Wrk(minimalTarget, body, c, seconds);
                        pairs.Add((min, Wrk(url, body, c, seconds)));
                        minimals.Add(min);
                    }
                    var got = Median(pairs.Select(p => p.Got).ToList(), name, c) with { Ratio = MedianOf(pairs.Select(p => p.Got.PerSecond / p.Min.PerSecond)) };
                    results.Add(got);
                    Console.WriteLine($"  {name,-24} {c,5} clients: {got.PerSecond,10:N0}/s  {got.Ratio:0.00} x minimal  p50 {got.P50Ms,7:N2} ms  p99 {got.P99Ms,7:N2} ms  max {got.MaxMs,8:N1} ms  errors {got.Errors}");
                }
                // Puts the minimal row ahead of this client count's targets: with four targets and
                // nine rows so far it goes in at index 5. Its median covers the minimal runs of
                // all targets, 12 with three rounds, and its ratio stays at the default 1.
                results.Insert(results.Count - targets.Count, Median(minimals, "minimal", c));
            }

            Console.WriteLine();
            Console.WriteLine("| target | clients | requests/s | × minimal | p50 ms | p99 ms | max ms | errors |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
            // Formatted with the invariant culture, so the table's decimal points do not depend on
            // the machine's locale.
            foreach (var r in results)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {r.Target} | {r.Clients} | {r.PerSecond:N0} | {r.Ratio:0.00} | {r.P50Ms:0.00} | {r.P99Ms:0.00} | {r.MaxMs:0.0} | {r.Errors} |"));
            foreach (var (name, s) in servers)
                Console.WriteLine($"{name}: {s.Writes.Written:N0} writes in {s.Writes.Batches:N0} batches; stored impressions {s.Database.CountOf(HouseAdDatabase.Impression):N0}");
            // Read while the servers are still open, because SQLite normally removes the
            // write-ahead log when the last connection closes.
            var wal = new FileInfo(Path.Combine(folder, "houseads.db-wal"));
            Console.WriteLine($"sqlite log at the end: {(wal.Exists ? wal.Length / 1024 : 0)} KB");
            return 0;
        }
        finally
        {
            // Servers go first, since they hold the database connections and files that the next
            // steps remove. FORCE ends sessions still open on the database, and a folder that
            // cannot be deleted does not hide the run's result.
            foreach (var (_, s) in servers) await s.DisposeAsync();
            if (minimal != null) await minimal.DisposeAsync();
            if (pgDatabase != null) await Admin(postgres!, $"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)");
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    const string DeviceRecordJson = """{"device_id":"bench-device","email":"user@pebblewood.example","country_code":"NL","region_code":"NH","year_of_birth":"2020","gender":"m","device_type":"Desktop","brand":"Unknow","manufacturer":"Unknow","os_system":"Linux","os_version":"Unknow","screen_resolution":"1920x1080","game_store_id":"1","fb_token":"t","fb_topic":"Game"}""";

    /// <summary>The floor: the same framework answering a fixed JSON text to a POST, nothing else.</summary>
    static async Task<WebApplication> StartMinimal()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the bench does not collide with a server
        // already running here.
        b.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = b.Build();
        app.MapPost("/minimal", () => Results.Text("""{"code":200,"message":"ok"}""", "application/json"));
        await app.StartAsync();
        return app;
    }

    // one device posts every request: the limits per device and key are off, so the figures are of the server's work
    static Task<HouseAdServer.HouseAdServer> StartServer(string db) => HouseAdServer.HouseAdServer.StartAsync(new HouseAdServerOptions
    {
        Port = 0, DatabasePath = db, FoldAfterDays = 0,
        RequestsPerDevicePerMinute = 0, EventsPerKeyPerMinute = 0, RegistrationsPerKeyPerMinute = 0, Synced = synced,
    });

    /// <summary>
    /// Connects with the connection string as given, not to the bench database, because PostgreSQL
    /// cannot drop the database a session is connected to. Each statement runs outside an explicit
    /// transaction, as CREATE and DROP DATABASE require.
    /// </summary>
    static async Task Admin(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Needs at least one value. Three values give the middle one, v[1]; twelve give the mean of
    /// v[5] and v[6].
    /// </summary>
    static double MedianOf(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Rates and percentiles are medians, but the maximum is the worst of the runs and the errors
    /// are their sum, so one bad round still shows.
    /// </summary>
    static Result Median(List<Result> runs, string target, int clients) => new(target, clients,
        MedianOf(runs.Select(r => r.PerSecond)), MedianOf(runs.Select(r => r.P50Ms)), MedianOf(runs.Select(r => r.P99Ms)),
        runs.Max(r => r.MaxMs), runs.Sum(r => r.Errors));

    static Result Wrk(string url, string script, int clients, int seconds)
    {
        var p = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // wrk refuses fewer connections than threads, hence the cap: 50 clients run on 8 threads,
        // 3 clients on 3.
        foreach (var a in new[] { "-t", Math.Min(8, clients).ToString(CultureInfo.InvariantCulture), "-c", clients.ToString(CultureInfo.InvariantCulture),
                     "-d", seconds + "s", "--timeout", "10s", "--latency", "-s", script, url })
            p.ArgumentList.Add(a);
        using var wrk = Process.Start(p)!;
        // Output is drained before waiting for the exit; in the other order a full pipe would
        // block wrk and the wait would not end.
        var text = wrk.StandardOutput.ReadToEnd();
        wrk.WaitForExit();
        double Num(string pattern) => Regex.Match(text, pattern) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        // Brings wrk's mixed units to milliseconds: "850.00us" becomes 0.85 and "1.50s" becomes
        // 1500.
        double Ms(string pattern)
        {
            var m = Regex.Match(text, pattern);
            if (!m.Success) return double.NaN;
            double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            return m.Groups[2].Value switch { "us" => v / 1000, "ms" => v, "s" => v * 1000, "m" => v * 60_000, _ => v };
        }
        // wrk prints this line only when there were such responses, so a missing match counts as
        // zero errors, not NaN.
        long errors = (long)(Num(@"Non-2xx or 3xx responses:\s+(\d+)") is var n && double.IsNaN(n) ? 0 : n);
        var socket = Regex.Match(text, @"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)");
        if (socket.Success) errors += Enumerable.Range(1, 4).Sum(g => long.Parse(socket.Groups[g].Value, CultureInfo.InvariantCulture));
        // The space required before 50% and 99% keeps a share such as 93.50% from matching. The
        // Latency row lists average, deviation and maximum, and the last pattern skips the first
        // two.
        return new Result("", clients, Num(@"Requests/sec:\s+([\d.]+)"), Ms(@"\s50%\s+([\d.]+)(us|ms|s|m)\b"), Ms(@"\s99%\s+([\d.]+)(us|ms|s|m)\b"),
            Ms(@"Latency\s+[\d.]+\w+\s+[\d.]+\w+\s+([\d.]+)(us|ms|s|m)\b"), errors);
    }

    /// <summary>
    /// Gives the first match in PATH order, or null, which Run reports as not installed.
    /// </summary>
    static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
