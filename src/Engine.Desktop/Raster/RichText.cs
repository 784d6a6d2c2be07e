/*
 * Splits tagged text into lines of coloured runs in a single left-to-right pass. Parse gathers
 * characters in a pending buffer and ends the run at a newline, a recognised tag or the end of the
 * text. TryReadOpenTag and TryParseColor decide whether a '<' really opens a tag. Enclosing
 * colours wait on a stack, so a closing tag restores the previous one, and an open colour carries
 * over line breaks.
 */
using SkiaSharp;

namespace Jumbly.Engine.Desktop;

/// <summary>A piece of one line of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, SKColor Color);

/// <summary>
/// The colour tag of the game's texts: <c>&lt;color=#RRGGBB&gt;...&lt;/color&gt;</c> (also #RRGGBBAA, and the
/// names red, green, yellow, white, black), nestable. A tag that does not parse is shown as written.
/// </summary>
public static class RichText
{
    private const string CloseTag = "</color>";
    private const string OpenTag = "<color=";

    private static readonly Dictionary<string, SKColor> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new SKColor(0xFF, 0x00, 0x00),
        ["green"] = new SKColor(0x00, 0x80, 0x00),
        ["yellow"] = new SKColor(0xFF, 0xFF, 0x00),
        ["white"] = new SKColor(0xFF, 0xFF, 0xFF),
        ["black"] = new SKColor(0x00, 0x00, 0x00),
    };

    /// <summary>Splits text into lines ('\n') of coloured runs; text outside any tag has baseColor.</summary>
    public static List<List<TextRun>> Parse(string text, SKColor baseColor)
    {
        var lines = new List<List<TextRun>> { new() };
        var colors = new Stack<SKColor>();
        var color = baseColor;
        var pending = new System.Text.StringBuilder();

        // Call this before changing the colour or adding a line, because the run takes both as
        // they stand now. Empty text adds no run, so a blank line stays an empty list.
        void Flush()
        {
            if (pending.Length > 0)
                lines[^1].Add(new TextRun(pending.ToString(), color));
            pending.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                Flush();
                lines.Add([]);
                i++;
            }
            else if (c == '\r')
            {
                i++;
            }
            else if (c == '<' && colors.Count > 0 && string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0)
            {
                // Reached only while a tag is open, so Pop has a colour to return; a stray closing
                // tag falls through and is kept as text.
                Flush();
                color = colors.Pop();
                i += CloseTag.Length;
            }
            else if (c == '<' && TryReadOpenTag(text, i, out var tagColor, out var tagLength))
            {
                Flush();
                colors.Push(color);
                color = tagColor;
                i += tagLength;
            }
            else
            {
                pending.Append(c);
                i++;
            }
        }
        Flush();
        return lines;
    }

    private static bool TryReadOpenTag(string text, int start, out SKColor color, out int length)
    {
        color = default;
        length = 0;
        if (string.CompareOrdinal(text, start, OpenTag, 0, OpenTag.Length) != 0)
            return false;
        var valueStart = start + OpenTag.Length;
        var end = text.IndexOf('>', valueStart);
        if (end < 0)
            return false;
        // Quotes around the value are optional: "red" and red read the same.
        var value = text.AsSpan(valueStart, end - valueStart).Trim('"');
        if (!TryParseColor(value, out color))
            return false;
        length = end + 1 - start;
        return true;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out SKColor color)
    {
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value[1..], System.Globalization.NumberStyles.AllowHexSpecifier, null, out var hex))
        {
            // SKColor takes alpha in the top byte, so six digits get FF there and eight have their
            // last pair moved up: #11223380 becomes 0x80112233.
            color = value.Length == 7 ? new SKColor(hex | 0xFF000000) : new SKColor((hex >> 8) | (hex << 24));
            return true;
        }
        return Names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }
}
