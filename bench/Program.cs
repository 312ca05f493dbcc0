namespace Pebblewood.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("audio-load")) return AudioLoadBench.Run();
        Console.WriteLine("benchmarks: audio-load");
        return 0;
    }
}
