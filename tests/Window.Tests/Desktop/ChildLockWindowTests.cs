using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// The child lock under a real window manager (openbox on a private Xvfb): fullscreen holds the keyboard, so
/// the desktop's shortcuts do nothing while the game's own keys work; a close asks a grown-up; a hung or killed
/// game lets the keyboard go.
/// </summary>
public sealed class ChildLockWindowTests(ManagedDisplay managed) : IClassFixture<ManagedDisplay>, IDisposable
{
    const ulong F11 = 0xffc8;

    /// <summary>The window manager's shortcuts a toddler finds by mashing keys (openbox's defaults).</summary>
    static readonly string[] Shortcuts =
        ["super", "alt+Tab", "alt+Escape", "alt+space", "ctrl+alt+Left", "ctrl+alt+Right", "super+d", "alt+F4"];

    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-child-lock-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    string SavePath => Path.Combine(dataFolder, "Jumbly.orvik");

    GameWindow FullScreenGame(params string[] args)
    {
        var game = GameWindow.Start(managed.Display, dataFolder, (1280, 720), args);
        game.Ready("Home/Start");
        var mark = game.Mark();
        game.PressKey(F11);
        game.WaitUntil(new JsonObject { ["fullScreen"] = true });
        game.WaitForLog("Child lock: the keyboard is held", mark);
        return game;
    }

    /// <summary>The game is in front, fullscreen and drawing frames.</summary>
    static void StillPlaying(GameWindow game, string after)
    {
        var state = game.State();
        Assert.True((bool)state["focused"]! && !(bool)state["paused"]! && (bool)state["fullScreen"]!, $"after {after}: {state.ToJsonString()}");
        game.WaitUntil(new JsonObject { ["frame"] = (int)state["frame"]! + 5 });
    }

    [ManagedFact]
    public void FullscreenHoldsTheKeyboardAgainstEveryShortcutAndAPlainWindowGivesTheDesktopItsKeysBack()
    {
        using var game = FullScreenGame();
        Assert.False(managed.KeyboardIsFree());
        foreach (var chord in Shortcuts)
        {
            managed.Keys(chord);
            StillPlaying(game, chord);
        }

        // The game's own keys come through the lock.
        game.Click("Home/Start");
        game.WaitForScreen("Mode");
        managed.Keys("Escape");
        game.WaitForScreen("Home");

        // F11 is a grown-up's key while the keyboard is held: refused, it stays fullscreen; passed, it leaves.
        var mark = game.Mark();
        managed.Keys("F11");
        game.WaitForLog("[ParentalGate] Asked", mark);
        game.Click("ParentalGate/Close");
        game.WaitFor("ParentalGate", "gone");
        StillPlaying(game, "a refused check for F11");
        mark = game.Mark();
        managed.Keys("F11");
        foreach (var key in game.GrownUpCheckKeys(mark)) game.Click(key);
        game.WaitUntil(new JsonObject { ["fullScreen"] = false });
        game.WaitForLog("Child lock: the keyboard is let go", mark);
        Assert.True(managed.KeyboardIsFree());
        managed.Keys("alt+F4"); // a plain window: the window manager's close, as on any desktop
        Assert.Equal(0, game.Run.WaitForExit());
        Assert.True(File.Exists(SavePath));
    }

    /// <summary>The game's own keys, mashed among the shortcuts (F11 only opens the grown-up check).</summary>
    static readonly string[] GameKeys = ["Escape", "space", "Return", "Left", "Right", "Up", "Down", "w", "s", "F11"];

    [ManagedFact]
    public void AShortMonkeyMashingShortcutsTapsAndDragsLeavesTheGameInFrontFullscreenAndRunning()
    {
        using var game = FullScreenGame();
        var random = new Random(22);
        var state = game.State();
        var (width, height) = ((int)state["width"]!, (int)state["height"]!);
        for (var move = 0; move < 40; move++)
        {
            var what = random.Next(4) switch
            {
                0 => Tap(game, random.Next(width), random.Next(height)),
                1 => Swipe(game, random.Next(width), random.Next(height), random.Next(width), random.Next(height)),
                2 => Chord(Shortcuts[random.Next(Shortcuts.Length)]),
                _ => Chord(GameKeys[random.Next(GameKeys.Length)]),
            };
            state = game.State();
            // A test advert may hold the game meanwhile (paused, as on a phone); in front and fullscreen it stays.
            Assert.True((bool)state["focused"]! && (bool)state["fullScreen"]!, $"after {what}: {state.ToJsonString()}");
        }
        game.WaitUntil(new JsonObject { ["frame"] = (int)state["frame"]! + 5 });
        Assert.False(managed.KeyboardIsFree());
    }

    static string Tap(GameWindow game, int x, int y)
    {
        game.TapAt(x, y);
        return $"a tap at ({x}, {y})";
    }

    static string Swipe(GameWindow game, int x, int y, int toX, int toY)
    {
        game.Drag((x, y), toX - x, toY - y);
        return $"a drag from ({x}, {y}) to ({toX}, {toY})";
    }

    string Chord(string chord)
    {
        managed.Keys(chord);
        return chord;
    }

    [ManagedFact]
    public void AClosingAsksAGrownUpRefusedPlaysOnAndPassedQuitsWithTheSaveWritten()
    {
        using var game = FullScreenGame();
        var mark = game.Mark();
        Assert.True(X11Window.RequestClose(managed.Name, GameWindow.Title));
        game.WaitForLog("[ParentalGate] Asked", mark);
        game.Click("ParentalGate/Close");
        game.WaitFor("ParentalGate", "gone");
        StillPlaying(game, "a refused check");

        mark = game.Mark();
        Assert.True(X11Window.RequestClose(managed.Name, GameWindow.Title));
        var keys = game.GrownUpCheckKeys(mark);
        foreach (var key in keys[..^1]) game.Click(key);
        // The last number ends the game: the tap is made, and the end waited for, not its answer.
        var (x, y) = game.Ready(keys[^1]).Centre;
        game.FinalTap(x, y);
        Assert.Equal(0, game.Run.WaitForExit());
        Assert.True(File.Exists(SavePath));
        Assert.True(managed.KeyboardIsFree());
    }

    [ManagedFact]
    public void AGameThatStopsDrawingLetsTheKeyboardGoWithinAboutTwoSeconds()
    {
        using var game = FullScreenGame("--freeze-after=20");
        game.Run.WaitForLine("Frames stop now", 60);
        var clock = Stopwatch.StartNew();
        while (!managed.KeyboardIsFree())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "the keyboard stayed held by a game that draws no frames");
            Thread.Sleep(50);
        }
        Assert.True(clock.Elapsed.TotalSeconds > 1, $"let go after {clock.Elapsed.TotalSeconds:0.0} s: before the loop had stalled");
    }

    [ManagedFact]
    public void AKilledGameLetsTheKeyboardGoAndASignalStillEndsAtOnceWithTheSave()
    {
        using (var killed = FullScreenGame())
        {
            Process.GetProcessById(killed.Run.Id).Kill();
            killed.Run.WaitForExit();
            Assert.True(managed.KeyboardIsFree());
        }
        File.Delete(SavePath);
        using var game = FullScreenGame();
        game.Run.Signal(PosixSignal.SIGTERM);
        Assert.Equal(0, game.Run.WaitForExit());
        Assert.True(File.Exists(SavePath));
        Assert.True(managed.KeyboardIsFree());
    }
}
