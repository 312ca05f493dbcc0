/*
 * Pins down how a command line becomes AppOptions and what the user is told when it cannot. Lines
 * are written as one string, cut into arguments by Split and handed to AppOptions.Parse, which
 * returns the options and an error as a pair. Accepted lines must give options equal to the
 * expected ones and no error; refused lines must give no options and an error holding a set piece
 * of text. The remaining tests look at the usage text, at the house ads key that takes effect, and
 * at the form in which the arguments are logged.
 */
using Pebblewood.App;

namespace Pebblewood.Desktop.Tests.App;

public class AppOptionsTests
{
    /// <summary>
    /// Options a row does not set keep their defaults in the expected object, so each row also
    /// shows that nothing else was changed by the line. The rows take values both as "--frames 120"
    /// and as "--frames=5", and "--seed -7" shows that a single leading dash can still begin a
    /// value.
    /// </summary>
    public static TheoryData<string, AppOptions> Good => new()
    {
        { "", new AppOptions() },
        { "--headless --frames 120", new AppOptions { Headless = true, Frames = 120 } },
        { "--frames=5 --seed -7", new AppOptions { Frames = 5, Seed = -7 } },
        { "--data-dir /tmp/x --log /tmp/x/a.log --state PlayTracing", new AppOptions { DataDir = "/tmp/x", LogFile = "/tmp/x/a.log", State = "PlayTracing" } },
        { "--screenshot out/shot.png --frames 2 --mute --fullscreen", new AppOptions { Screenshot = "out/shot.png", Frames = 2, Mute = true, Fullscreen = true } },
        { "--script steps.json --headless", new AppOptions { Script = "steps.json", Headless = true } },
        { "--stress 400 --max-fps 0", new AppOptions { Stress = 400, MaxFps = 0 } },
        { "--fixed-step --max-fps 0 --frames 90", new AppOptions { FixedStep = true, MaxFps = 0, Frames = 90 } },
        { "--help", new AppOptions { Help = true } },
        { "--remote-config https://config.example/doc.json", new AppOptions { RemoteConfig = "https://config.example/doc.json" } },
        { "--remote-config http://127.0.0.1:8080/doc", new AppOptions { RemoteConfig = "http://127.0.0.1:8080/doc" } },
        { "--state hideandseek --demo", new AppOptions { State = "hideandseek", Demo = true } },
        { "--test-ads --house-ads http://127.0.0.1:5580/api/v1", new AppOptions { TestAds = true, HouseAds = "http://127.0.0.1:5580/api/v1" } },
        { "--no-ads --kiosk", new AppOptions { NoAds = true, Kiosk = true } },
        { "--house-ads https://ads.example.com/api/v1 --house-ads-key k1 --remote-config https://cfg.example.com/c.json",
            new AppOptions { HouseAds = "https://ads.example.com/api/v1", HouseAdsKey = "k1", RemoteConfig = "https://cfg.example.com/c.json" } },
        { "--no-ads --kiosk", new AppOptions { NoAds = true, Kiosk = true } },
        { "--art-cache /tmp/art --frames 3", new AppOptions { ArtCache = "/tmp/art", Frames = 3 } },
        { "--no-art-cache", new AppOptions { NoArtCache = true } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Parses(string line, AppOptions expected)
    {
        var (o, error) = AppOptions.Parse(Split(line));
        Assert.Null(error);
        // The two are separate objects, so this holds only while AppOptions compares by value. An
        // option left out of that comparison would not be checked by any row.
        Assert.Equal(expected, o);
    }

    /// <summary>
    /// The second argument is only a piece of the message, so the wording around it may change
    /// freely. "--seed 99999999999" lies beyond the int limit of 2147483647 and must be refused
    /// just like "ten". "--state 3" matters because .NET's enum parsing also accepts numbers, which
    /// would otherwise let a state be chosen by its position.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames ten", "whole number")]
    [InlineData("--frames 10 --frames 20", "given twice")]
    [InlineData("--seed 99999999999", "whole number")]
    [InlineData("--data-dir --headless", "--data-dir needs a value")]
    [InlineData("--colour blue", "unknown option --colour")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("-h", "unexpected argument '-h'")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--kiosk=on", "takes no value")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--state=", "--state needs a value")]
    [InlineData("--stress -1", "at least 0")]
    [InlineData("--state Nap", "there is no state 'Nap'; the states are Coming, Lobby, Arrange")]
    [InlineData("--state 3", "there is no state '3'")]
    [InlineData("--remote-config http://config.example/doc", "needs an https address")]
    [InlineData("--remote-config file:///etc/passwd", "needs an https address")]
    [InlineData("--remote-config doc.json", "needs an https address")]
    [InlineData("--house-ads http://ads.example.com/api/v1", "https address, or http on this machine")]
    [InlineData("--house-ads ads", "https address")]
    [InlineData("--house-ads-key k", "needs --house-ads")]
    [InlineData("--test-ads=yes", "takes no value")]
    [InlineData("--art-cache /tmp/a --no-art-cache", "cannot be used together")]
    [InlineData("--art-cache", "--art-cache needs a value")]
    [InlineData("--no-art-cache=1", "takes no value")]
    public void Refuses_with_a_clear_message(string line, string message)
    {
        var (o, error) = AppOptions.Parse(Split(line));
        // A refusal carries no half-read options that a caller could go on with by mistake.
        Assert.Null(o);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        // The list is kept by hand: a new option is not looked for in the usage text until its
        // name is added here. HideAndSeek is the one entry that is a state and not an option.
        foreach (var opt in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--state", "--seed", "--script", "--mute", "--fullscreen", "--log", "--help", "--demo", "--fixed-step", "--test-ads", "--house-ads", "--house-ads-key", "--remote-config", "--no-ads", "--kiosk", "--art-cache", "--no-art-cache", "HideAndSeek" })
            Assert.Contains(opt, AppOptions.Usage);
    }

    /// <summary>
    /// The local key is filled in only when the address is on this machine and no key was given; a
    /// key on the line wins. An https server elsewhere gets null, so the built-in key is not used
    /// for it. LocalHouseAdsKey has to stay a constant to be usable in an attribute.
    /// </summary>
    [Theory]
    [InlineData("--house-ads http://127.0.0.1:5580/api/v1", AppOptions.LocalHouseAdsKey)]
    [InlineData("--house-ads http://127.0.0.1:5580/api/v1 --house-ads-key mine", "mine")]
    [InlineData("--house-ads https://ads.example.com/api/v1", null)]
    [InlineData("", null)]
    public void Only_a_house_server_on_this_machine_gets_the_local_key_unasked(string line, string? key)
        => Assert.Equal(key, AppOptions.Parse(Split(line)).Options!.EffectiveHouseAdsKey);

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, where a plain split would give one
    /// empty argument. Quotes are not understood, so no value in the rows can contain a space.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Both ways of giving the key are covered, and the rest of the line must come back unchanged.
    /// In "--house-ads-key --mute" the next word is an option and not a key, so it stays;
    /// "--house-ads-keyring" merely begins with the same letters and keeps its value.
    /// </summary>
    [Theory]
    [InlineData("--house-ads http://127.0.0.1:5580/api/v1 --house-ads-key K1 --mute", "--house-ads http://127.0.0.1:5580/api/v1 --house-ads-key <redacted> --mute")]
    [InlineData("--house-ads-key=K1 --seed 3", "--house-ads-key=<redacted> --seed 3")]
    [InlineData("--house-ads-key --mute", "--house-ads-key --mute")]
    [InlineData("--house-ads-keyring x", "--house-ads-keyring x")]
    [InlineData("--mute", "--mute")]
    public void The_options_line_of_the_log_leaves_out_the_key(string given, string logged)
        => Assert.Equal(logged, AppOptions.ForLog(given.Split(' ')));
}
