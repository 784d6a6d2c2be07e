/*
 * Collects start-up times in milliseconds since the launch and prints them as one line. Install
 * sets the launch time and the first mark, then GameProbe calls OnSceneLoaded for each scene. The
 * first scene gets the timing wrapper around the graphics, a first-frame watcher and the sound
 * timing; the game scene gets the watcher that taps the start button and writes the result. The
 * marks list is shared by these steps, and the result line needs the timer, so a scene other than
 * the game scene has to come first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Jumbly.Content;
using Jumbly.Engine;
using Color = Jumbly.Engine.Color;

namespace Jumbly.Bench;

/// <summary>
/// Inside the started game, for the start-up bench: marks taken on the main thread as the start goes on; from
/// the moment the home screen's start button exists it taps it (real clicks through the X server in the window,
/// the host's pointer headless) until a tap is taken, then writes the marks and asks the game to quit.
/// </summary>
public static class StartupProbe
{
    /// <summary>The launch's time (UTC ticks), set by the bench that starts the program.</summary>
    public const string LaunchVariable = "JUMBLY_BENCH_LAUNCH";
    /// <summary>The line of results starts with this.</summary>
    public const string ResultPrefix = "startup:";

    /// <summary>
    /// Needs the launch variable to be set; parsing a missing value throws.
    /// </summary>
    public static DateTime Launched() =>
        new(long.Parse(Environment.GetEnvironmentVariable(LaunchVariable)!, CultureInfo.InvariantCulture), DateTimeKind.Utc);

    public static double ResidentMegabytes()
    {
        // The line holds a number and a unit in kB, so 204800 kB gives 200. NaN is returned when
        // no such line exists.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    static DateTime launch;
    static readonly List<(string mark, double ms)> marks = new();
    /// <summary>
    /// Written by a pool thread and read on the main thread, hence the Volatile calls. It prints as
    /// NaN if the sounds are not ready when the result is written.
    /// </summary>
    static double soundsReady = double.NaN;
    static DrawTimer? timer;

    internal static void Install()
    {
        // Must be set before the first mark, since Now subtracts it.
        launch = Launched();
        Mark("main");
        GameProbe.OnScenes(OnSceneLoaded);
    }

    static double Now() => (DateTime.UtcNow - launch).TotalMilliseconds;

    static void Mark(string name)
    {
        // Only the first time under a name is kept, so a caller may repeat a mark every frame, as
        // the tapping loop does with home-ready.
        if (marks.All(m => m.mark != name)) marks.Add((name, Now()));
    }

    static void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == GameBoot.GameScene)
        {
            Mark("game-scene");
            var watcher = new GameObject("Start-up watcher").AddComponent<Watcher>();
            watcher.StartRoutine(watcher.TapUntilTaken());
            return;
        }
        // Only "main" is in the list when the first scene arrives; a higher count means a later
        // scene, which must not wrap the graphics again.
        if (marks.Count > 1) return;
        Mark("first-scene");
        var runtime = Runtime.Current!;
        // Calls made through the runtime's graphics from here on are timed; drawing done earlier
        // is not included.
        runtime.Graphics = timer = new DrawTimer(runtime.Graphics);
        var first = new GameObject("First-frame watcher").AddComponent<Watcher>();
        first.StartRoutine(first.UntilFirstFrame());
        // The continuation runs however the preparation ends, so the time marks its completion,
        // not its success.
        SoundLibrary.Prepare().ContinueWith(_ => Volatile.Write(ref soundsReady, Now()), TaskScheduler.Default);
    }

    sealed class Watcher : Behaviour
    {
        public System.Collections.IEnumerator UntilFirstFrame()
        {
            // Resumes at the end of the frame, so the mark includes that frame's work.
            yield return WaitEndOfFrame.Instance;
            Mark("first-frame");
        }

        public System.Collections.IEnumerator TapUntilTaken()
        {
            var window = !Environment.GetCommandLineArgs().Contains("--headless");
            StartPanel? home;
            while ((home = FindFirst<StartPanel>()) is not { startButton: not null, choosePanel: not null }) yield return null;
            using var clicker = window ? new Clicker() : null;
            var input = Runtime.Current!.Input;
            var down = false;
            while (!home.choosePanel.activeSelf)
            {
                if (home.startButton is { isActiveAndEnabled: true, interactable: true }) Mark("home-ready");
                var centre = GameProbe.Centre(home.startButton);
                // In the window the clicker thread presses and releases by itself and only needs
                // the current centre. Headless, the pointer flips each frame, down on the first
                // and up on the second, so a tap takes two frames.
                if (clicker != null) clicker.Aim(centre);
                else input.SetPointer(0, down = !down, centre);
                yield return null;
            }
            Mark("tap-accepted");
            // Added directly because this value is megabytes, not a time; it shares the list only
            // to be printed with the marks.
            marks.Add(("rss-mb", ResidentMegabytes()));
            // The loop can end on a frame that left the pointer down, so it is lifted here.
            if (!window) input.SetPointer(0, false, Vector2.Zero);
            var line = new StringBuilder(ResultPrefix);
            // Invariant formatting keeps a decimal point in every locale, giving entries such as "
            // main=85.0".
            foreach (var (mark, ms) in marks) line.Append(FormattableString.Invariant($" {mark}={ms:0.0}"));
            line.Append(FormattableString.Invariant($" sounds-ready={Volatile.Read(ref soundsReady):0.0} draw-calls-ms={timer!.Milliseconds:0.0} jit-ms={System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} jitted={System.Runtime.JitInfo.GetCompiledMethodCount()} frames={Time.frameCount}"));
            Console.Out.WriteLine(line);
            Console.Out.Flush();
            Application.Quit();
        }
    }

    /// <summary>Time the main thread spends in the backend: mostly pictures rasterized and uploaded on their first draw.</summary>
    sealed class DrawTimer(IGraphics inner) : IGraphics
    {
        long ticks;

        /// <summary>
        /// Stopwatch ticks depend on the machine's frequency: at 1,000,000,000 per second,
        /// 2,500,000 ticks are 2.5 ms.
        /// </summary>
        public double Milliseconds => ticks * 1000.0 / Stopwatch.Frequency;
        public int Width => inner.Width;
        public int Height => inner.Height;

        public ITexture? SpriteTexture(Sprite sprite, int pixelWidth, int pixelHeight)
        {
            // Only the call into the wrapped backend is timed. Calls the backend makes to itself
            // do not pass through this wrapper, so nothing is counted twice.
            var start = Stopwatch.GetTimestamp();
            var texture = inner.SpriteTexture(sprite, pixelWidth, pixelHeight);
            ticks += Stopwatch.GetTimestamp() - start;
            return texture;
        }

        public ITexture? TextTexture(in TextRequest request)
        {
            var start = Stopwatch.GetTimestamp();
            var texture = inner.TextTexture(request);
            ticks += Stopwatch.GetTimestamp() - start;
            return texture;
        }

        public Vector2 MeasureText(in TextRequest request)
        {
            var start = Stopwatch.GetTimestamp();
            var size = inner.MeasureText(request);
            ticks += Stopwatch.GetTimestamp() - start;
            return size;
        }

        /// <summary>
        /// Forwarded without timing, like the clip calls below, so draw-calls-ms covers textures,
        /// text measuring and meshes only.
        /// </summary>
        public void Clear(Color color) => inner.Clear(color);

        public void DrawMesh(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
        {
            var start = Stopwatch.GetTimestamp();
            inner.DrawMesh(texture, vertices, indices);
            ticks += Stopwatch.GetTimestamp() - start;
        }

        public void PushClip(Rect screenRect) => inner.PushClip(screenRect);
        public void PopClip() => inner.PopClip();
    }
}
