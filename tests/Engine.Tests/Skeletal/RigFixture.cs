/*
 * Writes a small rig and its sprite files into a temporary folder, then starts a headless host
 * with that folder as its assets. The constructor does all the set-up; a test then calls Load for
 * the parsed data, or WriteRig first to put another rig beside the arm. Load goes through the
 * static Resources class rather than through Host, so it belongs between construction and Dispose,
 * which ends the host and removes the folder.
 */
namespace Jumbly.Engine.Tests.Skeletal;

/// <summary>
/// A throw-away assets folder with one small rig ("rigs/arm") and the SVG parts it names, and a headless
/// host reading from it.
/// </summary>
public sealed class RigFixture : IDisposable
{
    /// <summary>
    /// Tests do sums with these numbers and edit this text by exact match, so a changed value or
    /// even a changed space can break them. The events of wave are listed out of time order, which
    /// makes playback prove that it goes by time.
    /// </summary>
    public const string Arm = """
    {
      "bones": [
        { "name": "root" },
        { "name": "upper", "parent": "root", "x": 10, "y": 20, "rotation": 90 },
        { "name": "lower", "parent": "upper", "x": 50, "scaleX": 2 }
      ],
      "slots": [
        { "name": "back", "bone": "upper", "attachment": "plate" },
        { "name": "hand", "bone": "lower", "attachment": "hand", "color": "#FF8000" }
      ],
      "skins": {
        "default": { "attachments": {
          "back": { "plate": { "sprite": "parts/box", "width": 40, "height": 20 } },
          "hand": { "hand": { "sprite": "parts/box", "width": 10, "height": 10 } }
        } },
        "red": {
          "bones": { "lower": { "x": 60 } },
          "attachments": { "hand": { "hand": { "sprite": "parts/red", "width": 12, "height": 12, "x": 3 },
                                     "fist": { "sprite": "parts/red", "width": 8, "height": 8 } } }
        }
      },
      "animations": {
        "wave": {
          "duration": 1,
          "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
          "events": [ { "time": 0.5, "name": "half" }, { "time": 0, "name": "start" } ]
        },
        "punch": {
          "duration": 0.5,
          "bones": { "lower": { "translate": [ { "time": 0, "curve": "stepped" }, { "time": 0.25, "x": 30 } ] } },
          "slots": { "hand": { "attachment": [ { "time": 0, "name": "fist" } ],
                               "color": [ { "time": 0, "color": "#00000000", "curve": "ease" }, { "time": 0.5, "color": "#FFFFFF" } ] } }
        }
      }
    }
    """;

    public RigFixture()
    {
        // The GUID gives each fixture its own folder, so tests running in parallel do not share
        // files.
        Assets = Path.Combine(Path.GetTempPath(), "jumbly-rig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Assets, "parts"));
        Directory.CreateDirectory(Path.Combine(Assets, "rigs"));
        foreach (var part in new[] { "box", "red" })
            File.WriteAllText(Path.Combine(Assets, "parts", part + ".svg"),
                """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10"/></svg>""");
        WriteRig("arm", Arm);
        Host = new HeadlessHost(new HeadlessOptions { AssetsFolder = Assets, FrameRate = 50 });
    }

    public string Assets { get; }
    public HeadlessHost Host { get; }

    public void WriteRig(string name, string json) => File.WriteAllText(Path.Combine(Assets, "rigs", name + ".json"), json);

    public SkeletonData Load(string name = "arm") =>
        Resources.Load<SkeletonData>("rigs/" + name) ?? throw new InvalidOperationException($"rig {name} did not load");

    public void Dispose()
    {
        // The host goes first, so that it is no longer running when its assets folder is deleted.
        Host.Dispose();
        Directory.Delete(Assets, recursive: true);
    }
}
