using System.Globalization;
using Pebblewood.HouseAdServer;

const string usage = """
    Usage: house-ad-server [options]

      --port N        port on 127.0.0.1 (default 5580; 0 takes a free one)
      --ads DIR       folder of ad descriptions and their media (default: the sample ads beside the server)
      --db FILE       SQLite file of devices, impressions, counts and clicks
                      (default: $XDG_DATA_HOME/pebblewood-houseads/houseads.db)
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
            case "--ads": o.AdsFolder = Value(); break;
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

await using var server = await HouseAdServer.StartAsync(o);
foreach (var p in server.Catalog.Problems) Console.Error.WriteLine($"house-ad-server: ad left out: {p}");
Console.WriteLine($"House-ad server: {server.ApiBase} with {server.Catalog.Ads.Count} ads from {server.Catalog.Folder}; database {Path.GetFullPath(o.DatabasePath)}");
Console.WriteLine($"Point the game at it: dotnet run -c Release --project src/App -- --house-ads {server.ApiBase}");
Console.WriteLine($"  with the race's replay behind a video: add --test-ads --remote-config {server.BaseUrl}/remote-config");
Console.WriteLine("Ctrl+C stops it.");
await server.WaitForShutdownAsync();
return 0;
