using Jumbly.Engine;

/// <summary>Reads and writes one binary record type at persistent data folder + <see cref="dataPath"/>.</summary>
public static class BinaryDataManager<T> where T : BinaryData, new()
{
    /// <summary>File name relative to the data folder, with its leading "/".</summary>
    public static string dataPath = "/" + typeof(T).Name;

    /// <summary>A save is a few hundred bytes; anything this large was not written by the game.</summary>
    const long MaxFileBytes = 1 << 20;

    public static string FullPath => Application.persistentDataPath + dataPath;

    /// <summary>
    /// The stored record. A missing or unreadable file gives the default record (an unreadable one is kept
    /// aside first); the default is written at once when the disk allows, else the next save tries again.
    /// </summary>
    public static T LoadData()
    {
        var path = FullPath;
        if (File.Exists(path))
        {
            byte[]? bytes = null;
            try
            {
                var length = new FileInfo(path).Length;
                if (length > MaxFileBytes) MoveAside($"it is {length} bytes long, too long for a save");
                else bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                MoveAside($"the disk refused to read it: {e.Message}");
            }
            if (bytes != null)
            {
                try
                {
                    var record = new T();
                    record.FromBytes(bytes);
                    return record;
                }
                catch (InvalidDataException e)
                {
                    MoveAside(e.Message);
                }
            }
        }
        var fresh = new T();
        fresh.SetupDefault();
        TrySaveData(fresh);
        return fresh;
    }

    /// <summary>
    /// Writes the whole stream to a temporary file beside the save and swaps it in, so a crash mid-write
    /// leaves the previous save intact instead of a torn file.
    /// </summary>
    public static void SaveData(T data) => Files.WriteAtomically(FullPath, data.ToStream());

    /// <summary>Set while saves of this run fail, so a folder that stays unwritable is reported once.</summary>
    static readonly RuntimeLocal<object> failing = new();

    /// <summary>Saves, or logs in one line why the progress cannot be saved; the record stays in memory either way.</summary>
    public static bool TrySaveData(T data)
    {
        try
        {
            SaveData(data);
            if (failing.Value != null) Log.Info($"Progress saved to '{FullPath}' again");
            failing.Value = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failing.Value == null)
                Log.Error($"Progress cannot be saved to '{FullPath}' ({Files.Reason(e)}); the game goes on and tries again at the next save");
            failing.Value = e;
            return false;
        }
    }

    /// <summary>Keeps an unreadable save for inspection (never overwritten) before a fresh one replaces it.</summary>
    public static void MoveAside(string reason)
    {
        var path = FullPath;
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Error($"Save file '{path}' could not be read ({reason}); it was kept as '{aside}' and a fresh record is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file '{path}' could not be read ({reason}) nor moved aside ({e.Message}); a fresh record is used");
        }
    }
}
