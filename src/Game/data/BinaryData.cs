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
    /// that replaces the old file only when complete; the old file stays as the backup. A file that
    /// cannot be read is kept aside under a new name and the backup, else the default, takes over.
    /// </summary>
    public static class BinaryDataManager<T> where T : BinaryData, new()
    {
        public static string dataPath = "";

        public static string BackupPath => dataPath + ".bak";

        static DataFolder Folder => (Runtime.Current ?? throw new InvalidOperationException("no runtime")).Data;

        public static T LoadData()
        {
            var folder = Folder;
            bool hadMain = folder.Exists(dataPath);
            if (hadMain)
            {
                if (TryReadFile(folder, dataPath, out var main)) return main;
                SetAside(folder, dataPath);
            }
            if (folder.Exists(BackupPath))
            {
                if (TryReadFile(folder, BackupPath, out var backup))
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

        public static bool SaveData(T data)
        {
            var bytes = NrbfStringContainer.Write(data.StreamClassName, data.StreamMemberName, data.Values);
            return Folder.WriteAtomic(dataPath, bytes, BackupPath);
        }

        static bool TryReadFile(DataFolder folder, string path, out T result)
        {
            result = new T();
            var bytes = folder.ReadBytes(path);
            if (bytes == null) { Log.Error($"Save data: '{path}' cannot be read"); return false; }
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
            var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var aside = path + ".bad-" + stamp;
            for (int i = 1; folder.Exists(aside); i++) aside = path + ".bad-" + stamp + "-" + i;
            if (folder.Move(path, aside)) Log.Warning($"Save data: kept the damaged '{path}' as '{aside}'");
            else Log.Error($"Save data: could not set '{path}' aside; it will be overwritten at the next save");
        }
    }
}
