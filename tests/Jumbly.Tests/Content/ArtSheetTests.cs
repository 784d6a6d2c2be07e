/*
 * Checks the art files copied beside the test assembly, without starting the game. Each SVG is its
 * own case, tested for canvas size and for colours written as $name tokens that palette.json
 * defines. Two further tests check that the listed backgrounds exist with their extension pieces,
 * and that a character's frames share one size. Pixels reads the sizes for all of them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit;

namespace Jumbly.Tests.Content;

// Every SVG must follow the style sheet: colours only from the palette,
// and a canvas whose pixel size equals its viewBox so it draws 1:1 on the 1920x1080 reference screen.
public sealed partial class ArtSheetTests
{
    private static readonly string ArtRoot = Path.Combine(AppContext.BaseDirectory, "assets", "art");

    private static readonly string[] ColourAttributes = ["fill", "stroke", "stop-color", "color", "flood-color", "lighting-color"];

    /// <summary>
    /// One case per file, so a failure names the drawing. Ordinal order and forward slashes keep
    /// the case names the same on every system.
    /// </summary>
    public static TheoryData<string> SvgFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(ArtRoot, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ArtRoot, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(SvgFiles))]
    public void SvgFollowsTheStyleSheet(string relativePath)
    {
        var text = File.ReadAllText(Path.Combine(ArtRoot, relativePath));
        var root = XDocument.Parse(text).Root!;
        Assert.Equal("svg", root.Name.LocalName);

        // A missing viewBox becomes an empty list and fails the count of four. Only spaces
        // separate the numbers, so a comma-separated box fails as well.
        var viewBox = ((string?)root.Attribute("viewBox") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, viewBox.Length);
        Assert.Equal("0", viewBox[0]);
        Assert.Equal("0", viewBox[1]);
        Assert.Equal(double.Parse(viewBox[2], CultureInfo.InvariantCulture), Pixels(root, "width"));
        Assert.Equal(double.Parse(viewBox[3], CultureInfo.InvariantCulture), Pixels(root, "height"));

        var palette = Palette.Value;
        // Searches the whole text, not just attributes, so a misspelt token inside a style block
        // is found too.
        var unknown = TokenPattern().Matches(text).Select(m => m.Groups[1].Value).Where(t => !palette.Contains(t)).Distinct().ToList();
        Assert.True(unknown.Count == 0, $"tokens missing from palette.json: {string.Join(", ", unknown)}");

        // Catches a colour such as #ffcc00 anywhere in the file, with 3, 4, 6 or 8 digits.
        var hex = RawHexPattern().Matches(text).Select(m => m.Value).ToList();
        Assert.True(hex.Count == 0, $"raw hex colours: {string.Join(", ", hex)}");

        // Named colours ("white", rgb(...)) would slip past the hex check, so colour attributes must be tokens.
        var badColours = root.DescendantsAndSelf().SelectMany(e => e.Attributes())
            .Where(a => ColourAttributes.Contains(a.Name.LocalName))
            .Select(a => a.Value.Trim())
            .Where(v => v != "none" && !v.StartsWith("url(#", StringComparison.Ordinal) && !WholeTokenPattern().IsMatch(v))
            .Distinct().ToList();
        // What passes is none, a url(#...) reference or exactly one token; white or rgb(0,0,0)
        // ends up in this list.
        Assert.True(badColours.Count == 0, $"colours not taken from the palette: {string.Join(", ", badColours)}");
    }

    [Fact]
    public void BackgroundListNamesExistingWideBackgrounds()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(ArtRoot, "backgrounds", "backgrounds.json")));
        var groundY = json.RootElement.GetProperty("groundY").GetInt32();
        var names = json.RootElement.GetProperty("list").EnumerateArray().Select(e => e.GetString()!).ToList();

        Assert.NotEmpty(names);
        // The ground line must fall inside the 1080 high picture, not on its edge.
        Assert.InRange(groundY, 1, 1079);
        foreach (var name in names)
        {
            var root = XDocument.Load(Path.Combine(ArtRoot, "backgrounds", name + ".svg")).Root!;
            Assert.Equal((2400.0, 1080.0), (Pixels(root, "width"), Pixels(root, "height")));
            // The sky above and the ground below it for tall windows, as wide as the background.
            foreach (var piece in new[] { "-above", "-below" })
                Assert.Equal(2400.0, Pixels(XDocument.Load(Path.Combine(ArtRoot, "backgrounds", name + piece + ".svg")).Root!, "width"));
        }
    }

    /// <summary>
    /// Each character needs eight frames, idle-0 to idle-3 and happy-0 to happy-3. Their sizes are
    /// reduced to the distinct ones, and just one may remain, so the figure does not jump between
    /// frames.
    /// </summary>
    [Fact]
    public void CharacterFramesShareOneCanvas()
    {
        var characters = Directory.GetDirectories(Path.Combine(ArtRoot, "characters"));
        Assert.NotEmpty(characters);
        foreach (var dir in characters)
        {
            var frames = new[] { "idle", "happy" }.SelectMany(clip => Enumerable.Range(0, 4).Select(i => $"{clip}-{i}.svg")).ToList();
            var sizes = frames.Select(frame =>
            {
                var path = Path.Combine(dir, frame);
                Assert.True(File.Exists(path), $"missing frame {path}");
                var root = XDocument.Load(path).Root!;
                return (Pixels(root, "width"), Pixels(root, "height"));
            }).Distinct().ToList();
            Assert.Single(sizes);
        }
    }

    /// <summary>
    /// Accepts 64 and 64px alike. Another unit, such as 50%, fails to parse and so fails the test;
    /// the invariant culture keeps the decimal point independent of the machine.
    /// </summary>
    private static double Pixels(XElement root, string attribute)
    {
        var value = (string?)root.Attribute(attribute) ?? throw new InvalidDataException($"svg has no {attribute}");
        return double.Parse(value.EndsWith("px", StringComparison.Ordinal) ? value[..^2] : value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Read on first use and then shared by the SVG cases. The property names are the token names,
    /// without the dollar sign.
    /// </summary>
    private static readonly Lazy<HashSet<string>> Palette = new(() =>
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(ArtRoot, "palette.json")));
        return json.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
    });

    /// <summary>
    /// The group leaves out the dollar sign, so $sky-2 gives sky-2, ready to look up in the
    /// palette.
    /// </summary>
    [GeneratedRegex(@"\$([a-z][a-z0-9-]*)")]
    private static partial Regex TokenPattern();

    /// <summary>
    /// Anchored at both ends: $sky passes, while a token with anything else around it does not.
    /// </summary>
    [GeneratedRegex(@"^\$[a-z][a-z0-9-]*$")]
    private static partial Regex WholeTokenPattern();

    // A hex colour, but not a fragment reference such as url(#fade) or href="#part".
    [GeneratedRegex(@"(?<!url\(|href="")#(?:[0-9a-fA-F]{8}|[0-9a-fA-F]{6}|[0-9a-fA-F]{3,4})\b")]
    private static partial Regex RawHexPattern();
}
