using SkiaSharp;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>A whole chase in the real window, played with real mouse drags and keys, at two window shapes.</summary>
public sealed class ChaseWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    const string Title = "Jumbly";
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-chase-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void AChaseIsPlayedByDragsAndArrowKeysToTheCatch(int width, int height)
    {
        using var run = new ProgramRun(display.Name, "--data-dir", dataFolder, "--offline");
        run.WaitForLine("Aspect:");
        Assert.True(X11Window.Resize(display.Name, Title, width, height), "no game window");
        Thread.Sleep(1000); // laid out and drawn again at the new size
        // Screen canvases scale from 1920x1080 by the mean of the two ratios.
        var scale = MathF.Sqrt(width / 1920f * (height / 1080f));
        (int, int) FromCentre(float x, float y) => ((int)(width / 2f + x * scale), (int)(height / 2f - y * scale));
        (int, int) FromBottom(float y, float x = 0f) => ((int)(width / 2f + x * scale), (int)(height - y * scale));

        // Each button is pressed once it shows: its face's colour beside its icon.
        var green = (6, 214, 160);
        var yellow = (255, 209, 102);
        X11Window.ClickWhenShownUntil(display.Name, Title, FromCentre(0f, -60f), FromCentre(-115f, -60f), green, FromCentre(280f, -10f), yellow); // play
        PressWhenShown(FromCentre(430f, -10f), FromCentre(280f, -10f), yellow); // the chase
        Thread.Sleep(800); // the carousel settles
        PressWhenShown(FromBottom(150f), FromBottom(150f, -140f), green); // the garage's confirm
        Thread.Sleep(1000); // the garage goes; the lesson shows its button after 2 s
        PressWhenShown(FromBottom(130f), FromBottom(130f, -140f), green);
        run.WaitForLine("Run");
        Thread.Sleep(3300); // the cars start 3 s later

        int Count(string line) => run.Lines.Count(l => l.EndsWith(line, StringComparison.Ordinal));
        void Steer(Action act, string line)
        {
            var before = Count(line);
            act();
            Thread.Sleep(250);
            WaitForCount(run, line, before + 1);
        }
        void SwipeUp() => Assert.True(X11Window.Drag(display.Name, Title, width / 2, (int)(height * 0.75f), width / 2, (int)(height * 0.3f), 0.2));
        void SwipeDown() => Assert.True(X11Window.Drag(display.Name, Title, width / 2, (int)(height * 0.3f), width / 2, (int)(height * 0.75f), 0.2));
        Action Key(ulong key) => () => Assert.True(X11Window.PressKey(display.Name, Title, key));

        // Up and down by drags, then by the arrows and W/S; then on to the catch.
        Steer(SwipeUp, "[Chase] Lane 0");
        Steer(Key(X11Window.KeyDown), "[Chase] Lane 1");
        Steer(SwipeDown, "[Chase] Lane 2");
        Steer(Key(X11Window.KeyUp), "[Chase] Lane 1");
        Steer(Key(X11Window.KeyS), "[Chase] Lane 2");
        Steer(Key(X11Window.KeyW), "[Chase] Lane 1");
        run.WaitForLine("[Chase] Thief caught", 60);
        run.WaitForLine("[Chase] Celebrated", 15);
        // Counted once the celebration is logged: the last dodge's own line comes just after the catch's.
        Assert.True(run.Lines.Count(l => l.EndsWith("Dodged", StringComparison.Ordinal)) >= 8, run.Output);
    }

    void PressWhenShown((int X, int Y) at, (int X, int Y) faceAt, (int R, int G, int B) face) =>
        X11Window.ClickWhenShown(display.Name, Title, at, faceAt, face);

    static void WaitForCount(ProgramRun run, string ending, int count, double seconds = 10)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (run.Lines.Count(l => l.EndsWith(ending, StringComparison.Ordinal)) < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"'{ending}' did not come:\n{run.Output}");
            Thread.Sleep(30);
        }
    }
}
