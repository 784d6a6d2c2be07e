/*
 * Measures one game battle in three ways: headless, in a window, and as a bare Raylib replay of a
 * single captured frame. Run builds the report from Window, Screens and Headless. Each battle goes
 * through Battle.Start, which must open the duel before Play can drive frames through the Action
 * it is given, so the same battle code serves every backend. Play fills tick and byte arrays that
 * Timing and Stretch turn into text. For the ratios, BareReplay puts a RecordingGraphics in front
 * of the window's backend for one frame, then times the Recorded result. Cold starts child
 * processes, and their ColdRun prints a line that Cold parses.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Raylib_cs;
using Color = Jumbly.Engine.Color;

namespace Jumbly.Bench;

/// <summary>
/// A running battle of the real game scene: frame cost in the window against bare Raylib drawing the same
/// meshes (recorded from one engine frame), frame cost headless, and bytes allocated per frame with no taps
/// and with a few taps a second. The game clock advances 1/60 s a frame whatever the real frame time, so both
/// runs play the same battle.
/// </summary>
public static class BattleBench
{
    const int Width = 1280, Height = 720;
    const float FrameSeconds = 1f / 60f;
    /// <summary>After the duel opens: the first frames rasterize and upload what they draw.</summary>
    const int WarmUpFrames = 60;
    /// <summary>
    /// Six seconds of game time. Warm-up and stretch are both multiples of TapEveryFrames, so a
    /// measured stretch begins on a tap and holds 18 whole ones (360 / 20); other values could cut
    /// a tap in two.
    /// </summary>
    const int StretchFrames = 360;
    /// <summary>Three taps a second: down on one frame, up on the next.</summary>
    internal const int TapEveryFrames = 20;
    /// <summary>Extra bystanders of the crowded battles.</summary>
    internal static readonly int[] Crowds = [100, 400];

    public static string Run(string assetsFolder)
    {
        // Made absolute once here, so that later steps don't depend on the current directory.
        assetsFolder = Path.GetFullPath(assetsFolder);
        var report = new StringBuilder();
        report.AppendLine($"battle bench: {Environment.ProcessorCount} logical CPUs, {CoreBench.CpuModel()}, .NET {Environment.Version}");
        report.AppendLine($"  game scene at {Width}x{Height}, {StretchFrames} frames per stretch after {WarmUpFrames} warm-up frames, taps every {TapEveryFrames} frames");
        // The window first, so its memory reading carries nothing left over from the headless games.
        if (DisplayCheck.Problem() is { } problem) report.AppendLine($"window: skipped, {problem}");
        else report.Append(Window(assetsFolder));
        report.AppendLine("headless (NullGraphics):");
        report.Append(Screens(assetsFolder));
        report.Append(Headless(assetsFolder));
        return report.ToString().TrimEnd();
    }

    /// <summary>The home screen and the garage standing still, once their pop-ins are over: bytes per frame.</summary>
    static string Screens(string assetsFolder)
    {
        // With ThrowOnException off, an exception in game code doesn't end the run.
        using var host = new HeadlessHost(new HeadlessOptions { Width = Width, Height = Height, AssetsFolder = assetsFolder, ThrowOnException = false });
        GameBoot.Register();
        host.Runtime.LoadSceneNow(GameBoot.GameScene);
        var report = new StringBuilder();
        void Still(string name)
        {
            // Two seconds of unmeasured frames let the pop-ins finish, so the stretch below sees a
            // screen at rest.
            host.StepSeconds(2f);
            var bytes = new long[StretchFrames];
            var ticks = new long[StretchFrames];
            for (var i = 0; i < StretchFrames; i++)
            {
                // The byte counter is read outside the two timestamps, so its own cost stays out
                // of the ticks. Both arrays were allocated before the loop and so don't count
                // towards any frame. The counter covers this thread alone.
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Runtime.Frame(FrameSeconds);
                ticks[i] = Stopwatch.GetTimestamp() - start;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
            // Reuses Stretch's text with zero defeats, then cuts the ending, which means nothing
            // on a still screen: "...; 0 opponent(s) beaten" loses its last words, then the
            // semicolon. The literal must match the wording in Stretch.ToString, or the cut falls
            // in the wrong place.
            report.AppendLine($"  {new Stretch(name, Timing.Of(ticks), bytes, 0).ToString()[..^" 0 opponent(s) beaten".Length].TrimEnd(';')}");
        }
        void Tap(Component button)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            ((RectTransform)button.transform).GetWorldCorners(corners);
            // Taps the button's centre, the midpoint of two opposite corners: (100, 50) and (300,
            // 150) give (200, 100). The step after it lets the game handle the tap before the
            // caller goes on.
            host.Tap(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
            host.Step();
        }
        // The order matters: the start button leads from home to the mode panel, which gets a
        // second to appear before its fight button is looked up and tapped to reach the garage.
        Still("home");
        Tap(GameObject.FindFirst<StartPanel>()!.startButton!);
        host.StepSeconds(1f);
        Tap(GameObject.FindFirst<ChooseModePanel>()!.fightButton!);
        Still("garage");
        return report.ToString();
    }

    static string Headless(string assetsFolder)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Width = Width, Height = Height, AssetsFolder = assetsFolder, ThrowOnException = false });
        // Battle is given the way to run a frame, here a plain Runtime.Frame with nothing
        // presented; Window passes one that draws and presents.
        var battle = Battle.Start(host.Runtime, () => host.Runtime.Frame(FrameSeconds));
        var report = new StringBuilder();
        // Both stretches run in the same battle, so the tapping one carries on from where the
        // quiet one ended.
        foreach (var tapping in new[] { false, true })
        {
            var stretch = battle.Play(tapping, () => host.Runtime.Frame(FrameSeconds));
            report.AppendLine($"  {stretch}");
        }
        // Exceptions were collected rather than thrown, so they are reported here; without this
        // line the timings of a broken battle would look like any others.
        if (host.Exceptions.Count > 0) report.AppendLine($"  game code threw {host.Exceptions.Count} exception(s): {host.Exceptions[0].Message}");
        return report.ToString();
    }

    /// <summary>
    /// Odd, so that Median has a true middle run to pick: index 5 / 2 = 2 of the sorted five.
    /// </summary>
    const int ColdRuns = 5;
    /// <summary>
    /// 3600 frames at 1/60 s each make the 60 s battle. ColdRun averages its first and last 600
    /// separately, 10 s of game time at either end.
    /// </summary>
    const int BattleFrames = 3600;

    /// <summary>A 60 s battle (taps included) in fresh processes, each started for it: what every test that plays a battle pays.</summary>
    public static string Cold(string assetsFolder)
    {
        // The bench's own executable, looked up beside its assemblies. It is started again with
        // the battle-cold-run argument, so every run pays for runtime start and JIT compilation
        // anew.
        var self = Path.Combine(AppContext.BaseDirectory, "Jumbly.Bench");
        var runs = new List<double[]>();
        for (var i = 0; i < ColdRuns; i++)
        {
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in (string[])["battle-cold-run", Path.GetFullPath(assetsFolder)]) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // Other output may surround the result, so the line is found by its prefix. A child
            // that failed before printing it has no such line, and what it did print goes into the
            // exception.
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("cold:", StringComparison.Ordinal))
                       ?? throw new InvalidOperationException($"the cold battle run failed: {output} {process.StandardError.ReadToEnd()}");
            // Drops the five characters of "cold:" and parses the rest by position: "cold: 800.0
            // 2500.0 900.0 600.0" becomes [800, 2500, 900, 600]. The invariant culture matches how
            // ColdRun writes the numbers, so a decimal comma in the system locale does no harm.
            runs.Add(line[5..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        }
        // Each column is sorted by itself, so the four medians printed together may come from
        // different runs.
        double Median(int column) => runs.Select(r => r[column]).Order().ElementAt(runs.Count / 2);
        return $"cold battle, median of {ColdRuns} fresh processes, {BattleFrames} frames (60 s of game time, taps every {TapEveryFrames} frames):\n" +
               $"  process start to the duel open: {Median(0):0} ms; the {BattleFrames} frames: {Median(1):0} ms " +
               $"(first 600: {Median(2):0.0} us/frame, last 600: {Median(3):0.0} us/frame)";
    }

    /// <summary>Inside the fresh process of <see cref="Cold"/>.</summary>
    public static string ColdRun(string assetsFolder)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Width = Width, Height = Height, AssetsFolder = assetsFolder, ThrowOnException = false });
        var battle = Battle.Start(host.Runtime, () => host.Runtime.Frame(FrameSeconds));
        // Counted from the operating system's start time of this process, so it includes runtime
        // start-up, scene loading and the intro frames, which a stopwatch started here would miss.
        var open = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var ticks = new long[BattleFrames];
        var all = Stopwatch.StartNew();
        // No warm-up on purpose: the first frames carry the one-time costs, and comparing the
        // first 600 with the last 600 shows them.
        for (var i = 0; i < BattleFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            battle.Step(tapping: true, i, () => host.Runtime.Frame(FrameSeconds));
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        var total = all.Elapsed.TotalMilliseconds;
        double Micros(IEnumerable<long> t) => t.Average() * 1e6 / Stopwatch.Frequency;
        // Cold reads this line by prefix and column order, so both must change together: time to
        // open, total, then the averages of the first and last 600 frames.
        return System.FormattableString.Invariant($"cold: {open:0.0} {total:0.0} {Micros(ticks.Take(600)):0.0} {Micros(ticks.TakeLast(600)):0.0}");
    }

    static string Window(string assetsFolder)
    {
        NativeHeap.KeepLargeBlocksApart(); // as the game's window does
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Jumbly battle bench");
        // Zero lifts Raylib's frame cap; with a cap, EndDrawing would wait and the wait would be
        // timed as frame cost.
        Raylib.SetTargetFPS(0);
        // A new data folder for each run, deleted at the end, so nothing saved by an earlier run
        // changes this battle.
        var data = Directory.CreateTempSubdirectory("jumbly-bench-").FullName;
        // Renderer asks the current GL context, so this has to come after InitWindow.
        var report = new StringBuilder($"window ({Renderer()}, no frame cap):\n");
        // Read before the graphics and the runtime exist, as the baseline for the battle's memory
        // figure.
        var windowOnly = ResidentMegabytes();
        // The using declarations inside the try are disposed when it ends, the runtime first and
        // then the graphics, both before the finally closes the window and its GL context.
        try
        {
            // The game's own disk cache of rasterized art, as a second start of the game finds it.
            using var graphics = new RaylibGraphics(assetsFolder, new RasterCache(RasterCache.DefaultFolder(Environment.GetEnvironmentVariable)));
            using var runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = data, AssetsFolder = assetsFolder, ScreenWidth = Width, ScreenHeight = Height,
                Platform = RuntimePlatform.LinuxDesktop, ConsoleLog = false,
            });
            runtime.Graphics = graphics;
            runtime.SpriteAlphaSource = new RasterAlphaSource();
            // Every frame presented, the intro's too, as the game does: frames drawn and never presented
            // pile up in a software renderer's queue (about 100 MB more resident here).
            var battle = Battle.Start(runtime, EngineFrame);
            // The same frame drawn by bare Raylib (recorded from one engine frame), against the engine's stretch.
            string Ratio(Stretch engine)
            {
                // Called right after a stretch, so the recorded frame shows the battle as that
                // stretch left it. A ratio above 1 is the engine's extra cost: an engine median of
                // 2.0 ms over a bare 1.6 ms gives 1.25.
                var (recorded, bare) = BareReplay(runtime, graphics);
                return $"median {engine.Timing.Median / bare.Median:0.00}, p95 {engine.Timing.P95 / bare.P95:0.00} " +
                       $"(bare Raylib, the same {recorded.Meshes} meshes, {recorded.Quads} quads, {recorded.Textures} textures: {bare})";
            }
            void EngineFrame() => DrawEngineFrame(runtime, graphics);
            var quiet = battle.Play(tapping: false, EngineFrame);
            report.AppendLine($"  engine {quiet}");
            report.AppendLine($"  resident memory during the battle: {ResidentMegabytes():0} MB (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MB, window alone before the game {windowOnly:0} MB)");
            report.AppendLine($"    {ResidentByKind()}; {graphics.Textures.LoadedCount} textures loaded, {graphics.Textures.LoadedBytes / 1048576.0:0.0} MB of pixels");
            report.AppendLine($"  ratio engine/bare at 0 extra bystanders: {Ratio(quiet)}");

            var tapping = battle.Play(tapping: true, EngineFrame);
            report.AppendLine($"  engine {tapping}");

            // The crowd grows in the same battle: 100 copies first, then 300 more to reach 400.
            foreach (var wanted in Crowds)
            {
                battle.CrowdUpTo(wanted);
                var crowd = battle.Play(tapping: false, EngineFrame);
                report.AppendLine($"  {wanted} extra bystanders: engine {crowd}");
                report.AppendLine($"  ratio engine/bare at {wanted} extra bystanders: {Ratio(crowd)}");
            }
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(data, recursive: true);
        }
        return report.ToString();
    }

    /// <summary>The game scene with a duel opened the way the intro opens it, and a finger on the child's truck.</summary>
    internal sealed class Battle
    {
        const float IntroSeconds = 2.75f;
        readonly Runtime runtime;

        Battle(Runtime runtime) => this.runtime = runtime;

        public static Battle Start(Runtime runtime, Action frame)
        {
            GameBoot.Register();
            runtime.LoadSceneNow(GameBoot.GameScene);
            // Straight into the battle, as the battle tests do: the home screen would take the taps.
            GameObject.Find("ScreenCanvas/Home")!.SetActive(false);
            // One frame runs between hiding the home screen and raising the gameplay event.
            frame();
            GameManager.OnStartGameplay?.Invoke();
            GameManager.Instance!.GetLevel();
            // The delay runs on the game clock, so it passes only as frames are stepped. The loop
            // below needs about 165 of them (2.75 s x 60) and allows two more for rounding before
            // giving up.
            Tween.DelayedCall(IntroSeconds, () => GameController.Instance.CanTap = true);
            for (var i = 0; i < (int)(IntroSeconds / FrameSeconds) + 2 && !GameController.Instance.CanTap; i++) frame();
            if (!GameController.Instance.CanTap) throw new InvalidOperationException("the duel did not open after the intro");
            return new Battle(runtime);
        }

        /// <summary>Warm-up frames, then a measured stretch; each frame is told whether the finger is down.</summary>
        public Stretch Play(bool tapping, Action frame)
        {
            // Count keeps rising over the battle, so the stretch reports the difference, warm-up
            // included.
            var defeatsBefore = GameManager.Instance!.Count;
            for (var i = 0; i < WarmUpFrames; i++) Step(tapping, i, frame);
            var ticks = new long[StretchFrames];
            var bytes = new long[StretchFrames];
            for (var i = 0; i < StretchFrames; i++)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                // The index carries on from the warm-up, so the tap rhythm runs through without a
                // break.
                Step(tapping, WarmUpFrames + i, frame);
                ticks[i] = Stopwatch.GetTimestamp() - start;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
            return new Stretch(tapping ? "taps" : "no taps", Timing.Of(ticks), bytes, GameManager.Instance.Count - defeatsBefore);
        }

        /// <summary>
        /// Copies made so far. It outlives each CrowdUpTo call, so a later call adds what is
        /// missing, and a smaller number adds nothing.
        /// </summary>
        int extras;

        /// <summary>Copies of the cone beside it, rows of 40, until there are this many.</summary>
        public void CrowdUpTo(int wanted)
        {
            var cone = GameObject.Find("Cone")!;
            for (; extras < wanted; extras++)
            {
                var copy = EngineObject.Instantiate(cone, cone.transform.parent);
                // Forty to a row, 0.35 apart, with rows 0.3 higher each time. Copy 45 has column
                // 45 % 40 - 20 = -15 and row 45 / 40 = 1, so it sits 5.25 to the left of the cone
                // and 0.3 above it.
                copy.transform.localPosition = cone.transform.localPosition + new Vector3((extras % 40 - 20) * 0.35f, extras / 40 * 0.3f, 0f);
            }
        }

        public void Step(bool tapping, int index, Action frame)
        {
            var phase = index % TapEveryFrames;
            // Phase 0 puts the finger down on the truck, phase 1 lifts it, and the other 18 frames
            // leave the pointer alone. The truck's position is looked up anew each time because it
            // moves.
            if (tapping && phase <= 1) runtime.Input.SetPointer(0, phase == 0, GameProbe.TruckOnScreen());
            frame();
        }
    }

    internal readonly record struct Timing(double Median, double P95)
    {
        public static Timing Of(long[] ticks)
        {
            // Sorts a copy, so the caller's array keeps its frame order.
            var sorted = (long[])ticks.Clone();
            Array.Sort(sorted);
            static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
            // For 360 frames these are sorted entries 180 and 342. The 95 percent index stays
            // below the length for any array that isn't empty; an empty one throws.
            return new Timing(Ms(sorted[sorted.Length / 2]), Ms(sorted[sorted.Length * 95 / 100]));
        }

        public override string ToString() => $"median {Median:0.000} ms, p95 {P95:0.000} ms per frame";
    }

    internal sealed record Stretch(string Name, Timing Timing, long[] Bytes, int Defeats)
    {
        public override string ToString()
        {
            // The average covers all frames, so 3600 B in a single frame of 360 reads as 10 B per
            // frame; the count and the maximum beside it tell such a spike from a steady trickle.
            var total = Bytes.Sum();
            var allocating = Bytes.Count(b => b > 0);
            return $"{Name,-7}: {Timing}; {total / (double)Bytes.Length:0.#} B allocated/frame " +
                   $"({allocating} of {Bytes.Length} frames allocate, most {Bytes.Max()} B); {Defeats} opponent(s) beaten";
        }
    }

    /// <summary>One game frame drawn and presented in the window, as the desktop host draws it.</summary>
    internal static void DrawEngineFrame(Runtime runtime, RaylibGraphics graphics)
    {
        // EndFrame comes before EndDrawing so that the backend finishes its work before the frame
        // is presented. Callers time this whole method, presentation included, as they do for the
        // bare replay.
        Raylib.BeginDrawing();
        graphics.BeginFrame();
        runtime.Frame(FrameSeconds);
        graphics.EndFrame();
        Raylib.EndDrawing();
    }

    /// <summary>Records one engine frame's draws, then times bare Raylib replaying exactly those.</summary>
    internal static (Recorded recorded, Timing bare) BareReplay(Runtime runtime, RaylibGraphics graphics)
    {
        var recorder = new RecordingGraphics(graphics);
        // The recorder passes calls on, so this frame is really drawn and the game moves on by one
        // step. The plain backend is put back before measuring, so later stretches don't pay for
        // recording.
        runtime.Graphics = recorder;
        DrawEngineFrame(runtime, graphics);
        runtime.Graphics = graphics;
        var recorded = recorder.Stop();
        return (recorded, Measure(recorded.Draw));
    }

    internal static Timing Measure(Action frame)
    {
        // Same warm-up and stretch lengths as Battle.Play, so that the two timings can be divided
        // by each other.
        for (var i = 0; i < WarmUpFrames; i++) frame();
        var ticks = new long[StretchFrames];
        for (var i = 0; i < StretchFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        return Timing.Of(ticks);
    }

    static double ResidentMegabytes()
    {
        // Linux only. A line such as "VmRSS: 204800 kB" gives 204800 / 1024 = 200 MB; NaN is
        // returned if there is no such line.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>Resident memory by kind of mapping: malloc's main heap, anonymous maps (the managed heap, other malloc arenas, jitted code), mapped files.</summary>
    static string ResidentByKind()
    {
        long heap = 0, anonymous = 0, files = 0;
        // The kind of the mapping being read: 0 malloc heap, 1 anonymous, 2 mapped file. It is set
        // by a mapping's header line and holds for the lines that follow it.
        var kind = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A header starts with an address range and has no colon at its end, unlike the
            // attribute lines. Its sixth field is the name: none means anonymous, a path means a
            // file, and bracketed names other than [heap], such as [stack], count as anonymous.
            if (fields.Length >= 5 && fields[0].Contains('-', StringComparison.Ordinal) && !fields[0].EndsWith(':'))
                kind = fields.Length < 6 ? 1 : fields[5] == "[heap]" ? 0 : fields[5].StartsWith('/') ? 2 : 1;
            else if (fields.Length >= 2 && fields[0] == "Rss:")
            {
                var kb = long.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
                if (kind == 0) heap += kb;
                else if (kind == 1) anonymous += kb;
                else files += kb;
            }
        }
        return $"malloc heap {heap / 1024.0:0} MB, anonymous {anonymous / 1024.0:0} MB, mapped files {files / 1024.0:0} MB";
    }

    /// <summary>
    /// Returns a raw pointer because GL owns the string; declared as a string, the marshaller would
    /// try to free it.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern nint GlGetString(uint name);

    /// <summary>The GL renderer and version strings of the current context.</summary>
    internal static string Renderer()
    {
        const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;
        try
        {
            // Without a current context GL returns null, which prints as empty text here.
            return $"GL renderer \"{Marshal.PtrToStringUTF8(GlGetString(GlRenderer))}\", version \"{Marshal.PtrToStringUTF8(GlGetString(GlVersion))}\"";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing library or entry point costs only this label; the bench goes on.
            return "GL renderer unknown";
        }
    }

    /// <summary>
    /// Passes everything to the window's backend and keeps what one frame drew, as plain Raylib work: GPU
    /// texture ids, corners already flipped to window pixels with byte colours, and scissor boxes.
    /// </summary>
    internal sealed class RecordingGraphics(RaylibGraphics inner) : IGraphics
    {
        /// <summary>
        /// Replayed in this order. Each action captures finished values, so replaying does none of
        /// the engine's work again.
        /// </summary>
        readonly List<Action> draws = new();
        /// <summary>
        /// Holds clips already cut to their parents, so the top one is enough to work out the next.
        /// </summary>
        readonly Stack<Rect> clips = new();
        readonly HashSet<uint> textureIds = new();
        int meshes, quads;

        public int Width => inner.Width;
        public int Height => inner.Height;
        public ITexture? SpriteTexture(Sprite sprite, int pixelWidth, int pixelHeight) => inner.SpriteTexture(sprite, pixelWidth, pixelHeight);
        public ITexture? TextTexture(in TextRequest request) => inner.TextTexture(request);
        public Vector2 MeasureText(in TextRequest request) => inner.MeasureText(request);

        public void Clear(Color color)
        {
            inner.Clear(color);
            // Converted now, outside the action, so that the replay isn't timed doing it.
            var c = new Raylib_cs.Color(Channel(color.r), Channel(color.g), Channel(color.b), Channel(color.a));
            draws.Add(() => Raylib.ClearBackground(c));
        }

        public void DrawMesh(ITexture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
        {
            inner.DrawMesh(texture, vertices, indices);
            // Fewer than three indices make no triangle, so the call is passed on but neither
            // recorded nor counted.
            if (indices.Length < 3) return;
            // A mesh without a Raylib texture gets rlgl's default one, which also counts as a
            // texture in the total.
            var id = texture is RaylibTexture t ? inner.Textures.Use(t) : Rlgl.GetTextureIdDefault();
            textureIds.Add(id);
            // The spans are valid only during this call and a lambda can't capture them, so the
            // corners are copied into an array.
            var corners = Corners(vertices, indices, Height);
            meshes++;
            quads += corners.Length / 4;
            draws.Add(() =>
            {
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (var (x, y, u, v, c) in corners)
                {
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(u, v);
                    Rlgl.Vertex2f(x, y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            });
        }

        /// <summary>Quads as rlgl draws them: two triangles sharing an edge make one, a lone triangle repeats its last corner.</summary>
        static (float x, float y, float u, float v, Raylib_cs.Color c)[] Corners(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices, float height)
        {
            var corners = new List<(float, float, float, float, Raylib_cs.Color)>();
            // Leftover indices that don't fill a triangle are dropped: 7 indices give 6.
            var count = indices.Length - indices.Length % 3;
            for (var i = 0; i < count; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2], d = c;
                // Indices 0,1,2 then 0,2,3 share the edge 0-2 and become the quad 0,1,2,3, and the
                // extra step skips the second triangle. A lone 0,1,2 becomes 0,1,2,2. Pairs that
                // share an edge in another order stay two quads.
                if (i + 5 < count && indices[i + 3] == a && indices[i + 4] == c)
                {
                    d = indices[i + 5];
                    i += 3;
                }
                foreach (var k in new[] { a, b, c, d })
                {
                    var v = vertices[k];
                    // The engine's y grows upwards and the window's downwards: at height 720, y =
                    // 700 becomes 20.
                    corners.Add((v.position.X, height - v.position.Y, v.uv.X, v.uv.Y,
                        new Raylib_cs.Color(Channel(v.color.r), Channel(v.color.g), Channel(v.color.b), Channel(v.color.a))));
                }
            }
            return corners.ToArray();
        }

        public void PushClip(Rect screenRect)
        {
            inner.PushClip(screenRect);
            // Raylib has one scissor box and no nesting, so the overlap with the outer clip is
            // worked out here.
            var clip = clips.TryPeek(out var outer) ? Intersect(screenRect, outer) : screenRect;
            clips.Push(clip);
            draws.Add(() => Scissor(clip));
        }

        public void PopClip()
        {
            inner.PopClip();
            clips.Pop();
            // Returning to the outer clip means setting its box again; with no clip left,
            // scissoring is turned off.
            if (clips.TryPeek(out var outer)) draws.Add(() => Scissor(outer));
            else draws.Add(Raylib.EndScissorMode);
        }

        static Rect Intersect(Rect a, Rect b)
        {
            var x0 = MathF.Max(a.xMin, b.xMin);
            var y0 = MathF.Max(a.yMin, b.yMin);
            // Clips that don't meet get zero size instead of a negative one: x from 0 to 100
            // against 200 to 300 gives 100 - 200, raised to 0.
            return new Rect(x0, y0, MathF.Max(0, MathF.Min(a.xMax, b.xMax) - x0), MathF.Max(0, MathF.Min(a.yMax, b.yMax) - y0));
        }

        // Raylib's scissor takes a top-left box in window pixels.
        void Scissor(Rect clip)
        {
            // Rounds outwards so that partly covered pixels are kept. At height 720, a clip with y
            // from 100 to 200 gets top 520 and height 620 - 520 = 100.
            var x0 = (int)MathF.Floor(clip.xMin);
            var top = (int)MathF.Floor(Height - clip.yMax);
            Raylib.BeginScissorMode(x0, top, (int)MathF.Ceiling(clip.xMax) - x0, (int)MathF.Ceiling(Height - clip.yMin) - top);
        }

        /// <summary>
        /// Adding 0.5 rounds to nearest, since the cast cuts off the fraction: 0.5 gives 128 and 1
        /// gives 255. The clamp keeps values outside 0 to 1 from wrapping round in the byte.
        /// </summary>
        static byte Channel(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);

        public Recorded Stop() => new(draws.ToArray(), meshes, quads, textureIds.Count);
    }

    /// <summary>One engine frame's drawing, replayed with plain Raylib calls in the same window state.</summary>
    internal sealed record Recorded(Action[] Draws, int Meshes, int Quads, int Textures)
    {
        public void Draw()
        {
            Raylib.BeginDrawing();
            // Flipping y turns the winding of the triangles round; with culling off, either
            // winding is drawn.
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            foreach (var draw in Draws) draw();
            // rlgl collects quads in a batch, so they are sent out while the scissor and blend
            // state they were recorded under still holds.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }
    }
}
