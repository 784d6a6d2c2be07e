/*
 * Tests how TruckData.LoadChecked treats good and broken truck catalogues. Each test gets a
 * temporary assets folder with the real palette and truck pictures but no Truck.json, and a
 * headless host that reads from it. A test writes its own catalogue, or none, then loads it and
 * looks at the returned data and the logged errors. The folder is deleted when the test ends.
 */
using Jumbly.Engine;

namespace Jumbly.Tests.Flow;

public class CatalogueTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    readonly string assets = Path.Combine(Path.GetTempPath(), "jumbly-assets-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;

    public CatalogueTests()
    {
        Directory.CreateDirectory(Path.Combine(assets, "art"));
        var real = Path.Combine(AppContext.BaseDirectory, "assets");
        File.Copy(Path.Combine(real, "art", "palette.json"), Path.Combine(assets, "art", "palette.json"));
        CopyTree(Path.Combine(real, "art", "trucks"), Path.Combine(assets, "art", "trucks"));
        host = new HeadlessHost(new HeadlessOptions { AssetsFolder = assets });
    }

    /// <summary>
    /// Creates each file's folder before copying into it. File.Copy refuses to overwrite, so the
    /// target tree must not hold these files yet.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // The host goes first because it works on the folder that is deleted next.
        host.Dispose();
        Directory.Delete(assets, recursive: true);
    }

    /// <summary>
    /// Builds trucks named T0, T1 and so on, all with the same pictures. Only the main sprite can
    /// be replaced, so a bad name there is the sole defect.
    /// </summary>
    static string Catalogue(int trucks, string sprite = "trucks/enemy/0/full") =>
        "{\"listTruck\":[" + string.Join(",", Enumerable.Range(0, trucks).Select(i =>
            $"{{\"name\":\"T{i}\",\"sprite\":\"{sprite}\",\"tire\":\"trucks/enemy/0/wheel\",\"spriteCatch\":\"trucks/enemy/0/card\"}}")) + "]}";

    [Theory]
    [InlineData(null, "is missing or unreadable", false)]
    [InlineData("{ broken", "is missing or unreadable", false)]
    [InlineData("ZERO", "holds 0 trucks; it needs 1 to 10", true)]
    [InlineData("ELEVEN", "holds 11 trucks; it needs 1 to 10", true)]
    [InlineData("UNKNOWN-SPRITE", "no Sprite named 'trucks/nope'", false)]
    public void BrokenCataloguesAreReportedClearly(string? content, string expected, bool usable)
    {
        // The capital words stand for generated catalogues; anything else is used literally. Null
        // stays null, and then no file is written, which is the missing-file case.
        content = content switch
        {
            "ZERO" => Catalogue(0),
            "ELEVEN" => Catalogue(11),
            "UNKNOWN-SPRITE" => Catalogue(2, "trucks/nope"),
            _ => content,
        };
        if (content != null) File.WriteAllText(Path.Combine(assets, "Truck.json"), content);

        var data = TruckData.LoadChecked("Truck", 1, 10);

        // A wrong number of trucks is logged, yet the data is still returned. Unreadable JSON or
        // an unknown sprite gives null.
        Assert.Equal(usable, data != null);
        Assert.Contains(host.Log.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AGoodCatalogueLoadsWithItsPictures()
    {
        File.WriteAllText(Path.Combine(assets, "Truck.json"), Catalogue(3));
        var data = TruckData.LoadChecked("Truck", 1, 10)!;
        Assert.Equal(3, data.listTruck.Count);
        // The size proves that the sprite name was resolved to the real 256 by 256 card picture.
        Assert.Equal(new Vector2(256, 256), data.listTruck[2].spriteCatch.Size);
        Assert.Empty(host.Log.Errors);
    }
}
