using Jumbly.Engine;

namespace Jumbly.Bench;

/// <summary>What a start-up hook needs to watch the game from inside its own process.</summary>
static class GameProbe
{
    static int mainThread;
    static bool attached;
    static Action<Scene>? onScene;

    /// <summary>
    /// Calls back on the main thread for the scene running when the game writes its first line there (the first
    /// scene's first frame: the runtime is made per thread by the host, after Main), then for every scene loaded.
    /// </summary>
    public static void OnScenes(Action<Scene> callback)
    {
        onScene = callback;
        mainThread = Environment.CurrentManagedThreadId;
        Console.SetError(new WatchingWriter(Console.Error));
    }

    static void Attach()
    {
        if (attached || Environment.CurrentManagedThreadId != mainThread || Runtime.Current == null) return;
        attached = true;
        SceneManager.SceneLoaded += onScene;
        onScene!(SceneManager.ActiveScene);
    }

    /// <summary>The middle of a UI element on the game's screen (y up).</summary>
    public static Vector2 Centre(Component element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)element.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    sealed class WatchingWriter(TextWriter inner) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;
        public override void Write(char value) { inner.Write(value); Attach(); }
        public override void Write(string? value) { inner.Write(value); Attach(); }
        public override void WriteLine(string? value) { inner.WriteLine(value); Attach(); }
        public override void Flush() => inner.Flush();
    }
}
