namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// A battle in a tall real window: above and below its picture the scenery goes on in art drawn for it, so the
/// screen just outside either edge of the picture is no mirror of the screen just inside it.
/// </summary>
public sealed class TallWindowTests(TallWindowTests.TallScreen screen) : IClassFixture<TallWindowTests.TallScreen>, IDisposable
{
    /// <summary>A screen with room for a window shaped like a phone held upright.</summary>
    public sealed class TallScreen : IDisposable
    {
        public VirtualDisplay Display { get; } = VirtualDisplay.OfSize(1280, 1440);
        public void Dispose() => Display.Dispose();
    }

    readonly VirtualDisplay display = screen.Display;
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-tall-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(900, 1000)]
    public void TheBattlesSceneryBeyondItsPictureIsNoMirrorOfIt(int width, int height)
    {
        using var game = GameWindow.Start(display, dataFolder, (width, height), "--offline", "--in-house-ads-off");
        game.Click("Home/Start");
        game.Click("Mode/Battle");
        game.Click("Garage/Confirm");
        game.Click("StoryCanvas/Story");
        game.WaitUntil(new System.Text.Json.Nodes.JsonObject { ["front"] = "Ingame" });
        var picture = game.Find("Background") ?? throw new InvalidOperationException("no battle background");
        var (top, bottom) = ((int)Math.Round(picture.Y), (int)Math.Round(picture.Y + picture.Height));
        Assert.True(top > 40 && bottom < height - 40, $"the picture reaches y {top}..{bottom} of a window {height} high");
        var rows = Math.Min(200, Math.Min(top, height - bottom));
        // The screen's own pieces over the scenery are left out: only the scenery is compared.
        var over = new[] { "BattleCanvas/ProgressBar", "Ingame/Slots", "Ingame/GarageHolder", "Ingame/BoostHolder" }
            .Select(path => game.Find(path) ?? throw new InvalidOperationException($"no '{path}'")).ToList();
        var shown = X11Window.Pixels(display.Name, GameWindow.Title, 0, 0, width, height) ?? throw new InvalidOperationException("no game window");

        var (above, below) = (ShareDiffering(shown, width, top, rows, over), ShareDiffering(shown, width, bottom, rows, over));
        Assert.True(above > 0.15, $"the band above the picture mirrors its top ({above:P1} of it differs)");
        Assert.True(below > 0.15, $"the band below the picture mirrors its bottom ({below:P1} of it differs)");
        game.Close();
    }

    /// <summary>
    /// The share of pixels in the rows just before an edge that differ clearly from the pixel as far past it,
    /// the edge's mirror image: a few per cent where the scenery is the picture flipped (the weather falls
    /// through), far more where it is art of its own. Pixels under the given elements do not count.
    /// </summary>
    static double ShareDiffering(uint[] pixels, int width, int edge, int rows, IReadOnlyList<Element> over)
    {
        bool Covered(int x, int y) => over.Any(e => x >= e.X && x <= e.X + e.Width && y >= e.Y && y <= e.Y + e.Height);
        var (differing, compared) = (0, 0);
        for (var k = 0; k < rows; k++)
            for (var x = 0; x < width; x++)
            {
                var (inside, outside) = (edge - 1 - k, edge + k);
                if (Covered(x, inside) || Covered(x, outside)) continue;
                var (a, b) = (pixels[inside * width + x], pixels[outside * width + x]);
                var distance = Math.Abs((int)(a >> 16) - (int)(b >> 16)) + Math.Abs((int)(a >> 8 & 0xFF) - (int)(b >> 8 & 0xFF))
                    + Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF));
                compared++;
                if (distance > 30) differing++;
            }
        Assert.True(compared > rows * width / 4, $"only {compared} pixels beside the edge at y {edge} are free to compare");
        return differing / (double)compared;
    }
}
