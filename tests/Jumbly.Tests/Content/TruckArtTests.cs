using System.Globalization;
using System.Text.Json;
using System.Xml.Linq;
using Xunit;

namespace Jumbly.Tests.Content;

// The skeletal rig assembles every truck from its parts by layout.json, so a missing part or a canvas that
// disagrees with the layout shows up as a blank or misplaced piece in the battle. Colours and canvas/viewBox
// agreement of these SVGs are checked with all other art in ArtSheetTests.
public sealed class TruckArtTests
{
    private const int SkinsPerSide = 10;
    private static readonly string Trucks = Path.Combine(AppContext.BaseDirectory, "assets", "art", "trucks");
    // full.svg puts the ground under the truck's centre this far above its bottom edge, room for the shadow.
    private const double GroundAboveBottom = 20;
    private static readonly string[] Parts = ["body", "cabin", "wheel", "full", "card"];

    public static TheoryData<string> Skins() =>
        new(from side in new[] { "ally", "enemy" } from id in Enumerable.Range(0, SkinsPerSide) select $"{side}/{id}");

    [Theory]
    [MemberData(nameof(Skins))]
    public void SkinHasEveryPartAndALayoutThatFitsThem(string skin)
    {
        var folder = Path.Combine(Trucks, skin);
        var svg = Parts.ToDictionary(p => p, p =>
        {
            var file = Path.Combine(folder, p + ".svg");
            Assert.True(File.Exists(file), $"{skin}: missing {p}.svg");
            return XDocument.Load(file).Root!;
        });
        Assert.Equal((256.0, 256.0), Size(svg["card"]));

        using var layout = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "layout.json")));
        var json = layout.RootElement;
        Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("name").GetString()), $"{skin}: empty name");

        // full.svg is the assembled truck, so every part must lie inside its canvas.
        var (fullWidth, fullHeight) = Size(svg["full"]);
        var wheel = Size(svg["wheel"]);
        foreach (var part in new[] { "body", "cabin", "wheelBack", "wheelFront" })
        {
            var entry = json.GetProperty(part);
            var (x, y) = (entry.GetProperty("x").GetDouble(), entry.GetProperty("y").GetDouble());
            var (width, height) = part.StartsWith("wheel", StringComparison.Ordinal) ? wheel : Size(svg[part]);
            if (part.StartsWith("wheel", StringComparison.Ordinal))
            {
                // One wheel picture serves both wheels: the wheel's diameter plus an 8 px margin.
                var radius = entry.GetProperty("radius").GetDouble();
                Assert.True(radius > 0, $"{skin}: {part} radius {radius}");
                Assert.Equal((2 * radius + 8, 2 * radius + 8), wheel);
                Assert.True(Math.Abs(y - radius) <= 4, $"{skin}: {part} at y {y} does not stand on the ground");
            }
            Assert.True(Math.Abs(x) + width / 2 <= fullWidth / 2 &&
                y + height / 2 <= fullHeight - GroundAboveBottom && y - height / 2 >= -GroundAboveBottom,
                $"{skin}: {part} ({width}x{height} at {x},{y}) lies outside the {fullWidth}x{fullHeight} truck");
        }
    }

    private static (double Width, double Height) Size(XElement svg) => (Pixels(svg, "width"), Pixels(svg, "height"));

    private static double Pixels(XElement svg, string attribute)
    {
        var value = (string?)svg.Attribute(attribute) ?? throw new InvalidDataException($"svg has no {attribute}");
        return double.Parse(value.EndsWith("px", StringComparison.Ordinal) ? value[..^2] : value, CultureInfo.InvariantCulture);
    }
}
