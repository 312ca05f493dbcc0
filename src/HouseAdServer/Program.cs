using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Pebblewood.HouseAdServer;

// started as a background job, the shell hands SIGINT down ignored and the runtime would leave it so: take the
// default back before the host listens for it, so SIGINT stops the server as cleanly as SIGTERM does
if (OperatingSystem.IsLinux()) Signals.Restore(2);

const string usage = """
    Usage: house-ad-server [options]

      --port N        port (default 5580; 0 takes a free one)
      --address IP    address to listen on (default 127.0.0.1; any other needs --key)
      --ads DIR       folder of ad descriptions and their media (default: the sample ads beside the server)
      --db FILE|URL   SQLite file of devices, impressions, counts and clicks
                      (default: $XDG_DATA_HOME/pebblewood-houseads/houseads.db), or a PostgreSQL
                      address postgres://user[:password]@host[:port]/database[?host=/socket/dir]
                      or connection string Host=...; the tables are made or brought up to date at start
      --device-limit N     requests one device may make a minute (default 120; 0: no limit)
      --key-event-limit N  reports (impressions, counts, clicks) a minute for the key (default 600000)
      --key-device-limit N registrations a minute for the key (default 6000)
      --fold-after-days N  fold events older than N days into daily counts (default 90; 0: never)
      --synced        flush to disk before each answer, not only every second (slower: a power cut then
                      loses no answered report; a crash of the server loses none either way)
      --key KEY       access token the game must send (default: the local key; the game's default too)
      --allowance N   house ads one device may be shown (default 3)
      --help          show this text
    """;

var o = new HouseAdServerOptions { ConsoleLog = true };
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--help": Console.WriteLine(usage); return 0;
            case "--port": o.Port = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--synced": o.Synced = true; break;
            case "--address": o.Address = IPAddress.Parse(Value()); break;
            case "--ads": o.AdsFolder = Value(); break;
            case "--device-limit": o.RequestsPerDevicePerMinute = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--key-event-limit": o.EventsPerKeyPerMinute = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--key-device-limit": o.RegistrationsPerKeyPerMinute = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--fold-after-days": o.FoldAfterDays = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--db": o.DatabasePath = Value(); break;
            case "--key": o.ApiKey = Value(); break;
            case "--allowance": o.AdAllowance = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            default: Console.Error.WriteLine($"house-ad-server: unknown option {args[i]}\n{usage}"); return 2;
        }
    }
    catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
    {
        Console.Error.WriteLine($"house-ad-server: {e.Message}");
        return 2;
    }
}

HouseAdServer server;
try { server = await HouseAdServer.StartAsync(o); }
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidOperationException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"house-ad-server: cannot start: {e.Message}");
    return 1;
}
await using var running = server;
foreach (var p in server.Catalog.Problems) Console.Error.WriteLine($"house-ad-server: ad left out: {p}");
Console.WriteLine($"House-ad server: {server.ApiBase} with {server.Catalog.Ads.Count} ads from {server.Catalog.Folder}; database {server.Database.Describe}");
Console.WriteLine($"Point the game at it: dotnet run -c Release --project src/App -- --house-ads {server.ApiBase}");
Console.WriteLine($"  with the race's replay behind a video: add --test-ads --remote-config {server.BaseUrl}/remote-config");
Console.WriteLine("Ctrl+C stops it.");
await server.WaitForShutdownAsync();
await server.DisposeAsync();
Console.WriteLine($"House-ad server stopped; {server.Writes.Written} writes stored in {server.Writes.Batches} batches.");
return 0;

static partial class Signals
{
    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr SetHandler(int sig, IntPtr handler);

    public static void Restore(int sig) => SetHandler(sig, IntPtr.Zero);
}
