/*
 * Minimises a running game, starts the program again on the same data folder, and checks that the
 * second process exits with 0 after one line while the first window comes back and runs on.
 */
using System.Text.Json.Nodes;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>A second start on the data folder of a running game, as a child double-clicking the launcher makes one.</summary>
public sealed class OneGamePerFolderTests(ManagedDisplay managed) : IClassFixture<ManagedDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-one-game-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [ManagedFact]
    public void ASecondStartBringsTheRunningWindowToTheFrontAndEndsWithOneLine()
    {
        using var game = GameWindow.Start(managed.Display, dataFolder, (1280, 720));
        game.Ready("Home/Start");
        managed.Xdotool("search", "--name", "^" + GameWindow.Title + "$", "windowminimize");
        // Waiting for the pause proves the window was really minimised, so the unpaused state
        // further down can only come from a later change.
        game.WaitUntil(new JsonObject { ["paused"] = true });

        using var second = new ProgramRun(managed.Name, "--data-dir", dataFolder);
        Assert.Equal(0, second.WaitForExit());
        // The exit wait above has drained both output streams, so the count covers the whole
        // output.
        var said = Assert.Single(second.Lines, l => l.Length > 0);
        Assert.Contains("already running on the data folder", said);
        Assert.Contains("brought to the front", said);

        game.WaitUntil(new JsonObject { ["paused"] = false });
        game.Ready("Home/Start");
        game.Close();
    }
}
