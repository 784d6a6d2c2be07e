using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Raylib_cs;
using Color = Jumbly.Engine.Color;

namespace Jumbly.Bench;

/// <summary>
/// Start-up of the real executable: Jumbly.Desktop is started with this assembly as its start-up hook, which
/// runs before its Main and watches it from inside: it taps the home screen's start button from the moment
/// the button exists (real clicks through the X server in the window, the host's pointer headless) until a
/// tap is taken, then asks the game to quit. The game measured is the one the run script builds; beside it: the
/// bench's own framework-dependent copy, a bare Raylib window's first frame, and the run script when nothing
/// changed.
/// </summary>
static class StartupBench
{
    const int Runs = 7;
    const string LaunchVariable = "JUMBLY_BENCH_LAUNCH";
    const string ResultPrefix = "startup:";
    /// <summary>Where the run script puts the game it builds, from the repository's root.</summary>
    const string ShippedGame = "src/Jumbly.Desktop/bin/shipped/Release/net10.0/linux-x64/publish/Jumbly.Desktop";
    /// <summary>The marks in the order a start passes them, with what happens up to each.</summary>
    static readonly (string mark, string about)[] Marks =
    [
        ("main", ".NET start, up to Main"),
        ("first-scene", "window, runtime, sound device, asset and scene registration (seen at the first scene's first log line)"),
        ("first-frame", "the first frame drawn"),
        ("game-scene", "first scene: services, analytics check, then the game scene built"),
        ("home-ready", "the home screen's start button shown and interactable"),
        ("tap-accepted", "a tap on the start button taken (the mode screen opens)"),
        ("rss-mb", "resident memory then (MB)"),
    ];

    public static string Run()
    {
        var copy = Path.Combine(AppContext.BaseDirectory, "Jumbly.Desktop");
        if (!File.Exists(copy)) return $"start-up: skipped, no {copy}";
        var script = RunScript();
        var shipped = BuildShipped();
        var executable = shipped ?? copy;
        var report = new StringBuilder($"start-up, fresh data folder each run, median of {Runs} runs (ms from process start), of {(shipped != null ? "the game as ./jumbly runs it" : "this bench's framework-dependent copy")}:\n");
        var window = DisplayCheck.Problem() == null;
        if (window)
        {
            report.Append(Row("bare Raylib window", () => Launch(Path.Combine(AppContext.BaseDirectory, "Jumbly.Bench"), ["bare-window"], hook: false)));
            report.Append(Row("window", () => Launch(executable, [], hook: true)));
            if (shipped != null) report.Append(Row("window, framework-dependent build", () => Launch(copy, [], hook: true)));
            if (script != null) report.Append(Row("./jumbly, nothing changed", () => Launch(script, [], hook: true)));
        }
        else report.AppendLine("  window: skipped, no display");
        report.Append(Row("headless", () => Launch(executable, ["--headless"], hook: true)));
        if (shipped != null) report.Append(Row("headless, framework-dependent build", () => Launch(copy, ["--headless"], hook: true)));
        return report.ToString().TrimEnd();
    }

    static string Row(string name, Func<Dictionary<string, double>> launch)
    {
        var failures = new List<string>();
        var runs = new List<Dictionary<string, double>>();
        while (runs.Count < Runs && failures.Count < Runs)
        {
            try
            {
                runs.Add(launch());
            }
            catch (InvalidOperationException e)
            {
                failures.Add(e.Message);
            }
        }
        var report = new StringBuilder($"  {name}:{(failures.Count > 0 ? $" ({failures.Count} run(s) failed, first: {failures[0].Trim()})" : "")}\n");
        if (runs.Count == 0) return report.ToString();
        foreach (var (key, about) in Marks)
        {
            var values = runs.Where(r => r.ContainsKey(key)).Select(r => r[key]).Order().ToArray();
            if (values.Length == 0) continue;
            report.AppendLine($"    {key,-14} {values[values.Length / 2],8:0.0}   (runs {string.Join(", ", values.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})  {about}");
        }
        foreach (var key in runs[0].Keys.Where(k => Marks.All(m => m.mark != k)))
        {
            var values = runs.Select(r => r.GetValueOrDefault(key, double.NaN)).Order().ToArray();
            report.AppendLine($"    {key,-14} {values[values.Length / 2],8:0.0}");
        }
        return report.ToString();
    }

    /// <summary>
    /// The game as the run script builds and starts it (self-contained, precompiled with the framework), built
    /// here when needed, so every measured run finds nothing changed; null without the script.
    /// </summary>
    internal static string? BuildShipped()
    {
        if (RunScript() is not { } script) return null;
        using (var build = Process.Start(new ProcessStartInfo(script, "--help") { RedirectStandardOutput = true, RedirectStandardError = true }))
            build?.WaitForExit();
        var shipped = Path.Combine(Path.GetDirectoryName(script)!, ShippedGame);
        return File.Exists(shipped) ? shipped : null;
    }

    /// <summary>The repository's run script, found above the bench's build folder.</summary>
    static string? RunScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "jumbly");
            if (File.Exists(script) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return script;
        }
        return null;
    }

    static Dictionary<string, double> Launch(string executable, string[] args, bool hook)
    {
        var data = Directory.CreateTempSubdirectory("jumbly-startup-").FullName;
        try
        {
            var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in args) start.ArgumentList.Add(arg);
            if (hook)
            {
                foreach (var arg in (string[])["--seconds", "30", "--data-dir", data]) start.ArgumentList.Add(arg);
                start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(StartupBench).Assembly.Location;
            }
            start.Environment[LaunchVariable] = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start");
            var errors = process.StandardError.ReadToEndAsync();
            string? result = null;
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith(ResultPrefix, StringComparison.Ordinal)) result = line[ResultPrefix.Length..];
            if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
            if (result == null)
                throw new InvalidOperationException($"{executable} ended ({process.ExitCode}) before a tap was taken: {errors.Result}");
            return result.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(pair => pair.Split('='))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    static DateTime Launched() =>
        new(long.Parse(Environment.GetEnvironmentVariable(LaunchVariable)!, CultureInfo.InvariantCulture), DateTimeKind.Utc);

    static double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>The floor: a bare Raylib window of the same size presenting its first frame, in a fresh process.</summary>
    public static string BareWindow()
    {
        var launch = Launched();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare Raylib");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        var firstFrame = (DateTime.UtcNow - launch).TotalMilliseconds;
        for (var i = 0; i < 30; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.EndDrawing();
        }
        var rss = ResidentMegabytes();
        Raylib.CloseWindow();
        return FormattableString.Invariant($"{ResultPrefix} first-frame={firstFrame:0.0} rss-mb={rss:0.0}");
    }

    /// <summary>Inside the started game: marks taken on the main thread as the start goes on.</summary>
    internal static class Probe
    {
        static DateTime launch;
        static readonly List<(string mark, double ms)> marks = new();
        static double soundsReady = double.NaN;
        static DrawTimer? timer;

        public static void Install()
        {
            launch = Launched();
            Mark("main");
            GameProbe.OnScenes(OnSceneLoaded);
        }

        static double Now() => (DateTime.UtcNow - launch).TotalMilliseconds;

        static void Mark(string name)
        {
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
            if (marks.Count > 1) return;
            Mark("first-scene");
            var runtime = Runtime.Current!;
            runtime.Graphics = timer = new DrawTimer(runtime.Graphics);
            var first = new GameObject("First-frame watcher").AddComponent<Watcher>();
            first.StartRoutine(first.UntilFirstFrame());
            SoundLibrary.Prepare().ContinueWith(_ => Volatile.Write(ref soundsReady, Now()), TaskScheduler.Default);
        }

        sealed class Watcher : Behaviour
        {
            public System.Collections.IEnumerator UntilFirstFrame()
            {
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
                    if (clicker != null) clicker.Aim(centre);
                    else input.SetPointer(0, down = !down, centre);
                    yield return null;
                }
                Mark("tap-accepted");
                marks.Add(("rss-mb", ResidentMegabytes()));
                if (!window) input.SetPointer(0, false, Vector2.Zero);
                var line = new StringBuilder(ResultPrefix);
                foreach (var (mark, ms) in marks) line.Append(FormattableString.Invariant($" {mark}={ms:0.0}"));
                line.Append(FormattableString.Invariant($" sounds-ready={Volatile.Read(ref soundsReady):0.0} draw-calls-ms={timer!.Milliseconds:0.0} jit-ms={System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} jitted={System.Runtime.JitInfo.GetCompiledMethodCount()} frames={Time.frameCount}"));
                Console.Out.WriteLine(line);
                Console.Out.Flush();
                Application.Quit();
            }

        }
    }

    /// <summary>Clicks the left button at a point of the screen every <c>period</c> ms (50 by default), through the X server's test extension.</summary>
    internal sealed class Clicker : IDisposable
    {
        readonly Thread thread;
        readonly int period;
        volatile bool stop;
        int x = -1, y = -1;

        public Clicker(int period = 50)
        {
            this.period = period;
            thread = new Thread(Run) { IsBackground = true, Name = "bench clicker" };
            thread.Start();
        }

        /// <summary>Clicks go to this point of the game's screen (y up), wherever the window is.</summary>
        public void Aim(Vector2 onScreen)
        {
            var corner = Raylib.GetWindowPosition();
            Volatile.Write(ref x, (int)(corner.X + onScreen.X));
            Volatile.Write(ref y, (int)(corner.Y + Screen.height - onScreen.Y));
        }

        /// <summary>No clicks until aimed again.</summary>
        public void Hold() => Volatile.Write(ref x, -1);

        void Run()
        {
            var display = XOpenDisplay(0);
            if (display == 0) return;
            try
            {
                while (!stop)
                {
                    var (cx, cy) = (Volatile.Read(ref x), Volatile.Read(ref y));
                    if (cx >= 0)
                    {
                        XTestFakeMotionEvent(display, -1, cx, cy, 0);
                        XTestFakeButtonEvent(display, 1, 1, 0);
                        XFlush(display);
                        Thread.Sleep(25);
                        XTestFakeButtonEvent(display, 1, 0, 0);
                        XFlush(display);
                    }
                    Thread.Sleep(period - 25);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
        }

        [DllImport("libX11.so.6")]
        static extern nint XOpenDisplay(nint name);

        [DllImport("libX11.so.6")]
        static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6")]
        static extern int XFlush(nint display);

        [DllImport("libXtst.so.6")]
        static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

        [DllImport("libXtst.so.6")]
        static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    }

    /// <summary>Time the main thread spends in the backend: mostly pictures rasterized and uploaded on their first draw.</summary>
    sealed class DrawTimer(IGraphics inner) : IGraphics
    {
        long ticks;

        public double Milliseconds => ticks * 1000.0 / Stopwatch.Frequency;
        public int Width => inner.Width;
        public int Height => inner.Height;

        public ITexture? SpriteTexture(Sprite sprite, int pixelWidth, int pixelHeight)
        {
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
