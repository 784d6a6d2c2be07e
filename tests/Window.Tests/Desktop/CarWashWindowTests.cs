namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// A whole car wash in the real window with the real mouse: from the home screen through the six stages to
/// the battle, each stage's tool found through the automation channel and dragged onto the truck through
/// the X server.
/// </summary>
public sealed class CarWashWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    internal const string Wash = "CarWashSession";
    /// <summary>Pointer moves a tool rubs for before the test gives up on its stage.</summary>
    const int MaxRubs = 2000;

    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-wash-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowFact]
    public void AWholeFirstWashWithRealMouseDragsEndsInTheBattle()
    {
        using var game = ToWash(display, dataFolder, 1280, 720);
        var start = game.Mark();

        Scrub(game, "BubbleSpray", sideways: false, until: "[CarWash] Stage 2");
        Scrub(game, "Roller", sideways: true, until: "[CarWash] Stage 3");
        // The tap turns on with any sideways turn; held until the game says the water ran.
        var mark = game.Mark();
        var (tx, ty) = game.Ready($"{Wash}/WaterTap").Centre;
        game.PressAt(tx, ty);
        for (var i = 1; i <= 6; i++) game.MovePointer(tx - 4 * i, ty);
        game.WaitForLog("[CarWash] Stage 4", mark);
        game.Lift();
        Scrub(game, "Dryer", sideways: false, until: "[CarWash] Stage 5");

        // A finger slid over the five polish spots, from left of the first.
        mark = game.Mark();
        var spots = Enumerable.Range(0, 5).Select(i => game.Ready($"{Wash}/Spot{i}").Centre).ToArray();
        game.PressAt(spots[0].X - (int)game.Find($"{Wash}/Spot0")!.Width, spots[0].Y);
        foreach (var (x, y) in spots) game.MovePointer(x, y);
        game.Lift();
        game.WaitForLog("[CarWash] Stage 6", mark);
        Scrub(game, "CleaningCloth", sideways: false, until: "[CarWash] Complete");

        // 5 s later, with no advert to show, into a battle.
        game.WaitForLog("[Session] Car wash done: into a battle", start, seconds: 15);
        Assert.False((bool)game.Save()!["isNewWash"]!);
        var lines = game.LogSince(start);
        var order = new[] { "Stage 2", "Stage 3", "Stage 4", "Stage 5", "Stage 6", "[CarWash] Complete", "[Session] Car wash done" }
            .Select(text => lines.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal))).ToArray();
        Assert.True(order.Zip(order.Skip(1)).All(p => p.First >= 0 && p.First < p.Second), $"the stages came out of order:\n{string.Join('\n', lines)}");
        game.Close();
    }

    /// <summary>The game up in a window of this size, then home, car wash and the garage's confirm, by mouse.</summary>
    internal static GameWindow ToWash(VirtualDisplay display, string dataFolder, int width, int height)
    {
        // The window opens fitted to the screen; the test sets the size it plays at.
        var game = GameWindow.Start(display, dataFolder, null, "--ad-no-fill", "--in-house-ads-off");
        try
        {
            game.Resize(width, height);
            var mark = game.Mark();
            game.Click("Home/Start");
            game.Click("Mode/CarWash");
            game.Click("Garage/Confirm");
            game.WaitForLog("[CarWash] Stage 1", mark);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the tool, carries it onto the truck and rubs it there (the roller along its rail), one pointer
    /// move a frame, until the stage's line comes. A tool rubbed out of its area glides home and lets go:
    /// when the channel shows it no longer under the finger, the hand lifts and takes it again where it is.
    /// </summary>
    internal static void Scrub(GameWindow game, string tool, bool sideways, string until)
    {
        var mark = game.Mark();
        var truck = game.Find($"{Wash}/Truck")!;
        var swing = truck.Width * 0.33;
        var rubs = 0;
        bool Done() => game.LogSince(mark).Any(l => l.Contains(until, StringComparison.Ordinal));
        while (!Done())
        {
            var (x, y) = game.Ready($"{Wash}/{tool}").Centre;
            var (cx, cy) = truck.At(0.6, 0.55);
            if (sideways) cy = y;
            game.PressAt(x, y);
            for (var i = 1; i <= 12; i++) game.MovePointer(x + (cx - x) * i / 12, y + (cy - y) * i / 12);
            // The log and the tool are asked every eighth move: a round trip less for most moves.
            for (var held = true; held; rubs++)
            {
                Assert.True(rubs < MaxRubs, $"'{until}' did not come after {MaxRubs} rubs:\n{string.Join('\n', game.LogSince(mark))}");
                var (px, py) = (cx + (int)(Math.Sin(rubs * 0.5) * swing), cy + (sideways ? 0 : (int)(Math.Cos(rubs * 0.4) * swing * 0.4)));
                game.MovePointer(px, py);
                held = rubs % 8 != 0 || (!Done() && game.Find($"{Wash}/{tool}")!.Contains(px, py));
            }
            game.Lift();
        }
    }
}

/// <summary>A car wash left early by its return button, on a narrower window.</summary>
public sealed class CarWashLeftEarlyWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-wash-left-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowFact]
    public void OnANarrowerWindowTheSprayFoamsTheTruckAndTheReturnButtonLeaves()
    {
        using var game = CarWashWindowTests.ToWash(display, dataFolder, 960, 720);
        CarWashWindowTests.Scrub(game, "BubbleSpray", sideways: false, until: "[CarWash] Stage 2");
        var mark = game.Mark();
        game.Click($"{CarWashWindowTests.Wash}/Return");
        game.WaitForLog("[Session] Car wash left: the start screen", mark);
        Assert.True((bool)game.Save()!["isNewWash"]!); // left early: the next wash is guided again
        game.Close();
    }
}
