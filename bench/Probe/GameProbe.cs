using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Jumbly.Engine;

namespace Jumbly.Bench;

/// <summary>
/// Watches the game from inside its own process, for the benches that start it. Installed by this assembly's
/// module initializer when <see cref="ProbeVariable"/> names a probe: it runs when a start-up hook loads the
/// assembly into a game on the JIT, and at the start of a native build that has the assembly compiled in.
/// </summary>
public static class GameProbe
{
    /// <summary>"startup" or "memory": the probe to install in a game started with it.</summary>
    public const string ProbeVariable = "JUMBLY_BENCH_PROBE";

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The probe must be in place before the game's Main, in builds with and without a JIT.")]
    internal static void Install()
    {
        var probe = Environment.GetEnvironmentVariable(ProbeVariable);
        // The game's own helpers (its advert server) start without the probe.
        Environment.SetEnvironmentVariable(ProbeVariable, null);
        Environment.SetEnvironmentVariable("DOTNET_STARTUP_HOOKS", null);
        switch (probe)
        {
            case "startup": StartupProbe.Install(); break;
            case "memory": MemoryProbe.Install(); break;
            // In place of the game: the process ends once they have run.
            case "frames" or "frames-bare" or "bare-memory":
                FrameProbe.Run(probe);
                Environment.Exit(0);
                break;
            case "tweens":
                TweenProbe.Run();
                Environment.Exit(0);
                break;
        }
    }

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

    /// <summary>The middle of the child's truck, where it is now (screen pixels, y up).</summary>
    public static Vector2 TruckOnScreen()
    {
        var truck = GameController.Instance.player!.transform.position + new Vector3(0f, 1.6f, 0f);
        var screen = Camera.main!.WorldToScreenPoint(truck);
        return new Vector2(screen.X, screen.Y);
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
