using Jumbly.Engine;

/// <summary>Reads and writes one binary record type at persistent data folder + <see cref="dataPath"/>.</summary>
public static class BinaryDataManager<T> where T : BinaryData, new()
{
    /// <summary>File name relative to the data folder, with its leading "/".</summary>
    public static string dataPath = "/" + typeof(T).Name;

    public static string FullPath => Application.persistentDataPath + dataPath;

    /// <summary>The stored record; a missing file is created with the default record.</summary>
    public static T LoadData()
    {
        var path = FullPath;
        if (File.Exists(path))
        {
            try
            {
                using var file = File.OpenRead(path);
                var record = new T();
                record.FromStream(file);
                return record;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                MoveAside(e.Message);
            }
        }
        var fresh = new T();
        fresh.SetupDefault();
        SaveData(fresh);
        return fresh;
    }

    /// <summary>
    /// Writes the whole stream to a temporary file beside the save and swaps it in, so a crash mid-write
    /// leaves the previous save intact instead of a torn file.
    /// </summary>
    public static void SaveData(T data) => Files.WriteAtomically(FullPath, data.ToStream());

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
