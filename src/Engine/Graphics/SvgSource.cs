using System.Globalization;
using System.Text;
using System.Xml;

namespace Jumbly.Engine;

/// <summary>
/// One SVG file with its <c>$name</c> colour tokens replaced from the palette, and its intrinsic size in px.
/// Pure text work, so headless code knows a sprite's size without rasterizing it.
/// </summary>
public sealed class SvgSource
{
    private SvgSource(string name, string text, float width, float height)
    {
        Name = name;
        Text = text;
        Width = width;
        Height = height;
    }

    /// <summary>Where the SVG came from (its path), for messages.</summary>
    public string Name { get; }

    /// <summary>The SVG text with every palette token replaced by its "#RRGGBB".</summary>
    public string Text { get; }

    /// <summary>Intrinsic width in px: the width attribute, else the viewBox width.</summary>
    public float Width { get; }

    /// <summary>Intrinsic height in px: the height attribute, else the viewBox height.</summary>
    public float Height { get; }

    /// <summary>The intrinsic size rounded to whole pixels (at least 1 each way).</summary>
    public (int Width, int Height) NativePixelSize => (ToPixels(Width), ToPixels(Height));

    public static SvgSource Load(string path, Palette palette) => Parse(File.ReadAllText(path), palette, path);

    /// <param name="sourceName">Named in error messages, usually the file path.</param>
    public static SvgSource Parse(string svg, Palette palette, string sourceName)
    {
        var text = ReplaceTokens(svg, palette, sourceName);
        var (width, height) = ReadSize(text, sourceName);
        return new SvgSource(sourceName, text, width, height);
    }

    /// <summary>The largest whole-pixel size that fits inside the box with the aspect ratio kept.</summary>
    public (int Width, int Height) PixelSizeWithin(int maxWidth, int maxHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeight, 1);
        var scale = Math.Min(maxWidth / (double)Width, maxHeight / (double)Height);
        return (Math.Min(maxWidth, ToPixels(Width * scale)), Math.Min(maxHeight, ToPixels(Height * scale)));
    }

    private static int ToPixels(double size) => Math.Max(1, (int)Math.Round(size));

    private static string ReplaceTokens(string svg, Palette palette, string sourceName)
    {
        // Copied in stretches between tokens: character by character this was most of a sprite's load.
        var result = new StringBuilder(svg.Length);
        var unknown = new List<(string Name, int Line)>();
        var copied = 0;
        for (var i = svg.IndexOf('$'); i >= 0; i = svg.IndexOf('$', i))
        {
            if (i + 1 >= svg.Length || !Palette.IsTokenChar(svg[i + 1], first: true))
            {
                i++;
                continue;
            }

            var end = i + 2;
            while (end < svg.Length && Palette.IsTokenChar(svg[end], first: false))
                end++;
            var name = svg[(i + 1)..end];
            result.Append(svg, copied, i - copied);
            if (palette.TryGet(name, out var hex))
                result.Append(hex);
            else if (!unknown.Exists(u => u.Name == name))
                unknown.Add((name, svg.AsSpan(0, i).Count('\n') + 1));
            i = copied = end;
        }
        result.Append(svg, copied, svg.Length - copied);

        if (unknown.Count > 0)
            throw new InvalidDataException(
                $"{sourceName}: unknown palette colour{(unknown.Count > 1 ? "s" : "")} {string.Join(", ", unknown.Select(u => $"${u.Name} (line {u.Line})"))}; " +
                $"the palette has {string.Join(", ", palette.Names.Order(StringComparer.Ordinal))}");
        return result.ToString();
    }

    private static (float Width, float Height) ReadSize(string svg, string sourceName)
    {
        string? widthText, heightText, viewBoxText;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(svg), settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg")
                throw new InvalidDataException($"{sourceName}: the root element must be <svg>");
            widthText = reader.GetAttribute("width");
            heightText = reader.GetAttribute("height");
            viewBoxText = reader.GetAttribute("viewBox");
            // Read to the end so broken art fails here, in headless runs too, not first in the window.
            while (reader.Read())
            {
            }
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{sourceName}: not well-formed XML ({e.Message})", e);
        }

        var width = ParseLength(widthText, "width", sourceName);
        var height = ParseLength(heightText, "height", sourceName);
        if (width is { } w && height is { } h)
            return (w, h);
        if (width is not null || height is not null)
            throw new InvalidDataException(
                $"{sourceName}: give both width and height on <svg>, or neither and a viewBox");
        if (viewBoxText is null)
            throw new InvalidDataException($"{sourceName}: <svg> needs width and height or a viewBox to have a size");
        return ParseViewBoxSize(viewBoxText, sourceName);
    }

    // CSS absolute units at 96 px per inch; a percentage is relative, so it gives no intrinsic size.
    private static readonly Dictionary<string, double> PixelsPerUnit = new(StringComparer.Ordinal)
    {
        [""] = 1, ["px"] = 1, ["pt"] = 96.0 / 72, ["pc"] = 16, ["mm"] = 96 / 25.4, ["cm"] = 96 / 2.54, ["in"] = 96,
    };

    private static float? ParseLength(string? text, string attribute, string sourceName)
    {
        if (text is null)
            return null;
        var trimmed = text.Trim();
        if (trimmed.EndsWith('%'))
            return null;
        var unitStart = trimmed.Length;
        while (unitStart > 0 && char.IsAsciiLetter(trimmed[unitStart - 1]))
            unitStart--;
        var unit = trimmed[unitStart..];
        if (PixelsPerUnit.TryGetValue(unit, out var factor)
            && double.TryParse(trimmed[..unitStart], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && value > 0)
            return (float)(value * factor);
        throw new InvalidDataException(
            $"{sourceName}: <svg {attribute}=\"{text}\"> is not a positive length in px, pt, pc, mm, cm or in");
    }

    private static (float Width, float Height) ParseViewBoxSize(string text, string sourceName)
    {
        var parts = text.Split([' ', ',', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var numbers = new double[4];
        var valid = parts.Length == 4;
        for (var i = 0; valid && i < 4; i++)
            valid = double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) && double.IsFinite(numbers[i]);
        if (!valid || numbers[2] <= 0 || numbers[3] <= 0)
            throw new InvalidDataException(
                $"{sourceName}: viewBox=\"{text}\" must be four numbers \"min-x min-y width height\" with a positive size");
        return ((float)numbers[2], (float)numbers[3]);
    }
}
