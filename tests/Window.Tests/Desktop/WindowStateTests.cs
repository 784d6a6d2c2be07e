using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// What a window manager does to the game's window: another window taking the focus, minimising, F11's
/// fullscreen and back. The game pauses while it is in the background and comes back where it was.
/// </summary>
public sealed class WindowStateTests(ManagedDisplay managed) : IClassFixture<ManagedDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-window-state-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [ManagedFact]
    public void LosingTheFocusOrBeingMinimisedPausesAndComingBackResumesWhereItWas()
    {
        using var game = GameWindow.StartPlayed(managed.Display, dataFolder, (1280, 720));
        game.Click("Home/Start");
        game.Ready("Mode/Battle");

        // Another program's window comes up in front and takes the focus.
        var mark = game.Mark();
        using (var other = OtherWindow())
        {
            game.WaitUntil(new JsonObject { ["paused"] = true });
            game.WaitForLog("Window lost focus", mark);
            Assert.False((bool)game.State()["focused"]!);
            Activate();
            Resumed(game, mark);
            other.Kill();
        }

        mark = game.Mark();
        managed.Xdotool("search", "--name", "^" + GameWindow.Title + "$", "windowminimize");
        game.WaitUntil(new JsonObject { ["paused"] = true });
        game.WaitForLog("Window minimised", mark);
        Activate();
        Resumed(game, mark);
        game.Close();
    }

    /// <summary>Running again on the screen it left: focused, frames going on, the mode screen still up.</summary>
    static void Resumed(GameWindow game, Mark since)
    {
        game.WaitUntil(new JsonObject { ["paused"] = false });
        game.WaitForLog("Window focused", since);
        game.WaitUntil(new JsonObject { ["frame"] = (int)game.State()["frame"]! + 5 });
        Assert.Equal("Mode", game.Front()[0]);
        game.Click("Mode/Back");
        game.Click("Home/Start");
        game.Ready("Mode/Battle");
    }

    [ManagedFact]
    public void F11IntoAndOutOfFullscreenKeepsTheWindowsSizeAndTheGarageAsItWas()
    {
        using var game = GameWindow.StartPlayed(managed.Display, dataFolder, (1280, 720));
        GarageWindowTests.OpenGarage(game);
        var mark = game.Mark();
        game.Click("Garage/Trucks/#1", down: 0.15);
        game.WaitForLog("[Garage] Truck 1 in the middle", mark);
        var windowed = Middle(game);

        game.PressKey(X11Window.KeyF11);
        game.WaitUntil(new JsonObject { ["fullScreen"] = true });
        game.WaitUntil(new JsonObject { ["size"] = new JsonArray(VirtualDisplay.Width, VirtualDisplay.Height) });
        Assert.Equal(windowed, Middle(game));

        // Out again (through the keyboard the fullscreen game holds, past the grown-up check): the size it
        // had, the same truck.
        mark = game.Mark();
        managed.Keys("F11");
        foreach (var key in game.GrownUpCheckKeys(mark)) game.Click(key);
        game.WaitUntil(new JsonObject { ["fullScreen"] = false });
        game.WaitUntil(new JsonObject { ["size"] = new JsonArray(1280, 720) });
        Assert.Equal(windowed, Middle(game));
        Assert.Equal("Garage", game.Front()[0]);
        game.Close();
    }

    /// <summary>The garage's truck in the middle once it holds still.</summary>
    static int Middle(GameWindow game)
    {
        game.WaitFor("Garage/Carousel", "settled");
        var middle = game.Find("Garage/Carousel")!.Centre;
        for (var i = 0; i < 10; i++)
        {
            var item = game.WaitFor($"Garage/Trucks/#{i}", "settled");
            if (item.Contains(middle.X, middle.Y)) return i;
        }
        throw new InvalidOperationException("no truck in the garage's middle");
    }

    /// <summary>A small window of another program (xmessage), which the window manager puts in front with the focus.</summary>
    Process OtherWindow()
    {
        var start = new ProcessStartInfo("xmessage", ["-center", "another program"]) { UseShellExecute = false };
        start.Environment["DISPLAY"] = managed.Name;
        return Process.Start(start)!;
    }

    void Activate() => managed.Xdotool("search", "--name", "^" + GameWindow.Title + "$", "windowactivate");
}
