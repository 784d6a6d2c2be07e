namespace Jumbly.Engine;

/// <summary>Places in the frame where engine systems (physics, UI events, tweens, drawing) run.</summary>
public enum FrameHook { AfterInput, AfterFixedStep, Pointer, Tweens, Draw }

public sealed class RuntimeOptions
{
    public required string DataFolder { get; init; }
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Headless;
    /// <summary>Whether the runtime's console sink writes; the memory sinks of tests come in <see cref="LogSinks"/>.</summary>
    public bool ConsoleLog { get; init; } = true;
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
    /// <summary>The art of <see cref="AssetsFolder"/> already being read on worker threads, if the program started that.</summary>
    public SvgReadAhead? ArtReadAhead { get; init; }
    /// <summary>Reads the files video players play; none plays without one.</summary>
    public IVideoSource Video { get; init; } = NoVideoSource.Instance;
}

/// <summary>
/// The running engine: every object, the clock, input, routines, assets and preferences of one program.
/// Hosts (the window, the headless test host) drive it frame by frame. The current runtime is ambient per
/// thread and async flow, never per process: two games on two threads each see their own.
/// Its jobs sit in partial files beside this one: Frame (the loop below), Lifecycle (wake, enable, disable),
/// Destruction (deferred to the frame's end), Scenes (loading, templates), Finding, Application (pause, quit).
///
/// One frame, in this order (FrameOrderTests records it):
///  1. clock advance, input poll (touches get their phases), AfterInput hooks;
///  2. start for behaviours not started yet, then fixed steps of 0.02 s game time, each: FixedUpdate of every
///     behaviour, then AfterFixedStep hooks (physics, trigger enter/stay/exit);
///  3. Pointer hooks (UI event system: down, up, click, enter, exit, drag);
///  4. start for behaviours enabled since (also objects made this frame before this point), then Update;
///  5. routines (next-frame, game-time, real-time, condition and nested waits);
///  6. Tweens hooks; 7. LateUpdate; 8. Draw hooks; 9. end-of-frame routines;
///  10. deferred destruction (OnDisable, OnDestroy); 11. a requested scene switch.
/// Objects made during Update or later start in the next frame, before their first update.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    // The engine's static entry points (Time, Input, the game's Instance singletons...) reach the runtime
    // of the code that calls them: the one made, or last run, on this thread or async flow. Work started
    // from a game (tasks, timers) inherits it.
    static readonly AsyncLocal<Runtime?> current = new();

    readonly object localsGate = new();
    object?[] locals = new object?[32];
    bool disposed;

    public Runtime(RuntimeOptions options)
    {
        current.Value = this;
        LogSinks = new LogSinks(options.ConsoleLog, options.LogSinks);
        DataFolder = options.DataFolder;
        Directory.CreateDirectory(DataFolder);
        Files.RemoveStaleTemporaries(DataFolder);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Platform = options.Platform;
        ActiveScene = new Scene("Empty");
        Clock = new Clock();
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Assets = new AssetRegistry(this, options.AssetsFolder, options.ArtReadAhead);
        Video = options.Video;
        Prefs = new PreferenceStore(Path.Combine(DataFolder, Engine.Prefs.FileName));
        // Engine systems hook themselves into the frame here.
        AddHook(FrameHook.AfterInput, () => Audio.Update(Clock.unscaledDeltaTime));
        Physics = new PhysicsWorld2D(this);
        AddHook(FrameHook.AfterFixedStep, Physics.Step);
        World = new WorldRenderer(this);
        AddHook(FrameHook.Draw, World.Draw);
        Assets.RegisterProvider(SkeletonJson.Provider(Assets.AssetsFolder));
        Tweens = new TweenEngine(this);
        AddHook(FrameHook.Tweens, Tweens.Update);
        EventSystem = new EventSystem(this);
        AddHook(FrameHook.Pointer, EventSystem.Process);
        UI = new UISystem(this);
        AddHook(FrameHook.Draw, UI.Draw);
    }

    public static Runtime? Current => current.Value;

    internal static Runtime Require() =>
        current.Value ?? throw new InvalidOperationException("No engine runtime is running on this thread: create a host first");

    /// <summary>Makes this the runtime of the calling thread or flow; every entry a host calls does it first.</summary>
    public void MakeCurrent()
    {
        if (current.Value != this) current.Value = this;
    }

    /// <summary>Where this runtime's log goes: its console and the sinks its host added (a test's captured log).</summary>
    public LogSinks LogSinks { get; }

    /// <summary>Opacity of rasterized art for touch tests; the window backend sets it, headless runs go without.</summary>
    public ISpriteAlphaSource? SpriteAlphaSource { get; set; }

    public Clock Clock { get; }

    /// <summary>Runs inside a development tool standing for the editor; a player's build never does.</summary>
    public bool IsEditor { get; set; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public AssetRegistry Assets { get; }
    public PreferenceStore Prefs { get; }
    public TweenEngine Tweens { get; }
    public IGraphics Graphics { get; set; } = NullGraphics.Instance;
    /// <summary>What the cameras draw in the world (sprites, particles, rigs, world canvases).</summary>
    public WorldDrawables WorldDrawables { get; } = new();
    /// <summary>The sound device; the window host puts its own in place before the first scene.</summary>
    public IAudioOutput Audio { get; set; } = new HeadlessAudioOutput();
    public IVideoSource Video { get; }
    /// <summary>2D bodies, trigger contacts and ray casts.</summary>
    public PhysicsWorld2D Physics { get; }
    /// <summary>The cameras and the world drawing pass.</summary>
    public WorldRenderer World { get; }
    /// <summary>Pointer events for UI and world objects.</summary>
    public EventSystem EventSystem { get; }
    /// <summary>The screen canvases, drawn after the world.</summary>
    public UISystem UI { get; }

    public string DataFolder { get; }
    public RuntimePlatform Platform { get; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public Rect? SafeArea { get; set; }
    public int TargetFrameRate { get; set; } = -1;
    public int SleepTimeout { get; set; } = Screen.SystemSetting;
    public bool FullScreen { get; set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => persistentScene;

    /// <summary>Raised for every exception thrown by game code inside an engine callback (after logging it).</summary>
    public event Action<Exception>? ExceptionRaised;

    public void AddHook(FrameHook hook, Action action) => hooks[(int)hook].Add(action);

    public void Resize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    void Call(Behaviour b, Action<Behaviour> step)
    {
        try { step(b); }
        catch (Exception e) { ReportException(e); }
    }

    internal void ReportException(Exception e)
    {
        Log.Exception(e);
        ExceptionRaised?.Invoke(e);
    }

    // The values of RuntimeLocal slots: statics that belong to one game.
    internal object? GetLocal(int slot)
    {
        var values = locals;
        return slot < values.Length ? values[slot] : null;
    }

    internal void SetLocal(int slot, object? value)
    {
        lock (localsGate)
        {
            if (slot >= locals.Length)
            {
                var grown = new object?[Math.Max(slot + 1, locals.Length * 2)];
                locals.CopyTo(grown, 0);
                locals = grown;
            }
            locals[slot] = value;
        }
    }

    /// <summary>Tears every object down (OnDisable, OnDestroy) and stops being the current runtime.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var previous = current.Value;
        MakeCurrent();
        try
        {
            foreach (var scene in new[] { ActiveScene, persistentScene, templateStore })
                foreach (var root in scene.roots.ToArray()) Destroy(root, 0f);
            delayedDestroy.Clear();
            ProcessDestroys();
        }
        finally { current.Value = previous == this ? null : previous; }
    }
}
