using Pebblewood.Engine;

namespace Pebblewood.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help")) { Console.WriteLine("pebblewood [--headless] [--frames N]"); return 0; }
        int frames = 600;
        var i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var f)) frames = f;
        using var rt = new Runtime();
        var host = new HeadlessHost(rt);
        host.Frames(frames);
        host.Close();
        return 0;
    }
}
