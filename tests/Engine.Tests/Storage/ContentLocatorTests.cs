namespace Pebblewood.Engine.Tests;

public class ContentLocatorTests
{
    /// <summary>
    /// A tree: root/content/art, root/a/content/audio without its manifest, root/a/b/c (the start),
    /// root/other/content/art/clips.json.
    /// </summary>
    [Theory]
    [InlineData("art", null, "a/b/c", "content/art")]            // walks up past folders that lack it
    [InlineData("audio", null, "a/b/c", "a/content/audio")]      // the nearest folder wins
    [InlineData("audio", "clips.json", "a/b/c", null)]           // a folder without the file does not count
    [InlineData("art", "clips.json", "a/b/c|other", "other/content/art")] // starts are tried in turn
    [InlineData("art", null, "other|a/b/c", "other/content/art")] // the first start that finds one wins
    [InlineData("sound", null, "a/b/c", null)]
    public void Finds_the_nearest_content_folder_above_each_start(string relative, string? holding, string starts, string? expected)
    {
        var root = Directory.CreateTempSubdirectory("locator-").FullName;
        try
        {
            foreach (var d in new[] { "content/art", "a/content/audio", "a/b/c", "other/content/art" })
                Directory.CreateDirectory(Path.Combine(root, d));
            File.WriteAllText(Path.Combine(root, "other/content/art/clips.json"), "{}");

            var found = ContentLocator.Find(relative, holding, starts.Split('|').Select(s => Path.Combine(root, s)));

            Assert.Equal(expected == null ? null : Path.Combine(root, expected), found);
        }
        finally { Directory.Delete(root, true); }
    }
}
