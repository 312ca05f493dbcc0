using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Pebblewood.HouseAdServer.Tests;

/// <summary>The server as a process of its own: its signals, a kill under load, several behind nginx.</summary>
public class ProcessTests
{
    public static TheoryData<int> StopSignals => new() { ServerProcess.SIGINT, ServerProcess.SIGTERM };

    [Theory]
    [MemberData(nameof(StopSignals))]
    public void A_server_started_as_a_background_job_stops_cleanly_on_SIGINT_and_SIGTERM(int signal)
    {
        using var store = new TestStore(Stores.Sqlite);
        using var p = new ServerProcess(store.Db, inBackgroundJob: true);
        p.Signal(signal);
        Assert.True(p.Ended(TimeSpan.FromSeconds(20)), $"signal {signal} did not stop it: {string.Join("\n", p.Output)}");
        Assert.Contains(p.Output, l => l.StartsWith("House-ad server stopped", StringComparison.Ordinal));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_kill_under_load_leaves_a_consistent_database_with_every_acknowledged_event(string kind)
    {
        using var store = new TestStore(kind);
        var load = new Load();
        using (var p = new ServerProcess(store.Db, more: ["--device-limit", "0"]))
        {
            using var stop = new CancellationTokenSource();
            var running = load.Run(() => p.ApiBase, clients: 32, each: 2_000, stop: stop.Token);
            var until = DateTime.UtcNow.AddSeconds(60);
            while (load.Acknowledged.Count < 2_000 && DateTime.UtcNow < until) await Task.Delay(10);
            p.Signal(ServerProcess.SIGKILL);
            Assert.True(p.Ended(TimeSpan.FromSeconds(10)));
            stop.Cancel();
            await running;
        }
        Assert.True(load.Failures > 0, "the kill came after the load");
        var stored = StoredDevices(kind, store.Db);
        Assert.Equal(stored.Count, stored.Distinct().Count());
        var set = stored.ToHashSet();
        Assert.DoesNotContain(load.Acknowledged, id => !set.Contains(id));
        // at most the requests in flight at the kill were stored without their answer
        Assert.InRange(stored.Count, load.Acknowledged.Count, load.Acknowledged.Count + 32);
    }

    /// <summary>The device ids of the stored impressions, after a check that the file is whole.</summary>
    static List<string> StoredDevices(string kind, string db)
    {
        var ids = new List<string>();
        if (kind == Stores.Sqlite)
        {
            using var c = new SqliteConnection("Data Source=" + db);
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check;";
                Assert.Equal("ok", check.ExecuteScalar());
            }
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT device_id FROM events WHERE kind = 'ad-impression';";
            using var r = cmd.ExecuteReader();
            while (r.Read()) ids.Add(r.GetString(0));
            return ids;
        }
        using var pg = new Npgsql.NpgsqlConnection(db);
        pg.Open();
        using var q = new Npgsql.NpgsqlCommand("SELECT device_id FROM events WHERE kind = 'ad-impression';", pg);
        using var pr = q.ExecuteReader();
        while (pr.Read()) ids.Add(pr.GetString(0));
        return ids;
    }

    public static TheoryData<int> Stops => new() { ServerProcess.SIGTERM, ServerProcess.SIGKILL };

    [BehindNginxTheory]
    [MemberData(nameof(Stops))]
    public async Task Two_servers_behind_nginx_on_one_postgres_add_up_when_one_stops_in_the_middle(int signal)
    {
        using var store = new TestStore(Stores.Postgres);
        using var a = new ServerProcess(store.Db, more: ["--device-limit", "0"]);
        using var b = new ServerProcess(store.Db, more: ["--device-limit", "0"]);
        using var nginx = new Nginx(store.Folder, new Uri(a.BaseUrl).Port, new Uri(b.BaseUrl).Port);

        // the clients ask again after a failure, as the game does on its next show
        const int clients = 40, each = 300;
        var load = new Load();
        var running = load.Run(() => nginx.BaseUrl + "/api/v1", clients, each, retry: true);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (load.Acknowledged.Count < 2_000 && DateTime.UtcNow < until) await Task.Delay(10);
        b.Signal(signal);
        Assert.True(b.Ended(TimeSpan.FromSeconds(30)), string.Join("\n", b.Output));
        Assert.True(load.Done < clients * each, "the stop came after the load");
        await running;

        Assert.Equal((0, clients * each), (load.Failures, load.Acknowledged.Count));
        var stored = StoredDevices(Stores.Postgres, store.Db);
        var set = stored.ToHashSet();
        Assert.True(set.SetEquals(load.Acknowledged), $"{set.Count} stored, {load.Acknowledged.Count} acknowledged");
        if (signal == ServerProcess.SIGTERM)
        {
            // a clean stop answers all it stored: the totals add up exactly
            Assert.Equal(clients * each, stored.Count);
            var line = Assert.Single(b.Output, l => l.StartsWith("House-ad server stopped", StringComparison.Ordinal));
            Assert.DoesNotContain("; 0 writes", line);
        }
        else
            // a kill can store a request whose answer it never sent, which the client then sends again
            Assert.InRange(stored.Count, clients * each, clients * each + clients);
    }
}

/// <summary>nginx from the system, as a reverse proxy in front of the given ports, with its files in a folder of the test.</summary>
public sealed class Nginx : IDisposable
{
    readonly Process process;
    readonly string folder;
    public string BaseUrl { get; }

    public Nginx(string parent, params int[] upstreams)
    {
        folder = Path.Combine(parent, "nginx");
        Directory.CreateDirectory(folder);
        int port = FreePort();
        var servers = string.Concat(upstreams.Select(p => $"        server 127.0.0.1:{p} max_fails=1 fail_timeout=5s;\n"));
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            {{user}}daemon off;
            master_process on;
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                upstream houseads {
            {{servers}}        keepalive 32;
                }
                server {
                    listen 127.0.0.1:{{port}};
                    location / {
                        proxy_pass http://houseads;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header Host $host:$server_port;
                        proxy_next_upstream error timeout;
                    }
                }
            }
            """);
        var start = new ProcessStartInfo(Stores.FindOnPath("nginx")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log") }) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        BaseUrl = $"http://127.0.0.1:{port}";
        using var probe = new System.Net.Sockets.TcpClient();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try { probe.Connect("127.0.0.1", port); break; }
            catch (System.Net.Sockets.SocketException) when (DateTime.UtcNow < until && !process.HasExited) { Thread.Sleep(50); }
        }
    }

    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
