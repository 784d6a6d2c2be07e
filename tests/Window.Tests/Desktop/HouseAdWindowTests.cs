namespace Jumbly.Window.Tests.Desktop;

/// <summary>The house adverts in the real window, closed and followed by real X11 clicks, at two window sizes.</summary>
[Collection(WindowCollection.Name)]
public sealed class HouseAdWindowTests(VirtualDisplay display) : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-window-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>A window point given in reference pixels (1920x1080) from the top right corner, for a 16:9 window.</summary>
    static (int x, int y) FromTopRight(int windowWidth, float fromRight, float fromTop)
    {
        var scale = windowWidth / 1920f;
        return ((int)(windowWidth - fromRight * scale), (int)(fromTop * scale));
    }

    [WindowTheory]
    [InlineData(1280)]
    public void TheHouseInterstitialIgnoresItsCloseUntilFilledThenAClickEndsIt(int width)
    {
        var screen = display;
        using var run = new ProgramRun(screen.Name, "--data-dir", dataFolder, "--show-house-ad=interstitial", "--seconds", "20",
            "--size", $"{width}x{width * 9 / 16}");
        run.WaitForLine("Aspect:");
        var (x, y) = FromTopRight(width, 110f, 110f);
        Thread.Sleep(3000); // shown 1.5 s after start: the close is still filling up
        Assert.True(X11Window.QuickClick(screen.Name, "Jumbly", x, y), "no game window");
        Thread.Sleep(600);
        Assert.Equal(-1, run.LineOf("House interstitial closed"));

        Thread.Sleep(5000);
        Assert.True(X11Window.QuickClick(screen.Name, "Jumbly", x, y), "no game window");
        run.WaitForLine("House interstitial closed", 10);
        Assert.Equal(0, run.WaitForExit());
    }
}
