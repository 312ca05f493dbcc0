using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Data
{
    /// <summary>Base of the stored containers: a class with one member, a string array.</summary>
    [Serializable]
    public abstract class BinaryData
    {
        /// <summary>Fills a fresh container with default content.</summary>
        public abstract void SetupDefault();

        /// <summary>Class and member names in the stream.</summary>
        internal abstract string StreamClassName { get; }
        internal abstract string StreamMemberName { get; }
        internal abstract string?[] Values { get; set; }

        /// <summary>Whether what was read makes sense beyond the stream layout; false gives the reason.</summary>
        internal virtual bool Check(out string error) { error = ""; return true; }
    }

    /// <summary>The save file's container: one string, the JSON text of <see cref="UserData"/>.</summary>
    [Serializable]
    public sealed class LocalData : BinaryData
    {
        public string?[] data = new string?[1];

        public override void SetupDefault() => data[0] = JsonTool.SerializeObject(new UserData());

        internal override string StreamClassName => "LocalData";
        internal override string StreamMemberName => "data";
        internal override string?[] Values { get => data; set => data = value; }

        internal override bool Check(out string error)
        {
            if (data.Length == 0 || data[0] == null) { error = "it holds no record"; return false; }
            if (!UserData.CheckText(data[0]!, out error)) return false;
            if (ParseUser(data[0]!, out error) == null) return false;
            return true;
        }

        /// <summary>The record of a JSON text, or null with the reason.</summary>
        internal static UserData? ParseUser(string json, out string error)
        {
            try
            {
                var u = JsonTool.DeserializeObject<UserData>(json);
                if (u == null) { error = "its record is empty"; return null; }
                error = "";
                return u.Normalized();
            }
            catch (Exception e)
            {
                error = "its record is not valid JSON: " + e.Message;
                return null;
            }
        }
    }

    /// <summary>
    /// Reads and writes one container file in the data folder. A save goes through a temporary file
    /// that replaces the old file only when complete; the old file stays as the backup. Beside the two
    /// sits "name.sum", the checksums of the contents this game wrote there, the save's first: a sound file
    /// whose checksum is missing while the backup's is there was changed on disk and is not read.
    /// The checksums never cost the save: when no copy matches them, they are the suspect ones (older,
    /// damaged, another installation's), and the newest sound copy is read and fresh checksums written.
    /// A copy is sound when it reads and passes the record's own checks; one that does not is kept aside
    /// under a new name, with or without checksums, and the default record is used only when no copy is sound.
    /// </summary>
    public static class BinaryDataManager<T> where T : BinaryData, new()
    {
        public static string dataPath { get => path.Value; set => path.Value = value; }
        static readonly Ambient<string> path = new("");

        public static string BackupPath => dataPath + ".bak";
        public static string ChecksumPath => dataPath + ".sum";

        static DataFolder Folder => (Runtime.Current ?? throw new InvalidOperationException("no runtime")).Data;

        public static T LoadData()
        {
            var folder = Folder;
            bool hadSums = folder.Exists(ChecksumPath);
            var sums = Checksums.Read(folder, ChecksumPath);
            bool hadMain = folder.Exists(dataPath), hadBackup = folder.Exists(BackupPath);
            var main = hadMain ? ReadSound(folder, dataPath) : null;
            var backup = hadBackup ? ReadSound(folder, BackupPath) : null;
            if (hadMain && main == null) SetAside(folder, dataPath);
            if (hadBackup && backup == null) SetAside(folder, BackupPath);

            // until the first save of the run, what a save needs is judged by the save on disk
            if (main != null) folder.SaveReserve = 2L * main.Value.Bytes.Length + 64 * 1024;
            int mainAt = main != null && sums != null ? sums.IndexOf(main.Value.Bytes) : -1;
            int backupAt = backup != null && sums != null ? sums.IndexOf(backup.Value.Bytes) : -1;

            if (mainAt >= 0)
            {
                if (sums!.Damaged) WriteSums(folder, main!.Value.Bytes, backup?.Bytes);
                return main!.Value.Data;
            }
            if (backupAt >= 0)
            {
                // the first checksum is the one the save had when they were written: the backup holding it
                // means the save was written after them (they are one save behind), not changed on disk
                if (main != null && backupAt == 0)
                {
                    Log.Warning($"Save data: the checksums in '{ChecksumPath}' are older than '{dataPath}'; reading it and writing fresh checksums");
                    WriteSums(folder, main.Value.Bytes, backup!.Value.Bytes);
                    return main.Value.Data;
                }
                if (main != null)
                {
                    Log.Error($"Save data: '{dataPath}' is damaged (its checksum is not one of '{ChecksumPath}': the file changed after it was written)");
                    SetAside(folder, dataPath);
                }
                return FromBackup(backup!.Value.Data);
            }

            if (main == null && backup == null)
            {
                if (hadMain || hadBackup) Log.Warning("Save data: no sound copy left; starting from the default record");
                return SetupDefaultData();
            }
            var (from, newest) = main != null ? (dataPath, main.Value) : (BackupPath, backup!.Value);
            if (hadSums)
                Log.Warning($"Save data: no copy matches the checksums in '{ChecksumPath}', so they are out of date or damaged, not the save: reading '{from}', the newest sound copy, and writing fresh checksums");
            if (main == null) return FromBackup(newest.Data);
            WriteSums(folder, newest.Bytes, backup?.Bytes);
            return newest.Data;
        }

        static T FromBackup(T backup)
        {
            Log.Warning($"Save data: going on from the backup '{BackupPath}'");
            SaveData(backup);
            return backup;
        }

        /// <summary>Checksums of the files as they stand, the save's first.</summary>
        static void WriteSums(DataFolder folder, byte[] main, byte[]? backup)
        {
            var list = new List<string> { Checksums.Of(main) };
            if (backup != null) list.Add(Checksums.Of(backup));
            Checksums.Write(folder, ChecksumPath, list);
        }

        public static T SetupDefaultData()
        {
            var data = new T();
            data.SetupDefault();
            SaveData(data);
            return data;
        }

        /// <summary>
        /// Writes the container. The file it replaces becomes the backup only when it is one this game
        /// wrote (or, without checksums, one that reads): a file changed on disk is set aside instead, and
        /// the backup stays as it was. A container larger than a start would read is not written at all.
        /// </summary>
        public static bool SaveData(T data)
        {
            var bytes = NrbfStringContainer.Write(data.StreamClassName, data.StreamMemberName, data.Values);
            if (bytes.Length > NrbfStringContainer.MaxBytes)
            {
                Log.Error($"Save data: the record is {bytes.Length} bytes, over the {NrbfStringContainer.MaxBytes} that a start reads; '{dataPath}' keeps the last record saved");
                return false;
            }
            var folder = Folder;
            // what the next save needs free: its new file and the backup's, beside the old ones, and the checksums
            folder.SaveReserve = 2L * bytes.Length + 64 * 1024;
            var sums = Checksums.Read(folder, ChecksumPath, quiet: true);
            var fresh = Checksums.Of(bytes);

            byte[]? main = folder.Exists(dataPath) ? folder.ReadBytes(dataPath, NrbfStringContainer.MaxBytes) : null;
            bool mainTrusted = main != null && Trusted(main, sums);
            // the same record again (pause, then focus lost): rewriting it would only turn the backup into a
            // second copy of it, and the older record the backup holds would be gone
            if (mainTrusted && sums != null && sums.IndexOf(main) == 0 && main.AsSpan().SequenceEqual(bytes)) return true;
            byte[]? backup = folder.Exists(BackupPath) ? folder.ReadBytes(BackupPath, NrbfStringContainer.MaxBytes) : null;
            bool backupTrusted = backup != null && Trusted(backup, sums);

            // first the checksums of every content that may stand at either name while the files are replaced,
            // so a save cut short anywhere leaves files the next start accepts
            var during = new List<string> { fresh };
            if (mainTrusted) during.Add(Checksums.Of(main!));
            if (backupTrusted) during.Add(Checksums.Of(backup!));
            if (!Checksums.Write(folder, ChecksumPath, during)) return false;

            if (mainTrusted)
            {
                if (!folder.WriteAtomic(BackupPath, main!)) return false;
                backup = main;
                backupTrusted = true;
            }
            else if (folder.Exists(dataPath))
            {
                Log.Error($"Save data: '{dataPath}' is not a save this game wrote{(sums == null ? " or can read" : "")} (it changed on disk); it does not become the backup");
                SetAside(folder, dataPath);
            }
            if (!folder.WriteAtomic(dataPath, bytes)) return false;

            var after = new List<string> { fresh };
            if (backupTrusted) after.Add(Checksums.Of(backup!));
            Checksums.Write(folder, ChecksumPath, after);
            return true;
        }

        /// <summary>Whether a file's content is one this game wrote; without checksums, whether it is sound.</summary>
        static bool Trusted(byte[] bytes, Checksums? sums)
        {
            if (sums != null) return sums.IndexOf(bytes) >= 0;
            var probe = new T();
            if (!NrbfStringContainer.TryRead(bytes, probe.StreamClassName, probe.StreamMemberName, out var values, out _)) return false;
            probe.Values = values;
            return probe.Check(out _);
        }

        /// <summary>The copy at the name with its bytes when it reads and passes its checks; null (with the reason logged) otherwise.</summary>
        static (T Data, byte[] Bytes)? ReadSound(DataFolder folder, string path)
        {
            var result = new T();
            var bytes = folder.ReadBytes(path, NrbfStringContainer.MaxBytes);
            if (bytes == null) { Log.Error($"Save data: '{path}' cannot be read"); return null; }
            if (!NrbfStringContainer.TryRead(bytes, result.StreamClassName, result.StreamMemberName, out var values, out var error))
            {
                Log.Error($"Save data: '{path}' is damaged ({error})");
                return null;
            }
            result.Values = values;
            if (!result.Check(out error))
            {
                Log.Error($"Save data: '{path}' is damaged ({error})");
                return null;
            }
            return (result, bytes);
        }

        static void SetAside(DataFolder folder, string path)
        {
            if (folder.SetAside(path) is { } aside) Log.Warning($"Save data: kept the damaged '{path}' as '{aside}'");
            else Log.Error($"Save data: could not set '{path}' aside; it will be overwritten at the next save");
        }
    }

    /// <summary>
    /// The checksum file of a save: which contents the game wrote at the save's names, the save's own first.
    /// Text, one SHA-256 a line after a header, and a last line checking the lines before it, so damage to
    /// this file itself is seen. A damaged file is still read for what it shows: each line in its place, a
    /// checksum with one changed character still naming its content (a random change to a save never comes
    /// that close to its old checksum).
    /// </summary>
    public sealed class Checksums
    {
        const string Header = "pebblewood-checksums 1";
        const int MaxBytes = 4096, MaxSums = 8, HexLength = 64;
        readonly List<string> sums;

        /// <summary>The file failed its own check; its lines are what could be read of it.</summary>
        public bool Damaged { get; }

        Checksums(List<string> sums, bool damaged) { this.sums = sums; Damaged = damaged; }

        public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

        /// <summary>The place of the content's checksum in the file (0: the save's), or -1.</summary>
        public int IndexOf(ReadOnlySpan<byte> bytes)
        {
            var sum = Of(bytes);
            for (int i = 0; i < sums.Count; i++)
                if (Damaged ? Differences(sums[i], sum) <= 1 : sums[i] == sum) return i;
            return -1;
        }

        static int Differences(string a, string b)
        {
            if (a.Length != b.Length) return int.MaxValue;
            int n = 0;
            for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
            return n;
        }

        /// <summary>The checksums in the file; null when there is none or nothing of it reads; damaged ones with a log line unless quiet.</summary>
        public static Checksums? Read(DataFolder folder, string name, bool quiet = false)
        {
            if (!folder.Exists(name)) return null;
            var bytes = folder.ReadBytes(name, MaxBytes);
            var parsed = bytes == null ? null : Parse(System.Text.Encoding.UTF8.GetString(bytes));
            if ((parsed == null || parsed.Damaged) && !quiet)
                Log.Warning($"Save data: the checksum file '{name}' is damaged; the save is judged by what can be read of it and by its own checks, and fresh checksums are written");
            return parsed;
        }

        static Checksums? Parse(string text)
        {
            var lines = text.Split('\n');
            // header, at least one sum, the check line, and the empty rest after the last line feed
            if (lines.Length >= 4 && lines[0] == Header && lines[^1] == "")
            {
                var check = lines[^2];
                int body = text.Length - check.Length - 1;
                if (check == "check " + Of(System.Text.Encoding.UTF8.GetBytes(text[..body])))
                {
                    var list = new List<string>();
                    foreach (var line in lines[1..^2])
                    {
                        if (!line.StartsWith("sha256 ", StringComparison.Ordinal) || line.Length != 7 + HexLength) return Salvage(lines);
                        list.Add(line[7..]);
                    }
                    if (list.Count is > 0 and <= MaxSums) return new Checksums(list, false);
                }
            }
            return Salvage(lines);
        }

        /// <summary>The sum lines of a damaged file, in their places; the header and check lines left out.</summary>
        static Checksums? Salvage(string[] lines)
        {
            var list = new List<string>();
            foreach (var line in lines)
            {
                if (line.Length != 7 + HexLength || Differences(line[..6], "check ") <= 1) continue;
                list.Add(line[7..]);
                if (list.Count == MaxSums) break;
            }
            return list.Count == 0 ? null : new Checksums(list, true);
        }

        public static bool Write(DataFolder folder, string name, IEnumerable<string> sums)
        {
            var sb = new System.Text.StringBuilder(Header).Append('\n');
            foreach (var s in sums.Distinct(StringComparer.Ordinal)) sb.Append("sha256 ").Append(s).Append('\n');
            var body = sb.ToString();
            return folder.WriteTextAtomic(name, body + "check " + Of(System.Text.Encoding.UTF8.GetBytes(body)) + "\n");
        }
    }
}
