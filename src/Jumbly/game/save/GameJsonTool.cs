using System.Text;
using System.Text.Json;
using Jumbly.Engine;

/// <summary>The game's copy of the JSON helpers: same formatting, files under "/Resources/" of the assets folder.</summary>
// The game's copy of the two by this name (the kit's is Orvik.Common.JsonTool): kept apart and by this name.
public static class JsonTool
{
    public const string INDENT_STRING = Orvik.Common.JsonTool.INDENT_STRING;

    public static string FormatJson(string str) => Orvik.Common.JsonTool.FormatJson(str);

    public static string SerializeObject(object obj) => Orvik.Common.JsonTool.SerializeObject(obj);

    public static T? DeserializeObject<T>(string st) => Orvik.Common.JsonTool.DeserializeObject<T>(st);

    public static void SaveJson(string path, string jsonString)
    {
        var file = ResourceFile(path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, jsonString);
    }

    public static void SaveJson(string path, object obj) => SaveJson(path, SerializeObject(obj));

    public static void CreateJsonFile(string path, string jsonString)
    {
        SaveJson(path, "");
        SaveJson(path, jsonString);
    }

    public static void CreateJsonFile<T>(string path) where T : new()
    {
        if (File.Exists(ResourceFile(path))) return;
        SaveJson(path, new T()!);
    }

    /// <summary>The text of a JSON asset, or null.</summary>
    public static string? LoadJson(string path)
    {
        var file = Path.Combine(Runtime.Current!.Assets.AssetsFolder, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public static T? LoadJson<T>(string path) => LoadJson(path) is { } text ? DeserializeObject<T>(text) : default;

    static string ResourceFile(string path) => Runtime.Current!.Assets.AssetsFolder + "/Resources/" + path + ".json";
}
