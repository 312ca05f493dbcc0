/*
 * Checks the audio folder that holds clips.json, working from the parsed manifest and the WAV
 * bytes on disk. Manifest parses the JSON and Entries flattens it into (section, key, path) rows,
 * which feed the theory data of ListedFiles and the checks for duplicates, unlisted files and
 * voices. The name tables in the middle are a second copy of what the sound code asks for, so a
 * name added there has to be added here and in the manifest. Clips are decoded by the nested Wav
 * reader and measured, and the last two tests run that reader on bytes from Wav.Build.
 */
using System.Text.Json;
using Pebblewood.Engine;

namespace Pebblewood.Game.Tests.Content;

/// <summary>
/// Checks the committed audio against its manifest: every clip the sound code can ask for by name is
/// listed, exists, is a PCM WAV the engine can load, has a sensible length and is not clipped or silent.
/// </summary>
public class AudioContentTests
{
    /// <summary>
    /// Looked up once per test run. If the lookup throws, the tests that use this field fail with a
    /// TypeInitializationException that wraps the message below.
    /// </summary>
    static readonly string AudioDir = FindAudioDir();

    /// <summary>
    /// The folder is recognised by the manifest inside it, so an audio folder without clips.json
    /// does not count.
    /// </summary>
    static string FindAudioDir() => ContentLocator.Find("audio", holding: "clips.json")
        ?? throw new DirectoryNotFoundException("content/audio/clips.json not found above " + AppContext.BaseDirectory);

    /// <summary>
    /// Parsed again on each call. The JsonDocument is left undisposed on purpose of use: the
    /// returned element reads from its buffers and would throw once it was disposed.
    /// </summary>
    static JsonElement Manifest() => JsonDocument.Parse(File.ReadAllText(Path.Combine(AudioDir, "clips.json"))).RootElement;

    /// <summary>Every (section, key, path) the manifest names.</summary>
    static IEnumerable<(string Section, string Key, string Path)> Entries()
    {
        // A section is a plain list of paths or an object, and the values of that object are a
        // path, a list of paths or one more object of fields. A number or boolean where a path
        // belongs makes GetString throw, which fails the calling test.
        foreach (var section in Manifest().EnumerateObject())
        {
            var v = section.Value;
            if (v.ValueKind == JsonValueKind.Array)
            {
                // List items have no name, so their position stands in as the key: "0", "1" and so
                // on.
                int i = 0;
                foreach (var p in v.EnumerateArray()) yield return (section.Name, (i++).ToString(), p.GetString()!);
                continue;
            }
            foreach (var e in v.EnumerateObject())
            {
                // The owner is dropped and the field name alone becomes the key.
                // ColoringSession.soundPaint and LevelCaton.soundPaint therefore both come out
                // under the key soundPaint, so keys are not unique within sessions.
                if (e.Value.ValueKind == JsonValueKind.Object)
                {
                    // sessions: owner -> field -> path or list of paths
                    foreach (var f in e.Value.EnumerateObject())
                        foreach (var p in f.Value.ValueKind == JsonValueKind.Array ? f.Value.EnumerateArray().ToArray() : [f.Value])
                            yield return (section.Name, f.Name, p.GetString()!);
                    continue;
                }
                // Variants of one sound give one row each, all with the same key.
                if (e.Value.ValueKind == JsonValueKind.Array)
                    foreach (var p in e.Value.EnumerateArray()) yield return (section.Name, e.Name, p.GetString()!);
                else
                    yield return (section.Name, e.Name, e.Value.GetString()!);
            }
        }
    }

    /// <summary>
    /// Gives one test case per file. Distinct is needed because several keys may share a path, and
    /// ordinal sorting keeps the order of cases independent of the manifest and the culture.
    /// </summary>
    public static IEnumerable<object[]> ListedFiles() =>
        Entries().Select(e => e.Path).Distinct().OrderBy(p => p, StringComparer.Ordinal).Select(p => new object[] { p });

    // Every SFXType that plays a clip of its own (VoiceOver* draw from the pools, SpraySound is the
    // clip the spray loop plays) and every value of the stock voice enumerations, in their order.
    static readonly string[] SfxNames =
    [
        "ButtonClick", "FillSound", "SpraySound", "DoneSomething", "DropSomeThing", "Eating", "Laugh",
        "BusHorn", "BofliHowl", "Fighting", "Incorrect", "Cutting", "Tracing2", "Drawing",
    ];

    /// <summary>
    /// Each pair becomes a manifest key of the form Enum.Value, such as "ActionOp.Btn". The endings
    /// _B, _G and _BG carry meaning too: the voice test picks the expected file prefix from them.
    /// </summary>
    static readonly (string Enum, string[] Values)[] GlobalEnums =
    [
        ("ActionOp", ["Btn", "Complete", "PopUp", "Correct", "Wrong"]),
        ("CharacterSpecialOp", ["BoyHooray", "GirlHooray", "BoyHowling", "GirlHowling"]),
        ("CheeringVoiceOp", ["Cool_B", "Cool_G", "WellDone_B", "WellDone_G", "Wonderful_B", "Wow_G", "SoCool_G",
            "Perfect_B", "SoInteresting_G", "YesYes_BG", "YoureGreat_B", "GreatJob_B", "ILikeIt_G", "Awesome_G",
            "GoodJob_G", "SoBeautiful_G"]),
        ("EmotionalVoiceOp", ["Hmm", "Laugh", "YummyYummy", "Zeee"]),
        ("CharacterSpeechOp", ["Hello", "Goodbye", "Thankiu_B", "Thankiu_G"]),
    ];

    // The audio sources and clips that the sessions and activities hold as fields of their own.
    static readonly (string Owner, string[] Fields)[] SessionFields =
    [
        ("Session1", ["wellcomeSound", "hi", "giftSound"]),
        ("SessionArrange", ["findLocker", "whichLockerBoy", "whichLockerGirl"]),
        ("Session3", ["putBibs", "letsEat", "cleaningSound", "wowClip"]),
        ("PickFoodManager", ["whichDish"]),
        ("Session4", ["putBaby", "CoverBlankets", "TurnOffLight"]),
        ("Session5", ["findSound"]),
        ("Session7", ["seeAgain"]),
        ("SeatBeltSession", ["_lock"]),
        ("SessionCleaning", ["putTrashAudio"]),
        ("ColoringSession", ["soundPaint"]),
        ("ItemLevelHandmade", ["clipTut"]),
        ("LevelCaton", ["tutSound", "soundMaterial", "soundPaint", "soundComplete"]),
    ];

    /// <summary>
    /// Session fields are checked in one direction only, so the manifest may hold more than the
    /// table, as it does with Session1.busEngine, which the seam test reads. Letters and digits
    /// must match exactly.
    /// </summary>
    [Fact]
    public void Manifest_names_every_clip_the_sessions_letters_and_digits_need()
    {
        var m = Manifest();
        var sessions = m.GetProperty("sessions");
        // Gaps are gathered as Owner.Field, so one failure shows them all. An owner that is absent
        // counts as missing each of its fields.
        var missing = SessionFields.SelectMany(o => o.Fields.Select(f => (o.Owner, Field: f)))
            .Where(k => !sessions.TryGetProperty(k.Owner, out var owner) || !owner.TryGetProperty(k.Field, out _))
            .Select(k => k.Owner + "." + k.Field).ToList();
        Assert.Empty(missing);

        // ToDictionary throws on a repeated name, so a letter listed twice in the JSON fails here.
        var letters = m.GetProperty("letters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        // Range counts from 65 to 90 and the cast turns that into "A" to "Z". The sorted keys must
        // equal that sequence, so a lower-case or extra key fails as well as a missing one.
        Assert.Equal(Enumerable.Range('A', 26).Select(c => ((char)c).ToString()), letters.Keys.Order(StringComparer.Ordinal));
        var digits = m.GetProperty("digits").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        // Ordinal order equals numeric order only because each key is a single character.
        Assert.Equal(Enumerable.Range(0, 10).Select(d => d.ToString()), digits.Keys.Order(StringComparer.Ordinal));
        // one spoken clip per letter and per digit, never one shared by two
        Assert.Equal(26, letters.Values.Distinct().Count());
        Assert.Equal(10, digits.Values.Distinct().Count());
        Assert.All(letters.Values.Concat(digits.Values), p => Assert.StartsWith("voice/", p));
    }

    /// <summary>
    /// The sfx and global sections are compared both ways, so a leftover manifest key fails just
    /// like a missing one. The other sections are only checked for the entries named here.
    /// </summary>
    [Fact]
    public void Manifest_names_every_clip_the_sound_code_asks_for()
    {
        var m = Manifest();
        var sfx = m.GetProperty("sfx");
        // An empty list counts as missing, since it offers no clip to play. GetArrayLength throws
        // on anything but an array, so even a single sfx clip has to be written as a list.
        var missingSfx = SfxNames.Where(n => !sfx.TryGetProperty(n, out var list) || list.GetArrayLength() == 0).ToList();
        Assert.Empty(missingSfx);
        Assert.Empty(sfx.EnumerateObject().Select(p => p.Name).Except(SfxNames));

        var global = m.GetProperty("global");
        var expected = GlobalEnums.SelectMany(g => g.Values.Select(v => g.Enum + "." + v)).ToList();
        Assert.DoesNotContain(expected, k => !global.TryGetProperty(k, out _));
        // The reverse check: a key whose enumeration value is gone from the table above is
        // reported.
        Assert.Empty(global.EnumerateObject().Select(p => p.Name).Except(expected));

        Assert.True(m.GetProperty("extra").TryGetProperty("Confetti", out _));
        Assert.True(m.GetProperty("music").TryGetProperty("theme", out _));
        foreach (var pool in new[] { "voiceover", "voiceover_boy", "voiceover_girl" })
            Assert.True(m.GetProperty(pool).GetArrayLength() > 0, pool + " is empty");
    }

    [Fact]
    public void Voice_over_pools_hold_the_voice_their_name_says()
    {
        var m = Manifest();
        // Assert.All passes on an empty list; that the pools have content is checked in
        // Manifest_names_every_clip_the_sound_code_asks_for.
        Assert.All(m.GetProperty("voiceover_boy").EnumerateArray(), p => Assert.StartsWith("voice/boy_", p.GetString()));
        Assert.All(m.GetProperty("voiceover_girl").EnumerateArray(), p => Assert.StartsWith("voice/girl_", p.GetString()));
        foreach (var (key, path) in m.GetProperty("global").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)))
        {
            // At most one of the three endings can match: "YesYes_BG" ends in "BG", not in "_G",
            // so it is held to the both_ prefix only. Keys without an ending, such as
            // "EmotionalVoiceOp.Hmm", are not checked.
            if (key.EndsWith("_B")) Assert.StartsWith("voice/boy_", path);
            if (key.EndsWith("_G")) Assert.StartsWith("voice/girl_", path);
            if (key.EndsWith("_BG")) Assert.StartsWith("voice/both_", path);
        }
        // a session field that names the voice ("whichLockerBoy") holds that voice
        foreach (var (_, key, path) in Entries().Where(e => e.Section == "sessions"))
        {
            // Only the start of the file name matters here, so the clip may lie in any subfolder.
            if (key.EndsWith("Boy")) Assert.Contains("/boy_", path);
            if (key.EndsWith("Girl")) Assert.Contains("/girl_", path);
        }
    }

    // The player matches sounds by clip name, the file name without its folder: two files of one name
    // would stop, or refuse to stack with, each other.
    [Fact]
    public void Every_listed_file_has_a_clip_name_of_its_own()
    {
        // Distinct comes first so that one file used under two keys does not clash with itself.
        // Only different paths count: voice/hi.wav and sfx/hi.wav would both be the clip "hi".
        var clashes = Entries().Select(e => e.Path).Distinct().GroupBy(p => Path.GetFileNameWithoutExtension(p))
            .Where(g => g.Count() > 1).Select(g => string.Join(" and ", g)).ToList();
        Assert.Empty(clashes);
    }

    [Fact]
    public void Every_committed_clip_is_listed_and_the_folder_stays_small()
    {
        var listed = Entries().Select(e => e.Path).ToHashSet();
        // Manifest paths use forward slashes, so the separators are converted; otherwise no file
        // in a subfolder would match on Windows.
        var onDisk = Directory.GetFiles(AudioDir, "*.wav", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(AudioDir, f).Replace('\\', '/')).ToList();
        Assert.DoesNotContain(onDisk, f => !listed.Contains(f));
        // Only the .wav files found above are added up. The limit is 12 * 1024 * 1024 = 12,582,912
        // bytes.
        long bytes = onDisk.Sum(f => new FileInfo(Path.Combine(AudioDir, f)).Length);
        Assert.True(bytes < 12L * 1024 * 1024, $"audio takes {bytes} bytes");
    }

    /// <summary>
    /// The checks run from coarse to fine, as each needs the one before: the file exists, it
    /// decodes, its format fits, and only then are length, peak and level measured.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListedFiles))]
    public void Listed_clip_is_a_sound_pcm_wav(string path)
    {
        // The first folder of the path selects the length limits below, which only works for paths
        // that stay inside the audio folder.
        Assert.DoesNotContain("..", path);
        var full = Path.Combine(AudioDir, path);
        Assert.True(File.Exists(full), path + " is missing");
        var wav = Wav.Read(File.ReadAllBytes(full));

        // With one channel, neighbouring samples are neighbours in time, which the full-scale run
        // here and the seam test depend on.
        Assert.Equal(1, wav.Channels);
        Assert.Contains(wav.Rate, new[] { 22050, 44100 });
        // a letter or a name said for longer than a breath was spelled out or ran into another word
        var parts = path.Split('/');
        // Chosen by the first two folders. "voice/letters/a.wav" has three parts and gets 0.2 to
        // 1.0 seconds, while "voice/boy_hi.wav" has two, so the second value is "" and the general
        // voice arm gives 0.2 to 3.0. A new top folder fails until it has an arm of its own.
        var (min, max) = (parts[0], parts.Length > 2 ? parts[1] : "") switch
        {
            ("sfx", "sessions") => (0.1, 5.0),
            ("sfx", _) => (0.05, 3.0),
            ("voice", "letters" or "digits") => (0.2, 1.0),
            ("voice", "names") => (0.2, 1.5),
            ("voice", _) => (0.2, 3.0),
            ("music", _) => (15.0, 60.0),
            var k => throw new Xunit.Sdk.XunitException("unknown clip folder " + k),
        };
        Assert.InRange(wav.Seconds, min, max);

        // Widened to int first, because Math.Abs on the short -32768 throws an OverflowException.
        int peak = wav.Samples.Max(s => Math.Abs((int)s));
        // Integer division gives 3276, so the peak must reach 3277, about -20 dBFS.
        Assert.True(peak > 32768 / 10, $"{path} is (nearly) silent, peak {peak}");
        // A single full-scale sample passes this line but not the headroom check below. Testing
        // for a run first gives a clipped file the message that names the cause.
        Assert.True(wav.LongestFullScaleRun() < 2, $"{path} is clipped");
        // every clip keeps 3 dB of headroom (a little rounding allowed)
        Assert.True(20 * Math.Log10(peak / 32768.0) <= -2.9, $"{path} peaks at {20 * Math.Log10(peak / 32768.0):F1} dBFS");
        // spoken clips are matched in level, so no line is much louder or quieter than the others
        if (parts[0] == "voice") Assert.InRange(wav.RmsDb(), -22.0, -16.5);
    }

    // The theme and the spray play looped: each must run on from its last sample into its first.
    [Theory]
    [InlineData("music", "theme")]
    [InlineData("sfx", "SpraySound")]
    [InlineData("sessions", "Session1", "busEngine")]
    public void Looping_clip_has_no_seam(string section, string key, string? field = null)
    {
        // Session clips sit one level deeper than the others, so only they pass a field name.
        var entry = Manifest().GetProperty(section).GetProperty(key);
        if (field != null) entry = entry.GetProperty(field);
        // For a list, only the first clip is examined.
        string path = entry.ValueKind == JsonValueKind.Array ? entry[0].GetString()! : entry.GetString()!;
        var s = Wav.Read(File.ReadAllBytes(Path.Combine(AudioDir, path))).Samples;
        // across the seam the wave must move like it does inside the clip: no bigger step and no sharper
        // bend than usual, or than right beside the seam (a loop may turn over on a steep part of a wave)
        int seamStep = Math.Abs(s[0] - s[^1]);
        // The bend is the second difference over three samples in playing order: last but one,
        // last, first. A straight slope 10, 20, 30 gives 0, and a turn 10, 20, 10 gives 20.
        int seamBend = Math.Abs(s[0] - 2 * s[^1] + s[^2]);
        double meanStep = Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        // Starts at index 2 because a bend needs two earlier samples.
        double meanBend = Enumerable.Range(2, s.Length - 2).Average(i => Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        int besideStep = Math.Max(Math.Abs(s[1] - s[0]), Math.Abs(s[^1] - s[^2]));
        // One bend is centred on the first sample and so reaches back to the last one; the other
        // is centred on the last but one.
        int besideBend = Math.Max(Math.Abs(s[1] - 2 * s[0] + s[^1]), Math.Abs(s[^1] - 2 * s[^2] + s[^3]));
        // Step and bend must both pass, each against twice the larger of its mean and its
        // neighbours. With a mean step of 50 and a step of 120 beside the seam, up to 240 is
        // accepted.
        Assert.True(seamStep <= 2 * Math.Max(meanStep, besideStep) && seamBend <= 2 * Math.Max(meanBend, besideBend),
            $"{path}: seam step {seamStep} (mean {meanStep:F1}, beside {besideStep}), bend {seamBend} (mean {meanBend:F1}, beside {besideBend})");
    }

    [Fact]
    public void Theme_sits_well_under_the_voices()
    {
        var m = Manifest();
        var theme = Wav.Read(File.ReadAllBytes(Path.Combine(AudioDir, m.GetProperty("music").GetProperty("theme").GetString()!)));
        // This is a mean of decibel values over the global keys, so a clip used under two keys
        // counts twice.
        double voices = m.GetProperty("global").EnumerateObject().Select(p => p.Value.GetString()!)
            .Where(p => p.StartsWith("voice/")).Average(p => Wav.Read(File.ReadAllBytes(Path.Combine(AudioDir, p))).RmsDb());
        // A gap of 6 dB means the theme has about half the RMS amplitude of the average voice.
        Assert.True(theme.RmsDb() < voices - 6, $"theme {theme.RmsDb():F1} dBFS, voices {voices:F1} dBFS");
    }

    [Theory]
    [InlineData("not a riff", "RIFF")]
    [InlineData("float", "PCM")]
    [InlineData("no data", "data")]
    public void Reader_rejects_what_the_engine_could_not_play(string fault, string message)
    {
        // Each case breaks one rule. The first is 44 bytes long, so it fails on its fourth letter
        // and not on its length. The second is 16-bit but has format 3. The third keeps 36 bytes,
        // the 12-byte header and the 24-byte fmt chunk, so the walk ends without data.
        byte[] bytes = fault switch
        {
            "not a riff" => "RIFX"u8.ToArray().Concat(new byte[40]).ToArray(),
            "float" => Wav.Build(format: 3, samples: [0, 1, 2]),
            _ => Wav.Build(format: 1, samples: [0, 1, 2])[..36],
        };
        var ex = Assert.Throws<InvalidDataException>(() => Wav.Read(bytes));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Reader_finds_a_clipped_run_and_the_length()
    {
        // Eight samples at the 22050 Hz that Build writes. The run of three is the longest, as the
        // lone -32768 near the end starts a new count.
        var wav = Wav.Read(Wav.Build(1, [0, 1000, 32767, 32767, 32767, -5, -32768, 0]));
        Assert.Equal(8.0 / 22050, wav.Seconds, 9);
        Assert.Equal(3, wav.LongestFullScaleRun());
        // The zero between the two extremes resets the run.
        Assert.Equal(1, Wav.Read(Wav.Build(1, [0, 32767, 0, -32768])).LongestFullScaleRun());
    }

    /// <summary>Minimal RIFF/WAVE reader for 16-bit PCM, enough to check committed clips.</summary>
    sealed class Wav
    {
        public int Channels, Rate;
        public short[] Samples = [];
        /// <summary>
        /// Samples holds the channels interleaved, so the count is divided by both: 44100 samples
        /// in 2 channels at 22050 Hz last one second.
        /// </summary>
        public double Seconds => Samples.Length / (double)Channels / Rate;

        /// <summary>
        /// Counts neighbours at either extreme, so 32767 followed by -32768 is a run of two.
        /// </summary>
        public int LongestFullScaleRun()
        {
            int best = 0, run = 0;
            foreach (var v in Samples)
            {
                run = v >= short.MaxValue || v <= short.MinValue ? run + 1 : 0;
                best = Math.Max(best, run);
            }
            return best;
        }

        /// <summary>
        /// Level relative to full scale. Ten times the log of the mean square equals twenty times
        /// the log of the RMS, so a constant 16384 gives about -6 dB. Pure silence gives negative
        /// infinity.
        /// </summary>
        public double RmsDb()
        {
            double sum = 0;
            foreach (var v in Samples) sum += (v / 32768.0) * (v / 32768.0);
            return 10 * Math.Log10(sum / Samples.Length);
        }

        /// <summary>
        /// Walks the chunks after the 12-byte header, skips those it does not know and returns at
        /// the first data chunk. The size field of the RIFF header is not consulted.
        /// </summary>
        public static Wav Read(byte[] b)
        {
            // The length test comes first so that the indexing after it stays in range.
            if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
                throw new InvalidDataException("not a RIFF/WAVE file");
            var wav = new Wav();
            bool haveFmt = false;
            int pos = 12;
            while (pos + 8 <= b.Length)
            {
                string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
                int size = BitConverter.ToInt32(b, pos + 4);
                int body = pos + 8;
                // Catches a file cut inside a chunk: three samples make 50 bytes, and after a cut
                // to 48 the data chunk still claims to end at 50.
                if (size < 0 || body + size > b.Length) throw new InvalidDataException($"chunk {id} runs past the end");
                if (id == "fmt ")
                {
                    // Offsets within the chunk are 0 for the format, 2 for channels, 4 for the
                    // rate and 14 for bits per sample. Byte rate and block size, at 8 and 12, are
                    // skipped.
                    int format = BitConverter.ToUInt16(b, body);
                    wav.Channels = BitConverter.ToUInt16(b, body + 2);
                    wav.Rate = BitConverter.ToInt32(b, body + 4);
                    int bits = BitConverter.ToUInt16(b, body + 14);
                    if (format != 1 || bits != 16) throw new InvalidDataException($"not 16-bit PCM (format {format}, {bits} bits)");
                    haveFmt = true;
                }
                else if (id == "data")
                {
                    // The samples mean nothing without the rate and channel count, so fmt has to
                    // come first.
                    if (!haveFmt) throw new InvalidDataException("data chunk before fmt chunk");
                    if (size == 0) throw new InvalidDataException("empty data chunk");
                    // The size is in bytes and two of them make a sample. BlockCopy also counts in
                    // bytes, hence the factor of two on the next line.
                    wav.Samples = new short[size / 2];
                    Buffer.BlockCopy(b, body, wav.Samples, 0, wav.Samples.Length * 2);
                    return wav;
                }
                // RIFF chunks start on even offsets, and the padding byte is not part of the size:
                // a chunk of 5 bytes advances by 6.
                pos = body + size + (size & 1);
            }
            throw new InvalidDataException("no data chunk");
        }

        /// <summary>
        /// Writes a mono 16-bit file at 22050 Hz with a 44-byte header. Only the format number
        /// varies, so a test can claim another format over the same layout.
        /// </summary>
        public static byte[] Build(int format, short[] samples)
        {
            using var ms = new MemoryStream();
            using var w = new BinaryWriter(ms);
            // The RIFF size leaves out its own first 8 bytes: three samples give 36 + 6 = 42 in a
            // file of 50.
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((ushort)format); w.Write((ushort)1);
            w.Write(22050); w.Write(22050 * 2); w.Write((ushort)2); w.Write((ushort)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write(s);
            w.Flush();
            return ms.ToArray();
        }
    }
}
