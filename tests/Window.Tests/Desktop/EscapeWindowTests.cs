using System.Text.Json.Nodes;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>Escape in the real window, on every screen: the back or close button of what is in front, nothing on the home screen or in a battle.</summary>
public sealed class EscapeWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-escape-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowFact]
    public void EscapeGoesBackOneScreenEverywhereAndDoesNothingOnTheHomeScreenOrInABattle()
    {
        using var game = GameWindow.StartPlayed(display, dataFolder, (1280, 720));
        game.Ready("Home/Start");
        EscapeChangesNothing(game, "Home");

        game.Click("Home/Settings");
        EscapeCloses(game, "SettingPanel", "Home");
        game.Click("Home/Start");
        EscapeCloses(game, "Mode", "Home");
        game.Click("Home/Start");
        game.Click("Mode/Battle");
        EscapeCloses(game, "Garage", "Mode");

        game.Click("Mode/Battle");
        GarageWindowTests.ConfirmIntoBattle(game, 0);
        game.Ready("Ingame/Garage");
        EscapeChangesNothing(game, "Ingame");
        game.Click("Ingame/Garage");
        EscapeCloses(game, "Garage", "Ingame");
        game.Click("Ingame/Boost");
        EscapeCloses(game, "Boost", "Ingame");
        game.Close();
    }

    /// <summary>Escape once the screen's back or close is ready: the screen goes and the one beneath shows.</summary>
    static void EscapeCloses(GameWindow game, string screen, string beneath)
    {
        game.WaitForScreen(screen);
        game.Ready(BackOf(screen));
        game.PressKey(X11Window.KeyEscape);
        game.WaitFor(BackOf(screen), "gone");
        game.WaitUntil(new JsonObject { ["front"] = beneath });
    }

    static string BackOf(string screen) => screen switch
    {
        "SettingPanel" => "SettingPanel/Close",
        "Boost" => "Boost/Cancel",
        _ => screen + "/Back",
    };

    /// <summary>Escape, then frames go by: what is in front stays as it was.</summary>
    static void EscapeChangesNothing(GameWindow game, string screen)
    {
        var before = game.Front();
        var mark = game.Mark();
        game.PressKey(X11Window.KeyEscape);
        game.WaitUntil(new JsonObject { ["frame"] = mark.Frame + 10 });
        Assert.Equal(before, game.Front());
        Assert.Contains(screen, before);
    }
}
