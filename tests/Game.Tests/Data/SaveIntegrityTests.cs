using System.Text;
using Pebblewood.Engine;
using Pebblewood.Game.Data;

namespace Pebblewood.Game.Tests.Data;

/// <summary>
/// Damage the file format cannot see (a bit flipped inside the record still parses), records too large
/// to read back, and how the stored text is written: as a player's data would meet them across restarts.
/// </summary>
public class SaveIntegrityTests
{
    const string SaveFile = "Pebblewood1.tavi";
    const string BackupFile = SaveFile + ".bak";
    const string SumFile = SaveFile + ".sum";

    const string OldestDoc = "{\"oldest\":\"document\"}";
    const string OlderDoc = "{\"older\":\"document\"}";
    const string NewerDoc = "{\"newer\":\"document\"}";
    static readonly int[] OldestLevels = { 3 }, OlderLevels = { 3, 7 }, NewerLevels = { 3, 7, 9 };

    /// <summary>The checksum file as it stood after each run's save, oldest first.</summary>
    sealed record Runs(GameTestRuntime T, byte[][] SumsAfter);

    /// <summary>Three runs of play: the backup holds the older record, the save the newer one.</summary>
    static Runs PlayedThrice()
    {
        var t = GameTestRuntime.WithServices();
        var sums = new List<byte[]>();
        PlayerData.SetCompleteTracing2(3);
        PlayerData.InputData(OldestDoc);
        sums.Add(File.ReadAllBytes(Path(t, SumFile)));
        t = t.Restart();
        PlayerData.SetCompleteTracing2(7);
        PlayerData.InputData(OlderDoc);
        sums.Add(File.ReadAllBytes(Path(t, SumFile)));
        t = t.Restart();
        PlayerData.SetCompleteTracing2(9);
        PlayerData.InputData(NewerDoc);
        sums.Add(File.ReadAllBytes(Path(t, SumFile)));
        return new(t.Restart(), sums.ToArray());
    }

    static GameTestRuntime Played() => PlayedThrice().T;

    static string Record() => PlayerData.OutputData() + " " + string.Join(",", LocalDataManager.Instance.userData.listTracing2);
    static string RecordOf(string doc, int[] levels) => doc + " " + string.Join(",", levels);

    static string Path(GameTestRuntime t, string name) => System.IO.Path.Combine(t.Data.Root, name);

    /// <summary>One bit flipped in the file where <paramref name="marker"/> is, so that the record still parses with another value.</summary>
    static void Flip(GameTestRuntime t, string name, string marker, int bit = 1, int offset = 0)
    {
        var bytes = File.ReadAllBytes(Path(t, name));
        int at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(marker));
        Assert.True(at >= 0, $"'{marker}' is not in {name}");
        bytes[at + offset] ^= (byte)bit;
        File.WriteAllBytes(Path(t, name), bytes);
    }

    static (string? Doc, string Levels)? Peek(GameTestRuntime t, string name)
    {
        if (!File.Exists(Path(t, name))) return null;
        if (!NrbfStringContainer.TryRead(File.ReadAllBytes(Path(t, name)), "LocalData", "data", out var v, out _) || v.Length == 0 || v[0] == null) return null;
        var u = LocalData.ParseUser(v[0]!, out _);
        return u == null ? null : (u.OutputData(), string.Join(",", u.listTracing2));
    }

    public enum Damage
    {
        /// <summary>"newer" becomes "lewer": the record parses, with another document.</summary>
        FlipInTheDocument,
        /// <summary>level 9 becomes level 8: a finished level changes.</summary>
        FlipInTheLevels,
        /// <summary>Both copies changed, so neither matches: the checksums are the suspect ones, and the newest sound copy is read.</summary>
        FlipInBoth,
        /// <summary>The checksum file is gone: the newest sound copy is read.</summary>
        NoChecksumFile,
        EmptyChecksumFile,
        /// <summary>The checksum file itself is damaged: what can be read of it still vouches for the save.</summary>
        DamagedChecksumFile,
        /// <summary>A damaged checksum file does not let a changed save through when the backup is still named in it.</summary>
        DamagedChecksumFileAndFlipInTheLevels,
        /// <summary>The checksums of the run before: they name the backup as the save of their time, so the save is newer, not changed.</summary>
        ChecksumFileOneSaveBack,
        ChecksumFileTwoSavesBack,
        ChecksumFileOfAnotherInstallation,
        /// <summary>Another program's save, with no checksum file: read as it is.</summary>
        AnotherProgramsFile,
    }

    public static TheoryData<Damage, string> Cases => new()
    {
        { Damage.FlipInTheDocument, RecordOf(OlderDoc, OlderLevels) },
        { Damage.FlipInTheLevels, RecordOf(OlderDoc, OlderLevels) },
        { Damage.FlipInBoth, RecordOf("{\"lewer\":\"document\"}", NewerLevels) },
        { Damage.NoChecksumFile, RecordOf(NewerDoc, NewerLevels) },
        { Damage.EmptyChecksumFile, RecordOf(NewerDoc, NewerLevels) },
        { Damage.DamagedChecksumFile, RecordOf(NewerDoc, NewerLevels) },
        { Damage.DamagedChecksumFileAndFlipInTheLevels, RecordOf(OlderDoc, OlderLevels) },
        { Damage.ChecksumFileOneSaveBack, RecordOf(NewerDoc, NewerLevels) },
        { Damage.ChecksumFileTwoSavesBack, RecordOf(NewerDoc, NewerLevels) },
        { Damage.ChecksumFileOfAnotherInstallation, RecordOf(NewerDoc, NewerLevels) },
        { Damage.AnotherProgramsFile, RecordOf("{\"theirs\":1}", new[] { 4 }) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_checksums_catch_a_changed_save_and_never_cost_a_sound_one(Damage damage, string expected)
    {
        var (t, sumsAfter) = PlayedThrice();
        try
        {
            Assert.Equal(RecordOf(NewerDoc, NewerLevels), Record());
            switch (damage)
            {
                case Damage.FlipInTheDocument: Flip(t, SaveFile, "newer", 2); break;
                case Damage.FlipInTheLevels: Flip(t, SaveFile, "9\n", 1); break;
                case Damage.FlipInBoth: Flip(t, SaveFile, "newer", 2); Flip(t, BackupFile, "older", 2); break;
                case Damage.NoChecksumFile: File.Delete(Path(t, SumFile)); break;
                case Damage.EmptyChecksumFile: File.WriteAllBytes(Path(t, SumFile), Array.Empty<byte>()); break;
                case Damage.DamagedChecksumFile: Flip(t, SumFile, "sha256", 1); break;
                case Damage.DamagedChecksumFileAndFlipInTheLevels: Flip(t, SumFile, "sha256", 1); Flip(t, SaveFile, "9\n", 1); break;
                case Damage.ChecksumFileOneSaveBack: File.WriteAllBytes(Path(t, SumFile), sumsAfter[1]); break;
                case Damage.ChecksumFileTwoSavesBack: File.WriteAllBytes(Path(t, SumFile), sumsAfter[0]); break;
                case Damage.ChecksumFileOfAnotherInstallation:
                    using (var other = GameTestRuntime.WithServices())
                    {
                        PlayerData.SetCompleteTracing2(5);
                        PlayerData.InputData("{\"other\":1}");
                        PlayerData.InputData("{\"other\":2}");
                        var theirs = File.ReadAllBytes(Path(other, SumFile));
                        File.WriteAllBytes(Path(t, SumFile), theirs);
                    }
                    break;
                case Damage.AnotherProgramsFile:
                    foreach (var f in new[] { SaveFile, BackupFile, SumFile }) File.Delete(Path(t, f));
                    File.WriteAllBytes(Path(t, SaveFile), NrbfStringContainer.Write("LocalData", "data", new[] { "{\"dataConfig\":[\"{\\\"theirs\\\":1}\"],\"listTracing2\":[4]}" }, "Another.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"));
                    break;
            }
            var changedMain = File.ReadAllBytes(Path(t, SaveFile));
            t = t.Restart();

            Assert.Equal(expected, Record());
            bool caught = damage is Damage.FlipInTheDocument or Damage.FlipInTheLevels or Damage.DamagedChecksumFileAndFlipInTheLevels;
            if (caught)
            {
                Assert.Contains(t.Logs.Errors, e => e.Message.Contains("damaged") && e.Message.Contains("checksum"));
                // the changed file is kept for a person to look at, and never becomes the backup
                Assert.Contains(Directory.GetFiles(t.Data.Root, SaveFile + ".bad-*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(changedMain));
                if (File.Exists(Path(t, BackupFile))) Assert.NotEqual(changedMain, File.ReadAllBytes(Path(t, BackupFile)));
            }
            else
            {
                Assert.Empty(t.Logs.Errors);
                // nothing sound is set aside, and what was read is vouched for by checksums written now
                Assert.Empty(Directory.GetFiles(t.Data.Root, "*.bad-*"));
                Assert.Equal(changedMain, File.ReadAllBytes(Path(t, SaveFile)));
            }
            if (damage is Damage.DamagedChecksumFile or Damage.EmptyChecksumFile) Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("checksum file"));
            if (damage is Damage.FlipInBoth or Damage.ChecksumFileTwoSavesBack or Damage.ChecksumFileOfAnotherInstallation or Damage.EmptyChecksumFile)
                Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no copy matches the checksums"));
            if (damage == Damage.ChecksumFileOneSaveBack) Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("older than"));

            // a start without any change reads the same record quietly: the checksums were mended
            t = t.Restart();
            Assert.Equal(expected, Record());
            Assert.DoesNotContain(t.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("Save data", StringComparison.Ordinal));

            // play goes on: the record saved now comes back, and the one before it is the backup, also after
            // the same record is saved again (as pausing does)
            var before = Peek(t, SaveFile);
            PlayerData.SetCompleteTracing2(11);
            PlayerData.InputData("{\"after\":1}");
            var saved = Record();
            LocalDataManager.SaveLocalData();
            t = t.Restart();
            Assert.Equal(saved, Record());
            Assert.Empty(t.Logs.Errors);
            Assert.Equal(before, Peek(t, BackupFile));
        }
        finally { t.Dispose(); }
    }

    /// <summary>Records that parse but fail the record's own checks, as bit flips make them.</summary>
    public static TheoryData<string, string, bool> UnsoundRecords => new()
    {
        { "a key's name changed", "{\"dataConfig\":[],\"listTracinf2\":[3,7,9]}", true },
        { "a key's name changed", "{\"dataConfig\":[],\"listTracinf2\":[3,7,9]}", false },
        { "the document's key changed", "{\"dataConfjg\":[\"{}\"],\"listTracing2\":[3,7,9]}", false },
        { "a level that does not exist", "{\"dataConfig\":[],\"listTracing2\":[3,71,9]}", false },
        { "a negative level", "{\"dataConfig\":[],\"listTracing2\":[3,-7,9]}", false },
        { "a level twice", "{\"dataConfig\":[],\"listTracing2\":[3,7,7]}", false },
        { "a level twice", "{\"dataConfig\":[],\"listTracing2\":[3,7,7]}", true },
        { "a level of another type", "{\"dataConfig\":[],\"listTracing2\":[3,\"7\",9]}", false },
        { "a piece of another type", "{\"dataConfig\":[1],\"listTracing2\":[3,7,9]}", false },
        { "a list of another type", "{\"dataConfig\":{},\"listTracing2\":[3,7,9]}", false },
    };

    /// <summary>
    /// An unsound save is set aside like a damaged one, whether the checksums know it or not, and the
    /// backup takes over; the backup is kept as it is until a newer sound save is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsoundRecords))]
    public void A_save_that_fails_the_records_checks_is_set_aside_and_the_backup_read(string what, string json, bool withSums)
    {
        var t = Played();
        try
        {
            var bytes = NrbfStringContainer.Write("LocalData", "data", new[] { json });
            File.WriteAllBytes(Path(t, SaveFile), bytes);
            if (withSums) Checksums.Write(t.Data, SumFile, new[] { Checksums.Of(bytes), Checksums.Of(File.ReadAllBytes(Path(t, BackupFile))) });
            else File.Delete(Path(t, SumFile));
            var backup = File.ReadAllBytes(Path(t, BackupFile));
            t = t.Restart();

            Assert.Equal(RecordOf(OlderDoc, OlderLevels), Record());
            Assert.Contains(t.Logs.Errors, e => e.Message.Contains("damaged"));
            Assert.Contains(Directory.GetFiles(t.Data.Root, SaveFile + ".bad-*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
            Assert.Equal(backup, File.ReadAllBytes(Path(t, BackupFile)));
            t = t.Restart();
            Assert.Equal(RecordOf(OlderDoc, OlderLevels), Record());
            Assert.Empty(t.Logs.Errors);
        }
        finally { t.Dispose(); }
        _ = what;
    }

    [Fact]
    public void With_no_sound_copy_the_default_record_is_used_and_every_copy_is_kept()
    {
        var t = Played();
        try
        {
            var main = NrbfStringContainer.Write("LocalData", "data", new[] { "{\"dataConfig\":[],\"listTracing2\":[3,3]}" });
            var backup = NrbfStringContainer.Write("LocalData", "data", new[] { "{\"dataConfig\":[],\"listTracing2\":[99]}" });
            File.WriteAllBytes(Path(t, SaveFile), main);
            File.WriteAllBytes(Path(t, BackupFile), backup);
            t = t.Restart();
            Assert.Equal(RecordOf("", Array.Empty<int>()), Record());
            var aside = Directory.GetFiles(t.Data.Root, "*.bad-*").Select(File.ReadAllBytes).ToList();
            Assert.Contains(aside, b => b.AsSpan().SequenceEqual(main));
            Assert.Contains(aside, b => b.AsSpan().SequenceEqual(backup));
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void A_save_changed_on_disk_during_the_run_is_not_rolled_into_the_backup()
    {
        var t = Played();
        try
        {
            _ = LocalDataManager.Instance;
            Flip(t, SaveFile, "9\n", 1);
            var changed = File.ReadAllBytes(Path(t, SaveFile));
            PlayerData.InputData("{\"later\":1}");

            Assert.Equal(("{\"older\":\"document\"}", "3,7"), Peek(t, BackupFile));
            Assert.Contains(Directory.GetFiles(t.Data.Root, SaveFile + ".bad-*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(changed));
            Assert.Contains(t.Logs.Errors, e => e.Message.Contains("changed on disk"));
            t = t.Restart();
            Assert.Equal(RecordOf("{\"later\":1}", NewerLevels), Record());
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void A_record_too_large_to_read_back_is_not_written_and_the_last_one_stays()
    {
        var t = Played();
        try
        {
            // saved twice, as pausing and losing focus do: the backup must not become the record either
            PlayerData.InputData("{\"pad\":\"" + new string('h', NrbfStringContainer.MaxBytes) + "\"}");
            LocalDataManager.SaveLocalData();
            Assert.Contains(t.Logs.Errors, e => e.Message.Contains("over the") && e.Message.Contains("keeps the last record"));
            Assert.All(Directory.GetFiles(t.Data.Root), f => Assert.True(new FileInfo(f).Length <= NrbfStringContainer.MaxBytes, f));

            t = t.Restart();
            Assert.Equal(RecordOf(NewerDoc, NewerLevels), Record());
            Assert.Empty(t.Logs.Errors);
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void The_largest_document_the_remote_side_may_send_fits_the_save_with_every_character_escaped()
    {
        using var t = GameTestRuntime.WithServices();
        // a control character is the longest to write (six characters), and each piece adds its own quotes and indent
        var doc = new string('\u0001', Pebblewood.Game.Services.RemoteConfigClient.MaxDocumentBytes);
        PlayerData.InputData(doc);
        Assert.Empty(t.Logs.Errors);
        using var next = t.Restart();
        Assert.Equal(doc, PlayerData.OutputData());
        Assert.Empty(next.Logs.Errors);
    }

    [Theory]
    [InlineData("{\"quote\":\"\\\"\"}")]
    [InlineData("{\"k\":\"é ß 日本 <tag> & 'x'\"}")]
    public void Stored_text_keeps_quotes_as_backslash_quote_and_letters_as_they_are(string doc)
    {
        using var t = GameTestRuntime.WithServices();
        PlayerData.InputData(doc);
        var text = Encoding.UTF8.GetString(t.Data.ReadBytes(SaveFile)!);
        Assert.DoesNotContain("\\u", text);
        Assert.Contains(doc.Replace("\\", "\\\\").Replace("\"", "\\\""), text);
        using var next = t.Restart();
        Assert.Equal(doc, PlayerData.OutputData());
    }

    [Fact]
    public void A_document_of_quotes_takes_about_twice_its_length_not_six_times()
    {
        using var t = GameTestRuntime.WithServices();
        var doc = "{\"q\":\"" + string.Concat(Enumerable.Repeat("\\\"", 3000)) + "\"}";
        PlayerData.InputData(doc);
        long size = new FileInfo(Path(t, SaveFile)).Length;
        Assert.True(size < 2.5 * doc.Length, $"{doc.Length} characters took {size} bytes");
    }

    [Fact]
    public void A_record_with_a_key_twice_is_a_damaged_record()
    {
        using var t = GameTestRuntime.WithServices();
        t.Data.WriteAtomic(SaveFile, NrbfStringContainer.Write("LocalData", "data", new[] { "{\"listTracing2\":[1],\"listTracing2\":[2]}" }));
        Assert.Empty(LocalDataManager.Instance.userData.listTracing2);
        Assert.Contains(t.Logs.Errors, e => e.Message.Contains("damaged"));
        Assert.Single(Directory.GetFiles(t.Data.Root, SaveFile + ".bad-*"));
    }
}
