namespace Jumbly.Window.Tests.Desktop;

/// <summary>The house adverts in the real window, closed and followed by real X11 clicks, at two window sizes.</summary>
[Collection(WindowCollection.Name)]
public sealed class HouseAdWindowTests(VirtualDisplay display) : IDisposable
{
    const string Title = "Jumbly";
    static readonly (int R, int G, int B) Shade = (0x2B, 0x2D, 0x42), ReadyClose = (0xEF, 0x47, 0x6F);

    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-window-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>
    /// A window point given in reference pixels (1920x1080) from the top right corner; the screen canvas scales
    /// by the mean of the width's and the height's ratios in log space, so this holds for any aspect.
    /// </summary>
    static (int x, int y) FromTopRight(int width, int height, float fromRight, float fromTop)
    {
        var scale = MathF.Sqrt(width / 1920f * (height / 1080f));
        return ((int)(width - fromRight * scale), (int)(fromTop * scale));
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void TheHouseInterstitialIgnoresItsCloseUntilFilledThenAClickEndsIt(int width, int height)
    {
        using var run = new ProgramRun(display.Name, "--data-dir", dataFolder, "--show-house-ad=interstitial", "--seconds", "20",
            "--size", $"{width}x{height}");
        run.WaitForLine("Aspect:");
        var (x, y) = FromTopRight(width, height, 110f, 110f);
        // The advert's dark shade over the top of the window: it is up, and its close is still filling.
        X11Window.WaitForColour(display.Name, Title, FromTopRight(width, height, 960f, 20f), Shade);
        Assert.True(X11Window.QuickClick(display.Name, Title, x, y), "no game window");
        Thread.Sleep(600);
        Assert.Equal(-1, run.LineOf("House interstitial closed"));

        // The close's face, left of its cross, turns full red once it takes taps: on the screen, right here.
        X11Window.WaitForColour(display.Name, Title, FromTopRight(width, height, 150f, 110f), ReadyClose);
        Assert.True(X11Window.QuickClick(display.Name, Title, x, y), "no game window");
        run.WaitForLine("House interstitial closed", 10);
        Assert.True(X11Window.RequestClose(display.Name, Title));
        Assert.Equal(0, run.WaitForExit());
    }
}
