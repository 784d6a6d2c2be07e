using System.Diagnostics;
using System.Globalization;
using System.Text;
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Raylib_cs;
using static Jumbly.Bench.BattleBench;

namespace Jumbly.Bench;

/// <summary>
/// Inside the benches' native build of the game, in place of the game: a window of the game's first size runs
/// the game scene's modes one after another, drawn as the desktop host draws a frame. Each mode goes in turns
/// of half a second, each turn started by a line on standard input: the game's frames, then bare Raylib
/// replaying one recorded frame of that mode in the same process (the same native heap settings). As
/// "frames-bare" the process is the bare program beside it: the native heap left as glibc sets it up, its
/// turns only the replay, so the table bench alternates the two processes' turns. "bare-memory" keeps only the
/// bare replay of a battle frame running and reads its own resident memory.
/// </summary>
public static class FrameProbe
{
    public const string ResultPrefix = "frames:";
    /// <summary>The advert video to play (the bench makes it with ffmpeg); no video row without it.</summary>
    public const string VideoVariable = "JUMBLY_BENCH_VIDEO";
    const int Width = 1280, Height = 720;
    const float FrameSeconds = 1f / 60f;
    const double TurnSeconds = 0.5;
    public const int Turns = 8;
    const int WarmUpFrames = 60;
    /// <summary>As long as the memory bench taps in the duel before it reads, then the readings.</summary>
    const double SettleSeconds = 6, ReadingSeconds = 3;

    /// <summary>Whether this process is the bare program: no game frames in its turns, no heap settings of the game's.</summary>
    static bool bareProgram;

    internal static void Run(string probe)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        bareProgram = probe != "frames";
        if (!bareProgram) NativeHeap.KeepLargeBlocksApart(); // as the game's window does
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Jumbly frames");
        Raylib.SetTargetFPS(0);
        var data = Directory.CreateTempSubdirectory("jumbly-frames-").FullName;
        try
        {
            // The art read ahead on worker threads, as the game's program starts it.
            var art = SvgReadAhead.Start(assets);
            using var graphics = new RaylibGraphics(assets, new RasterCache(RasterCache.DefaultFolder(Environment.GetEnvironmentVariable)), artReadAhead: art);
            Runtime NewRuntime(string name)
            {
                var runtime = new Runtime(new RuntimeOptions
                {
                    DataFolder = Path.Combine(data, name), AssetsFolder = assets, ScreenWidth = Width, ScreenHeight = Height,
                    Platform = RuntimePlatform.LinuxDesktop, ConsoleLog = false, Video = new FfmpegVideoSource(), ArtReadAhead = art,
                });
                runtime.Graphics = graphics;
                runtime.SpriteAlphaSource = new RasterAlphaSource();
                return runtime;
            }
            if (probe == "bare-memory") BareMemory(NewRuntime("bare"), graphics);
            else
            {
                Screens(NewRuntime("screens"), graphics);
                Battles(NewRuntime("battle"), graphics);
                Taps(NewRuntime("taps"), graphics);
                Wash(NewRuntime("wash"), graphics);
                Chase(NewRuntime("chase"), graphics);
                if (Environment.GetEnvironmentVariable(VideoVariable) is { Length: > 0 } video) Video(NewRuntime("video"), graphics, video);
            }
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(data, recursive: true);
        }
    }

    static void Screens(Runtime runtime, RaylibGraphics graphics)
    {
        using var _ = runtime;
        Action frame = () => DrawEngineFrame(runtime, graphics);
        GameBoot.Register();
        runtime.LoadSceneNow(GameBoot.GameScene);
        for (var i = 0; i < 120; i++) frame();
        Row("home", runtime, graphics, frame);
        Tap(runtime, GameObject.FindFirst<StartPanel>()!.startButton!, frame);
        for (var i = 0; i < 60; i++) frame();
        Tap(runtime, GameObject.FindFirst<ChooseModePanel>()!.fightButton!, frame);
        for (var i = 0; i < 120; i++) frame();
        Row("garage", runtime, graphics, frame);
    }

    static void Tap(Runtime runtime, Component button, Action frame)
    {
        var at = GameProbe.Centre(button);
        runtime.Input.SetPointer(0, true, at);
        frame();
        runtime.Input.SetPointer(0, false, at);
        frame();
    }

    static void Battles(Runtime runtime, RaylibGraphics graphics)
    {
        using var _ = runtime;
        Action frame = () => DrawEngineFrame(runtime, graphics);
        var battle = Battle.Start(runtime, frame);
        var index = 0;
        Row("battle", runtime, graphics, () => battle.Step(false, index++, frame));
        foreach (var wanted in Crowds)
        {
            battle.CrowdUpTo(wanted);
            Row($"battle+{wanted}", runtime, graphics, () => battle.Step(false, index++, frame));
        }
    }

    /// <summary>A fresh duel tapped three times a second: every tap's frames, those that beat an opponent too.</summary>
    static void Taps(Runtime runtime, RaylibGraphics graphics)
    {
        using var _ = runtime;
        Action frame = () => DrawEngineFrame(runtime, graphics);
        var battle = Battle.Start(runtime, frame);
        var index = 0;
        var beatenBefore = GameManager.Instance!.Count;
        Row("taps", runtime, graphics, () => battle.Step(true, index++, frame),
            () => FormattableString.Invariant($" taps={index / TapEveryFrames} beaten={GameManager.Instance.Count - beatenBefore}"));
    }

    static void Wash(Runtime runtime, RaylibGraphics graphics)
    {
        using var _ = runtime;
        Action frame = () => DrawEngineFrame(runtime, graphics);
        var wash = WashBench.Wash.Start(runtime);
        Row("wash", runtime, graphics, () => wash.Step(false, frame));
    }

    static void Chase(Runtime runtime, RaylibGraphics graphics)
    {
        using var _ = runtime;
        Action frame = () => DrawEngineFrame(runtime, graphics);
        var chase = ChaseBench.Chase.Start(runtime);
        var index = 0;
        Row("chase", runtime, graphics, () => chase.Step(false, index++, frame));
    }

    static void Video(Runtime runtime, RaylibGraphics graphics, string video)
    {
        using var _ = runtime;
        Action frame = () => DrawEngineFrame(runtime, graphics);
        if (VideoAdBench.Start(runtime, video, frame) == null)
        {
            Console.Error.WriteLine("the advert's video did not start");
            return;
        }
        Row("video", runtime, graphics, frame);
    }

    /// <summary>
    /// Warm-up frames, one frame recorded, then turns: engine frames for half a second, the bare replay for half
    /// a second. Writes each turn's median frame time of both and the bytes the main thread allocated over the
    /// engine's frames.
    /// </summary>
    static void Row(string name, Runtime runtime, RaylibGraphics graphics, Action step, Func<string>? more = null)
    {
        for (var i = 0; i < WarmUpFrames; i++) step();
        var recorder = new RecordingGraphics(graphics);
        runtime.Graphics = recorder;
        step();
        runtime.Graphics = graphics;
        var recorded = recorder.Stop();
        var engine = new double[Turns];
        var bare = new double[Turns];
        long bytes = 0, most = 0, frames = 0, allocating = 0;
        var ticks = new List<long>(256);
        Say($"ready {name}");
        for (var turn = 0; turn < Turns; turn++)
        {
            if (Console.In.ReadLine() == null) throw new InvalidOperationException("the bench went away");
            if (!bareProgram)
                engine[turn] = Turn(ticks, () =>
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    step();
                    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    bytes += allocated;
                    most = Math.Max(most, allocated);
                    frames++;
                    if (allocated > 0) allocating++;
                });
            bare[turn] = Turn(ticks, recorded.Draw);
            Say("turned");
        }
        static string List(double[] values) => string.Join(',', values.Select(v => v.ToString("0.0000", CultureInfo.InvariantCulture)));
        Say(FormattableString.Invariant($"{name} engine={List(engine)} bare={List(bare)} frames={frames} bytes={bytes} most={most} allocating={allocating}") +
            (more?.Invoke() ?? "") + FormattableString.Invariant($" meshes={recorded.Meshes} textures={recorded.Textures}"));
    }

    /// <summary>Frames for half a second; their median cost in ms.</summary>
    static double Turn(List<long> ticks, Action frame)
    {
        ticks.Clear();
        var turn = Stopwatch.StartNew();
        while (turn.Elapsed.TotalSeconds < TurnSeconds)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            ticks.Add(Stopwatch.GetTimestamp() - start);
        }
        ticks.Sort();
        return ticks[ticks.Count / 2] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>The memory floor beside the game's held duel: a battle frame recorded, the game let go, the replay alone drawn.</summary>
    static void BareMemory(Runtime runtime, RaylibGraphics graphics)
    {
        Action frame = () => DrawEngineFrame(runtime, graphics);
        var battle = Battle.Start(runtime, frame);
        for (var i = 0; i < WarmUpFrames; i++) battle.Step(false, i, frame);
        var recorder = new RecordingGraphics(graphics);
        runtime.Graphics = recorder;
        frame();
        runtime.Graphics = graphics;
        var recorded = recorder.Stop();
        runtime.Dispose();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var readings = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < SettleSeconds + ReadingSeconds)
        {
            recorded.Draw();
            if (clock.Elapsed.TotalSeconds >= SettleSeconds && readings.Count < (clock.Elapsed.TotalSeconds - SettleSeconds) * 2)
                readings.Add(StartupProbe.ResidentMegabytes());
        }
        readings.Sort();
        Say(FormattableString.Invariant($"bare-memory rss={readings[readings.Count / 2]:0.0}"));
    }

    static void Say(string line)
    {
        Console.Out.WriteLine($"{ResultPrefix} {line}");
        Console.Out.Flush();
    }
}
