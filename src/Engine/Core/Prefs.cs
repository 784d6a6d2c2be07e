using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Jumbly.Engine;

/// <summary>
/// The key-value preference store: integers, floats and strings in one JSON file in the data folder,
/// written atomically on <see cref="Save"/>, on application pause and on quit.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static PreferenceStore S => Runtime.Require().Prefs;

    public static void SetInt(string key, int value) => S.Set(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.Get(key, defaultValue);
    public static void SetFloat(string key, float value) => S.Set(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.Get(key, defaultValue);
    public static void SetString(string key, string value) => S.Set(key, value);
    public static string GetString(string key, string defaultValue = "") => S.Get(key, defaultValue);
    public static bool HasKey(string key) => S.Has(key);
    public static void DeleteKey(string key) => S.Delete(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

public sealed class PreferenceStore
{
    readonly string path;
    /// <summary>
    /// Holds boxed int, float or string values; Save throws on any other type.
    /// </summary>
    readonly Dictionary<string, object> values = new();
    bool dirty;
    /// <summary>
    /// Set only by Load and not cleared afterwards: for the life of this store, changes then stay
    /// in memory.
    /// </summary>
    bool unreadable;
    bool failing;

    public PreferenceStore(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    void Load()
    {
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may hold good values we cannot see: leave it exactly as it is, and never write over it.
            unreadable = true;
            Log.Error($"Preferences file '{path}' could not be read ({e.Message}); starting empty, the file is left as it is and not overwritten");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) continue;
                var type = (string?)entry["type"];
                var value = entry["value"];
                if (value == null) continue;
                // A value that does not fit its tag, such as "abc" tagged int, makes the cast
                // throw, and the whole file is set aside. An unknown tag only drops its own entry.
                object? parsed = type switch
                {
                    "int" => (int)value,
                    "float" => (float)value,
                    "string" => (string?)value,
                    _ => null,
                };
                if (parsed != null) values[key] = parsed;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The text is in memory, so any failure here is about its content. Keep the file for inspection
            // instead of overwriting it on the next save.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
            Log.Error($"Preferences file '{path}' could not be read ({e.Message}); starting empty, the old file was kept as '{aside}'");
            // Entries read before the failure are dropped too, so a file that fails at its third
            // entry does not leave the first two behind.
            values.Clear();
        }
    }

    internal void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
        dirty = true;
    }

    /// <summary>
    /// The type must match the stored one, with no conversion: after SetInt("k", 3), GetFloat("k",
    /// 1f) returns 1, while Has still reports the key.
    /// </summary>
    internal T Get<T>(string key, T defaultValue) => values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    internal bool Has(string key) => values.ContainsKey(key);

    internal void Delete(string key)
    {
        // Removing an absent key changes nothing, so it does not call for a write.
        if (values.Remove(key)) dirty = true;
    }

    internal void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    /// <summary>Saves, or logs why not; a folder that stays unwritable is reported once, not at every pause.</summary>
    public void TrySave()
    {
        try
        {
            Save();
            // A success re-arms the log, so a later failure is reported again.
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Log.Error($"Preferences could not be saved to '{path}': {Files.Reason(e)}");
            failing = true;
        }
    }

    /// <summary>Made once: options made for each save built the serializer's metadata again, some 130 kB on the main thread.</summary>
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public void Save()
    {
        if (unreadable || !dirty && File.Exists(path)) return;
        var root = new JsonObject();
        foreach (var (key, value) in values)
        {
            var (type, node) = value switch
            {
                int i => ("int", JsonValue.Create(i)),
                float f => ("float", JsonValue.Create(f)),
                string s => ("string", (JsonNode)JsonValue.Create(s)),
                _ => throw new InvalidOperationException($"unsupported preference type {value.GetType()}"),
            };
            root[key] = new JsonObject { ["type"] = type, ["value"] = node };
        }
        Files.WriteAtomically(path, root.ToJsonString(Indented));
        dirty = false;
    }
}
