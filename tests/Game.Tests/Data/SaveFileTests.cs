/*
 * Checks the player's save by driving PlayerData and LocalDataManager against a real data folder
 * and comparing the files on disk with exact bytes or with the values read back. The record is
 * loaded when one of those two is first used, so a test that plants a file does so after starting
 * the runtime and before touching either. Where a test must show that data came from disk and not
 * from memory, it restarts the runtime on the same folder and reads again. The record and its path
 * are reached through statics, so a value asked for after a restart belongs to the new runtime.
 */
using System.Text;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Data;

[Pebblewood.Tests.Shared.LongRun]
public class SaveFileTests
{
    const string SaveFile = "Pebblewood1.tavi";
    /// <summary>
    /// The backup's name begins with the save's whole name, so the pattern SaveFile + "*" finds
    /// both, while SaveFile + ".bad-*" finds copies set aside from the save but not those set aside
    /// from the backup.
    /// </summary>
    const string BackupFile = "Pebblewood1.tavi.bak";

    /// <summary>
    /// An empty list still takes three lines, the middle one holding eight spaces and nothing else.
    /// Those spaces count towards the 76 bytes that the expected stream declares.
    /// </summary>
    static string DefaultJson => "{\n    \"dataConfig\": [\n        \n    ],\n    \"listTracing2\": [\n        \n    ]\n}";

    /// <summary>
    /// Joins byte arrays and strings in order, strings as bare UTF-8. No length is added, so the
    /// caller writes each length byte itself, and a number must go through B because anything but a
    /// byte array or string throws.
    /// </summary>
    static byte[] Cat(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var p in parts)
        {
            if (p is byte[] b) list.AddRange(b);
            else if (p is string s) list.AddRange(Encoding.UTF8.GetBytes(s));
            else throw new ArgumentException(p.GetType().Name);
        }
        return list.ToArray();
    }

    static byte[] B(params int[] v) => v.Select(x => (byte)x).ToArray();

    /// <summary>
    /// Builds the whole stream a save of this record should give, under the writer's default
    /// library name. Comparing a file with it therefore also rules out bytes left over at the end.
    /// </summary>
    static byte[] StreamOf(UserData u) =>
        NrbfStringContainer.Write("LocalData", "data", new[] { JsonTool.SerializeObject(u) });

    [Fact]
    public void First_start_writes_the_default_save_byte_for_byte()
    {
        using var t = GameTestRuntime.WithServices();
        // Only the access matters: with no file in the folder, creating the instance writes the
        // default save.
        _ = LocalDataManager.Instance;

        var expected = Cat(
            // serialization header: type 0, root id 1, header id -1, major 1, minor 0
            B(0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0),
            // binary library: type 12, id 2, name of 70 UTF-8 bytes (one-byte 7-bit length 0x46)
            B(0x0C, 2, 0, 0, 0, 0x46), "Pebblewood.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
            // class with members and types: type 5, object id 1, name "LocalData" (9 bytes), 1 member
            B(0x05, 1, 0, 0, 0, 0x09), "LocalData", B(1, 0, 0, 0),
            // member name "data" (4 bytes), member type string array (6), library id 2
            B(0x04), "data", B(0x06, 2, 0, 0, 0),
            // member reference: type 9, to object id 3
            B(0x09, 3, 0, 0, 0),
            // array of single strings: type 17, object id 3, length 1
            B(0x11, 3, 0, 0, 0, 1, 0, 0, 0),
            // binary object string: type 6, object id 4, 76 bytes of JSON (0x4C)
            B(0x06, 4, 0, 0, 0, 0x4C), DefaultJson,
            // message end
            B(0x0B));

        // Ties the hand-written length byte 0x4C (4 * 16 + 12 = 76) to the text, so a wrong
        // DefaultJson is told apart from a wrong stream.
        Assert.Equal(76, Encoding.UTF8.GetByteCount(DefaultJson));
        Assert.Equal(8, DefaultJson.Split('\n').Length);
        Assert.Equal(expected, t.Data.ReadBytes(SaveFile));
        Assert.Empty(LocalDataManager.Instance.userData.dataConfig);
        Assert.Empty(LocalDataManager.Instance.userData.listTracing2);
    }

    [Theory]
    [InlineData("Pebblewood.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Some.Other.Library, Version=3.2.1.0, Culture=neutral, PublicKeyToken=0123456789abcdef")]
    [InlineData("not a display name at all!")]
    public void A_stream_with_another_library_name_and_trailing_bytes_reads(string library)
    {
        using var t = GameTestRuntime.WithServices();
        // The document is cut into {"a": and true}, neither of which is JSON alone, so the result
        // is right only if the pieces are joined in order before use.
        var json = "{\"dataConfig\":[\"{\\\"a\\\":\",\"true}\"],\"listTracing2\":[4,1]}";
        // The five extra bytes follow the message end marker, where the reader must already have
        // stopped.
        var bytes = Cat(NrbfStringContainer.Write("LocalData", "data", new[] { json }, library), B(0xDE, 0xAD, 0xBE, 0xEF, 0x00));
        t.Data.WriteAtomic(SaveFile, bytes);

        Assert.Equal("{\"a\":true}", PlayerData.OutputData());
        Assert.True(PlayerData.Tracing2Complete(4));
        Assert.True(PlayerData.Tracing2Complete(1));
        Assert.False(PlayerData.Tracing2Complete(2));
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void A_record_missing_a_field_is_not_read_as_one_with_defaults_but_kept_aside()
    {
        // this game always writes both fields: one missing is a changed key name, and reading it would wipe that field
        using var t = GameTestRuntime.WithServices();
        var bytes = NrbfStringContainer.Write("LocalData", "data", new[] { "{\"listTracing2\":[7]}" });
        t.Data.WriteAtomic(SaveFile, bytes);
        Assert.Equal("", PlayerData.OutputData());
        // Level 7 is in the planted record, so false here shows that the whole record was refused
        // and not just the missing field filled in.
        Assert.False(PlayerData.Tracing2Complete(7));
        Assert.Contains(t.Logs.Errors, e => e.Message.Contains("damaged") && e.Message.Contains("dataConfig"));
        Assert.Contains(Directory.GetFiles(t.Data.Root, SaveFile + ".bad-*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
    }

    /// <summary>
    /// Length 0 must give no pieces at all, not one empty piece; 301 gives 300 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(300, new[] { 300 })]
    [InlineData(301, new[] { 300, 1 })]
    [InlineData(601, new[] { 300, 300, 1 })]
    public void Pieces_of_at_most_300_characters_round_trip_through_the_file(int length, int[] pieces)
    {
        // The letters repeat every 26, which does not divide 300: the second piece starts at 'o'
        // (300 % 26 = 14) and the third at 'c'. Pieces swapped or lost would therefore change the
        // text.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        using (var t = GameTestRuntime.WithServices())
        {
            PlayerData.InputData(text);
            Assert.Equal(pieces, LocalDataManager.Instance.userData.dataConfig.Select(p => p.Length).ToArray());
            using var next = t.Restart();
            Assert.Equal(text, PlayerData.OutputData());
            Assert.Equal(pieces.Length, LocalDataManager.Instance.userData.dataConfig.Length);
        }
    }

    [Fact]
    public void A_piece_never_splits_a_surrogate_pair()
    {
        // the emoji's two halves sit at 299 and 300; cut there, each half would be lost in UTF-8
        var text = new string('x', 299) + "\U0001F388" + "yz";
        using var t = GameTestRuntime.WithServices();
        PlayerData.InputData(text);
        // The text has 299 + 2 + 2 = 303 UTF-16 units. The first piece stops one short of its
        // limit, and the pair moves whole into the second, giving 2 + 2 = 4.
        Assert.Equal(new[] { 299, 4 }, LocalDataManager.Instance.userData.dataConfig.Select(p => p.Length).ToArray());
        using var next = t.Restart();
        Assert.Equal(text, PlayerData.OutputData());
    }

    [Fact]
    public void A_shorter_save_after_a_longer_one_leaves_exactly_the_new_stream()
    {
        using var t = GameTestRuntime.WithServices();
        PlayerData.InputData(new string('q', 900));
        var longer = t.Data.ReadBytes(SaveFile)!;
        PlayerData.InputData("{}");
        var file = t.Data.ReadBytes(SaveFile)!;

        Assert.True(file.Length < longer.Length);
        Assert.Equal(StreamOf(LocalDataManager.Instance.userData), file);
        // 0x0B is the message end marker, so nothing of the longer stream remains behind the new
        // one.
        Assert.Equal(0x0B, file[^1]);
        // the previous save is the backup
        Assert.Equal(longer, t.Data.ReadBytes(BackupFile));
    }

    [Fact]
    public void Tracing2_levels_are_kept_once_and_reach_the_file_at_the_next_save()
    {
        using var t = GameTestRuntime.WithServices();
        _ = LocalDataManager.Instance;
        var before = t.Data.ReadBytes(SaveFile);
        PlayerData.SetCompleteTracing2(3);
        PlayerData.SetCompleteTracing2(3);
        PlayerData.SetCompleteTracing2(1);
        // Order is that of completion, not sorted, and the second 3 is dropped.
        Assert.Equal(new[] { 3, 1 }, LocalDataManager.Instance.userData.listTracing2);
        // Completing a level changes only the record in memory; the file waits for a save.
        Assert.Equal(before, t.Data.ReadBytes(SaveFile));

        LocalDataManager.SaveLocalData();
        using var next = t.Restart();
        Assert.Equal(new[] { 3, 1 }, LocalDataManager.Instance.userData.listTracing2);
    }

    /// <summary>A main file cut at any length falls back to the backup, and the cut file is kept aside.</summary>
    [Fact]
    public void A_save_interrupted_at_every_byte_leaves_a_readable_record()
    {
        using var t = GameTestRuntime.WithServices();
        var old = new UserData { listTracing2 = { 1 } };
        old.InputData("{\"config_replay_running_ad\":true}");
        var neu = new UserData { listTracing2 = { 1, 2 } };
        neu.InputData(new string('n', 400));
        var oldBytes = StreamOf(old);
        var newBytes = StreamOf(neu);
        // This test loads through BinaryDataManager without going through
        // LocalDataManager.Instance, so it sets the static path itself.
        BinaryDataManager<LocalData>.dataPath = LocalDataManager.SavePath;

        UserData Load() => LocalData.ParseUser(BinaryDataManager<LocalData>.LoadData().data[0]!, out _)!;
        // Also removes the backup, temporary files and copies set aside, so that each round starts
        // empty and the count of set-aside files below covers that round alone.
        void Clear() { foreach (var f in Directory.GetFiles(t.Data.Root, SaveFile + "*")) File.Delete(f); }

        // The upper bound is included: k = 0 is an empty file, and k = newBytes.Length is the
        // complete new one. At one byte less only the end marker is missing, and the file must
        // still be refused.
        for (int k = 0; k <= newBytes.Length; k++)
        {
            // crash while the temporary file was written: the old file is untouched
            Clear();
            t.Data.WriteAtomic(SaveFile, oldBytes);
            File.WriteAllBytes(Path.Combine(t.Data.Root, SaveFile + ".tmp-99999"), newBytes[..k]);
            // Holds even when the temporary file is complete: it is not taken for the save until
            // it has replaced it.
            Assert.Equal(old.listTracing2, Load().listTracing2);

            // a main file left cut short (a writer without the replace step, a bad disk): the backup takes over
            Clear();
            File.WriteAllBytes(Path.Combine(t.Data.Root, BackupFile), oldBytes);
            File.WriteAllBytes(Path.Combine(t.Data.Root, SaveFile), newBytes[..k]);
            var loaded = Load();
            // The main file is whole in this last round, so it wins over the older backup and
            // nothing is recovered.
            if (k == newBytes.Length)
            {
                Assert.Equal(neu.OutputData(), loaded.OutputData());
                continue;
            }
            Assert.Equal(old.OutputData(), loaded.OutputData());
            Assert.Equal(old.listTracing2, loaded.listTracing2);
            // the recovered record is the main file again, and the cut one is kept aside
            Assert.Equal(oldBytes, t.Data.ReadBytes(SaveFile));
            var aside = Directory.GetFiles(t.Data.Root, SaveFile + ".bad-*");
            Assert.Single(aside);
            Assert.Equal(newBytes[..k], File.ReadAllBytes(aside[0]));
        }
    }

    /// <summary>
    /// Each case fails at a different depth: the stream itself, the class name, the member name,
    /// the number of strings, the JSON text or its shape. All must end in the same recovery.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not the format", Encoding.UTF8.GetBytes("{\"dataConfig\":[]}") },
        { "another class", NrbfStringContainer.Write("PlayerPrefsData", "data", new[] { "{}" }) },
        { "another member", NrbfStringContainer.Write("LocalData", "values", new[] { "{}" }) },
        { "bad JSON", NrbfStringContainer.Write("LocalData", "data", new[] { "{\"dataConfig\":[" }) },
        { "JSON null", NrbfStringContainer.Write("LocalData", "data", new[] { "null" }) },
        { "JSON of another shape", NrbfStringContainer.Write("LocalData", "data", new[] { "{\"listTracing2\":\"x\"}" }) },
        { "no string", NrbfStringContainer.Write("LocalData", "data", Array.Empty<string>()) },
        { "header only", new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_is_kept_aside_and_the_game_starts_from_the_default(string why, byte[] bytes)
    {
        using var t = GameTestRuntime.WithServices();
        t.Data.WriteAtomic(SaveFile, bytes);

        Assert.Equal("", PlayerData.OutputData());
        Assert.Empty(LocalDataManager.Instance.userData.listTracing2);
        // The case's name serves only as the failure message here.
        Assert.True(t.Logs.Errors.Any(e => e.Message.Contains("damaged")), why);
        var aside = Directory.GetFiles(t.Data.Root, SaveFile + ".bad-*");
        Assert.Single(aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
        // a readable default is in place, and saving works
        PlayerData.InputData("{\"x\":1}");
        using var next = t.Restart();
        Assert.Equal("{\"x\":1}", PlayerData.OutputData());
    }

    [Fact]
    public void A_damaged_save_with_a_good_backup_goes_on_from_the_backup()
    {
        using var t = GameTestRuntime.WithServices();
        PlayerData.InputData("{\"first\":true}");
        // This second save moves the first into the backup, so the backup holds "first" when the
        // main file is spoiled.
        PlayerData.InputData("{\"second\":true}");
        // Written straight to disk, so the backup is not replaced as it would be by a save. The
        // second document is then lost and the first comes back.
        File.WriteAllBytes(Path.Combine(t.Data.Root, SaveFile), new byte[] { 0, 1, 2 });

        using var next = t.Restart();
        Assert.Equal("{\"first\":true}", PlayerData.OutputData());
        Assert.Contains(next.Logs.Entries, e => e.Message.Contains("from the backup"));
    }

    [Fact]
    public void When_both_copies_are_damaged_both_are_kept_and_the_default_applies()
    {
        using var t = GameTestRuntime.WithServices();
        File.WriteAllBytes(Path.Combine(t.Data.Root, SaveFile), new byte[] { 9 });
        File.WriteAllBytes(Path.Combine(t.Data.Root, BackupFile), new byte[] { 8 });

        Assert.Equal("", PlayerData.OutputData());
        Assert.Single(Directory.GetFiles(t.Data.Root, SaveFile + ".bad-*"));
        Assert.Single(Directory.GetFiles(t.Data.Root, BackupFile + ".bad-*"));
        // The damaged file was moved away, so a file under this name is the default written in its
        // place.
        Assert.True(t.Data.Exists(SaveFile));
    }

    [Fact]
    public void Pause_saves_through_the_persistent_host_and_resume_does_not()
    {
        using var t = GameTestRuntime.WithServices();
        _ = LocalDataManager.Instance;
        var before = t.Data.ReadBytes(SaveFile);
        // Leaves a change that is not yet on disk; without it a save on resume would write the
        // same bytes and go unseen.
        PlayerData.SetCompleteTracing2(5);

        t.Rt.SignalPause(false);
        Assert.Equal(before, t.Data.ReadBytes(SaveFile));
        t.Rt.SignalPause(true);
        // No frame is stepped after the signal, so the save must be finished by the time
        // SignalPause returns.
        Assert.Equal(StreamOf(LocalDataManager.Instance.userData), t.Data.ReadBytes(SaveFile));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_record_in_memory_and_the_old_file()
    {
        using var t = GameTestRuntime.WithServices();
        PlayerData.InputData("{\"kept\":true}");
        var good = t.Data.ReadBytes(SaveFile);
        var savedPath = BinaryDataManager<LocalData>.dataPath;
        // A path leading out of the data folder makes the write fail. The finally block puts the
        // static path back even if InputData throws, so that later saves reach the real file.
        BinaryDataManager<LocalData>.dataPath = "/../outside.tavi";
        try { PlayerData.InputData("{\"lost\":true}"); }
        finally { BinaryDataManager<LocalData>.dataPath = savedPath; }

        Assert.Equal("{\"lost\":true}", PlayerData.OutputData());
        Assert.Equal(good, t.Data.ReadBytes(SaveFile));
        // The failed document is still in memory, so an ordinary save now writes it without it
        // being entered again.
        LocalDataManager.SaveLocalData();
        using var next = t.Restart();
        Assert.Equal("{\"lost\":true}", PlayerData.OutputData());
    }
}
