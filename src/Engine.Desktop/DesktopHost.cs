using System.Diagnostics;
using Raylib_cs;

namespace Jumbly.Engine.Desktop;

public sealed class DesktopOptions
{
    public string Title { get; init; } = "Jumbly";
    /// <summary>The window's size; null opens the largest 16:9 window that fits the screen it is on.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>A cap on the frame rate the game asks for; null leaves it to the game.</summary>
    public int? MaxFrameRate { get; init; }
    public required string DataFolder { get; init; }
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>Where rasterized art is kept between runs; null keeps none.</summary>
    public string? RasterCacheFolder { get; init; }
    /// <summary>Whether the log is written to the console too.</summary>
    public bool ConsoleLog { get; init; } = true;
    /// <summary>End the run (pause, quit) after this many real seconds; null runs until closed.</summary>
    public float? Seconds { get; init; }
    /// <summary>Save the last frame drawn as a PNG here before the run ends.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The art already being read on worker threads, if the program started that.</summary>
    public SvgReadAhead? ArtReadAhead { get; init; }
    /// <summary>Runs on the main thread between two frames, also while the game is in the background.</summary>
    public Action? BetweenFrames { get; init; }
    /// <summary>Hold the keyboard while the window is fullscreen and focused (see <see cref="ChildLock"/>).</summary>
    public bool ChildLock { get; init; } = true;
    /// <summary>Stop drawing frames (hang) after this many real seconds: the child lock's stall guard is tried so.</summary>
    public float? FreezeAfter { get; init; }
}

/// <summary>
/// Runs the engine in a resizable Raylib window: real frame times at the requested frame rate, the mouse
/// (and touch points) as fingers, keys, F11 fullscreen, focus and minimising as the application pause, and
/// one way to end for every cause (window closed, signal, Application.Quit, time up): pause, then quit.
/// </summary>
#pragma warning disable CA1001 // the runtime and the graphics are made and disposed inside Run; no host outlives it
public sealed class DesktopHost
#pragma warning restore CA1001
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 2;

    const int FallbackFrameRate = 60;
    const int FirstWidth = 1280, FirstHeight = 720;
    /// <summary>Pixels of the screen's height left for a title bar and a desktop panel.</summary>
    const int DecorationAllowance = 80;
    const int PausedPollMilliseconds = 50;

    static readonly (KeyboardKey raylib, Key key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down), (KeyboardKey.F11, Key.F11), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
    ];

    readonly DesktopOptions options;
    readonly Vector2[] touchPositions = new Vector2[10];
    Runtime runtime = null!;
    RaylibGraphics graphics = null!;
    int appliedFrameRate = int.MinValue;
    int touchesDown;
    bool fullScreen;
    X11ClickWatcher? clicks;
    ChildLock? childLock;
    IChildLock? keyboardLock;
    /// <summary>When the window manager was last asked for a fullscreen change it has not shown yet.</summary>
    long? fullScreenAskedAt;
    bool f11Pressed;
    readonly bool[] heldByLock = new bool[Enum.GetValues<Key>().Length];
    readonly List<X11ClickWatcher.Edge> clickEdges = new(8);
    bool primaryDown;
    int framesOutOfStep;
    /// <summary>Where the pointer was handed to the game last frame.</summary>
    Vector2 pointerAt;

    DesktopHost(DesktopOptions options) => this.options = options;

    /// <summary>
    /// Opens the window, builds the runtime, lets start register and load the game, and runs frames until the
    /// game ends. Returns the process exit code.
    /// </summary>
    public static int Run(DesktopOptions options, Action<Runtime> start)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return NoDisplayExitCode;
        }
        return new DesktopHost(options).RunWindow(start);
    }

    int RunWindow(Action<Runtime> start)
    {
        NativeHeap.KeepLargeBlocksApart();
        // While the window opens: a picture missing from the raster cache, or a first touch, then does not
        // pay for compiling the SVG reader on the main thread.
        new Thread(SvgRasterizer.WarmUp) { IsBackground = true, Name = "SVG warm-up", Priority = ThreadPriority.BelowNormal }.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: every edge is already anti-aliased by the rasterizers.
        // Hidden until sized: the screen it opens on is known only once the window exists.
        // Always running: Raylib would otherwise wait inside its event poll while the window is minimised, so the
        // loop could not notice the pause, a signal or a close until the window came back.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(FirstWidth, FirstHeight, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Jumbly could not open its window: the graphics driver gave no OpenGL context.");
            return NoDisplayExitCode;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            FitToScreen();
            using var signals = new ShutdownSignals();
            using var watcher = clicks = X11ClickWatcher.TryStart();
            var rasterCache = options.RasterCacheFolder is { } folder ? new RasterCache(folder) : null;
            graphics = new RaylibGraphics(options.AssetsFolder, rasterCache, artReadAhead: options.ArtReadAhead);
            runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = options.DataFolder,
                AssetsFolder = options.AssetsFolder,
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                Platform = RuntimePlatform.LinuxDesktop,
                ConsoleLog = options.ConsoleLog,
                ArtReadAhead = options.ArtReadAhead,
                Video = new FfmpegVideoSource(),
            });
            runtime.Graphics = graphics;
            using var keyboard = keyboardLock = OperatingSystem.IsWindows()
                ? WindowsChildLock.TryStart(options.ChildLock)
                : childLock = ChildLock.TryStart(options.ChildLock);
            runtime.SpriteAlphaSource = new RasterAlphaSource(rasterCache);
            var audio = RaylibAudio.Open();
            runtime.Audio = audio.Output;
            try
            {
                start(runtime);
                var reason = Loop(signals);
                Log.Info(reason);
                runtime.RaisePause(true);
                runtime.RaiseQuit();
            }
            finally
            {
                runtime.Dispose();
                audio.Dispose();
                graphics.Dispose();
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The asked size, or the largest 16:9 window that fits the screen (leaving room for a title bar and a
    /// panel); never larger than the screen. Centred on it, then shown.
    /// </summary>
    void FitToScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screenWidth = Raylib.GetMonitorWidth(monitor);
        var screenHeight = Raylib.GetMonitorHeight(monitor);
        var (width, height) = options.WindowSize ?? LargestWide(screenWidth, screenHeight - DecorationAllowance);
        if (screenWidth > 0 && screenHeight > 0)
        {
            width = Math.Min(width, screenWidth);
            height = Math.Min(height, screenHeight);
        }
        Raylib.SetWindowSize(width, height);
        if (screenWidth > 0 && screenHeight > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (screenWidth - width) / 2, (int)origin.Y + Math.Max(0, (screenHeight - height) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.PollInputEvents(); // the new size reaches GetScreenWidth/Height
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} on a {screenWidth}x{screenHeight} screen");
    }

    static (int, int) LargestWide(int width, int height)
    {
        if (width <= 0 || height <= 0) return (FirstWidth, FirstHeight);
        var w = Math.Min(width, height * 16 / 9);
        return (w, w * 9 / 16);
    }

    /// <summary>Runs frames until something ends the game; returns what did, for the log.</summary>
    string Loop(ShutdownSignals signals)
    {
        var clock = Stopwatch.StartNew();
        var running = Stopwatch.StartNew();
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                if (runtime.AskToQuit()) return "Window closed";
                Log.Info("Window close: the game asked first and plays on");
            }
            if (options.FreezeAfter is { } freeze && running.Elapsed.TotalSeconds >= freeze) Freeze();
            if (signals.Received is { } signal) return $"Received {signal}";
            if (runtime.QuitRequested) return "The game asked to quit";
            options.BetweenFrames?.Invoke();

            var focused = FollowFocus();
            FollowChildLock(focused);
            if (!focused)
            {
                // In the background: no game frames, just events, so a restore or a close is noticed.
                Thread.Sleep(PausedPollMilliseconds);
                Raylib.PollInputEvents();
                clock.Restart();
                continue;
            }

            ApplyFrameRate();
            if (Raylib.IsWindowResized() || runtime.ScreenWidth != Raylib.GetScreenWidth() || runtime.ScreenHeight != Raylib.GetScreenHeight())
                runtime.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ReadInput();
            ApplyFullScreen();

            var seconds = (float)clock.Elapsed.TotalSeconds;
            clock.Restart();
            var lastFrame = options.Seconds is { } limit && running.Elapsed.TotalSeconds >= limit;
            Raylib.BeginDrawing();
            graphics.BeginFrame();
            runtime.Frame(seconds);
            graphics.EndFrame();
            if (lastFrame && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
            Raylib.EndDrawing();
            if (lastFrame) return $"Ran for {options.Seconds:0.##} s";
        }
    }

    /// <summary>Raises focus and pause when the window's state changed; false while the game is in the background.</summary>
    bool FollowFocus()
    {
        var minimised = Raylib.IsWindowMinimized();
        var focused = Raylib.IsWindowFocused() && !minimised;
        if (focused != runtime.IsFocused)
        {
            Log.Info(focused ? "Window focused" : minimised ? "Window minimised" : "Window lost focus");
            runtime.RaiseFocus(focused);
            runtime.RaisePause(!focused);
        }
        return focused;
    }

    void ApplyFrameRate()
    {
        var wanted = runtime.TargetFrameRate > 0 ? runtime.TargetFrameRate : MonitorRefreshRate();
        if (options.MaxFrameRate is { } cap) wanted = Math.Min(wanted, cap);
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    static int MonitorRefreshRate()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate > 0 ? rate : FallbackFrameRate;
    }

    /// <summary>
    /// F11 turns fullscreen on and off. With a window manager it is the manager's fullscreen state of the
    /// window, asked for the standard way, and its own fullscreen (its key, or its leaving it) is followed;
    /// without one, a borderless window over the screen (no video mode switch, so leaving it is instant).
    /// </summary>
    void ApplyFullScreen()
    {
        if (f11Pressed && (!runtime.FullScreen || runtime.AskToLeaveFullScreen())) runtime.FullScreen = !runtime.FullScreen;
        f11Pressed = false;
        if (childLock is { Managed: true } managed)
        {
            FollowWindowManager(managed);
            return;
        }
        if (runtime.FullScreen == fullScreen) return;
        fullScreen = runtime.FullScreen;
        Raylib.ToggleBorderlessWindowed();
    }

    void FollowWindowManager(ChildLock link)
    {
        if (runtime.FullScreen != fullScreen)
        {
            fullScreen = runtime.FullScreen;
            link.RequestFullScreen(fullScreen);
            fullScreenAskedAt = Stopwatch.GetTimestamp();
            return;
        }
        if (link.WindowFullScreen is not { } shown || shown == fullScreen)
        {
            fullScreenAskedAt = null;
            return;
        }
        // Not answered yet, or the window manager changed it itself (after a while, a refusal is one too).
        if (fullScreenAskedAt is { } asked && Stopwatch.GetElapsedTime(asked).TotalSeconds < ChildLock.StallSeconds) return;
        fullScreenAskedAt = null;
        fullScreen = runtime.FullScreen = shown;
    }

    /// <summary>The keyboard is wanted while fullscreen and focused; what the lock says goes to the log.</summary>
    void FollowChildLock(bool focused)
    {
        if (keyboardLock is not { } link) return;
        link.Frame(focused && fullScreen);
        runtime.KeyboardHeld = link.Held;
        while (link.TryTakeNews(out var line)) Log.Info(line);
    }

    /// <summary>A hung game, on purpose: the frame loop stops until the process is ended.</summary>
    static void Freeze()
    {
        Log.Info("Frames stop now (--freeze-after)");
        Thread.Sleep(Timeout.Infinite);
    }

    void ReadInput()
    {
        var input = runtime.Input;
        var height = Raylib.GetScreenHeight();
        Vector2 Flip(Vector2 window) => new(window.X, height - window.Y);

        var touches = Math.Min(Raylib.GetTouchPointCount(), touchPositions.Length);
        var primary = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (touches > 0) input.SetPointer(0, true, Flip(primary));
        else ReportMouseButton(input, Flip(primary), height);
        for (var i = 1; i < touches; i++)
        {
            touchPositions[i] = Flip(Raylib.GetTouchPosition(i));
            input.SetPointer(i, true, touchPositions[i]);
        }
        for (var i = Math.Max(1, touches); i < touchesDown; i++) input.SetPointer(i, false, touchPositions[i]);
        touchesDown = touches;

        // Raylib's queue keeps every press, also a quick tap released again before this frame looked.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
            foreach (var (raylib, key) in Keys)
                if (raylib == pressed) PressKey(input, key);
        // While the child lock holds the keyboard, its keys come through the lock instead.
        while (childLock != null && childLock.TryTakeKey(out var lockKey))
        {
            heldByLock[(int)lockKey.key] = lockKey.down;
            if (lockKey.down) PressKey(input, lockKey.key);
        }
        if (childLock is not { Held: true }) Array.Clear(heldByLock);
        foreach (var (raylib, key) in Keys) input.SetKeyHeld(key, Raylib.IsKeyDown(raylib) || heldByLock[(int)key]);
    }

    void PressKey(InputState input, Key key)
    {
        input.PressKey(key);
        if (key == Key.F11) f11Pressed = true;
    }

    /// <summary>
    /// Raylib sees the button once per frame, so clicks that begin and end between two frames, or several
    /// clicks within one frame, would be lost or merged. The X server's raw button events are counted
    /// instead: every press and release is handed to the game in order. The raw events arrive at most a frame
    /// before Raylib's, so Raylib's state is followed only when the two disagree for longer (or without them).
    /// </summary>
    void ReportMouseButton(InputState input, Vector2 position, int height)
    {
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        clickEdges.Clear();
        clicks?.Drain(clickEdges);
        if (clicks != null && clickEdges.Count > 0)
        {
            for (var i = 0; i < clickEdges.Count; i++)
            {
                var (pressed, pressedAt) = clickEdges[i];
                // A press goes down where the pointer was then: a drag begun and moved on within one frame
                // starts under the finger, so what it drags keeps up with it.
                var at = pressedAt is { } p ? new Vector2(p.X, height - p.Y) : position;
                // A press counts only in the focused window, under the pointer; its release always ends it.
                var inside = Raylib.IsWindowFocused() && at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < height;
                if (pressed == primaryDown || (pressed && !inside)) continue;
                // A finger lifted and put down again within one frame was lifted where it last was, not at the
                // new press: else the drag it ends would first follow it there.
                if (!pressed) at = IsPressedLater(i) ? pointerAt : position;
                SetPrimary(input, pressed, at);
            }
            framesOutOfStep = 0;
        }
        else if (held != primaryDown && (clicks == null || ++framesOutOfStep > 1)) SetPrimary(input, held, position);
        else if (held == primaryDown) framesOutOfStep = 0;
        input.SetPointer(0, primaryDown, position);
        pointerAt = position;
    }

    bool IsPressedLater(int edge)
    {
        for (var i = edge + 1; i < clickEdges.Count; i++)
            if (clickEdges[i].Pressed) return true;
        return false;
    }

    void SetPrimary(InputState input, bool down, Vector2 position)
    {
        primaryDown = down;
        framesOutOfStep = 0;
        input.SetPointer(0, down, position);
    }

    static unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) Log.Error($"The screenshot could not be written to '{path}'");
            else Log.Info($"Screenshot saved to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
