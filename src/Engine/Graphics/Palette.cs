using System.Text.Json;

namespace Jumbly.Engine;

/// <summary>
/// The named colours every SVG takes its fills and strokes from (assets/art/palette.json:
/// an object of name to "#RRGGBB"). Art refers to them as <c>$name</c>.
/// </summary>
public sealed class Palette
{
    private readonly Dictionary<string, string> colours;

    private Palette(Dictionary<string, string> colours) => this.colours = colours;

    public IReadOnlyCollection<string> Names => colours.Keys;

    /// <summary>The colour as "#RRGGBB", or false when the palette has no such name.</summary>
    public bool TryGet(string name, out string hex) => colours.TryGetValue(name, out hex!);

    public static Palette Load(string path) => Parse(File.ReadAllText(path), path);

    /// <param name="sourceName">Named in error messages, usually the file path.</param>
    public static Palette Parse(string json, string sourceName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{sourceName}: not valid JSON ({e.Message})", e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{sourceName}: expected an object of colour names to \"#RRGGBB\"");

            var colours = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (!IsTokenName(entry.Name))
                    throw new InvalidDataException(
                        $"{sourceName}: colour name '{entry.Name}' must start with a letter and use only letters, digits, '-' and '_'");
                var value = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : null;
                if (value is null || !IsHexColour(value))
                    throw new InvalidDataException($"{sourceName}: colour '{entry.Name}' must be a string \"#RRGGBB\", got {entry.Value.GetRawText()}");
                if (!colours.TryAdd(entry.Name, value.ToUpperInvariant()))
                    throw new InvalidDataException($"{sourceName}: colour '{entry.Name}' is defined twice");
            }
            return new Palette(colours);
        }
    }

    /// <summary>The characters a <c>$name</c> token may use; the first must be a letter.</summary>
    internal static bool IsTokenChar(char c, bool first) =>
        char.IsAsciiLetter(c) || (!first && (char.IsAsciiDigit(c) || c == '-' || c == '_'));

    private static bool IsTokenName(string name)
    {
        if (name.Length == 0)
            return false;
        for (var i = 0; i < name.Length; i++)
        {
            if (!IsTokenChar(name[i], i == 0))
                return false;
        }
        return true;
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    private static bool IsHexColour(string value) =>
        value.Length == 7 && value[0] == '#' && !value.AsSpan(1).ContainsAnyExcept(HexDigits);
}
