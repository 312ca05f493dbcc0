/*
 * Puts awkward things where the data folder and its helpers expect plain files, and checks that
 * they are refused or bypassed. The constructor makes a separate folder with a victim file for
 * each test case, while the data folder comes from the test runtime. Link tests plant a link to
 * the victim, perform one action, then check that the victim and its folder are unchanged. The
 * cases rely on symbolic links, the mkfifo command and /dev/zero, so they need a Unix-like system.
 */
using System.Diagnostics;

namespace Pebblewood.Engine.Tests;

/// <summary>
/// Links planted at the data folder's fixed names, files that are not files, the lock that keeps a
/// second copy out, and the set-aside copies of damaged files, which must not pile up.
/// </summary>
public sealed class DataFolderSafetyTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps cases and parallel runs out of each other's folders.
    /// </summary>
    readonly string outside = Path.Combine(Path.GetTempPath(), "pw-outside-" + Guid.NewGuid().ToString("N")[..8]);
    readonly string victim;
    const string Precious = "a file outside the data folder";

    public DataFolderSafetyTests()
    {
        Directory.CreateDirectory(outside);
        victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, Precious);
    }

    /// <summary>
    /// A failed cleanup is ignored so that it cannot turn a passing test into a failing one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(outside, true); } catch { } }

    /// <summary>What the game does at a name: each is done with a link at <c>Name</c> pointing out of the folder.</summary>
    public static TheoryData<string, string> Plants => new()
    {
        { "settings.json.tmp", "change a setting" },
        { "settings.json.bak.tmp", "change a setting" },
        { "settings.json", "read the settings" },
        { "save.tmp", "write a file" },
        { "save.bak.tmp", "write a file with its backup" },
        { "save", "read a file" },
        { "analytics.jsonl", "append to the journal" },
        { DataFolderLock.FileName, "take the folder's lock" },
    };

    [Theory]
    [MemberData(nameof(Plants))]
    public void A_link_planted_at_a_fixed_name_is_never_followed_out_of_the_folder(string name, string action)
    {
        using var t = new TestRuntime();
        var data = t.Rt.Data;
        data.WriteTextAtomic("save", "first");
        // The second write leaves "second" in save and "first" in save.bak, so later writes have a
        // previous file to back up.
        data.WriteTextAtomic("save", "second", "save.bak");
        // Creating a link fails if the name is taken, so a file already there is removed first.
        if (File.Exists(Path.Combine(data.Root, name))) File.Delete(Path.Combine(data.Root, name));
        File.CreateSymbolicLink(Path.Combine(data.Root, name), victim);
        // Only the lock returns its reason through this variable; the other actions report to the
        // log, which is why the last assertion accepts either.
        string said = "";

        switch (action)
        {
            // Two changes, because the second has an earlier settings file to copy and so also
            // goes through the backup's temporary name.
            case "change a setting": t.Rt.Settings.SetInt("a", 1); t.Rt.Settings.SetInt("a", 2); break;
            // A new instance is needed to make the settings read from disk again; the link then
            // counts as having no keys.
            case "read the settings": Assert.False(new StoredSettings(data).HasKey("x")); break;
            case "write a file": Assert.True(data.WriteTextAtomic("save", "third")); break;
            case "write a file with its backup": Assert.True(data.WriteTextAtomic("save", "third", "save.bak")); break;
            case "read a file": Assert.Null(data.ReadBytes("save")); break;
            case "append to the journal": Assert.False(data.AppendLine("analytics.jsonl", "{\"name\":\"x\"}")); break;
            default:
                using (var l = DataFolderLock.TryTake(data.Root, out said)) Assert.Null(l);
                break;
        }

        Assert.Equal(Precious, File.ReadAllText(victim));
        // A single file means that nothing was created beside the victim either.
        Assert.Single(Directory.GetFiles(outside));
        // Two outcomes are right. At a temporary name the write succeeds, the link is gone and no
        // error is logged; at a real name the action is refused with a message about the symbolic
        // link. LinkTarget is checked as well because File.Exists is false for a dangling link.
        if (name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            // the write went on through a file of its own, and left nothing behind
            Assert.False(File.Exists(Path.Combine(data.Root, name)) || new FileInfo(Path.Combine(data.Root, name)).LinkTarget != null);
            Assert.Empty(t.Logs.Errors);
        }
        else Assert.True(said.Contains("symbolic link") || t.Logs.Errors.Any(e => e.Message.Contains("symbolic link")), said);
    }

    public static TheoryData<string> NotFiles => new() { "fifo", "device", "folder", "too large" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Only_regular_files_up_to_the_limit_are_read_and_nothing_waits(string kind)
    {
        var path = Path.Combine(outside, "x");
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!) p.WaitForExit();
                break;
            // This device never reaches an end, so reading it without a limit would not finish.
            case "device": path = "/dev/zero"; break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte over the limit of 1000 passed to ReadRegular.
            default: File.WriteAllBytes(path, new byte[1001]); break;
        }
        // a reader on a pipe nobody writes to would wait here for ever
        var read = Task.Run(() => SafeFile.ReadRegular(path, 1000, followLinks: true, out var error) is null ? error : "read");
        // Racing the read against a delay turns a blocked reader into a failed assertion instead
        // of a hung test run.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read, "the read is waiting");
        Assert.NotEqual("read", await read);
        Assert.NotEmpty(await read);
        // The counter-check: a small regular file is read, so the refusals above do not come from
        // rejecting everything.
        Assert.NotNull(SafeFile.ReadRegular(victim, 1000, followLinks: true, out _));
    }

    [Fact]
    public void A_second_copy_cannot_take_the_folder_and_the_first_one_lets_go_when_it_ends()
    {
        using var t = new TestRuntime();
        var first = DataFolderLock.TryTake(t.Rt.Data.Root, out var error);
        Assert.NotNull(first);
        // The lock also holds against a second attempt from the same process, which is why the
        // message below names this process's own id.
        Assert.Null(DataFolderLock.TryTake(t.Rt.Data.Root, out error));
        Assert.Contains("another copy of the game", error);
        Assert.Contains($"process {Environment.ProcessId}", error);
        Assert.Contains(t.Rt.Data.Root, error);
        first!.Dispose();
        // Declared after the runtime, so it is released first, before the data folder is deleted.
        using var again = DataFolderLock.TryTake(t.Rt.Data.Root, out error);
        Assert.NotNull(again);
    }

    [Fact]
    public void Only_the_newest_set_aside_copies_are_kept()
    {
        using var t = new TestRuntime();
        var data = t.Rt.Data;
        var names = new List<string>();
        // Makes four more copies than are kept. If three were kept, numbers 0 to 6 would be
        // written and 4, 5 and 6 would remain.
        for (int i = 0; i < DataFolder.KeepSetAside + 4; i++)
        {
            data.WriteTextAtomic("settings.json", "damaged " + i);
            names.Add(data.SetAside("settings.json")!);
        }
        // Both sides are sorted the same way because directory order is not defined; ordinal order
        // puts "damaged 10" before "damaged 2", which does no harm here.
        var kept = Directory.GetFiles(data.Root, "settings.json.bad-*").Select(f => File.ReadAllText(f)).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        var newest = Enumerable.Range(4, DataFolder.KeepSetAside).Select(i => "damaged " + i).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(newest, kept);
        // the set-aside copies of another file are counted on their own
        data.WriteTextAtomic("settings.json.bak", "also damaged");
        data.SetAside("settings.json.bak");
        // This pattern does not match names starting with "settings.json.bak.bad-", so the two
        // groups can be counted apart.
        Assert.Equal(DataFolder.KeepSetAside, Directory.GetFiles(data.Root, "settings.json.bad-*").Length);
        Assert.Single(Directory.GetFiles(data.Root, "settings.json.bak.bad-*"));
    }
}
