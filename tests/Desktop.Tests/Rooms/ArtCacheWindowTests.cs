/*
 * Starts the app twice, one run after the other, with the same seed, frame count and cache folder,
 * then compares what each run logged and drew. Start gives each run its own folder, data directory
 * and display, so the cache is the only folder the two share. The order matters, as the second run
 * can read only what the first wrote. Summary picks the cache counts from each log, and
 * PictureDiff compares the screenshots.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Pebblewood.Desktop.Tests.Rooms;

/// <summary>
/// The art cache through the real app in a window: a first start draws the hallway's pictures and keeps them, a
/// second start on the same folder reads them, and both show the very same frame.
/// </summary>
public sealed class ArtCacheWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string work = Path.Combine(Path.GetTempPath(), "pw-artcache-window-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, an IOException, so
        // cleanup stays quiet then too.
        try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [NeedsXvfbFact]
    public void A_second_start_reads_the_pictures_the_first_drew_and_shows_the_same_frame()
    {
        var cache = Path.Combine(work, "art-cache");
        var (shot1, log1) = Start("first", cache);
        var (shot2, log2) = Start("second", cache);

        var first = Summary(log1);
        var second = Summary(log2);
        output.WriteLine(first);
        output.WriteLine(second);
        // The word boundary keeps "10 pictures read" from matching as zero; the leading space in
        // the next pattern does the same for entries.
        Assert.Matches(@"\b0 pictures read", first);
        Assert.DoesNotMatch(@" 0 entries written", first);
        Assert.DoesNotMatch(@"\b0 pictures read", second);
        Assert.Contains(" 0 dropped", second);
        Assert.NotEmpty(Directory.GetFiles(cache));

        var a = Picture.Load(shot1);
        var b = Picture.Load(shot2);
        // Differing counts pixels with a channel step above the default tolerance of 16. Not one
        // is allowed here, whereas Matches would accept a small share.
        var d = new PictureDiff().Measure(a, b);
        Assert.True(d.Differing == 0, $"the frame read from the cache differs from the drawn one: {d}");
    }

    /// <summary>
    /// Takes the last matching line, and fails the test by name of the log when there is none.
    /// </summary>
    static string Summary(string log) => File.ReadLines(log).LastOrDefault(l => l.Contains("Art cache:", StringComparison.Ordinal) && l.Contains("pictures read", StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"no art cache summary in {log}");

    (string Shot, string Log) Start(string name, string cache)
    {
        var dir = Path.Combine(work, name);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "shot.png");
        var log = Path.Combine(dir, "game.log");
        using var display = new XvfbDisplay();
        var code = AppWindowRun.Run(new[]
        {
            "--state", "Lobby", "--seed", "1", "--frames", "150",
            "--fixed-step", "--max-fps", "0", "--mute", "--data-dir", Path.Combine(dir, "data"), "--log", log, "--screenshot", shot,
            "--art-cache", cache,
        }, display.Name, TimeSpan.FromMinutes(3));
        // Null means the run was killed at the time limit, so it is reported apart from a bad exit
        // code.
        Assert.True(code != null, $"the {name} start did not end within 3 minutes");
        Assert.True(code == 0, $"the {name} start ended with exit code {code}");
        Assert.DoesNotContain(File.ReadLines(log), l => l.Contains("[error]", StringComparison.Ordinal));
        return (shot, log);
    }
}

/// <summary>Runs when Xvfb is installed; otherwise the test shows as skipped, saying why.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        if (XvfbDisplay.Program == null)
            Skip = "Xvfb is not installed, so the window is not run (apt-get install xvfb libgl1 libgl1-mesa-dri libx11-6)";
    }
}
