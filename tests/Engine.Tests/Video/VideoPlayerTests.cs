/*
 * Checks video decoding at two levels: the ffmpeg wrapper and frame stream directly, then the
 * player component running in a headless runtime. Prepared builds a player and waits for its
 * event, and Until drives host frames against the wall clock, because playback is expected to
 * follow real time and not game time. Tests that decode carry NeedsFfmpegFact and are skipped
 * where ffmpeg is absent. The last test instead switches ffmpeg off for the whole process and must
 * restore it before it ends.
 */
using Pebblewood.Engine;

namespace Pebblewood.Engine.Tests.Video;

/// <summary>Runs when ffmpeg is installed; otherwise the test shows as skipped, saying why.</summary>
public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// A fact whose Skip is set is reported with that text and its body does not run; leaving Skip
    /// null lets the test run as usual.
    /// </summary>
    public NeedsFfmpegFactAttribute()
    {
        if (!Ffmpeg.IsAvailable) Skip = "ffmpeg is not installed, so no video is decoded (apt-get install ffmpeg)";
    }
}

[Pebblewood.Tests.Shared.LongRun]
public class VideoPlayerTests
{
    // made by tools/video/make_test_video.py: 4 s of Bofli at 15 pictures a second, 640 x 360, with a tune
    static string TestVideo => Path.Combine(ContentLocator.Find("video", "boflis_bubbles.mp4") ?? throw new FileNotFoundException("content/video/boflis_bubbles.mp4"), "boflis_bubbles.mp4");
    /// <summary>
    /// 4 s times 15 pictures a second; both the raw stream and the player's final Frame are held to
    /// this number.
    /// </summary>
    const int Frames = 60;

    /// <summary>A picture that is not one flat colour: its channels spread out.</summary>
    static double Spread(byte[] rgba)
    {
        double sum = 0, sq = 0;
        int n = 0;
        // Samples every seventh pixel (28 bytes on) and takes the standard deviation of its grey
        // value. Half the samples at 0 and half at 100 give a mean of 50 and a mean square of
        // 5000, so the root of 5000 - 2500, which is 50; a flat picture gives 0.
        for (int i = 0; i < rgba.Length; i += 4 * 7)
        {
            double v = (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0;
            sum += v; sq += v * v; n++;
        }
        double mean = sum / n;
        // Rounding can leave a flat picture a hair below zero, and the root of that would be NaN,
        // hence the floor at 0.
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    [NeedsFfmpegFact]
    public void The_test_video_is_probed_and_decoded_picture_by_picture()
    {
        var info = Ffmpeg.Probe(TestVideo, out var error);
        Assert.True(info != null, error);
        Assert.Equal((640, 360), (info!.Width, info.Height));
        Assert.Equal(15, info.FrameRate, 3);
        Assert.InRange(info.Duration, 3.9, 4.1);
        Assert.True(info.HasAudio);

        using var stream = new VideoFrameStream(TestVideo, 320, 180, info.FrameRate);
        var pictures = new List<byte[]>();
        while (stream.Take(out var f))
        {
            Assert.Equal(320 * 180 * 4, f.Length);
            // The buffer is handed back on the next line, so a copy is kept for the comparisons
            // after the loop.
            pictures.Add((byte[])f.Clone());
            stream.Return(f);
        }
        Assert.Null(stream.Error);
        Assert.Equal(Frames, pictures.Count);
        Assert.True(Spread(pictures[0]) > 10, "the first picture is blank");
        Assert.True(Spread(pictures[^1]) > 10, "the last picture is blank");
        Assert.NotEqual(pictures[0], pictures[Frames / 2]);

        var sound = Ffmpeg.DecodeAudio(TestVideo, 44100, out error);
        Assert.True(sound != null, error);
        // The sound is counted as two interleaved channels: 4 s at 44100 come to 352,800 values,
        // halved and divided by the rate.
        Assert.InRange(sound!.Length / 2 / 44100.0, 3.9, 4.1);
        Assert.Contains(sound, s => Math.Abs(s) > 0.05f);
    }

    static VideoPlayer Prepared(TestRuntime t, string? file = null)
    {
        var player = new Node("Video") { Size = new(640, 360) }.AddComponent<VideoPlayer>();
        player.Url = file ?? TestVideo;
        int ready = 0;
        // Subscribed before Prepare is called, so the event is counted even if it comes at once.
        player.Prepared += () => ready++;
        player.Prepare();
        Assert.True(Until(t, () => ready > 0), "the video was never prepared");
        return player;
    }

    /// <summary>
    /// Runs one host frame a pass and sleeps a millisecond, which gives work outside the frame loop
    /// time to advance. The limit is in real seconds, and the condition is read once more after it,
    /// so a success in the very last frame still counts.
    /// </summary>
    static bool Until(TestRuntime t, Func<bool> condition, double seconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            t.Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    [NeedsFfmpegFact]
    public void The_player_plays_to_the_end_on_real_time_with_its_sound_while_the_game_is_paused()
    {
        using var t = new TestRuntime();
        var player = Prepared(t);
        Assert.Equal((640, 360), (player.Width, player.Height));
        Assert.NotNull(player.Texture);
        var image = player.Node.GetComponent<Image>()!;
        Assert.Same(player.Texture, image.Sprite);
        var audio = player.Node.GetComponent<AudioSource>();

        int ends = 0;
        player.LoopPointReached += () => ends++;
        // Game time stands still from here on, so every picture that appears below must come from
        // real time.
        t.Rt.Time.TimeScale = 0;
        player.Play();
        var sound = player.Node.GetComponent<AudioSource>()!;
        Assert.True(sound.IsPlaying, "the video's sound does not play");
        Assert.InRange(sound.Clip!.Length, 3.9f, 4.1f);
        player.Pause();
        Assert.True(sound.IsPaused);
        player.Play();
        Assert.True(sound.IsPlaying);

        Assert.True(Until(t, () => player.FramesShown > 3), "no picture reached the texture");
        player.Pause();
        double at = player.Time;
        int shown = player.FramesShown;
        // Thirty frames pass while paused; neither the clock nor the picture count may move,
        // compared exactly.
        t.Host.Frames(30);
        Assert.Equal(at, player.Time);
        Assert.Equal(shown, player.FramesShown);

        player.Play();
        Assert.True(Until(t, () => ends > 0), "the end was never reached");
        Assert.False(player.IsPlaying);
        // At the end Frame equals the number of pictures, 60, and not the last index, 59.
        Assert.Equal(Frames, player.Frame);
        Assert.InRange(player.Time, 3.9, 4.3);
        Assert.True(Spread(player.Pixels!.Rgba) > 10, "the last picture on screen is blank");
        Assert.Equal(1, ends);
    }

    [NeedsFfmpegFact]
    public void A_looping_player_starts_again_at_the_end()
    {
        using var t = new TestRuntime();
        var player = Prepared(t);
        player.IsLooping = true;
        int ends = 0;
        player.LoopPointReached += () => ends++;
        player.Play();
        Assert.True(Until(t, () => ends >= 2), "the video did not come round twice");
        Assert.True(player.IsPlaying);
        // Destroyed in mid-play, then two more frames, so that anything thrown by the teardown
        // surfaces inside this test.
        player.Node.Destroy();
        t.Host.Frames(2);
    }

    [NeedsFfmpegFact]
    public void A_file_that_is_no_video_or_missing_fails_with_a_log_line()
    {
        using var t = new TestRuntime();
        var bad = Path.Combine(t.Rt.Data.Root, "not_a_video.mp4");
        Directory.CreateDirectory(t.Rt.Data.Root);
        File.WriteAllText(bad, "hello");
        foreach (var file in new[] { bad, Path.Combine(t.Rt.Data.Root, "missing.mp4") })
        {
            var player = new Node("Video").AddComponent<VideoPlayer>();
            var errors = new List<string>();
            player.ErrorReceived += errors.Add;
            player.Url = file;
            player.Prepare();
            Assert.True(Until(t, () => errors.Count > 0), "no failure for " + file);
            Assert.False(player.IsPrepared);
            // Play after a failed Prepare must leave the player stopped.
            player.Play();
            Assert.False(player.IsPlaying);
        }
    }

    [Fact]
    public void Without_ffmpeg_a_video_is_refused_with_one_log_line()
    {
        try
        {
            // This setting is static and outlives the test, which is why Reset sits in a finally
            // block: a failed assertion must not leave later tests without ffmpeg.
            Ffmpeg.Use(null, null);
            using var t = new TestRuntime();
            var player = new Node("Video").AddComponent<VideoPlayer>();
            var errors = new List<string>();
            player.ErrorReceived += errors.Add;
            player.Url = "/nowhere/video.mp4";
            player.Prepare();
            // Several frames, so a refusal repeated on each frame would break the single-entry
            // checks below.
            t.Host.Frames(3);
            Assert.False(VideoPlayer.IsSupported);
            Assert.Single(errors);
            Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ffmpeg"));
        }
        finally { Ffmpeg.Reset(); }
    }
}
