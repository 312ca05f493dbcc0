using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Pebblewood.HouseAdServer.Tests;

/// <summary>Clients that post reports with a device id of their own each time, and what the server acknowledged.</summary>
public sealed class Load
{
    public const string Key = "pebblewood-local";
    public readonly ConcurrentBag<string> Acknowledged = new();
    public readonly ConcurrentBag<string> Sent = new();
    int failures;
    public int Failures => Volatile.Read(ref failures);
    public int Done => Acknowledged.Count + Failures;

    public static string Body(string deviceId) =>
        $$"""{"device_id":"{{deviceId}}","email":"e","country_code":"NL","region_code":"NH","year_of_birth":"2020","gender":"m","device_type":"Desktop","brand":"Unknow","manufacturer":"Unknow","os_system":"Linux","os_version":"Unknow","screen_resolution":"1920x1080","game_store_id":"1","fb_token":"t","fb_topic":"Game"}""";

    /// <summary>Each of <paramref name="clients"/> posts <paramref name="each"/> reports of <paramref name="cmd"/>, one after another.</summary>
    public async Task Run(Func<string> apiBase, int clients, int each, string cmd = "ad-impression", bool retry = false, CancellationToken stop = default)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromSeconds(2) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            for (int i = 0; i < each && !stop.IsCancellationRequested; i++)
            {
                var id = $"c{c}-{i}-{Guid.NewGuid():N}"[..24];
                Sent.Add(id);
                for (int attempt = 0; ; attempt++)
                {
                    bool ok = false;
                    try
                    {
                        using var resp = await http.PostAsync($"{apiBase()}/{cmd}/?access_token={Key}", new StringContent(Body(id), Encoding.UTF8, "application/json"));
                        ok = resp.StatusCode == HttpStatusCode.OK && (await resp.Content.ReadAsStringAsync()).Contains("\"code\":200", StringComparison.Ordinal);
                    }
                    catch (HttpRequestException) { }
                    catch (TaskCanceledException) { }
                    if (ok) { Acknowledged.Add(id); break; }
                    if (!retry || attempt >= 20) { Interlocked.Increment(ref failures); break; }
                    await Task.Delay(50);
                }
            }
        })));
    }
}
