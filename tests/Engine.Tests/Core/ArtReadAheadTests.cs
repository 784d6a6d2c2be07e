/*
 * Checks that sprites loaded with an SVG read-ahead attached match a plain load. The constructor
 * builds a temporary asset folder with a palette, a good drawing and a broken one, and Dispose
 * deletes it. The read-ahead must start before the host, which receives it through its options;
 * Resources.Load then goes through that host.
 */
namespace Jumbly.Engine.Tests.Core;

/// <summary>Sprites loaded through the art read on worker threads are the sprites a plain load gives.</summary>
public sealed class ArtReadAheadTests : IDisposable
{
    readonly string assets = Directory.CreateTempSubdirectory("jumbly-readahead-").FullName;

    public ArtReadAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(assets, "art", "parts"));
        File.WriteAllText(Path.Combine(assets, "art", "palette.json"), """{ "red": "#EF476F" }""");
        Svg("parts/box", """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect fill="$red"/></svg>""");
        // The palette defines only red, so $purple cannot be resolved and loading this sprite must
        // fail with a logged error.
        Svg("parts/broken", """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect fill="$purple"/></svg>""");
    }

    void Svg(string name, string text) => File.WriteAllText(Path.Combine(assets, "art", name + ".svg"), text);

    public void Dispose() => Directory.Delete(assets, recursive: true);

    [Fact]
    public void SpritesComeFromTheReadAheadWithTheErrorsAPlainLoadGives()
    {
        var ahead = SvgReadAhead.Start(assets);
        // Written after the read began: the load reads it itself.
        Svg("late", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 8 6"/>""");
        using var host = new HeadlessHost(new HeadlessOptions { AssetsFolder = assets, ArtReadAhead = ahead });

        var box = Resources.Load<Sprite>("parts/box")!;
        Assert.Equal(new Vector2(40, 20), box.Size);
        Assert.Contains("fill=\"#EF476F\"", box.Svg!.Text);
        // Comparing by reference shows that the sprite took the drawing held by the read-ahead,
        // since a second parse would give an equal but separate object.
        Assert.Same(box.Svg, ahead.Get(Path.Combine(assets, "art", "parts", "box.svg")));
        Assert.Equal(new Vector2(8, 6), Resources.Load<Sprite>("late")!.Size);
        Assert.Null(Resources.Load<Sprite>("parts/broken"));
        Assert.Contains(host.Log.Errors, e => e.Contains("Sprite 'parts/broken'") && e.Contains("$purple (line 1)"));
        // A missing drawing gives null, just like a broken one.
        Assert.Null(Resources.Load<Sprite>("parts/missing"));
    }

    [Fact]
    public void AReadAheadOfAnotherFolderIsLeftAlone()
    {
        var other = Directory.CreateTempSubdirectory("jumbly-readahead-other-").FullName;
        try
        {
            // The read-ahead covers an empty folder, so the 40 by 20 box can only come from the
            // host's own assets.
            using var host = new HeadlessHost(new HeadlessOptions { AssetsFolder = assets, ArtReadAhead = SvgReadAhead.Start(other) });
            Assert.Equal(new Vector2(40, 20), Resources.Load<Sprite>("parts/box")!.Size);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }
}
