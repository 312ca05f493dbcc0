using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Data;

/// <summary>
/// Keeps the player's record in memory from first use and writes it to the save file on pause
/// and whenever the game asks. A data asset ("Data manager") in the resource folder.
/// </summary>
public sealed class LocalDataManager
{
    public const string AssetName = "Data manager";
    public const string SavePath = "/Pebblewood1.tavi";

    static readonly RuntimeSlot<LocalDataManager> slot = new();

    /// <summary>The live record.</summary>
    public UserData userData = new();

    /// <summary>The manager, set up on first access and again for each new runtime.</summary>
    public static LocalDataManager Instance
    {
        get
        {
            if (slot.Value is { } i) return i;
            Setup();
            return slot.Value!;
        }
    }

    static void Setup()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime");
        // the asset carries no editor values, so an absent one is made rather than failing the save
        if (!rt.Resources.Contains(AssetName)) rt.Resources.RegisterFactory(AssetName, () => new LocalDataManager());
        var asset = LoadSource.LoadObject<LocalDataManager>(AssetName);
        if (asset == null)
        {
            Log.Error("Cannot load resources path: " + AssetName + "; using a new one");
            asset = new LocalDataManager();
        }
        slot.Set(asset);

        BinaryDataManager<LocalData>.dataPath = SavePath;
        asset.userData = Read(BinaryDataManager<LocalData>.LoadData());

        var host = PersistentHost.Instance;
        host.OnApplicationPauseE -= OnPause;
        host.OnApplicationPauseE += OnPause;
    }

    static UserData Read(LocalData data)
    {
        var text = data.data.Length > 0 ? data.data[0] : null;
        if (text != null && LocalData.ParseUser(text, out _) is { } user) return user;
        return new UserData();
    }

    static void OnPause(bool paused)
    {
        if (paused) SaveLocalData();
    }

    /// <summary>Writes the live record to the save file.</summary>
    public static void SaveLocalData()
    {
        var manager = Instance;
        var json = JsonTool.SerializeObject(manager.userData);
        // a record that cannot be written must not replace the last good one with an empty container
        if (json == null) { Log.Error("Save data: the record cannot be written; the file keeps the last record saved"); return; }
        var data = new LocalData();
        data.data[0] = json;
        BinaryDataManager<LocalData>.SaveData(data);
    }
}

/// <summary>The game's way to read and change the player's record.</summary>
public static class PlayerData
{
    static UserData User => LocalDataManager.Instance.userData;

    /// <summary>The player's copy of the remote-configuration document; empty when there is none.</summary>
    public static string OutputData() => User.OutputData();

    /// <summary>Replaces the player's copy of the document and saves.</summary>
    public static void InputData(string mainData)
    {
        User.InputData(mainData);
        LocalDataManager.SaveLocalData();
    }

    public static bool Tracing2Complete(int index) => User.listTracing2.Contains(index);

    /// <summary>Marks a level finished (once); the caller saves.</summary>
    public static void SetCompleteTracing2(int index)
    {
        // a level that does not exist would make the saved record one that no start reads
        if (!UserData.IsTracing2Level(index)) { Log.Error($"Save data: there is no road level {index}; it is not marked finished"); return; }
        if (!User.listTracing2.Contains(index)) User.listTracing2.Add(index);
    }
}
