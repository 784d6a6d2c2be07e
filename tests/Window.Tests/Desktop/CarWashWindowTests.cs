using System.Formats.Nrbf;
using System.Numerics;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// A whole car wash in the real window with the real mouse: from the home screen through the six stages to
/// the battle, each stage's tool found where it is drawn and dragged there through the X server.
/// </summary>
public sealed class CarWashWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-wash-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>Where the wash's layout (reference pixels from the middle, y up) lands in a window of this size.</summary>
    sealed record WashView(int Width, int Height)
    {
        // The wash camera shows the whole 1920-pixel width at any aspect, and at least 1080 pixels of height.
        float PixelsPerReference => MathF.Min(Height / 1080f, Width / 1920f);

        public (int x, int y) Bay(float x, float y) =>
            ((int)MathF.Round(Width / 2f + x * PixelsPerReference), (int)MathF.Round(Height / 2f - y * PixelsPerReference));

        // Screen canvases scale halfway between width and height in log space.
        float ScreenScale => MathF.Sqrt(Width / 1920f * (Height / 1080f));

        public (int x, int y) Screen(float x, float y) =>
            ((int)MathF.Round(Width / 2f + x * ScreenScale), (int)MathF.Round(Height / 2f - y * ScreenScale));

        public (int x, int y) FromBottom(float y, float x = 0f) =>
            ((int)MathF.Round(Width / 2f + x * ScreenScale), (int)MathF.Round(Height - y * ScreenScale));
    }

    static readonly Vector2 Car = new(-380f, -185f);
    static readonly Vector2 Shelf = new(600f, 60f), Roller = new(600f, -170f), Tap = new(600f, 170f);
    static readonly Vector2[] SpotRests = [new(-570f, -200f), new(-475f, -145f), new(-380f, -200f), new(-285f, -145f), new(-190f, -200f)];

    [WindowFact]
    public void AWholeFirstWashWithRealMouseDragsEndsInTheBattle()
    {
        using var run = new ProgramRun(display.Name, "--data-dir", dataFolder, "--ad-no-fill", "--in-house-ads-off");
        using var mouse = ToWash(run, 1280, 720, out var view);

        Scrub(run, mouse, view, Shelf, sideways: false, until: "[CarWash] Stage 2");
        Thread.Sleep(1200);
        Scrub(run, mouse, view, Roller, sideways: true, until: "[CarWash] Stage 3");
        Thread.Sleep(1200);
        var (tx, ty) = view.Bay(Tap.X, Tap.Y);
        mouse.Press(tx, ty);
        for (var i = 1; i <= 6; i++) Step(mouse, tx - 4 * i, ty);
        Thread.Sleep(600);
        mouse.Release();
        run.WaitForLine("[CarWash] Stage 4", 10);
        Thread.Sleep(1200);
        Scrub(run, mouse, view, Shelf, sideways: false, until: "[CarWash] Stage 5");
        Thread.Sleep(1200);
        for (var tries = 0; tries < 4 && run.LineOf("[CarWash] Stage 6") < 0; tries++)
        {
            var (sx, sy) = view.Bay(SpotRests[0].X - 60f, SpotRests[0].Y);
            mouse.Press(sx, sy);
            foreach (var spot in SpotRests)
            {
                var (x, y) = view.Bay(spot.X, spot.Y);
                Glide(mouse, ref sx, ref sy, x, y, 8);
                Thread.Sleep(120);
            }
            mouse.Release();
            Thread.Sleep(400);
        }
        run.WaitForLine("[CarWash] Stage 6", 5);
        Thread.Sleep(1200);
        Scrub(run, mouse, view, Shelf, sideways: false, until: "[CarWash] Complete");

        // 5 s later, with no advert to show, into a battle.
        run.WaitForLine("[Session] Car wash done: into a battle", 8);
        Thread.Sleep(500);
        Assert.True(X11Window.RequestClose(display.Name, "Jumbly"));
        Assert.Equal(0, run.WaitForExit());
        var stages = new[] { "Stage 1", "Stage 2", "Stage 3", "Stage 4", "Stage 5", "Stage 6", "[CarWash] Complete", "[Session] Car wash done" }
            .Select(run.LineOf).ToArray();
        Assert.True(stages.Zip(stages.Skip(1)).All(p => p.First >= 0 && p.First < p.Second), $"the stages came out of order:\n{run.Output}");
        Assert.Contains("\"isNewWash\": false", SavedRecord());
    }

    [WindowFact]
    public void OnANarrowerWindowTheSprayFoamsTheTruckAndTheReturnButtonLeaves()
    {
        using var run = new ProgramRun(display.Name, "--data-dir", dataFolder, "--ad-no-fill", "--in-house-ads-off");
        using var mouse = ToWash(run, 960, 720, out var view);
        Scrub(run, mouse, view, Shelf, sideways: false, until: "[CarWash] Stage 2");
        Thread.Sleep(500);
        Click(mouse, view.Screen(-view.Width / 2f / ScreenScaleOf(view) + 125f, view.Height / 2f / ScreenScaleOf(view) - 125f));
        run.WaitForLine("[Session] Car wash left: the start screen", 5);
        Assert.True(X11Window.RequestClose(display.Name, "Jumbly"));
        Assert.Equal(0, run.WaitForExit());
        Assert.Contains("\"isNewWash\": true", SavedRecord()); // left early: the next wash is guided again
    }

    static float ScreenScaleOf(WashView view) => MathF.Sqrt(view.Width / 1920f * (view.Height / 1080f));

    /// <summary>The game up in a window of this size, then home, car wash and the garage's confirm, by mouse.</summary>
    X11Window.Pointer ToWash(ProgramRun run, int width, int height, out WashView view)
    {
        run.WaitForLine("Aspect:");
        var mouse = new X11Window.Pointer(display.Name, "Jumbly");
        // The window opens fitted to the screen; the test sets the size it plays at.
        mouse.Resize(width, height);
        view = new WashView(width, height);
        // Each button is clicked once it shows, its face's colour beside its icon: the first screens draw
        // slowly on a loaded machine, and a click before a button has popped in is lost.
        X11Window.ClickWhenShown(display.Name, "Jumbly", view.Screen(0f, -60f), view.Screen(-115f, -60f), (6, 214, 160)); // play
        X11Window.ClickWhenShown(display.Name, "Jumbly", view.Screen(0f, -10f), view.Screen(-150f, -10f), (17, 138, 178)); // the car wash
        Thread.Sleep(800); // the carousel settles
        X11Window.ClickWhenShown(display.Name, "Jumbly", view.FromBottom(150f), view.FromBottom(150f, -140f), (6, 214, 160)); // the garage's confirm
        run.WaitForLine("[CarWash] Stage 1");
        Thread.Sleep(1200);
        return mouse;
    }

    string SavedRecord()
    {
        using var file = File.OpenRead(Path.Combine(dataFolder, "Jumbly.orvik"));
        var root = NrbfDecoder.DecodeClassRecord(file);
        return ((SZArrayRecord<string>)root.GetArrayRecord("data")!).GetArray().Single()!;
    }

    static void Click(X11Window.Pointer mouse, (int x, int y) at)
    {
        mouse.Press(at.x, at.y);
        Thread.Sleep(80);
        mouse.Release();
    }

    static void Step(X11Window.Pointer mouse, int x, int y)
    {
        mouse.MoveTo(x, y);
        Thread.Sleep(16);
    }

    static void Glide(X11Window.Pointer mouse, ref int x, ref int y, int toX, int toY, int steps)
    {
        for (var i = 1; i <= steps; i++) Step(mouse, x + (toX - x) * i / steps, y + (toY - y) * i / steps);
        (x, y) = (toX, toY);
    }

    /// <summary>
    /// Takes the tool, carries it onto the truck and scrubs until the stage's line comes, lifting now and then.
    /// The tool stays where it was let go (or glides home when it left its area), so the hand tries both places.
    /// </summary>
    static void Scrub(ProgramRun run, X11Window.Pointer mouse, WashView view, Vector2 home, bool sideways, string until)
    {
        var (hx, hy) = view.Bay(home.X, home.Y);
        var (cx, cy) = view.Bay(Car.X + 60f, sideways ? home.Y : Car.Y);
        var swing = view.Bay(Car.X + 160f, 0f).x - cx;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(45);
        var (lx, ly) = (hx, hy);
        for (var attempt = 0; run.LineOf(until) < 0; attempt++)
        {
            Assert.True(DateTime.UtcNow < deadline, $"'{until}' did not come:\n{run.Output}");
            var (x, y) = attempt % 2 == 0 ? (hx, hy) : (lx, ly);
            mouse.Press(x, y);
            Glide(mouse, ref x, ref y, cx, cy, 12);
            for (var i = 0; i < 90 && run.LineOf(until) < 0; i++)
                Step(mouse, x = cx + (int)(MathF.Sin(i * 0.5f) * swing), y = cy + (sideways ? 0 : (int)(MathF.Cos(i * 0.4f) * swing * 0.4f)));
            mouse.Release();
            (lx, ly) = (x, y);
            Thread.Sleep(100);
        }
    }
}
