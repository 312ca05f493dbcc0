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
}
