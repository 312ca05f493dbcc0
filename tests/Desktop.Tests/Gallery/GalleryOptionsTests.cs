/*
 * Checks how AppOptions.Parse reads the gallery's command line options: which lines give which
 * options, which are refused and with what message, and what the usage text mentions. Parse
 * returns a pair in which one side is null: the options on failure, the error on success.
 */
using Pebblewood.App;

namespace Pebblewood.Desktop.Tests.Gallery;

public class GalleryOptionsTests
{
    /// <summary>
    /// A bare --gallery means the pictures page, also when another option follows it. Each expected
    /// object sets only what its line names, so the rest must stay at the defaults.
    /// </summary>
    public static TheoryData<string, AppOptions> Good => new()
    {
        { "--gallery", new AppOptions { Gallery = "pictures" } },
        { "--gallery --frames 9", new AppOptions { Gallery = "pictures", Frames = 9 } },
        { "--gallery sounds --mute", new AppOptions { Gallery = "sounds", Mute = true } },
        { "--gallery=characters", new AppOptions { Gallery = "characters" } },
        { "--frames 90 --gallery characters --gallery-time 0.25 --gallery-anim run --screenshot g.png",
            new AppOptions { Gallery = "characters", GalleryTime = 0.25f, GalleryAnim = "run", Frames = 90, Screenshot = "g.png" } },
        { "--gallery --gallery-time 0", new AppOptions { Gallery = "pictures", GalleryTime = 0 } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Parses(string line, AppOptions expected)
    {
        // The line is cut at spaces, so no argument in these cases can contain one.
        var (o, error) = AppOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(error);
        // Two separate objects are compared, so this relies on AppOptions being equal by value.
        Assert.Equal(expected, o);
    }

    /// <summary>
    /// NaN is a case of its own because .NET can parse it as a float; a successful parse is not
    /// enough to accept a time.
    /// </summary>
    [Theory]
    [InlineData("--gallery hats", "not one of pictures, characters, sounds")]
    [InlineData("--gallery=", "not one of")]
    [InlineData("--gallery-time 1", "need --gallery")]
    [InlineData("--gallery-anim run", "need --gallery")]
    [InlineData("--gallery --gallery-time -1", "0 or more")]
    [InlineData("--gallery --gallery-time soon", "number of seconds")]
    [InlineData("--gallery --gallery-time NaN", "number of seconds")]
    [InlineData("--gallery --gallery-time", "--gallery-time needs a value")]
    [InlineData("--gallery pictures sounds", "unexpected argument 'sounds'")]
    public void Refuses_with_a_clear_message(string line, string message)
    {
        var (o, error) = AppOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(o);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Help_lists_the_gallery_options()
    {
        foreach (var opt in new[] { "--gallery", "--gallery-time", "--gallery-anim", "pictures", "characters", "sounds" })
            Assert.Contains(opt, AppOptions.Usage);
    }
}
