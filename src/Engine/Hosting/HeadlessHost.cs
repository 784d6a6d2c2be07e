namespace Jumbly.Engine;

public sealed class HeadlessOptions
{
    public int Width { get; init; } = 1920;
    public int Height { get; init; } = 1080;
    /// <summary>The virtual clock's frame rate.</summary>
    public int FrameRate { get; init; } = 60;
    /// <summary>A fresh temporary folder when null (deleted when the host is disposed).</summary>
    public string? DataFolder { get; init; }
    public string? AssetsFolder { get; init; }
    /// <summary>Exceptions in game callbacks fail the step that ran them (after being logged).</summary>
    public bool ThrowOnException { get; init; } = true;
    /// <summary>Echo the log on the console too.</summary>
    public bool ConsoleLog { get; init; }
    /// <summary>The art already being read on worker threads, if the program started that.</summary>
    public SvgReadAhead? ArtReadAhead { get; init; }
    /// <summary>Reads the files video players play; none plays without one.</summary>
    public IVideoSource Video { get; init; } = NoVideoSource.Instance;
}

/// <summary>
/// Runs the engine with no window: a virtual clock stepped by tests and tools, scripted touches in screen
/// pixels (origin lower left), a chosen screen size, a private data folder and the captured log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly bool ownsDataFolder;
    readonly bool throwOnException;
    readonly List<Exception> exceptions = new();

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameRate = options.FrameRate;
        throwOnException = options.ThrowOnException;
        ownsDataFolder = options.DataFolder == null;
        var data = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "jumbly-test-" + Guid.NewGuid().ToString("N"));
        Runtime.Current?.Dispose();
        Runtime = new Runtime(new RuntimeOptions
        {
            ConsoleLog = options.ConsoleLog,
            LogSinks = [Log],
            DataFolder = data,
            AssetsFolder = options.AssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets"),
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Platform = RuntimePlatform.Headless,
            ArtReadAhead = options.ArtReadAhead,
            Video = options.Video,
        });
        Runtime.ExceptionRaised += OnException;
    }

    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; } = new();
    public int FrameRate { get; set; }
    public string DataFolder => Runtime.DataFolder;
    public IReadOnlyList<Exception> Exceptions => exceptions;
    public float FrameSeconds => 1f / FrameRate;

    void OnException(Exception e)
    {
        lock (exceptions) exceptions.Add(e);
    }

    public void LoadScene(string name) => Runtime.LoadSceneNow(name);

    /// <summary>Runs whole frames at the host's frame rate.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameSeconds);
            ThrowIfFailed();
        }
    }

    /// <summary>Runs frames until the given real seconds have passed (rounded to whole frames).</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds * FrameRate)));

    /// <summary>
    /// Steps frames while real time passes, for work answered on other threads (outside services, advert
    /// SDK), until the condition holds; false after the wall-clock limit, which is generous because test
    /// classes run side by side and a fresh process jits as it goes.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, double wallSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds * FrameRate);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    void ThrowIfFailed()
    {
        if (!throwOnException) return;
        lock (exceptions)
        {
            if (exceptions.Count == 0) return;
            var all = exceptions.ToArray();
            exceptions.Clear();
            throw new AggregateException("Game code threw during a frame", all);
        }
    }

    // ------------------------------------------------------------------ scripted input

    public void Press(Vector2 screen, int finger = 0)
    {
        Runtime.Input.SetPointer(finger, true, screen);
        Step();
    }

    public void MoveTo(Vector2 screen, int finger = 0)
    {
        Runtime.Input.SetPointer(finger, true, screen);
        Step();
    }

    public void Release(int finger = 0)
    {
        Runtime.Input.SetPointer(finger, false, Runtime.Input.lastPointer);
        Step();
    }

    public void Release(Vector2 screen, int finger = 0)
    {
        Runtime.Input.SetPointer(finger, false, screen);
        Step();
    }

    /// <summary>Down on one frame, up on the next, at the same point.</summary>
    public void Tap(Vector2 screen, int finger = 0)
    {
        Press(screen, finger);
        Release(screen, finger);
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>Presses at the first point, moves through the path over the given seconds, releases at the end.</summary>
    public void Drag(IReadOnlyList<Vector2> path, float seconds = 0.3f, int finger = 0)
    {
        if (path.Count < 2) throw new ArgumentException("a drag needs at least two points", nameof(path));
        Press(path[0], finger);
        var frames = Math.Max(1, (int)MathF.Round(seconds * FrameRate));
        var total = 0f;
        for (var i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
        for (var f = 1; f <= frames; f++)
        {
            MoveTo(PointAlong(path, total * f / frames), finger);
        }
        Release(path[^1], finger);
    }

    public void Swipe(Vector2 from, Vector2 to, float seconds = 0.15f, int finger = 0) => Drag([from, to], seconds, finger);

    static Vector2 PointAlong(IReadOnlyList<Vector2> path, float distance)
    {
        for (var i = 1; i < path.Count; i++)
        {
            var seg = Vector2.Distance(path[i - 1], path[i]);
            if (distance <= seg || i == path.Count - 1)
                return seg == 0 ? path[i] : Vector2.Lerp(path[i - 1], path[i], Math.Clamp(distance / seg, 0f, 1f));
            distance -= seg;
        }
        return path[^1];
    }

    public void PressKey(Key key)
    {
        Runtime.Input.PressKey(key);
        Step();
    }

    // ------------------------------------------------------------------ application events

    public void Pause() => Runtime.RaisePause(true);
    public void Resume() => Runtime.RaisePause(false);

    /// <summary>What closing the window does: pause, then quit.</summary>
    public void Quit()
    {
        Runtime.RaisePause(true);
        Runtime.RaiseQuit();
    }

    public void Dispose()
    {
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            if (ownsDataFolder)
            {
                try { Directory.Delete(Runtime.DataFolder, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
