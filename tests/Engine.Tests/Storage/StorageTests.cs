/*
 * Checks the data folder, its atomic writes and the settings kept in it against real files on
 * disk. The first class works through a TestRuntime's Data and Settings, and builds a second
 * StoredSettings on the same folder to play the part of a restart. Damage is made by writing
 * straight over the files, and copies set aside are counted by file name pattern. The second class
 * builds DataFolder itself under a temp path of its own and reads back Unix permission bits, so it
 * is marked as not for Windows.
 */
namespace Pebblewood.Engine.Tests;

public class StorageTests
{
    /// <summary>
    /// Resolve answers null for a path it refuses, so null is the whole verdict.
    /// "a/../../outside.txt" shows that the path has to be judged after its dots are worked out: it
    /// begins inside, steps back to the root, then one folder above it. An empty path is refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("save.bin", true)]
    [InlineData("sub/dir/file.txt", true)]
    [InlineData("/etc/passwd", true)] // leading slash is trimmed: stays inside
    [InlineData("../outside.txt", false)]
    [InlineData("a/../../outside.txt", false)]
    [InlineData("", false)]
    public void Paths_stay_inside_the_data_folder(string rel, bool allowed)
    {
        using var t = new TestRuntime();
        var full = t.Rt.Data.Resolve(rel);
        Assert.Equal(allowed, full != null);
        if (full != null) Assert.StartsWith(t.Rt.Data.Root, full);
    }

    [Fact]
    public void Settings_round_trip_and_a_damaged_file_is_set_aside()
    {
        using var t = new TestRuntime();
        t.Rt.Settings.SetInt("count", 3);
        t.Rt.Settings.SetFloat("vol", 0.5f);
        t.Rt.Settings.SetString("name", "x\"y");
        // No save call comes before this, so the setters themselves must have put the values on
        // disk by now. The quote inside "x\"y" checks the escaping on the way out and back.
        var again = new StoredSettings(t.Rt.Data);
        Assert.Equal(3, again.GetInt("count"));
        Assert.Equal(0.5f, again.GetFloat("vol"));
        Assert.Equal("x\"y", again.GetString("name"));
        Assert.Equal(7, again.GetInt("missing", 7));

        // a damaged file gives way to the backup, the copy before the last change
        File.WriteAllText(Path.Combine(t.Rt.Data.Root, StoredSettings.FileName), "{ broken");
        // The last change was SetString, so the backup holds count and vol but was taken before
        // name was set. That is why name is not asked for here.
        var fromBackup = new StoredSettings(t.Rt.Data);
        Assert.Equal(3, fromBackup.GetInt("count"));
        Assert.Equal(0.5f, fromBackup.GetFloat("vol"));
        Assert.Single(Directory.GetFiles(t.Rt.Data.Root, "settings.json.bad-*"));

        // with both copies damaged the defaults apply, and both are kept
        File.WriteAllText(Path.Combine(t.Rt.Data.Root, StoredSettings.FileName), "{ broken");
        // Both files have to be damaged again here, since one readable copy would be enough to
        // bring count back as 3 instead of the default 0.
        File.WriteAllText(Path.Combine(t.Rt.Data.Root, StoredSettings.BackupName), "[");
        var fresh = new StoredSettings(t.Rt.Data);
        Assert.Equal(0, fresh.GetInt("count"));
        // Two, because the file set aside in the first round must survive the second: the names
        // given to damaged copies may not collide, even moments apart. The pattern does not match
        // the backup's own damaged copy, whose name has ".bak" before ".bad-".
        Assert.Equal(2, Directory.GetFiles(t.Rt.Data.Root, "settings.json.bad-*").Length);
        Assert.Single(Directory.GetFiles(t.Rt.Data.Root, "settings.json.bak.bad-*"));
    }

    /// <summary>
    /// Each entry stores one value under "k", the key the test reads back. The values are ones a
    /// text format could blur: 3f may come back looking like an int, "12" like a number, and the
    /// last string but one needs quotes, non-ASCII letters and a surrogate pair kept.
    /// </summary>
    public static TheoryData<string, Action<StoredSettings>> SetValues => new()
    {
        { "int", s => s.SetInt("k", 42) },
        { "negative int", s => s.SetInt("k", int.MinValue) },
        { "float", s => s.SetFloat("k", 0.1f) },
        { "whole float", s => s.SetFloat("k", 3f) },
        { "string", s => s.SetString("k", "Zoë \"🙂\" <a>") },
        { "number-like string", s => s.SetString("k", "12") },
    };

    // every getter answers the same before a restart as after it, whatever kind was stored
    [Theory]
    [MemberData(nameof(SetValues))]
    public void A_stored_value_reads_the_same_before_and_after_a_reload(string kind, Action<StoredSettings> set)
    {
        using var t = new TestRuntime();
        set(t.Rt.Settings);
        var again = new StoredSettings(t.Rt.Data);
        Assert.True(again.HasKey("k"), kind);
        // The live settings are compared with the reloaded ones, not with a fixed value, so a
        // getter of another kind may convert or fall back as long as both sides do the same. The
        // defaults -1 and "none" differ from the stored values, so a value lost on one side shows.
        Assert.Equal(again.GetInt("k", -1), t.Rt.Settings.GetInt("k", -1));
        Assert.Equal(again.GetFloat("k", -1), t.Rt.Settings.GetFloat("k", -1));
        Assert.Equal(again.GetString("k", "none"), t.Rt.Settings.GetString("k", "none"));
    }

    [Fact]
    public void Atomic_write_keeps_a_backup_of_the_previous_file()
    {
        using var t = new TestRuntime();
        // The first write has no earlier file to back up; the second turns "one" into the backup.
        // The search for "*.tmp*" at the end proves that no temporary file is left behind.
        Assert.True(t.Rt.Data.WriteTextAtomic("f.txt", "one", "f.txt.bak"));
        Assert.True(t.Rt.Data.WriteTextAtomic("f.txt", "two", "f.txt.bak"));
        Assert.Equal("two", t.Rt.Data.ReadText("f.txt"));
        Assert.Equal("one", t.Rt.Data.ReadText("f.txt.bak"));
        Assert.Empty(Directory.GetFiles(t.Rt.Data.Root, "*.tmp*"));
    }

    [Fact]
    public void An_atomic_write_puts_the_folder_on_disk_after_the_rename()
    {
        // Where the native calls cannot be used there is no folder sync to observe, so the test
        // passes without checking anything.
        if (!SafeFile.Native.Usable) return;
        using var t = new TestRuntime();
        var sub = Path.Combine(t.Rt.Data.Root, "sub");
        var synced = new List<string>();
        // The event is static and other test classes run side by side, so folders outside this
        // test's root are ignored. The lock guards the list whichever thread raises the event.
        void Seen(string folder) { if (folder.StartsWith(t.Rt.Data.Root, StringComparison.Ordinal)) lock (synced) synced.Add(folder); }
        SafeFile.FolderSynced += Seen;
        try
        {
            // Three writes make four syncs: one for the first file, two for the second because its
            // backup is renamed too, and one in "sub", which has no backup.
            Assert.True(t.Rt.Data.WriteTextAtomic("f.txt", "one", "f.txt.bak"));
            Assert.True(t.Rt.Data.WriteTextAtomic("f.txt", "two", "f.txt.bak"));
            Assert.True(t.Rt.Data.WriteTextAtomic("sub/g.txt", "three"));
        }
        finally { SafeFile.FolderSynced -= Seen; }
        // the first file, then the backup's rename and the file's, then the file in the sub-folder
        Assert.Equal(new[] { t.Rt.Data.Root, t.Rt.Data.Root, t.Rt.Data.Root, sub }, synced);
    }
}

/// <summary>The data folder and what the game writes in it are its user's alone: the settings hold the random ids.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own root, and
    /// Dispose removes it afterwards.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "pw-private-" + Guid.NewGuid().ToString("N")[..8]);
    public void Dispose() { try { Directory.Delete(root, true); } catch { } }

    /// <summary>
    /// Together the two masks cover the six permission bits beyond the owner's, octal 077.
    /// </summary>
    const UnixFileMode Group = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute,
        Others = UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [Fact]
    public void The_folder_is_made_0700_and_every_file_written_0600()
    {
        // Neither "a" nor "data" exists yet, so the constructor has to make both, and the parent
        // it makes on the way must be as private as the folder itself.
        var folder = new DataFolder(Path.Combine(root, "a", "data"));
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(folder.Root));
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(Path.Combine(root, "a")));
        Assert.True(folder.WriteTextAtomic("save.json", "{}", "save.json.bak"));
        // The second write is there to produce save.json.bak, so that the loop below also looks at
        // a backup.
        Assert.True(folder.WriteTextAtomic("save.json", "{\"a\":1}", "save.json.bak"));
        Assert.True(folder.AppendLine("journal.jsonl", "{}"));
        Assert.True(folder.WriteTextAtomic("sub/x.txt", "x"));
        new StoredSettings(folder).SetString("device", "id");
        // The loop takes in whatever was written, sub-folders included, and tests just the group
        // and other bits: 0600 & 077 is 0, while 0644 & 077 leaves 044 and fails with the file's
        // name.
        foreach (var f in Directory.GetFiles(folder.Root, "*", SearchOption.AllDirectories))
            Assert.True((File.GetUnixFileMode(f) & (Group | Others)) == 0, $"{Path.GetFileName(f)} is {File.GetUnixFileMode(f)}");
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(Path.Combine(folder.Root, "sub")));
    }

    [Fact]
    public void A_folder_left_open_by_an_earlier_version_is_made_private_links_left_alone()
    {
        var dir = Path.Combine(root, "old");
        Directory.CreateDirectory(dir);
        // The mode is set explicitly because the process's umask may already have narrowed what
        // creating the folder gave it.
        File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32("755", 8));
        var log = Path.Combine(dir, "game.log");
        File.WriteAllText(log, "x");
        File.SetUnixFileMode(log, (UnixFileMode)Convert.ToInt32("644", 8));
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "y");
        File.SetUnixFileMode(outside, (UnixFileMode)Convert.ToInt32("644", 8));
        // Changing the mode through this link would alter outside.txt, which lies beyond the data
        // folder; its 0644 is checked below to show the link was not followed.
        File.CreateSymbolicLink(Path.Combine(dir, "planted"), outside);

        // The capture has to be in place before DataFolder is built, because the constructor does
        // the repair and logs it.
        using var logs = new LogCapture();
        new DataFolder(dir);
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(dir));
        Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(log));
        Assert.Equal((UnixFileMode)Convert.ToInt32("644", 8), File.GetUnixFileMode(outside));
        // The two are the folder itself and game.log; the link is not counted.
        Assert.True(logs.Contains("readable by their user alone (2 changed)"));
    }
}
