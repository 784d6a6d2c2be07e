namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// The garage in a real window under Xvfb, played through the X server's own pointer and keyboard events at
/// several window sizes: the carousel's drags and taps, its back button and Escape.
/// </summary>
public sealed class GarageWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-game-window-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    GameWindow StartGame(int width, int height, params string[] more) => GameWindow.StartPlayed(display, dataFolder, (width, height), more);

    /// <summary>Home, then the battle card: the garage opens on the truck chosen last.</summary>
    internal static void OpenGarage(GameWindow game)
    {
        game.Click("Home/Start");
        game.Click("Mode/Battle");
        game.Ready("Garage/Carousel");
    }

    /// <summary>The distance between two neighbouring trucks' centres, in window pixels.</summary>
    internal static double Slot(GameWindow game) => game.Find("Garage/Trucks/#1")!.Centre.X - game.Find("Garage/Trucks/#0")!.Centre.X;

    /// <summary>Drags the carousel by whole slots (positive: towards later trucks), above the trucks' middles (clear of the locks).</summary>
    static void DragSlots(GameWindow game, double slots)
    {
        var carousel = game.Ready("Garage/Carousel");
        var (x, y) = carousel.At(0.5, 0.2);
        var distance = Slot(game) * slots;
        game.Drag(((int)Math.Round(x + distance / 2), y), -distance, 0, steps: 30, on: carousel);
    }

    /// <summary>Waits until the truck was selected after the mark and its glide to the middle is over.</summary>
    internal static void WaitForMiddle(GameWindow game, int truck, Mark since)
    {
        game.WaitForLog($"[Garage] Truck {truck} in the middle", since);
        var item = game.WaitFor($"Garage/Trucks/#{truck}", "settled");
        var middle = game.Find("Garage/Carousel")!.Centre.X;
        Assert.True(Math.Abs(item.Centre.X - middle) < Slot(game) / 4, $"truck {truck} settled away from the middle: {item}");
    }

    /// <summary>Confirms the truck in the middle and goes through the story picture into the battle.</summary>
    internal static void ConfirmIntoBattle(GameWindow game, int truck)
    {
        var mark = game.Mark();
        game.Click("Garage/Confirm");
        game.WaitForEvent($"Truck_Chose_{truck}", mark);
        game.Click("Story");
        game.WaitFor("Story", "gone");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(900, 1000)]
    public void The_garage_carousel_drags_taps_and_goes_back_with_a_real_pointer(int width, int height)
    {
        using var game = StartGame(width, height);
        OpenGarage(game);

        // One slot: the next truck.
        var mark = game.Mark();
        DragSlots(game, 1);
        WaitForMiddle(game, 1, mark);
        ConfirmIntoBattle(game, 1);
        game.Click("Ingame/Garage");
        game.Ready("Garage/Carousel");

        // Long drags reach the last truck, which is locked: the confirm button goes.
        var reachable = Math.Floor(width / Slot(game) * 0.8);
        for (var at = 1; at < 9;)
        {
            mark = game.Mark();
            DragSlots(game, Math.Min(reachable, 9 - at));
            at = Math.Min(9, at + (int)reachable);
            WaitForMiddle(game, at, mark);
        }
        game.WaitFor("Garage/Confirm", "gone");

        // Taps on a neighbour, above its lock, glide to it: 8 is locked too, 7 is free.
        foreach (var truck in new[] { 8, 7 })
        {
            mark = game.Mark();
            game.Click($"Garage/Trucks/#{truck}", down: 0.15);
            WaitForMiddle(game, truck, mark);
        }
        mark = game.Mark();
        game.Click("Garage/Confirm");
        game.WaitForEvent("Truck_Chose_7", mark);
        Assert.DoesNotContain("Truck_Chose_8", game.EventsSince(mark));
        game.WaitFor("Garage/Confirm", "gone");

        // Escape and the back button both return to the battle.
        game.Click("Ingame/Garage");
        game.Ready("Garage/Back");
        game.PressKey(X11Window.KeyEscape);
        game.WaitFor("Garage/Back", "gone");
        game.Click("Ingame/Garage");
        game.Click("Garage/Back");
        game.WaitFor("Garage/Back", "gone");
        game.Ready("Ingame/Garage");
    }
}

/// <summary>The garage's carousel at five frames a second, where a lift and the next press fall between two frames.</summary>
public sealed class GarageAtLowFrameRateWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-garage-slow-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void A_finger_lifted_and_put_down_again_within_one_frame_keeps_the_drag_it_ended(int width, int height)
    {
        // Five frames a second: the lift and the next press below both fall between two frames.
        using var game = GameWindow.StartPlayed(display, dataFolder, (width, height), "--fps", "5");
        GarageWindowTests.OpenGarage(game);
        var mark = game.Mark();
        var carousel = game.Ready("Garage/Carousel");
        var (x, y) = carousel.At(0.5, 0.2);
        var slot = GarageWindowTests.Slot(game);
        var start = ((int)Math.Round(x + slot / 2), y);
        // The second press comes at once after the first drag's lift, where that drag began: the row must
        // not follow the finger back.
        game.Drag(start, -slot, 0, steps: 10, on: carousel);
        game.Drag(start, -slot, 0, steps: 10, on: carousel);
        GarageWindowTests.WaitForMiddle(game, 2, mark);
    }
}
