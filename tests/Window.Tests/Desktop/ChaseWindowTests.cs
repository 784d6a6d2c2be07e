namespace Jumbly.Window.Tests.Desktop;

/// <summary>A whole chase in the real window, played with real mouse drags and keys, at two window shapes.</summary>
public sealed class ChaseWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    const string Car = "CatchCarSession/PoliceCar";
    /// <summary>Twice the shortest swipe the police car takes, in window pixels.</summary>
    const int Swipe = 200;

    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-chase-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void AChaseIsPlayedByDragsAndArrowKeysToTheCatch(int width, int height)
    {
        using var game = GameWindow.Start(display, dataFolder, null, "--offline");
        game.Resize(width, height);
        var start = game.Mark();
        game.Click("Home/Start");
        game.Click("Mode/Chase");
        game.Click("Garage/Confirm");
        game.Click("Lesson/Confirm"); // shown 2 s into the lesson
        game.Ready(Car); // the cars start 3 s after the lesson

        void Steer(Action act, string lane)
        {
            var mark = game.Mark();
            act();
            game.WaitForLog($"[Chase] Lane {lane}", mark, whole: true);
        }
        void SwipeBy(int dy) => game.Drag(game.Find(Car)!.Centre, 0, dy);
        Action Key(ulong key) => () => game.PressKey(key);

        // Up and down by drags, then by the arrows and W/S; then on to the catch.
        Steer(() => SwipeBy(-Swipe), "0");
        Steer(Key(X11Window.KeyDown), "1");
        Steer(() => SwipeBy(Swipe), "2");
        Steer(Key(X11Window.KeyUp), "1");
        Steer(Key(X11Window.KeyS), "2");
        Steer(Key(X11Window.KeyW), "1");
        game.WaitForLog("[Chase] Thief caught", start, seconds: 60);
        game.WaitForLog("[Chase] Celebrated", start, seconds: 15);
        // Counted once the celebration is logged: the last dodge's own line comes just after the catch's.
        Assert.True(game.LogSince(start).Count(l => l.EndsWith("Dodged", StringComparison.Ordinal)) >= 8, string.Join('\n', game.LogSince(start)));
        game.Close();
    }
}
