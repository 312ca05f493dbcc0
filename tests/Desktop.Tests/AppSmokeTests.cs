[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pebblewood.Desktop.Tests;

public class AppSmokeTests
{
    [Fact]
    public void Headless_run_exits_cleanly() => Assert.Equal(0, Pebblewood.App.Program.Main(new[] { "--headless", "--frames", "10" }));
}
