/*
 * Builds damaged save and settings files from a seeded random source, writes each into a scratch
 * folder, loads it through the game's own classes and judges the result from the values, the
 * folder and the log. A case starts in SaveCase or SettingsCase, which make a sound file and pass
 * it to Damage or DamageSettings; these return the bytes with a Verdict. CheckLoad and
 * CheckSettings then lay out the folder, load, compare, change some values and load again.
 * FuzzRunner supplies case numbers and seeds. Cases of a run share one folder, and the timed runs
 * also share an unlocked tally, so they must run one after another.
 */
using System.Text;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Tests.Data;
using Xunit.Abstractions;
using static Pebblewood.Game.Tests.Robustness.Mutations;

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>
/// Thousands of damaged save files and settings files, each loaded the way the game starts: the load
/// never throws or hangs, ends in a usable record, keeps the damaged file under a new name, goes on
/// from the backup when that reads, and the game can save and read its record again afterwards.
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public class SaveFuzzTests(ITestOutputHelper output)
{
    const string SaveFile = "Pebblewood1.tavi";
    const string BackupFile = SaveFile + ".bak";

    /// <summary>One damaged save: its bytes, how it was made, and the record it must give when read.</summary>
    readonly record struct SaveInput(byte[] Bytes, string How, Verdict Expect, UserData? Holds = null);

    /// <summary>
    /// Per kind of damage: files read, files set aside and total time. Count fills the first two
    /// and leaves the kind in lastKind, which is how Timed knows where to add the time.
    /// </summary>
    readonly Dictionary<string, (int Read, int Refused, double Ms)> tally = new();
    string lastKind = "";

    void Count(string how, bool refused)
    {
        // The part from " at " on is cut off, so damage of one kind at different offsets shares a
        // single row. The result also becomes the key under which Timed books the case.
        lastKind = how.Split(" at ")[0];
        // For a kind not seen yet this leaves c at zeros, so the first case of a kind needs no
        // special handling.
        tally.TryGetValue(lastKind, out var c);
        tally[lastKind] = refused ? (c.Read, c.Refused + 1, c.Ms) : (c.Read + 1, c.Refused, c.Ms);
    }

    /// <summary>Runs a case and adds its time to its kind of damage.</summary>
    void Timed(Action run)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Cleared first, so a case that throws before Count, or has no main file to count, does
        // not add its time to the kind of the case before it. No row has the empty name, so such
        // time is dropped.
        lastKind = "";
        try { run(); }
        finally
        {
            if (tally.TryGetValue(lastKind, out var c)) tally[lastKind] = (c.Read, c.Refused, c.Ms + watch.Elapsed.TotalMilliseconds);
        }
    }

    void PrintTally()
    {
        // Ordinal order keeps the rows in the same order under any culture. The last column is the
        // kind's total time divided by its read and refused cases together.
        foreach (var (k, v) in tally.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            output.WriteLine($"  {k,-34} read {v.Read,5}  refused {v.Refused,5}  {v.Ms / Math.Max(1, v.Read + v.Refused),7:F2} ms a case");
    }

    /// <summary>
    /// Records are compared throughout by this text, so two records count as equal when they
    /// serialize alike, including the order of their levels.
    /// </summary>
    static string Json(UserData u) => JsonTool.SerializeObject(u)!;

    /// <summary>
    /// A sound save: the record's JSON as the single string of the array in member "data".
    /// CheckLoad calls this again for the same record and compares bytes, so the output must depend
    /// on nothing but the record.
    /// </summary>
    static byte[] StreamOf(UserData u) => NrbfStringContainer.Write("LocalData", "data", new[] { Json(u) });

    static UserData RandomRecord(Random rng)
    {
        var u = new UserData();
        // The four ranges are equally likely: empty, 1 to 59, 60 to 1199 and 1200 to 4999. They
        // give JSON on both sides of 128 bytes, where the string's length prefix grows from one
        // byte to two.
        int length = rng.Next(4) switch { 0 => 0, 1 => rng.Next(1, 60), 2 => rng.Next(60, 1200), _ => rng.Next(1200, 5000) };
        u.InputData(RandomText(rng, length));
        for (int i = rng.Next(8); i > 0; i--)
        {
            // Up to seven draws, with repeats skipped, so the list may end up shorter than the
            // number of draws. The skip is needed: a record naming a level twice is one the loader
            // has to refuse, and this record must be sound.
            int level = rng.Next(UserData.Tracing2LevelCount);
            if (!u.listTracing2.Contains(level)) u.listTracing2.Add(level);
        }
        return u;
    }

    // ---------------- the binary layout's length fields ----------------

    /// <summary>Offsets of the 32-bit fields and of the string length prefixes in a stream of our writer.</summary>
    static (List<int> Ints, List<(int At, int Len)> Prefixes) Layout(byte[] b)
    {
        // The stream opens with one record type byte and four 32-bit fields, at offsets 1, 5, 9
        // and 13, so the next record starts at 17. The walk has no bounds checks and expects the
        // exact record order of our writer, so pass it a stream before it is damaged, not after.
        var ints = new List<int> { 1, 5, 9, 13 };
        var prefixes = new List<(int, int)>();
        int p = 17;
        // Notes where a length prefix stands and how many bytes it takes, then returns the offset
        // just past the string. The prefix holds seven bits a byte, lowest first, and a byte below
        // 0x80 ends it: 0xAC 0x02 gives 0x2C + (2 << 7) = 300 in two bytes, so the result is at +
        // 302.
        int Str(int at)
        {
            int v = 0, shift = 0, n = 0;
            while (true) { byte x = b[at + n++]; v |= (x & 0x7F) << shift; shift += 7; if (x < 0x80) break; }
            prefixes.Add((at, n));
            return at + n + v;
        }
        // Each p++ from here on steps over a single type byte, and p + 4 steps over the 32-bit
        // field just noted.
        p++; ints.Add(p); p = Str(p + 4);                                   // library
        p++; ints.Add(p); p = Str(p + 4); ints.Add(p); p = Str(p + 4);       // class, member count
        p++; ints.Add(p); p += 4;                                            // member type, library id
        p++; ints.Add(p); p += 4;                                            // member reference
        p++; ints.Add(p); ints.Add(p + 4); p += 8;                           // array id, length
        // Array elements run until the end record 0x0B. A null, 0x0A, is one byte with no fields;
        // anything else is taken as a string record with an id and a prefixed text. The type byte
        // is passed in both cases by the p++ inside the test.
        while (b[p] != 0x0B)
        {
            if (b[p++] == 0x0A) continue;
            ints.Add(p); p = Str(p + 4);
        }
        return (ints, prefixes);
    }

    // ---------------- hand-built streams ----------------

    static readonly byte[] Header = Cat(new byte[] { 0 }, Int(1), Int(-1), Int(1), Int(0));
    static byte[] Lib(int id) => Cat(new byte[] { 0x0C }, Int(id), Str(NrbfStringContainer.LibraryName));
    /// <summary>
    /// One class record with exactly one member. The closing 2 is the library id, so it pairs with
    /// Lib(2). The default member type 6 means an array of strings; Structural passes 4 to declare
    /// a class there instead.
    /// </summary>
    static byte[] Class(int id, string cls = "LocalData", string member = "data", byte type = 6)
        => Cat(new byte[] { 0x05 }, Int(id), Str(cls), Int(1), Str(member), new[] { type }, Int(2));
    static byte[] Ref(int id) => Cat(new byte[] { 0x09 }, Int(id));
    /// <summary>
    /// Writes only the array's id and claimed length. The caller appends the elements, so claim and
    /// content can be made to disagree.
    /// </summary>
    static byte[] ArrayOf(int id, int length) => Cat(new byte[] { 0x11 }, Int(id), Int(length));
    static byte[] Text(int id, string s) => Cat(new byte[] { 0x06 }, Int(id), Str(s));
    /// <summary>
    /// One five-byte record stands for n null elements, which is how a tiny file can fill an array
    /// of billions.
    /// </summary>
    static byte[] NullMany(int n) => Cat(new byte[] { 0x0E }, Int(n));
    static readonly byte[] End = { 0x0B };
    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters; the two differ as soon as the text leaves
    /// ASCII.
    /// </summary>
    static byte[] Str(string s) { var u = Encoding.UTF8.GetBytes(s); return Cat(Seven(u.Length), u); }
    /// <summary>
    /// Everything up to the array. The default reference 3 fits the ArrayOf(3, ...) that callers
    /// append; 1 points back at the class itself and 99 at no object.
    /// </summary>
    static byte[] Start(int refId = 3) => Cat(Header, Lib(2), Class(1), Ref(refId));

    /// <summary>Streams that are valid or nearly valid as a format but odd as a save.</summary>
    static SaveInput Structural(Random rng, UserData good)
    {
        var json = Json(good);
        var empty = new UserData();
        var w = (string?[] v) => NrbfStringContainer.Write("LocalData", "data", v);
        // Entries are functions, so only the stream drawn is built. Read means the loader must
        // accept the file, Refuse that it must set it aside, Either that both are allowed as long
        // as the other rules hold. Read entries carry the record, so CheckLoad can also compare
        // the values. Where the nulls number one less than the claimed length, record and nulls
        // fill the array exactly, so a refusal cannot be put down to a wrong element count.
        var table = new Func<SaveInput>[]
        {
            () => new(Cat(StreamOf(good), StreamOf(empty)), "two streams in a row", Verdict.Read, good),
            () => new(w(new[] { json, "{}" }), "two strings", Verdict.Read, good),
            () => new(w(new string?[] { null }), "null string", Verdict.Refuse),
            () => new(w(new[] { null, json }), "null before the record", Verdict.Refuse),
            () => new(w(Array.Empty<string>()), "no string", Verdict.Refuse),
            () => new(NrbfStringContainer.Write("Tavi.LocalData", "data", new[] { json }), "class in a namespace", Verdict.Read, good),
            () => new(NrbfStringContainer.Write("LocalDataX", "data", new[] { json }), "another class", Verdict.Refuse),
            () => new(NrbfStringContainer.Write("LocalData", "Data", new[] { json }), "another member", Verdict.Refuse),
            () => new(NrbfStringContainer.Write("LocalData", "data", new[] { json }, ""), "empty library name", Verdict.Either),
            () => new(Cat(Start(), ArrayOf(3, int.MaxValue), NullMany(int.MaxValue), End), "array of 2^31 nulls", Verdict.Refuse),
            () => new(Cat(Start(), ArrayOf(3, int.MaxValue), Text(4, json), NullMany(int.MaxValue - 1), End), "record then 2^31 nulls", Verdict.Either),
            () => new(Cat(Start(), ArrayOf(3, 1 << 24), Text(4, json), NullMany((1 << 24) - 1), End), "record then 2^24 nulls", Verdict.Refuse),
            () => new(Cat(Start(), ArrayOf(3, Array.MaxLength), Text(4, json), NullMany(Array.MaxLength - 1), End), "record then Array.MaxLength nulls", Verdict.Refuse),
            () => new(Cat(Start(), ArrayOf(3, 2), Text(4, json), NullMany(5), End), "more nulls than room", Verdict.Refuse),
            () => new(Cat(Start(), ArrayOf(3, 5), Text(4, json), End), "array shorter than its length", Verdict.Refuse),
            () => new(Cat(Start(1), End), "member refers to the root", Verdict.Refuse),
            () => new(Cat(Start(99), ArrayOf(3, 1), Text(4, json), End), "member refers to nothing", Verdict.Refuse),
            () => new(Cat(Start(), ArrayOf(3, 1), Text(3, json), End), "string with the array's id", Verdict.Either),
            () => new(Cat(Start(), ArrayOf(3, 1), Text(4, json)), "no message end", Verdict.Refuse),
            () => new(Cat(Header, Text(1, json), End), "root is a string", Verdict.Refuse),
            () => new(Cat(Header, Lib(2), Class(1, type: 4), Ref(3), Class(3), End), "member is a class", Verdict.Refuse),
            () => new(Cat(Header, Class(1), Ref(3), ArrayOf(3, 1), Text(4, json), End), "no library record", Verdict.Either),
            () => new(Cat(new byte[] { 0 }, Int(7), Int(-1), Int(1), Int(0), Lib(2), Class(1), Ref(3), ArrayOf(3, 1), Text(4, json), End), "header names another root", Verdict.Either),
            () => new(Cat(new byte[] { 0 }, Int(1), Int(-1), Int(2), Int(3), Lib(2), Class(1), Ref(3), ArrayOf(3, 1), Text(4, json), End), "another format version", Verdict.Either),
            () => new(Cat(Start(), ArrayOf(3, 1), Ref(4), Text(4, json), End), "array element by reference", Verdict.Either),
            () => new(w(Enumerable.Range(0, 1000).Select(i => i == 0 ? json : "x" + i).ToArray()), "a thousand strings", Verdict.Read, good),
            () => new(Cat(Start(), ArrayOf(3, 1), new byte[] { 0x0D, 0 }, End), "zero nulls", Verdict.Either),
        };
        return table[rng.Next(table.Length)]();
    }

    /// <summary>Valid streams whose string is not JSON, or JSON of another shape.</summary>
    static SaveInput Contents(Random rng)
    {
        // A refused file without a backup also ends in the default record, so comparing with this
        // one does not prove that the file was read. CheckLoad notices a wrong refusal because a
        // file marked Read must not be set aside.
        var dflt = new UserData();
        // Only the last two rows must be read. The very last shows what the loader has to
        // tolerate: fields in another order, an unknown field, trailing whitespace, and levels
        // kept in the file's order, 11 before 0. Its expected record adds the levels to the list a
        // new UserData already has, so that list must start empty.
        var table = new (string Text, Verdict V, UserData? Holds)[]
        {
            ("", Verdict.Refuse, null), ("   ", Verdict.Refuse, null), ("hello", Verdict.Refuse, null), ("{", Verdict.Refuse, null),
            ("}", Verdict.Refuse, null), ("<save/>", Verdict.Refuse, null), ("nul", Verdict.Refuse, null), ("'x'", Verdict.Refuse, null),
            ("{dataConfig:[]}", Verdict.Refuse, null), ("/*c*/{}", Verdict.Refuse, null), ("{\"dataConfig\":[\"a\"]} x", Verdict.Refuse, null),
            ("\uFEFF{}", Verdict.Either, null),
            ("[]", Verdict.Refuse, null), ("42", Verdict.Refuse, null), ("\"text\"", Verdict.Refuse, null), ("true", Verdict.Refuse, null),
            ("null", Verdict.Refuse, null),
            ("{\"dataConfig\":5}", Verdict.Refuse, null), ("{\"dataConfig\":\"abc\"}", Verdict.Refuse, null),
            ("{\"dataConfig\":[1,2]}", Verdict.Refuse, null), ("{\"dataConfig\":{}}", Verdict.Refuse, null),
            ("{\"listTracing2\":\"x\"}", Verdict.Refuse, null), ("{\"listTracing2\":[1.5]}", Verdict.Refuse, null),
            ("{\"listTracing2\":[99999999999]}", Verdict.Refuse, null), ("{\"listTracing2\":[\"3\"]}", Verdict.Refuse, null),
            ("{\"listTracing2\":[true]}", Verdict.Refuse, null),
            ("{\"dataConfig\":" + new string('[', 200) + new string(']', 200) + "}", Verdict.Refuse, null),
            // the game always writes both fields, its levels each once and only levels that exist
            ("{\"dataConfig\":null,\"listTracing2\":null}", Verdict.Refuse, null),
            ("{\"dataConfig\":[null,\"a\"],\"listTracing2\":[]}", Verdict.Refuse, null),
            ("{}", Verdict.Refuse, null), ("{\"other\":{\"deep\":[1,2,{}]}}", Verdict.Refuse, null),
            ("{\"dataConfig\":[\"x\"],\"dataConfig\":[\"y\"],\"listTracing2\":[]}", Verdict.Refuse, null),
            ("{\"dataConfig\":[],\"listTracing2\":[1,1]}", Verdict.Refuse, null),
            ("{\"dataConfig\":[],\"listTracing2\":[1,-5]}", Verdict.Refuse, null),
            ("{\"dataConfig\":[],\"listTracing2\":[1,31]}", Verdict.Refuse, null),
            ("{\"dataConfig\":[\"a\"]}  \n", Verdict.Refuse, null),
            ("{\"dataConfig\":[],\"listTracing2\":[]}", Verdict.Read, dflt),
            ("{\"listTracing2\":[11,0],\"other\":{\"deep\":[1,2,{}]},\"dataConfig\":[\"a\"]}  \n", Verdict.Read, new UserData { dataConfig = new[] { "a" }, listTracing2 = { 11, 0 } }),
        };
        if (rng.Next(4) == 0)
        {
            // The leading # guarantees that the text is not JSON, whatever the random part holds,
            // so the verdict can be Refuse without looking at it.
            var junk = "#" + RandomText(rng, rng.Next(0, 200));
            return new(NrbfStringContainer.Write("LocalData", "data", new[] { junk }), "not JSON", Verdict.Refuse);
        }
        var (text, v, holds) = table[rng.Next(table.Length)];
        return new(NrbfStringContainer.Write("LocalData", "data", new[] { text }), "record text " + (v == Verdict.Read ? "of an odd shape" : "not a record"), v, holds);
    }

    /// <summary>The rare large files: a record of megabytes, a file over the size limit, a string claiming megabytes.</summary>
    static SaveInput Huge(Random rng, UserData good)
    {
        switch (rng.Next(4))
        {
            case 0:
                {
                    var u = new UserData();
                    // One to three million characters. These must be read, so the size limit
                    // cannot be brought down to a few megabytes without changing this case.
                    u.InputData(new string('h', rng.Next(1, 4) * 1_000_000));
                    return new(StreamOf(u), "record of megabytes", Verdict.Read, u);
                }
            case 1:
                {
                    // The filler alone is as long as the limit, so the JSON and the binary records
                    // around it push the file over.
                    var json = "{\"dataConfig\":[\"" + new string('z', NrbfStringContainer.MaxBytes) + "\"]}";
                    return new(NrbfStringContainer.Write("LocalData", "data", new[] { json }), "file over the size limit", Verdict.Refuse);
                }
            case 2:
                // The prefix promises 7,000,000 bytes, but only the short record text follows and
                // the stream stops there. The loader has to notice that the data ends early
                // instead of relying on the claimed length.
                return new(Cat(Start(), ArrayOf(3, 1), new byte[] { 0x06 }, Int(4), Seven(7_000_000), Encoding.UTF8.GetBytes(Json(good))), "string claiming megabytes", Verdict.Refuse);
            default:
                // A parser that calls itself once per bracket would run out of stack here, and
                // .NET ends the whole process on that instead of throwing something a test could
                // catch.
                return new(NrbfStringContainer.Write("LocalData", "data", new[] { new string('[', 2_000_000) }), "megabytes of nesting", Verdict.Refuse);
        }
    }

    static SaveInput Damage(byte[] good, UserData record, Random rng, int caseNo)
    {
        // Picks cases 17, 267, 517 and so on, twelve in a run of 3000, because these files are
        // slow to build and load. The other cases split into 50% byte damage, 15% damaged text,
        // 17% from Contents and 18% from Structural.
        if (caseNo % 250 == 17) return Huge(rng, record);
        int k = rng.Next(100);
        if (k < 50)
        {
            // Hands the mutator the places of the ids, counts and string lengths, so damage can be
            // aimed at them as well as at arbitrary bytes.
            var (ints, prefixes) = Layout(good);
            var d = Mutations.Bytes(good, rng, ints, prefixes);
            return new(d.Bytes, d.How, d.Expect);
        }
        // The text is damaged first and then wrapped in a sound stream, so the damage gets past
        // the binary layout and reaches the record parser. Some changes leave a valid record,
        // hence Either.
        if (k < 65) return new(NrbfStringContainer.Write("LocalData", "data", new[] { Mutations.Text(Json(record), rng) }), "damaged record text", Verdict.Either);
        if (k < 82) return Contents(rng);
        return Structural(rng, record);
    }

    // ---------------- the case ----------------

    static Dictionary<string, byte[]> Files(string dir)
        => Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// A broken rule is thrown as a FuzzFailure. CheckSettings relies on that type to tell a broken
    /// rule from an exception of the code under test.
    /// </summary>
    static void Require(bool ok, string what) { if (!ok) throw new FuzzFailure(what); }

    void SaveCase(string dir, int caseNo, int seed)
    {
        // All random choices of the case come from this one generator in a fixed order, so seed
        // and case number together repeat it. Adding or moving a draw changes what every seed
        // produces.
        var rng = new Random(seed);

        var newer = RandomRecord(rng);
        var good = StreamOf(newer);
        var input = Damage(good, newer, rng, caseNo);
        // what sits beside the damaged file: nothing, the good backup, a damaged backup; or no main file at all
        int mode = rng.Next(10);
        // most files are the game's own, written with their checksums; the rest come from another program, without
        bool ours = rng.Next(3) != 0;
        CheckLoad(dir, caseNo, rng, input, mode, ours ? (good, newer) : null);
    }

    /// <summary>
    /// Loads <paramref name="input"/> as the save file, beside a backup chosen by <paramref name="mode"/>
    /// (0-2 none, 3-6 good, 7-8 damaged, 9 no main file and a good or damaged backup), and checks every rule.
    /// With <paramref name="ours"/> (the file as the game wrote it and its record) the checksum file the game
    /// keeps beside them is there too: then only an unchanged file may be read, and it must give its record.
    /// </summary>
    void CheckLoad(string dir, int caseNo, Random rng, SaveInput input, int mode, (byte[] Bytes, UserData Record)? ours = null)
    {
        // Each case needs an empty folder: a .bad- file or checksum file left from the case before
        // could satisfy a check below or change how the loader decides.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var older = RandomRecord(rng);
        bool writeMain = mode != 9;
        bool writeBackup = mode >= 3;
        byte[] backupBytes = StreamOf(older);
        // The extra draw happens only in mode 9, where half the backups are damaged. Modes 7 and 8
        // damage it without drawing.
        bool backupDamaged = mode is 7 or 8 || (mode == 9 && rng.Next(2) == 0);
        if (backupDamaged)
        {
            // The offsets are taken while the bytes are still sound, since Layout cannot walk a
            // damaged stream.
            var (ints, prefixes) = Layout(backupBytes);
            backupBytes = Mutations.Bytes(backupBytes, rng, ints, prefixes).Bytes;
        }
        if (writeMain) File.WriteAllBytes(Path.Combine(dir, SaveFile), input.Bytes);
        if (writeBackup) File.WriteAllBytes(Path.Combine(dir, BackupFile), backupBytes);
        // Damage may happen to give back the same bytes, so a backup counts as changed only when
        // it really differs from the one written.
        bool mainChanged = false, backupChanged = backupDamaged && !backupBytes.AsSpan().SequenceEqual(StreamOf(older));
        bool goodBackup = writeBackup && !backupChanged;
        if (ours is { } o)
        {
            // The checksums name the undamaged bytes, the main file first and then the backup,
            // whatever is really put on disk. The backup's sum is listed even in modes that write
            // no backup.
            Checksums.Write(new DataFolder(dir), SaveFile + ".sum", new[] { Checksums.Of(o.Bytes), Checksums.Of(StreamOf(older)) });
            // With checksums, the verdict that came with the damage is replaced. For example, "two
            // strings" is Read on its own, but beside a good backup it becomes Refuse, since its
            // bytes are not the ones summed; with no good backup it becomes Either. Damage that
            // changed nothing becomes Read and must give the original record.
            mainChanged = !input.Bytes.AsSpan().SequenceEqual(o.Bytes);
            // a changed save is caught when the backup is still the one the checksums name; without it the
            // checksums are the suspect ones, and a changed save that is sound is read
            input = !mainChanged ? input with { Expect = Verdict.Read, Holds = o.Record }
                : goodBackup ? input with { Expect = Verdict.Refuse, Holds = null }
                : input with { Expect = input.Expect == Verdict.Refuse ? Verdict.Refuse : Verdict.Either, Holds = null };
        }
        string how = (writeMain ? input.How : "no main file") + (ours != null ? ", with checksums" : "");
        string Ctx(string s) => $"{s} [{how}; backup: {(writeBackup ? backupDamaged ? "damaged" : "good" : "none")}]";

        using var t = GameTestRuntime.WithServices(dataDirectory: dir);
        UserData user;
        // Reading the record is what counts as the load here, so an exception of any type is
        // reported as a broken rule, with its stack trace and the case's context.
        try { user = LocalDataManager.Instance.userData; }
        catch (Exception e) { throw new FuzzFailure(Ctx($"the load threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}")); }

        // a usable record
        Require(user.dataConfig != null && user.listTracing2 != null && user.dataConfig.All(s => s != null), Ctx("the record has null fields"));

        // Taken after the load and before the game saves anything, so it shows what the load alone
        // did to the folder.
        var files = Files(dir);
        // Refusal is read off the folder instead of asked of the loader: a file was refused when a
        // copy with the same bytes exists under its name plus ".bad-". The prefixes of save and
        // backup do not overlap, as the backup's has ".bak" before ".bad-".
        bool Kept(string prefix, byte[] bytes) => files.Any(f => f.Key.StartsWith(prefix + ".bad-", StringComparison.Ordinal) && f.Value.AsSpan().SequenceEqual(bytes));
        bool mainRefused = writeMain && Kept(SaveFile, input.Bytes);
        bool backupRefused = writeBackup && Kept(BackupFile, backupBytes);
        // The offset is cut off before the suffix is added. Count cuts at " at " too, and would
        // otherwise drop ", checksummed" along with the offset and mix both groups in one row.
        if (writeMain) Count(input.How.Split(" at ")[0] + (ours != null ? ", checksummed" : ""), mainRefused);

        // nothing that was there is lost: every input is still in the folder, in place or set aside
        if (writeMain) Require(files.Values.Any(v => v.AsSpan().SequenceEqual(input.Bytes)), Ctx("the damaged save file is gone"));
        if (writeBackup) Require(files.Values.Any(v => v.AsSpan().SequenceEqual(backupBytes)), Ctx("the backup file is gone"));
        // Holds in every mode, so a load that found no main file, or set it aside, has to put one
        // in place itself.
        Require(files.ContainsKey(SaveFile), Ctx("no save file after the load"));

        // These rules need the checksums. Without them a changed file that still parses cannot be
        // told from a genuine one.
        if (ours != null)
        {
            // damage that still parses is found by the checksum: what is accepted is exactly what was written
            if (writeMain && !mainRefused && goodBackup) Require(!mainChanged && Json(user) == Json(ours.Value.Record), Ctx($"a changed save was accepted, with values {Json(user)}"));
            // a changed backup is read only when nothing the checksums name is left: then they are the suspect ones
            if (writeBackup && backupChanged && !backupRefused && (!writeMain || mainRefused))
                Require(t.Logs.Contains("no copy matches the checksums"), Ctx("a changed backup was accepted, though the checksums named a copy"));
            // nor does a changed file ever become the backup
            if (mainChanged && files.TryGetValue(BackupFile, out var nowBackup)) Require(!nowBackup.AsSpan().SequenceEqual(input.Bytes), Ctx("the changed save was rolled into the backup"));
        }
        if (writeMain && !mainRefused)
        {
            Require(input.Expect != Verdict.Refuse, Ctx("a file that cannot hold a record was read"));
            // Reading must not rewrite the file: the bytes stay as they were even where the loader
            // would have written the same record differently.
            Require(files[SaveFile].AsSpan().SequenceEqual(input.Bytes), Ctx("a readable save file was changed by the load"));
            // Where no record is known, as for damage with the verdict Either, only the general
            // rules apply to the values.
            if (input.Holds != null) Require(Json(user) == Json(input.Holds), Ctx("the record read is not the one in the file"));
        }
        else
        {
            if (writeMain)
            {
                Require(input.Expect != Verdict.Read, Ctx("a readable file was set aside"));
                Require(t.Logs.Errors.Any(e => e.Message.Contains("damaged") || e.Message.Contains("cannot be read")), Ctx("no error line for the damaged file"));
            }
            // Reached when the main file is absent or refused. An undamaged backup must give
            // exactly its record. A damaged one that was still accepted may hold other values, so
            // only the log line is demanded. With no accepted backup the record must be the
            // default one.
            if (writeBackup && !backupRefused)
            {
                if (!backupDamaged) Require(Json(user) == Json(older), Ctx("the good backup was not used"));
                Require(t.Logs.Contains("from the backup"), Ctx("no line says the backup was used"));
            }
            else Require(Json(user) == Json(new UserData()), Ctx("no readable copy, yet the record is not the default"));
        }

        // the game goes on: it changes the record, saves, and reads the same record at the next start
        PlayerData.SetCompleteTracing2(caseNo % UserData.Tracing2LevelCount);
        // The random text makes this save differ from whatever was loaded, so a restart that fell
        // back to an older copy would show up in the comparison below.
        PlayerData.InputData("after case " + caseNo + " " + RandomText(rng, rng.Next(0, 700)));
        var expected = Json(LocalDataManager.Instance.userData);
        // Files set aside by the first load stay in the folder, so after the restart their number
        // is compared instead of expected to be zero.
        int bad = Directory.GetFiles(dir, "*.bad-*").Length;

        using var next = t.Restart();
        UserData again;
        try { again = LocalDataManager.Instance.userData; }
        catch (Exception e) { throw new FuzzFailure(Ctx($"the load after saving threw {e.GetType().Name}: {e.Message}")); }
        Require(Json(again) == expected, Ctx("the record saved after recovery did not come back"));
        // Only the restarted runtime's log is checked, because the first one may rightly hold
        // errors about the damaged file.
        Require(!next.Logs.Errors.Any(), Ctx("errors reading the game's own save: " + string.Join(" | ", next.Logs.Errors.Select(e => e.Message))));
        Require(Directory.GetFiles(dir, "*.bad-*").Length == bad, Ctx("the game's own save was set aside"));
    }

    /// <summary>Files that once broke the loader, each with a good backup beside it and without one.</summary>
    public static TheoryData<string, int> Regressions => new()
    {
        // a hundred bytes asked for an array of two billion strings: 17 GB and most of a minute at start
        { "record then Array.MaxLength nulls", 0 },
        { "record then Array.MaxLength nulls", 4 },
        { "record then 2^24 nulls", 0 },
    };

    /// <summary>
    /// Mode 0 leaves the file without a backup and mode 4 puts a good one beside it. The name
    /// selects the bytes in the switch below, so a new row with a new name also needs a branch
    /// there, or it throws ArgumentException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Regressions))]
    public void Files_that_once_broke_the_loader(string name, int mode)
    {
        var root = FuzzRunner.ScratchFolder("save-regression");
        try
        {
            var good = new UserData { listTracing2 = { 2 } };
            good.InputData("{\"a\":1}");
            var json = Json(good);
            var bytes = name switch
            {
                "record then Array.MaxLength nulls" => Cat(Start(), ArrayOf(3, Array.MaxLength), Text(4, json), NullMany(Array.MaxLength - 1), End),
                "record then 2^24 nulls" => Cat(Start(), ArrayOf(3, 1 << 24), Text(4, json), NullMany((1 << 24) - 1), End),
                _ => throw new ArgumentException(name),
            };
            // The mode doubles as the seed, which makes the older record the same on every run. No
            // checksums are passed, so the loader has to refuse the file for its content alone.
            FuzzRunner.Once(name, () => CheckLoad(Path.Combine(root, "case"), 0, new Random(mode), new(bytes, name, Verdict.Refuse), mode));
        }
        finally { try { Directory.Delete(root, true); } catch { } }
    }

    [Fact]
    public void Damaged_save_files_always_load_into_a_usable_record()
    {
        var root = FuzzRunner.ScratchFolder("save-fuzz");
        try
        {
            // The time measured covers the whole case: building the files, both loads and the
            // checks, not just the loader.
            FuzzRunner.Run("save fuzz", 3000, output, (caseNo, seed) => Timed(() => SaveCase(Path.Combine(root, "case"), caseNo, seed)));
        }
        finally
        {
            PrintTally();
            // A failed clean-up is ignored, because an exception thrown here would take the place
            // of the failure that ended the run.
            try { Directory.Delete(root, true); } catch { }
        }
    }

    /// <summary>
    /// Single bit flips anywhere in a save with no checksum file beside it, a good older backup beside
    /// it: the values read are the save's own, or the backup's when the flip made the save unsound, or
    /// (a flip the record's checks cannot see: a digit to another level, a letter of the document) the
    /// save's with that one value changed. Never a wiped list, a level that does not exist, or the default.
    /// </summary>
    [Fact]
    public void Bit_flips_in_a_save_without_checksums_keep_the_values_or_give_the_backup()
    {
        var root = FuzzRunner.ScratchFolder("save-flips");
        // Every case that passes adds to exactly one of these, so together they show how often a
        // flip was harmless, caught or unseen.
        int same = 0, backupRead = 0, levelChanged = 0, documentChanged = 0;
        try
        {
            FuzzRunner.Run("save bit flips", 3000, output, (caseNo, seed) =>
            {
                var rng = new Random(seed);
                var dir = Path.Combine(root, "case");
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                Directory.CreateDirectory(dir);
                // The record gets at least one level, so a flip can land in the list and the older
                // record has a level to take over.
                var newer = RandomRecord(rng);
                while (newer.listTracing2.Count == 0) newer.listTracing2.Add(rng.Next(UserData.Tracing2LevelCount));
                // Differs from the newer record in its document, so comparing the JSON tells which
                // of the two files was read.
                var older = new UserData { listTracing2 = { newer.listTracing2[0] } };
                older.InputData("{\"older\":" + caseNo + "}");
                var bytes = StreamOf(newer);
                // Any byte of the stream can be hit, framing included. Bit 1 of the digit "1"
                // (0x31 ^ 0x02) gives "3" (0x33), for example, which turns level 1 into level 3
                // and still parses.
                int at = rng.Next(bytes.Length), bit = rng.Next(8);
                bytes[at] ^= (byte)(1 << bit);
                File.WriteAllBytes(Path.Combine(dir, SaveFile), bytes);
                File.WriteAllBytes(Path.Combine(dir, BackupFile), StreamOf(older));
                string Ctx(string m) => $"{m} [bit {bit} of byte {at} of {bytes.Length}]";

                using var t = GameTestRuntime.WithServices(dataDirectory: dir);
                var user = LocalDataManager.Instance.userData;
                if (Json(user) == Json(newer)) { Interlocked.Increment(ref same); return; }
                if (Json(user) == Json(older))
                {
                    // Falling back is allowed only if the flipped save survives byte for byte
                    // under its .bad- name.
                    Require(Directory.GetFiles(dir, SaveFile + ".bad-*").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)), Ctx("the backup was read, but the save is not kept aside"));
                    Interlocked.Increment(ref backupRead);
                    return;
                }
                // Past this point the values match neither file, so the flip got through unseen.
                // The list must still have its full length, with existing levels and no repeats.
                Require(user.listTracing2.Count == newer.listTracing2.Count && user.listTracing2.All(UserData.IsTracing2Level) && user.listTracing2.Distinct().Count() == user.listTracing2.Count,
                    Ctx($"levels [{string.Join(",", newer.listTracing2)}] were read as [{string.Join(",", user.listTracing2)}]"));
                // Compares position by position, which is possible only because the equal counts
                // were required just before.
                int levelsChanged = newer.listTracing2.Where((l, i) => user.listTracing2[i] != l).Count();
                // Finds the changed stretch by trimming the common start and end: "abcd" against
                // "abXd" has prefix 2 and suffix 1, which leaves one character on each side. The
                // suffix may not run into the prefix, so "aaa" against "aa" leaves one character
                // and none, not a negative count.
                string a = newer.OutputData(), b = user.OutputData();
                // one flipped byte changes one character of the document, makes replacement characters of one, or turns
                // an escape ("\u0010", "\\") and its neighbours into their letters
                int prefix = 0, suffix = 0;
                while (prefix < Math.Min(a.Length, b.Length) && a[prefix] == b[prefix]) prefix++;
                while (suffix < Math.Min(a.Length, b.Length) - prefix && a[^(suffix + 1)] == b[^(suffix + 1)]) suffix++;
                bool docChanged = a != b;
                Require(!docChanged || (a.Length - prefix - suffix <= 3 && b.Length - prefix - suffix <= 8), Ctx($"the document changed in more than one place: {a.Length - prefix - suffix} characters became {b.Length - prefix - suffix}"));
                // Exactly one: a changed level and a changed document together fail. So does
                // neither, since the records are already known to differ.
                Require(levelsChanged + (docChanged ? 1 : 0) == 1, Ctx($"more than one value changed: levels [{string.Join(",", newer.listTracing2)}] read as [{string.Join(",", user.listTracing2)}], document changed: {docChanged}"));
                if (docChanged) Interlocked.Increment(ref documentChanged);
                else Interlocked.Increment(ref levelChanged);
            });
        }
        finally
        {
            output.WriteLine($"  read unchanged {same}, backup read {backupRead}, unseen: a level changed to another level {levelChanged}, a letter of the document changed {documentChanged}");
            try { Directory.Delete(root, true); } catch { }
        }
    }

    // ---------------- stored settings ----------------

    const string SettingsFile = StoredSettings.FileName;
    const string SettingsBackup = SettingsFile + ".bak";
    /// <summary>
    /// Keys read in every settings case, whatever the file holds. They include those used in the
    /// hand-written texts, whose cases bring no list of expected values, and the empty key.
    /// </summary>
    static readonly string[] Probes = { "count", "vol", "name", "a", "is_tutorial", "" };

    /// <summary>One damaged settings file and, when it must read, the values it holds.</summary>
    readonly record struct SettingsInput(byte[] Bytes, string How, Verdict Expect, Dictionary<string, object>? Holds = null);

    static Dictionary<string, object> RandomValues(Random rng)
    {
        var pool = new[] { "is_tutorial", "vol", "music", "name", "count_ads", "count", "last_day", "k\u00e9y", "with \"quote\"", "" };
        var values = new Dictionary<string, object>();
        // Up to seven draws. A key drawn twice keeps the later value, perhaps of another type, so
        // the result may hold fewer entries than draws.
        for (int i = rng.Next(0, 8); i > 0; i--)
        {
            var key = rng.Next(4) == 0 ? "k" + rng.Next(100) : pool[rng.Next(pool.Length)];
            // The arms have no common type, so each value is boxed as it is and an int stays an
            // int. Without the string arm the ints would turn into floats, and Set and Holds,
            // which go by the boxed type, would treat them as such. The floats stay below 1e29 in
            // size, well inside the float range.
            values[key] = rng.Next(3) switch
            {
                0 => rng.Next(2) == 0 ? rng.Next(-3, 10) : rng.Next(int.MinValue, int.MaxValue),
                1 => (float)(rng.NextDouble() * Math.Pow(10, rng.Next(-5, 30)) * (rng.Next(2) == 0 ? 1 : -1)),
                _ => RandomText(rng, rng.Next(0, 80)),
            };
        }
        return values;
    }

    static void Set(StoredSettings s, string key, object v)
    {
        // Relies on values being int, float or string only; anything else fails at the cast.
        switch (v)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            default: s.SetString(key, (string)v); break;
        }
    }

    /// <summary>The file our own writer makes of <paramref name="values"/>.</summary>
    static byte[] SettingsBytes(Dictionary<string, object> values)
    {
        var dir = FuzzRunner.ScratchFolder("settings-writer");
        try
        {
            // Goes through the real writer in a folder of its own, so the bytes are what the game
            // would store. The file is read back only after the batch has ended. With no values
            // nothing was set, so Save is called to have a file at all.
            var s = new StoredSettings(new DataFolder(dir));
            using (s.Batch()) foreach (var (k, v) in values) Set(s, k, v);
            if (values.Count == 0) s.Save();
            return File.ReadAllBytes(Path.Combine(dir, SettingsFile));
        }
        finally { Directory.Delete(dir, true); }
    }

    static SettingsInput DamageSettings(byte[] good, Dictionary<string, object> values, Random rng, int caseNo)
    {
        var text = Encoding.UTF8.GetString(good);
        // Cases 17, 517 and so on, six in a run of 3000. The rest split into 50% byte damage, 18%
        // damaged text, 22% fixed texts and 10% odd but valid files.
        if (caseNo % 500 == 17)
        {
            // Works on a copy, because the caller's values must go on describing the undamaged
            // file.
            var big = new Dictionary<string, object>(values) { ["name"] = RandomText(rng, rng.Next(200_000, 1_000_000)) };
            return new(SettingsBytes(big), "huge string value", Verdict.Read, big);
        }
        int k = rng.Next(100);
        if (k < 50) { var d = Mutations.Bytes(good, rng); return new(d.Bytes, d.How, d.Expect); }
        if (k < 68) return new(Encoding.UTF8.GetBytes(Mutations.Text(text, rng)), "damaged settings text", Verdict.Either);
        if (k < 90)
        {
            // The rows marked Read show that a value of the wrong type or out of range does not
            // condemn the file. They carry no expected values, so only Probe's rules apply: 1e39
            // is beyond the largest float, about 3.4e38, yet must come out finite.
            var table = new (string Text, Verdict V)[]
            {
                ("", Verdict.Refuse), ("   \n", Verdict.Refuse), ("[]", Verdict.Refuse), ("42", Verdict.Refuse), ("\"s\"", Verdict.Refuse),
                ("null", Verdict.Refuse), ("true", Verdict.Refuse), ("[{\"a\":1}]", Verdict.Refuse), ("{", Verdict.Refuse),
                ("{\"a\":1,}", Verdict.Refuse), ("{'a':1}", Verdict.Refuse), ("{\"a\":NaN}", Verdict.Refuse), ("/*c*/{}", Verdict.Refuse),
                ("{\"a\":" + new string('[', 100) + new string(']', 100) + "}", Verdict.Refuse),
                ("{}", Verdict.Read), ("{\"vol\":\"loud\",\"count\":\"3\"}", Verdict.Read), ("{\"count\":{\"x\":1},\"a\":[1,2]}", Verdict.Read),
                ("{\"count\":3.7,\"a\":-0.0}", Verdict.Read), ("{\"count\":99999999999,\"a\":-99999999999}", Verdict.Read),
                ("{\"vol\":1e39,\"a\":-1e39}", Verdict.Read), ("{\"vol\":1e400,\"count\":1e400}", Verdict.Read), ("{\"name\":null,\"vol\":true}", Verdict.Read),
                ("{\"a\":1,\"a\":2}", Verdict.Either),
            };
            var (t, v) = table[rng.Next(table.Length)];
            return new(Encoding.UTF8.GetBytes(t), "settings " + (v == Verdict.Read ? "of an odd shape" : "not an object"), v);
        }
        switch (rng.Next(4))
        {
            // The three bytes are the UTF-8 byte order mark. The file must be read as if they were
            // not there and stay on disk unchanged.
            case 0: return new(Cat(new byte[] { 0xEF, 0xBB, 0xBF }, good), "byte order mark", Verdict.Read, values);
            case 1:
                {
                    var many = new Dictionary<string, object>(values);
                    // Cycles through the three stored types, for instance key 3 as int 3, key 4 as
                    // float 2 and key 5 as "v5".
                    for (int i = 0; i < 500; i++) many["key " + i] = i % 3 == 0 ? i : i % 3 == 1 ? i * 0.5f : "v" + i;
                    return new(SettingsBytes(many), "five hundred keys", Verdict.Read, many);
                }
            case 2: return new(Encoding.UTF8.GetBytes("\n  " + text + "\n\n"), "whitespace around", Verdict.Read, values);
            default:
                {
                    // invalid UTF-8 inside a string value: read, with replacement characters
                    var b = Encoding.UTF8.GetBytes("{\"name\":\"a\u00e9b\"}");
                    // Index 10 is the first of the two bytes of the accented letter: nine bytes
                    // lead up to the text and "a" is at 9. Since 0xFF never occurs in UTF-8 and
                    // the second byte is left without its lead, neither decodes.
                    b[10] = 0xFF;
                    return new(b, "invalid UTF-8", Verdict.Read);
                }
        }
    }

    /// <summary>
    /// Reads one key through all getters, whatever its stored type. A key that is not set gives
    /// (False, -1, -1, "?"). The tuples are compared across a restart, and the finite check also
    /// keeps out NaN, which would not equal itself.
    /// </summary>
    static (bool, int, float, string) Probe(StoredSettings s, string key)
    {
        var r = (s.HasKey(key), s.GetInt(key, -1), s.GetFloat(key, -1), s.GetString(key, "?"));
        Require(float.IsFinite(r.Item3), $"GetFloat(\"{key}\") gave {r.Item3}");
        Require(r.Item4 != null, $"GetString(\"{key}\") gave null");
        return r;
    }

    /// <summary>
    /// Floats are compared exactly, so writing and reading must not lose a digit. Only the expected
    /// keys are looked at; extra keys in the settings go unnoticed.
    /// </summary>
    static bool Holds(StoredSettings s, Dictionary<string, object> values) => values.All(kv => s.HasKey(kv.Key) && kv.Value switch
    {
        int i => s.GetInt(kv.Key) == i,
        float f => s.GetFloat(kv.Key) == f,
        _ => s.GetString(kv.Key) == (string)kv.Value,
    });

    void SettingsCase(string dir, int caseNo, int seed)
    {
        var rng = new Random(seed);
        var newer = RandomValues(rng);
        var input = DamageSettings(SettingsBytes(newer), newer, rng, caseNo);
        // The mode is drawn after the damage, from the same generator. Unlike the save, the
        // settings are tested without a checksum file.
        CheckSettings(dir, caseNo, rng, input, rng.Next(10));
    }

    /// <summary>Loads <paramref name="input"/> as the settings file beside a backup chosen by <paramref name="mode"/>, as for the save.</summary>
    void CheckSettings(string dir, int caseNo, Random rng, SettingsInput input, int mode)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var older = RandomValues(rng);
        bool writeMain = mode != 9, writeBackup = mode >= 3;
        bool backupDamaged = mode is 7 or 8 || (mode == 9 && rng.Next(2) == 0);
        var backupBytes = SettingsBytes(older);
        if (backupDamaged) backupBytes = Mutations.Bytes(backupBytes, rng).Bytes;
        if (writeMain) File.WriteAllBytes(Path.Combine(dir, SettingsFile), input.Bytes);
        if (writeBackup) File.WriteAllBytes(Path.Combine(dir, SettingsBackup), backupBytes);
        string how = writeMain ? input.How : "no main file";
        string Ctx(string s) => $"{s} [settings: {how}; backup: {(writeBackup ? backupDamaged ? "damaged" : "good" : "none")}]";

        var folder = new DataFolder(dir);
        StoredSettings settings;
        // Catches the messages of the load and of the first reads only; it ends before values are
        // changed, and the restart below gets a capture of its own.
        using (var logs = new LogCapture())
        {
            try { settings = new StoredSettings(folder); }
            catch (Exception e) { throw new FuzzFailure(Ctx($"the load threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}")); }

            // Also includes the keys of the older values, so that the check for "no values are
            // set" can notice something leaking in from a backup that was refused.
            var keys = Probes.Concat(HeldKeys(input)).Concat(older.Keys).Distinct().ToArray();
            // Probe knows nothing of the case, so its failure is wrapped again with the context.
            // Other exceptions mean that a getter itself threw, and are reported as that.
            try { foreach (var k in keys) Probe(settings, k); }
            catch (FuzzFailure f) { throw new FuzzFailure(Ctx(f.Message)); }
            catch (Exception e) { throw new FuzzFailure(Ctx($"reading a value threw {e.GetType().Name}: {e.Message}")); }

            var files = Files(dir);
            bool Kept(string prefix, byte[] bytes) => files.Any(f => f.Key.StartsWith(prefix + ".bad-", StringComparison.Ordinal) && f.Value.AsSpan().SequenceEqual(bytes));
            bool mainRefused = writeMain && Kept(SettingsFile, input.Bytes);
            bool backupRefused = writeBackup && Kept(SettingsBackup, backupBytes);
            // The prefix keeps these kinds apart from the save's in the printed table.
            if (writeMain) Count("settings: " + input.How, mainRefused);

            if (writeMain) Require(files.Values.Any(v => v.AsSpan().SequenceEqual(input.Bytes)), Ctx("the damaged settings file is gone"));
            if (writeBackup) Require(files.Values.Any(v => v.AsSpan().SequenceEqual(backupBytes)), Ctx("the settings backup is gone"));
            if (writeMain && !mainRefused)
            {
                Require(input.Expect != Verdict.Refuse, Ctx("a file that is not a settings object was read"));
                Require(files.TryGetValue(SettingsFile, out var now) && now.AsSpan().SequenceEqual(input.Bytes), Ctx("a readable settings file was changed by the load"));
                if (input.Holds != null) Require(Holds(settings, input.Holds), Ctx("the values read are not the ones in the file"));
            }
            else
            {
                if (writeMain)
                {
                    Require(input.Expect != Verdict.Read, Ctx("a readable settings file was set aside"));
                    Require(logs.Errors.Any(e => e.Message.Contains("damaged") || e.Message.Contains("cannot be read")), Ctx("no error line for the damaged settings"));
                }
                // A damaged backup that was still accepted may hold anything, so nothing more is
                // asked of it. With no accepted file, none of the keys gathered above may be set.
                if (writeBackup && !backupRefused)
                {
                    if (!backupDamaged) Require(Holds(settings, older), Ctx("the good settings backup was not used"));
                }
                else Require(keys.All(k => !settings.HasKey(k)), Ctx("no readable copy, yet values are set"));
            }
        }

        // the game goes on: it changes values, each change is written, and the next start reads them all
        settings.SetInt("fuzz_case", caseNo);
        using (settings.Batch())
        {
            settings.SetFloat("fuzz_vol", (float)rng.NextDouble());
            settings.SetString("fuzz_text", RandomText(rng, rng.Next(0, 200)));
        }
        var all = Probes.Concat(HeldKeys(input)).Concat(older.Keys).Append("fuzz_case").Append("fuzz_vol").Append("fuzz_text").Distinct().ToArray();
        // The expected values are taken from the live object, not from the input. A value of an
        // odd type, such as "loud" under "vol", must therefore read the same through each getter
        // once it has been written and loaded again.
        var before = all.Select(k => Probe(settings, k)).ToArray();
        int bad = Directory.GetFiles(dir, "*.bad-*").Length;
        using (var logs = new LogCapture())
        {
            var again = new StoredSettings(folder);
            var after = all.Select(k => Probe(again, k)).ToArray();
            for (int i = 0; i < all.Length; i++) Require(before[i] == after[i], Ctx($"'{all[i]}' was {before[i]} and came back {after[i]}"));
            Require(!logs.Errors.Any(), Ctx("errors reading our own settings: " + string.Join(" | ", logs.Errors.Select(e => e.Message))));
        }
        Require(Directory.GetFiles(dir, "*.bad-*").Length == bad, Ctx("our own settings file was set aside"));

        // Inputs without known values add no keys, and the fixed Probes are then all that is read
        // of them.
        static IEnumerable<string> HeldKeys(SettingsInput i) => i.Holds?.Keys ?? Enumerable.Empty<string>();
    }

    /// <summary>Settings files that once broke the loader.</summary>
    public static TheoryData<string, int> SettingsRegressions => new()
    {
        // half of an escaped emoji: parsed, then every read of the value and every later save threw
        { "{\"name\":\"\\ud83c\"}", 0 },
        { "{\"name\":\"\\ud83c\"}", 4 },
        { "{\"count\":1,\"name\":\"a\\udf88b\"}", 4 },
        // a number past the float range read as infinity
        { "{\"vol\":1e39}", 0 },
        { "{\"vol\":-1e300}", 4 },
    };

    /// <summary>
    /// The verdict is Either, so the loader may accept or refuse these texts. What must hold is
    /// that no getter throws or gives a value that is not finite, and that a later save loads
    /// again. Mode 0 has no backup, mode 4 a good one.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsRegressions))]
    public void Settings_that_once_broke_the_loader(string text, int mode)
    {
        var root = FuzzRunner.ScratchFolder("settings-regression");
        try
        {
            // The half emoji is still a JSON escape in plain ASCII here, so encoding the text does
            // not alter it; the lone surrogate appears only when the loader decodes the escape.
            var input = new SettingsInput(Encoding.UTF8.GetBytes(text), text, Verdict.Either);
            FuzzRunner.Once(text, () => CheckSettings(Path.Combine(root, "case"), 0, new Random(mode), input, mode));
        }
        finally { try { Directory.Delete(root, true); } catch { } }
    }

    [Fact]
    public void A_value_reads_the_same_before_and_after_a_restart()
    {
        var root = FuzzRunner.ScratchFolder("settings-types");
        try
        {
            var s = new StoredSettings(new DataFolder(root));
            s.SetInt("count", 3);
            s.SetFloat("vol", 2.5f);
            // Opened without a Save or a batch in between, so each setter has to have written its
            // change by the time it returns.
            var again = new StoredSettings(new DataFolder(root));
            foreach (var k in new[] { "count", "vol" })
                Assert.Equal((s.GetInt(k, -1), s.GetFloat(k, -1), s.GetString(k, "?")), (again.GetInt(k, -1), again.GetFloat(k, -1), again.GetString(k, "?")));
            // The comparison above would also pass if both objects were wrong in the same way, so
            // this pins one value: an int must be readable as a float.
            Assert.Equal(3f, s.GetFloat("count", -1));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Damaged_settings_files_always_load_into_usable_settings()
    {
        var root = FuzzRunner.ScratchFolder("settings-fuzz");
        try
        {
            // Every case reuses the same folder, which CheckSettings empties first. The time
            // booked includes writing the sound files through SettingsBytes.
            FuzzRunner.Run("settings fuzz", 3000, output, (caseNo, seed) => Timed(() => SettingsCase(Path.Combine(root, "case"), caseNo, seed)));
        }
        finally
        {
            PrintTally();
            try { Directory.Delete(root, true); } catch { }
        }
    }
}
