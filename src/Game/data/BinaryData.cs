using Pebblewood.Engine;
using Tavi;
using Tavi.Common;
using Tavi.Data;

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

namespace Tavi
{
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
    /// sits "name.sum", the checksums of the contents this game wrote there, replaced the same way: a
    /// file whose checksum is not among them was changed on disk and is not read, even when it still
    /// parses. A file without a checksum file beside it (another program's) is checked by its format alone.
    /// A file that cannot be read is kept aside under a new name and the backup, else the default, takes over.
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
            var sums = Checksums.Read(folder, ChecksumPath);
            bool hadMain = folder.Exists(dataPath);
            if (hadMain)
            {
                if (TryReadFile(folder, dataPath, sums, out var main)) return main;
                SetAside(folder, dataPath);
            }
            if (folder.Exists(BackupPath))
            {
                if (TryReadFile(folder, BackupPath, sums, out var backup))
                {
                    Log.Warning($"Save data: going on from the backup '{BackupPath}'");
                    SaveData(backup);
                    return backup;
                }
                SetAside(folder, BackupPath);
            }
            if (hadMain) Log.Warning("Save data: no readable copy left; starting from the default record");
            return SetupDefaultData();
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
            var sums = Checksums.Read(folder, ChecksumPath, quiet: true);
            var fresh = Checksums.Of(bytes);

            byte[]? main = folder.Exists(dataPath) ? folder.ReadBytes(dataPath, NrbfStringContainer.MaxBytes) : null;
            bool mainTrusted = main != null && Trusted(main, sums);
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

        /// <summary>Whether a file's content is one this game wrote; without checksums, whether it reads.</summary>
        static bool Trusted(byte[] bytes, Checksums? sums)
        {
            if (sums != null) return sums.Contains(bytes);
            var probe = new T();
            if (!NrbfStringContainer.TryRead(bytes, probe.StreamClassName, probe.StreamMemberName, out var values, out _)) return false;
            probe.Values = values;
            return probe.Check(out _);
        }

        static bool TryReadFile(DataFolder folder, string path, Checksums? sums, out T result)
        {
            result = new T();
            var bytes = folder.ReadBytes(path, NrbfStringContainer.MaxBytes);
            if (bytes == null) { Log.Error($"Save data: '{path}' cannot be read"); return false; }
            if (sums != null && !sums.Contains(bytes))
            {
                Log.Error($"Save data: '{path}' is damaged (its checksum is not one of '{ChecksumPath}': the file changed after it was written)");
                return false;
            }
            if (!NrbfStringContainer.TryRead(bytes, result.StreamClassName, result.StreamMemberName, out var values, out var error))
            {
                Log.Error($"Save data: '{path}' is damaged ({error})");
                return false;
            }
            result.Values = values;
            if (!result.Check(out error))
            {
                Log.Error($"Save data: '{path}' is damaged ({error})");
                return false;
            }
            return true;
        }

        static void SetAside(DataFolder folder, string path)
        {
            if (folder.SetAside(path) is { } aside) Log.Warning($"Save data: kept the damaged '{path}' as '{aside}'");
            else Log.Error($"Save data: could not set '{path}' aside; it will be overwritten at the next save");
        }
    }

    /// <summary>
    /// The checksum file of a save: which contents the game wrote at the save's names. Text, one SHA-256 a
    /// line after a header, and a last line checking the lines before it, so damage to this file itself is
    /// seen (it is then ignored, and the files are judged by their format, as without it).
    /// </summary>
    public sealed class Checksums
    {
        const string Header = "pebblewood-checksums 1";
        const int MaxBytes = 4096, MaxSums = 8;
        readonly HashSet<string> sums;

        Checksums(HashSet<string> sums) { this.sums = sums; }

        public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

        public bool Contains(ReadOnlySpan<byte> bytes) => sums.Contains(Of(bytes));

        /// <summary>The checksums in the file; null when there is none, or (with a log line unless quiet) when it is damaged.</summary>
        public static Checksums? Read(DataFolder folder, string name, bool quiet = false)
        {
            if (!folder.Exists(name)) return null;
            var bytes = folder.ReadBytes(name, MaxBytes);
            var parsed = bytes == null ? null : Parse(System.Text.Encoding.UTF8.GetString(bytes));
            if (parsed == null && !quiet)
                Log.Warning($"Save data: the checksum file '{name}' is damaged; the save is checked by its format alone until the next save");
            return parsed;
        }

        static Checksums? Parse(string text)
        {
            var lines = text.Split('\n');
            // header, at least one sum, the check line, and the empty rest after the last line feed
            if (lines.Length < 4 || lines[0] != Header || lines[^1] != "") return null;
            var check = lines[^2];
            int body = text.Length - check.Length - 1;
            if (check != "check " + Of(System.Text.Encoding.UTF8.GetBytes(text[..body]))) return null;
            var set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in lines[1..^2])
            {
                if (!line.StartsWith("sha256 ", StringComparison.Ordinal) || line.Length != 7 + 64) return null;
                set.Add(line[7..]);
            }
            return set.Count is > 0 and <= MaxSums ? new Checksums(set) : null;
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
