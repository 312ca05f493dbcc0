/*
 * Follows a child's picture from the screen to a parent's folder. NodeSnapshot draws a node and
 * what hangs below it, ChildPictures.Keep stores that as a PNG and drops the oldest beyond its
 * bound, and PictureExport.Save copies chosen entries out, also when asked from the gallery page.
 * The tests decode the stored bytes or list the real files instead of relying on return values
 * alone. Background writing, the clock, the target folder and the writer are swapped through
 * static members, which have to be put back after use or they would reach into later tests.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Tests.Activities.Coloring;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Parents;

/// <summary>The child's pictures: kept at a finish, as shown, bounded, and saved by a parent without ever replacing a file.</summary>
public class ChildPicturesTests
{
    /// <summary>
    /// Fails with the decoder's own error text, so a broken PNG is told apart from a wrong picture.
    /// </summary>
    static (int W, int H, byte[] Rgba) Decode(byte[] png)
    {
        Assert.True(ImageBytes.TryDecode(png, out var w, out var h, out var rgba, out var error), error);
        return (w, h, rgba);
    }

    /// <summary>
    /// One matching pixel is enough. A channel may be off by less than 6 and the pixel must be
    /// nearly opaque: for #ff5a5f, which is 255, 90, 95, the pixel 250, 86, 99 matches, but a red
    /// of 249 does not.
    /// </summary>
    static bool Has(byte[] rgba, Color c) =>
        Enumerable.Range(0, rgba.Length / 4).Any(i => Math.Abs(rgba[i * 4] - c.R * 255) < 6 && Math.Abs(rgba[i * 4 + 1] - c.G * 255) < 6
                                                     && Math.Abs(rgba[i * 4 + 2] - c.B * 255) < 6 && rgba[i * 4 + 3] > 250);

    [Fact]
    public void A_finished_colouring_is_kept_as_painted_at_the_size_it_was_shown()
    {
        using var r = new ColoringRig();
        r.Pick(3);
        r.Crayon("red");
        r.PaintUntilTick();
        // Read before the tick is tapped, while the painting still stands as the child sees it;
        // the kept picture must have this size.
        var shown = r.Level.Node.WorldBounds;
        // The painting is complete here and still nothing is kept, so it is the tap on the tick
        // that stores it.
        Assert.Empty(ChildPictures.Newest());
        r.Tap("buttonTick");

        var kept = Assert.Single(ChildPictures.Newest());
        Assert.Equal(ChildPictures.Kind.Colouring, kept.Kind);
        Assert.StartsWith(ChildPictures.Folder + "/", kept.File);
        var (w, h, rgba) = Decode(ChildPictures.Bytes(kept)!);
        Assert.Equal(((int)MathF.Round(shown.Width), (int)MathF.Round(shown.Height)), (w, h));
        Assert.True(Has(rgba, Color.Hex("#ff5a5f")), "the red the child painted is in the picture");
        Assert.Empty(r.Errors);
    }

    /// <summary>A node showing a solid colour over a picture and a half-cut bar, the pieces a snapshot draws.</summary>
    static Node Drawing(Color colour)
    {
        // Positions count from the parent's centre. The bar is 100 wide and centred at -50, so it
        // covers x 0 to 100 of the 200 wide picture, and half filled it paints only 0 to 50 white.
        // From 50 on the given colour shows.
        var n = new Node("Drawing") { Size = new Vector2(200, 100), Position = new Vector2(300, -200) };
        n.AddComponent(new Image { Color = colour });
        var bar = new Node("Bar", n) { Size = new Vector2(100, 100), Position = new Vector2(-50, 0) };
        bar.AddComponent(new Image { Color = Color.White, Fill = FillMethod.Horizontal, FillAmount = 0.5f });
        return n;
    }

    [Fact]
    public void A_snapshot_draws_the_subtree_where_it_stands_and_nothing_around_it()
    {
        using var t = new GameTestRuntime();
        new Node("Around") { Size = Runtime.CanvasSize }.AddComponent(new Image { Color = Color.Blue });
        var n = Drawing(Color.Red);
        t.Host.Frames(1);
        var img = NodeSnapshot.Take(t.Rt, n)!;
        Assert.Equal((200, 100), (img.Width, img.Height));
        // Four bytes a pixel, row by row from the top: At(10, 50) starts at (50 * 200 + 10) * 4 =
        // 40040.
        byte[] At(int x, int y) => img.Rgba.AsSpan((y * img.Width + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, At(10, 50));   // the bar's filled left half
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(70, 50));       // its cut right half shows the red below
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(190, 50));
        Assert.False(Has(img.Rgba, Color.Blue), "what lies around is not in the picture");
    }

    [Fact]
    public void With_a_window_the_picture_is_taken_in_the_frame_and_written_a_moment_later_as_it_was()
    {
        using var t = new GameTestRuntime();
        var n = Drawing(Color.Red);
        t.Host.Frames(1);
        ChildPictures.InBackground = true;
        // Null because the file is not written yet and there is no entry to hand out. The flag
        // only matters during the call, so it is put back at once, although the writing goes on.
        try { Assert.Null(ChildPictures.Keep(n, ChildPictures.Kind.Vehicle)); }
        finally { ChildPictures.InBackground = false; }
        // what changes after the frame of the finish is not in the picture
        n.GetComponent<Image>()!.Color = Color.Blue;
        Assert.True(t.UntilReal(() => ChildPictures.Newest().Count == 1), "the picture was never written");
        // Red without blue shows that the pixels were copied during Keep; a drawing made at
        // writing time would have picked up the new colour.
        var (_, _, rgba) = Decode(ChildPictures.Bytes(ChildPictures.Newest()[0])!);
        Assert.True(Has(rgba, Color.Red));
        Assert.False(Has(rgba, Color.Blue));
    }

    [Fact]
    public void Only_the_newest_two_hundred_are_kept_newest_first()
    {
        var now = new DateTime(2027, 1, 4, 9, 0, 0);
        // The lambda reads the variable at each call, so assigning now is enough to move the
        // game's clock.
        PlayClock.Override = () => now;
        try
        {
            using var t = new GameTestRuntime();
            var n = Drawing(Color.Red);
            t.Host.Frames(1);
            var first = ChildPictures.Keep(n, ChildPictures.Kind.Figure)!;
            // two in the same millisecond get names of their own
            var twin = ChildPictures.Keep(n, ChildPictures.Kind.Figure)!;
            Assert.NotEqual(first.File, twin.File);
            // With the two above this makes Bound + 5 pictures, so the five oldest have to go,
            // first and twin among them.
            for (int i = 0; i < ChildPictures.Bound + 3; i++)
            {
                now = now.AddSeconds(1);
                // Kinds alternate because the bound holds for the pictures together and not for
                // each kind by itself.
                ChildPictures.Keep(n, i % 2 == 0 ? ChildPictures.Kind.Colouring : ChildPictures.Kind.Vehicle);
            }
            var all = ChildPictures.Newest();
            Assert.Equal(ChildPictures.Bound, all.Count);
            // Counts the files on disk as well, since a shortened list could hide pictures that
            // were never deleted.
            Assert.Equal(ChildPictures.Bound, Directory.GetFiles(Path.Combine(t.Rt.Data.Root, ChildPictures.Folder)).Length);
            // Strictly greater is possible because the clock moved a second before each picture
            // still kept; the twins with equal times are gone.
            Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Made > p.Second.Made), "newest first");
            Assert.False(t.Rt.Data.Exists(first.File));
            Assert.False(t.Rt.Data.Exists(twin.File));
            Assert.Equal(now, all[0].Made);
        }
        finally { PlayClock.Override = null; }
    }

    /// <summary>
    /// A throwaway Pictures folder for one test. With make false the export is pointed at a path
    /// that does not exist, to play a computer without such a folder.
    /// </summary>
    sealed class Pictures : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), "pw-pictures-" + Guid.NewGuid().ToString("N"));
        public Pictures(bool make = true) { if (make) Directory.CreateDirectory(Root); PictureExport.PicturesOverride = Root; }
        /// <summary>
        /// Sorted file names, or an empty list while the export's own subfolder does not exist yet.
        /// </summary>
        public string[] Saved => Directory.Exists(Path.Combine(Root, PictureExport.SubFolder))
            ? Directory.GetFiles(Path.Combine(Root, PictureExport.SubFolder)).Select(f => Path.GetFileName(f)!).Order().ToArray() : Array.Empty<string>();
        /// <summary>
        /// The overrides are cleared before the delete, so they are gone even if deleting fails. A
        /// missing folder is accepted, because some tests never make it or remove it themselves.
        /// </summary>
        public void Dispose()
        {
            PictureExport.PicturesOverride = null;
            PictureExport.WriterOverride = null;
            try { Directory.Delete(Root, true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// The result is newest first, so index 0 is the picture made last. The drawings look the same
    /// and differ in name and time.
    /// </summary>
    static IReadOnlyList<ChildPictures.Entry> Three(GameTestRuntime t)
    {
        var n = Drawing(Color.Green);
        t.Host.Frames(1);
        for (int i = 0; i < 3; i++) { ChildPictures.Keep(n, ChildPictures.Kind.Colouring); t.Host.Frames(1); }
        return ChildPictures.Newest();
    }

    [Fact]
    public void Saving_twice_keeps_both_copies_and_never_replaces_a_file()
    {
        using var t = new GameTestRuntime();
        using var p = new Pictures();
        var pics = Three(t);
        var one = PictureExport.Save(new[] { pics[0] });
        Assert.Equal((PictureExport.Outcome.Saved, 1), (one.Outcome, one.Saved));
        // Puts a foreign file at exactly the name the second picture would be saved under, so the
        // save has to step aside for it.
        var mine = Path.Combine(p.Root, PictureExport.SubFolder, "pebblewood-" + Path.GetFileNameWithoutExtension(pics[1].Name) + ".png");
        File.WriteAllText(mine, "a parent's own file");

        var all = PictureExport.Save(pics);
        Assert.Equal((PictureExport.Outcome.Saved, 3), (all.Outcome, all.Saved));
        Assert.Contains("3 pictures saved", all.Message);
        // One from the first save, the parent's own file and three new copies make five; a single
        // replaced file would leave fewer.
        Assert.Equal(5, p.Saved.Length);
        Assert.Equal("a parent's own file", File.ReadAllText(mine));
        // The first picture's plain name was taken by the first save, so its second copy ends in
        // "-2". Its bytes must equal the kept PNG.
        Assert.Equal(ChildPictures.Bytes(pics[0]), File.ReadAllBytes(Path.Combine(p.Root, PictureExport.SubFolder, p.Saved.First(f => f.EndsWith("-2.png") && f.Contains(Path.GetFileNameWithoutExtension(pics[0].Name))))));
    }

    [Fact]
    public void A_missing_pictures_folder_or_a_full_disk_is_said_calmly_and_leaves_no_half_file()
    {
        using var t = new GameTestRuntime();
        var pics = Three(t);
        using (var missing = new Pictures(make: false))
        {
            var r = PictureExport.Save(pics);
            Assert.Equal((PictureExport.Outcome.NoFolder, 0), (r.Outcome, r.Saved));
            Assert.Contains("no Pictures folder", r.Message);
            // The export reports the missing folder and does not create one in its place.
            Assert.False(Directory.Exists(missing.Root));
        }
        using (var full = new Pictures())
        {
            int writes = 0;
            // Stands in for the disk: the first write succeeds and the second throws before a byte
            // is written. The save must stop there and still report the one picture that got
            // through.
            PictureExport.WriterOverride = (path, bytes) =>
            {
                if (++writes == 2) throw new IOException("No space left on device", 28);
                File.WriteAllBytes(path, bytes);
                return true;
            };
            var r = PictureExport.Save(pics);
            Assert.Equal((PictureExport.Outcome.DiskFull, 1), (r.Outcome, r.Saved));
            Assert.Contains("disk is full", r.Message);
            Assert.Single(full.Saved);
        }
        Assert.Equal(0, PictureExport.Save(Array.Empty<ChildPictures.Entry>()).Saved);
        // Both failures are told to the parent through the message and are not logged as errors.
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_gallery_shows_the_pictures_newest_first_and_a_parent_saves_one_or_all_from_it()
    {
        using var t = new GameTestRuntime();
        using var p = new Pictures();
        var pics = Three(t);
        ParentsCorner.Open();
        GateFinger.Tap(t, "parentsGallery");
        var page = ParentsCorner.Showing!.Node.FindDeep("parentsGalleryPage")!;
        // Looks the label up again at each call, so it reads the text as it stands after the
        // latest tap.
        string Said(string n) => page.FindDeep(n)!.GetComponent<Label>()!.Text;
        Assert.Equal("3 kept, newest first.", Said("parentsGalleryCount"));
        Assert.NotNull(page.FindDeep("parentsPicture2"));
        Assert.Null(page.FindDeep("parentsPicture3"));

        // Buttons are numbered from 0 in the order of the list, so this is the middle picture,
        // pics[1].
        GateFinger.Tap(t, "parentsPicture1");
        GateFinger.Tap(t, "parentsSaveOne");
        Assert.StartsWith("1 picture saved in " + Path.Combine(p.Root, PictureExport.SubFolder), Said(GalleryPage.StatusName));
        Assert.Equal(new[] { "pebblewood-" + Path.GetFileNameWithoutExtension(pics[1].Name) + ".png" }, p.Saved);
        GateFinger.Tap(t, "parentsSaveAll");
        Assert.StartsWith("3 pictures saved", Said(GalleryPage.StatusName));
        // The single save left one file and saving all adds three, the middle picture a second
        // time under another name.
        Assert.Equal(4, p.Saved.Length);

        // Removed while the page is open: the folder must be looked for at each save and not
        // remembered from the one before.
        Directory.Delete(p.Root, true);
        GateFinger.Tap(t, "parentsSaveAll");
        Assert.Contains("There is no Pictures folder", Said(GalleryPage.StatusName));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    /// <summary>
    /// $HOME becomes the home folder passed in and a closing slash is dropped, so "/srv/photos/"
    /// gives "/srv/photos". "$HOME/" comes down to the home folder itself and answers null, as do a
    /// relative path and a text without the entry. The second case also shows that comments and
    /// other entries are skipped.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ada/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/photos/\"", "/srv/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"", null)]
    [InlineData("", null)]
    public void The_pictures_folder_is_read_from_user_dirs(string text, string? expected)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, text);
            Assert.Equal(expected, PictureExport.FromUserDirs(file, "/home/ada"));
        }
        finally { File.Delete(file); }
    }
}
