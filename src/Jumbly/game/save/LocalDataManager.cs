using System.Text.Json;
using Jumbly.Engine;
using Orvik.Common;

/// <summary>Owns the live player record: loaded on first use, written whenever the application is paused.</summary>
public class LocalDataManager
{
    public const string AssetName = "Data manager";
    // The save file on players' machines: never rename it.
    public const string SaveFileName = "/Jumbly.orvik";

    static readonly RuntimeLocal<LocalDataManager> instance = new();

    public UserData userData = new();

    public static LocalDataManager Instance => instance.Value ?? SetUp();

    /// <summary>The manager once the record is loaded, else null (for tools that look without loading it).</summary>
    public static LocalDataManager? Loaded => instance.Value;

    static LocalDataManager SetUp()
    {
        var manager = LoadSource.LoadObject<LocalDataManager>(AssetName);
        if (manager == null)
        {
            Log.Error($"Asset '{AssetName}' is missing; the save still works from an empty holder");
            manager = new LocalDataManager();
        }
        instance.Value = manager;
        BinaryDataManager<LocalData>.dataPath = SaveFileName;
        // Subscribed before the load, so that whatever the file held, this run's progress is saved.
        DDOL.Instance.OnApplicationPauseE += paused =>
        {
            if (paused) manager.SaveLocalData();
        };
        manager.userData = ReadRecord();
        return manager;
    }

    /// <summary>The saved record; a file that is not a readable save is kept aside and a fresh record started.</summary>
    internal static UserData ReadRecord()
    {
        var stored = BinaryDataManager<LocalData>.LoadData();
        try
        {
            var text = stored.data.Length > 0 ? stored.data[0] : null;
            return JsonTool.DeserializeObject<UserData>(text ?? throw new JsonException("data[0] is empty"))
                   ?? throw new JsonException("data[0] holds null");
        }
        catch (JsonException e)
        {
            BinaryDataManager<LocalData>.MoveAside($"its record is not JSON: {e.Message}");
            var fresh = new LocalData();
            fresh.SetupDefault();
            BinaryDataManager<LocalData>.TrySaveData(fresh);
            return new UserData();
        }
    }

    public void SaveLocalData()
    {
        var record = new LocalData();
        record.data[0] = JsonTool.SerializeObject(userData);
        BinaryDataManager<LocalData>.TrySaveData(record);
    }
}
