using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>Compact JSON in, indented JSON out; and the plain record (de)serialisation the save uses.</summary>
// One of two copies by this name (the kit's here, the game's global one below): code written against
// either finds it by name, so neither is merged into the other or renamed.
public static class JsonTool
{
    public const string INDENT_STRING = "    ";

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = Jumbly.Content.GameJson.Default,
    };

    /// <summary>Records of the types with generated serializers (<see cref="Jumbly.Content.GameJson"/>); others throw <see cref="NotSupportedException"/>.</summary>
    public static string SerializeObject(object obj) => FormatJson(JsonSerializer.Serialize(obj, Options.GetTypeInfo(obj.GetType())));

    public static T? DeserializeObject<T>(string st) => JsonSerializer.Deserialize(st, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));

    /// <summary>
    /// Indents compact JSON: a new line after every opening bracket and comma and before every closing
    /// bracket, a space after colons; text inside strings is copied untouched.
    /// </summary>
    public static string FormatJson(string str)
    {
        var indent = 0;
        var quoted = false;
        var sb = new StringBuilder(str.Length * 2);
        for (var i = 0; i < str.Length; i++)
        {
            var ch = str[i];
            switch (ch)
            {
                case '"':
                    sb.Append(ch);
                    var backslashes = 0;
                    for (var j = i - 1; j >= 0 && str[j] == '\\'; j--) backslashes++;
                    if (backslashes % 2 == 0) quoted = !quoted;
                    break;
                case '{':
                case '[':
                    sb.Append(ch);
                    if (!quoted)
                    {
                        indent++;
                        NewLine(sb, indent);
                    }
                    break;
                case '}':
                case ']':
                    if (!quoted)
                    {
                        indent--;
                        NewLine(sb, indent);
                    }
                    sb.Append(ch);
                    break;
                case ',':
                    sb.Append(ch);
                    if (!quoted) NewLine(sb, indent);
                    break;
                case ':':
                    sb.Append(ch);
                    if (!quoted) sb.Append(' ');
                    break;
                default:
                    sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    static void NewLine(StringBuilder sb, int depth)
    {
        sb.Append(Environment.NewLine);
        for (var k = 0; k < depth; k++) sb.Append(INDENT_STRING);
    }

    /// <summary>Editor-time: writes the text to the assets folder + path + ".json".</summary>
    public static void SaveJson(string path, string jsonString) => File.WriteAllText(AssetFile(path), jsonString);

    /// <summary>Editor-time: overwrites an existing file, else writes the text directly.</summary>
    public static void CreateJsonFile(string path, string jsonString)
    {
        if (File.Exists(AssetFile(path))) SaveJson(path, jsonString);
        else File.WriteAllText(AssetFile(path), jsonString);
    }

    /// <summary>Editor-time: a default T is written only when no file is there yet.</summary>
    public static void CreateJsonFile<T>(string path) where T : new()
    {
        if (File.Exists(AssetFile(path))) return;
        SaveJson(path, SerializeObject(new T()!));
    }

    static string AssetFile(string path) => Runtime.Current!.Assets.AssetsFolder + path + ".json";
}
