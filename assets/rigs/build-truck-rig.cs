// Builds assets/rigs/truck.json: the bones and slots of the truck rig, one skin per truck from the truck art's
// layout.json files, and the hand-made clips of truck-clips.json. Re-run after changing either:
//     dotnet run assets/rigs/build-truck-rig.cs        (from the repository root)
// With a file name after `--` it writes there instead (the rig test compares that with the kept truck.json).
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;

const string Trucks = "art/trucks";
const float SuspensionY = 140f;
var assets = Path.GetFullPath("assets");
if (!File.Exists(Path.Combine(assets, "rigs", "truck-clips.json")))
{
    Console.Error.WriteLine($"Run from the repository root: no assets/rigs/truck-clips.json under {Environment.CurrentDirectory}");
    return 1;
}

JsonObject Bone(string name, string? parent, float x, float y)
{
    var b = new JsonObject { ["name"] = name };
    if (parent != null) b["parent"] = parent;
    if (x != 0) b["x"] = x;
    if (y != 0) b["y"] = y;
    return b;
}

JsonObject At(float x, float y) => new() { ["x"] = x, ["y"] = y };

(float W, float H) SvgSize(string sprite)
{
    var root = XDocument.Load(Path.Combine(assets, sprite + ".svg")).Root!;
    float Px(string a) => float.Parse(((string)root.Attribute(a)!).Replace("px", ""), CultureInfo.InvariantCulture);
    return (Px("width"), Px("height"));
}

JsonObject Part(string sprite, float x, float y)
{
    var (w, h) = SvgSize(sprite);
    return new JsonObject { ["sprite"] = sprite, ["x"] = x, ["y"] = y, ["width"] = w, ["height"] = h };
}

var rig = new JsonObject
{
    ["bones"] = new JsonArray(
        Bone("root", null, 0, 0),
        Bone("suspension", "root", 0, SuspensionY),
        Bone("cabin", "suspension", 60, 30),
        Bone("wheelBack", "root", -130, 62),
        Bone("wheelFront", "root", 130, 62)),
    // Back to front, as the assembled pictures (full.svg) stack them.
    ["slots"] = new JsonArray(
        new JsonObject { ["name"] = "shadow", ["bone"] = "root", ["attachment"] = "shadow" },
        new JsonObject { ["name"] = "body", ["bone"] = "suspension", ["attachment"] = "body" },
        new JsonObject { ["name"] = "cabin", ["bone"] = "cabin", ["attachment"] = "cabin" },
        new JsonObject { ["name"] = "wheelBack", ["bone"] = "wheelBack", ["attachment"] = "wheel" },
        new JsonObject { ["name"] = "wheelFront", ["bone"] = "wheelFront", ["attachment"] = "wheel" }),
};

var skins = new JsonObject
{
    ["default"] = new JsonObject
    {
        ["attachments"] = new JsonObject { ["shadow"] = new JsonObject { ["shadow"] = Part($"{Trucks}/shadow", 0, 0) } },
    },
};
foreach (var side in new[] { "ally", "enemy" })
    for (var id = 0; Directory.Exists(Path.Combine(assets, Trucks, side, id.ToString(CultureInfo.InvariantCulture))); id++)
    {
        var folder = $"{Trucks}/{side}/{id}";
        var layout = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, folder, "layout.json")))!;
        float X(string part) => (float)layout[part]!["x"]!;
        float Y(string part) => (float)layout[part]!["y"]!;
        var cabinHeight = SvgSize($"{folder}/cabin").H;
        // Wheels turn about their own centres and the cabin tilts about its bottom edge, so the skin puts
        // those bones there; the parts then sit at their layout positions in the setup pose.
        var cabinBase = (X: X("cabin"), Y: Y("cabin") - cabinHeight / 2 - SuspensionY);
        skins[$"{side}{id}"] = new JsonObject
        {
            ["bones"] = new JsonObject
            {
                ["cabin"] = At(cabinBase.X, cabinBase.Y),
                ["wheelBack"] = At(X("wheelBack"), Y("wheelBack")),
                ["wheelFront"] = At(X("wheelFront"), Y("wheelFront")),
            },
            ["attachments"] = new JsonObject
            {
                ["body"] = new JsonObject { ["body"] = Part($"{folder}/body", X("body"), Y("body") - SuspensionY) },
                ["cabin"] = new JsonObject { ["cabin"] = Part($"{folder}/cabin", 0, cabinHeight / 2) },
                ["wheelBack"] = new JsonObject { ["wheel"] = Part($"{folder}/wheel", 0, 0) },
                ["wheelFront"] = new JsonObject { ["wheel"] = Part($"{folder}/wheel", 0, 0) },
            },
        };
    }
rig["skins"] = skins;
rig["animations"] = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "rigs", "truck-clips.json")));

var output = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(assets, "rigs", "truck.json");
File.WriteAllText(output, rig.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
Console.WriteLine($"Wrote {output}: {skins.Count - 1} truck skins");
return 0;
