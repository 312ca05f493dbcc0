namespace Pebblewood.Bench;

public static class Program
{
    public static int Main(string[] args) { UiBench.Run(); return 0; }
}
