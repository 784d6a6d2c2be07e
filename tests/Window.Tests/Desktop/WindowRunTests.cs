/*
 * Starts the program on the fixture's display and judges it by its screenshot, its output lines
 * and its exit code. Most tests run the showcase through ProgramRun and wait for the exit before
 * reading results; the click test drives the game itself through GameWindow. The screenshot test
 * relies on the ShowcaseLandmarks table and on Near for its colour tolerance.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>The real program in a real window under Xvfb: what it draws, and how it ends.</summary>
public sealed class WindowRunTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-window-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowFact]
    public void TheShowcaseDrawsItsScene()
    {
        var shot = Path.Combine(dataFolder, "showcase.png");
        using var run = new ProgramRun(display.Name, "--showcase", "--data-dir", dataFolder, "--seconds", "3", "--screenshot", shot, "--size", "1280x720");

        Assert.Equal(0, run.WaitForExit());
        // The file is decoded only after the program has exited; if no image can be read, the
        // failure carries the program's output.
        using var image = SKBitmap.Decode(shot) ?? throw new InvalidDataException($"no screenshot:\n{run.Output}");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        foreach (var (x, y, expected, what) in ShowcaseLandmarks)
        {
            var actual = image.GetPixel(x, y);
            Assert.True(Near(actual, expected), $"{what} at ({x}, {y}) is {actual}, expected about {expected}");
        }
    }

    [WindowFact]
    public void AClickPressedAndReleasedBetweenTwoFramesStillOpensTheModeScreen()
    {
        using var game = GameWindow.Start(display, dataFolder, (1280, 720));
        // The press and its release go to the X server together: both reach the game between two frames.
        game.Click("Home/Start");
        game.WaitForScreen("Mode");
        game.Ready("Mode/Battle");
        game.Close();
    }

    [WindowFact]
    public void Without_a_size_the_window_is_the_largest_wide_one_that_fits_the_screen()
    {
        using var run = new ProgramRun(display.Name, "--showcase", "--data-dir", dataFolder, "--seconds", "1");
        Assert.Equal(0, run.WaitForExit());
        var line = run.Lines.First(l => l.StartsWith("Window ", StringComparison.Ordinal));
        // The second word of the first line starting with "Window " must be a size such as
        // 1760x990; anything else there makes the parse throw.
        var size = line.Split(' ')[1].Split('x').Select(int.Parse).ToArray();
        Assert.True(size[0] <= VirtualDisplay.Width && size[1] <= VirtualDisplay.Height, line);
        // On the 1920 wide screen this asks for at least 1632 pixels, which at 16:9 is 918 high.
        Assert.True(size[0] >= VirtualDisplay.Width * 0.85, $"the window is small for the screen: {line}");
        Assert.Equal(16f / 9f, size[0] / (float)size[1], 0.01f);
    }

    /// <summary>Window pixels (top left origin) of the showcase at 1280x720 and the colours drawn there.</summary>
    static readonly (int x, int y, SKColor colour, string what)[] ShowcaseLandmarks =
    [
        (640, 20, new SKColor(144, 210, 252), "sky of the background"),
        (1250, 700, new SKColor(153, 96, 53), "soil of the background"),
        (800, 75, new SKColor(6, 214, 160), "green face of the play button"),
        (700, 300, new SKColor(250, 246, 234), "light inside of the sliced panel"),
        (700, 232, new SKColor(30, 142, 178), "blue fill of the slider at 60 %"),
    ];

    /// <summary>
    /// Sums the differences of the three channels and ignores alpha. For the sky (144, 210, 252), a
    /// pixel of (124, 190, 232) differs by exactly 60 and still passes.
    /// </summary>
    static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) <= 60;

    public enum Ending { CloseButton, Sigterm, Sigint }

    [WindowTheory]
    [InlineData(Ending.CloseButton, "Window closed")]
    [InlineData(Ending.Sigterm, "Received SIGTERM")]
    [InlineData(Ending.Sigint, "Received SIGINT")]
    public void EveryWayOfEndingPausesThenQuitsAndExitsCleanly(Ending ending, string reason)
    {
        using var run = new ProgramRun(display.Name, "--showcase", "--data-dir", dataFolder);
        // The ending is requested only once the showcase reports that it runs, so the pause and
        // quit lines belong to a started application.
        run.WaitForLine("Showcase: running");

        switch (ending)
        {
            case Ending.CloseButton: Assert.True(X11Window.RequestClose(display.Name, "Jumbly"), "no window titled Jumbly"); break;
            case Ending.Sigterm: run.Signal(PosixSignal.SIGTERM); break;
            case Ending.Sigint: run.Signal(PosixSignal.SIGINT); break;
        }

        Assert.Equal(0, run.WaitForExit());
        var closed = run.LineOf(reason);
        var paused = run.LineOf("Showcase: application pause True");
        var quit = run.LineOf("Showcase: application quit");
        // With the reason's index at least 0, the strict order also rules out a negative index for
        // the pause and quit lines.
        Assert.True(closed >= 0 && closed < paused && paused < quit, $"expected '{reason}', then pause, then quit:\n{run.Output}");
    }
}
