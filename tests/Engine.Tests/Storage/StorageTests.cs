namespace Pebblewood.Engine.Tests;

public class StorageTests
{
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
        var again = new StoredSettings(t.Rt.Data);
        Assert.Equal(3, again.GetInt("count"));
        Assert.Equal(0.5f, again.GetFloat("vol"));
        Assert.Equal("x\"y", again.GetString("name"));
        Assert.Equal(7, again.GetInt("missing", 7));

        // a damaged file gives way to the backup, the copy before the last change
        File.WriteAllText(Path.Combine(t.Rt.Data.Root, StoredSettings.FileName), "{ broken");
        var fromBackup = new StoredSettings(t.Rt.Data);
        Assert.Equal(3, fromBackup.GetInt("count"));
        Assert.Equal(0.5f, fromBackup.GetFloat("vol"));
        Assert.Single(Directory.GetFiles(t.Rt.Data.Root, "settings.json.bad-*"));

        // with both copies damaged the defaults apply, and both are kept
        File.WriteAllText(Path.Combine(t.Rt.Data.Root, StoredSettings.FileName), "{ broken");
        File.WriteAllText(Path.Combine(t.Rt.Data.Root, StoredSettings.BackupName), "[");
        var fresh = new StoredSettings(t.Rt.Data);
        Assert.Equal(0, fresh.GetInt("count"));
        Assert.Equal(2, Directory.GetFiles(t.Rt.Data.Root, "settings.json.bad-*").Length);
        Assert.Single(Directory.GetFiles(t.Rt.Data.Root, "settings.json.bak.bad-*"));
    }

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
        Assert.Equal(again.GetInt("k", -1), t.Rt.Settings.GetInt("k", -1));
        Assert.Equal(again.GetFloat("k", -1), t.Rt.Settings.GetFloat("k", -1));
        Assert.Equal(again.GetString("k", "none"), t.Rt.Settings.GetString("k", "none"));
    }

    [Fact]
    public void Atomic_write_keeps_a_backup_of_the_previous_file()
    {
        using var t = new TestRuntime();
        Assert.True(t.Rt.Data.WriteTextAtomic("f.txt", "one", "f.txt.bak"));
        Assert.True(t.Rt.Data.WriteTextAtomic("f.txt", "two", "f.txt.bak"));
        Assert.Equal("two", t.Rt.Data.ReadText("f.txt"));
        Assert.Equal("one", t.Rt.Data.ReadText("f.txt.bak"));
        Assert.Empty(Directory.GetFiles(t.Rt.Data.Root, "*.tmp*"));
    }

    [Fact]
    public void An_atomic_write_puts_the_folder_on_disk_after_the_rename()
    {
        if (!SafeFile.Native.Usable) return;
        using var t = new TestRuntime();
        var sub = Path.Combine(t.Rt.Data.Root, "sub");
        var synced = new List<string>();
        void Seen(string folder) { if (folder.StartsWith(t.Rt.Data.Root, StringComparison.Ordinal)) lock (synced) synced.Add(folder); }
        SafeFile.FolderSynced += Seen;
        try
        {
            Assert.True(t.Rt.Data.WriteTextAtomic("f.txt", "one", "f.txt.bak"));
            Assert.True(t.Rt.Data.WriteTextAtomic("f.txt", "two", "f.txt.bak"));
            Assert.True(t.Rt.Data.WriteTextAtomic("sub/g.txt", "three"));
        }
        finally { SafeFile.FolderSynced -= Seen; }
        // the first file, then the backup's rename and the file's, then the file in the sub-folder
        Assert.Equal(new[] { t.Rt.Data.Root, t.Rt.Data.Root, t.Rt.Data.Root, sub }, synced);
    }
}
