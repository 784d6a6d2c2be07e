using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Jumbly.Engine.Desktop;

/// <summary>The child lock as the frame loop sees it, on X11 (<see cref="ChildLock"/>) or Windows (<see cref="WindowsChildLock"/>).</summary>
public interface IChildLock : IDisposable
{
    /// <summary>The keyboard is held now.</summary>
    bool Held { get; }

    /// <summary>Called every frame by the game's thread: whether the keyboard should be held now.</summary>
    void Frame(bool holdWanted);

    /// <summary>What the lock has to say (taken, let go, stalled), for the game's log on its own thread.</summary>
    bool TryTakeNews(out string line);
}

/// <summary>
/// The child lock: while the game's window is fullscreen and focused, the game holds the keyboard (an X
/// keyboard grab on its window), so the desktop's shortcuts (Super, Alt+Tab, Alt+F4, Ctrl+Alt+arrows ...)
/// do nothing; the keys come in on the lock's own X connection and are handed to the game's input. One
/// thread owns that connection: it follows the window manager's fullscreen state of the window, carries the
/// game's fullscreen requests to the window manager, and takes and lets go of the grab. It lets go when the
/// frame loop has not advanced for <see cref="StallSeconds"/> (a hung game, or one stopped in a debugger,
/// never keeps a grown-up out of the desktop); a crash or a kill lets go as the X connection closes. The X
/// server's own keys (Ctrl+Alt+F1..F12, Ctrl+Alt+Backspace) are outside any grab.
/// </summary>
public sealed partial class ChildLock : IChildLock
{
    public const double StallSeconds = 2;

    const int KeyPress = 2, KeyRelease = 3;
    const int GrabModeAsync = 1, GrabSuccess = 0;
    const int PollMilliseconds = 10;

    static readonly (ulong keysym, Key key)[] KeyTable =
    [
        (0xff1b, Key.Escape), (0x20, Key.Space), (0xff0d, Key.Enter), (0xff51, Key.Left), (0xff52, Key.Up),
        (0xff53, Key.Right), (0xff54, Key.Down), (0xffc8, Key.F11), (0x77, Key.W), (0x73, Key.S),
    ];

    readonly nint display;
    readonly bool enabled;
    readonly Thread thread;
    readonly ConcurrentQueue<(Key key, bool down)> keys = new();
    readonly ConcurrentQueue<string> news = new();
    readonly ulong stateAtom, fullScreenAtom;
    volatile bool stop;
    // From the game's thread.
    volatile bool wanted;
    long lastFrame = Stopwatch.GetTimestamp();
    volatile int fullScreenRequest = -1;
    // From the lock's thread.
    volatile bool held;
    volatile bool managed;
    volatile int windowFullScreen = -1;
    ulong window;
    int unmanagedSteps;

    ChildLock(nint display, bool enabled)
    {
        this.display = display;
        this.enabled = enabled;
        stateAtom = X11Windows.XInternAtom(display, "_NET_WM_STATE", 0);
        fullScreenAtom = X11Windows.XInternAtom(display, "_NET_WM_STATE_FULLSCREEN", 0);
        thread = new Thread(Run) { IsBackground = true, Name = "child lock" };
        thread.Start();
    }

    /// <summary>
    /// The lock on a connection of its own, or null (with one line saying why) where the display is not X11.
    /// With <paramref name="enabled"/> false it never grabs, but still carries fullscreen to the window manager.
    /// </summary>
    public static ChildLock? TryStart(bool enabled)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = X11Windows.XOpenDisplay(0);
            if (display != 0)
            {
                if (enabled && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                    Log.Info("Child lock: this is a Wayland desktop seen through XWayland; its own shortcuts stay outside the lock");
                return new ChildLock(display, enabled);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        if (enabled) Log.Info("Child lock: the display is not X11, so the keyboard cannot be held; the game plays on without it");
        return null;
    }

    /// <summary>The keyboard is held now.</summary>
    public bool Held => held;

    /// <summary>A window manager runs: fullscreen is its state, asked for with <see cref="RequestFullScreen"/>.</summary>
    public bool Managed => managed;

    /// <summary>The window manager's fullscreen state of the window; null while unknown.</summary>
    public bool? WindowFullScreen => windowFullScreen < 0 ? null : windowFullScreen == 1;

    /// <summary>Called every frame by the game's thread: whether the keyboard should be held now.</summary>
    public void Frame(bool holdWanted)
    {
        wanted = enabled && holdWanted;
        Interlocked.Exchange(ref lastFrame, Stopwatch.GetTimestamp());
    }

    public void RequestFullScreen(bool on) => fullScreenRequest = on ? 1 : 0;

    /// <summary>Keys pressed (true) and released (false) on the held keyboard since the last call, in order.</summary>
    public bool TryTakeKey(out (Key key, bool down) key) => keys.TryDequeue(out key);

    /// <summary>What the lock has to say (taken, let go, stalled), for the game's log on its own thread.</summary>
    public bool TryTakeNews(out string line) => news.TryDequeue(out line!);

    void Run()
    {
        var ev = new byte[192]; // sizeof(XEvent) on 64-bit
        while (!stop)
        {
            try { Step(ev); }
            catch (Exception e) { news.Enqueue("Child lock: " + e.Message); }
            Thread.Sleep(PollMilliseconds);
        }
        if (held) _ = XUngrabKeyboard(display, 0);
        _ = X11Windows.XCloseDisplay(display);
    }

    unsafe void Step(byte[] ev)
    {
        // Looked for again each second while no window manager lists it: one may take the window over late.
        if (window == 0 || (!managed && ++unmanagedSteps % (1000 / PollMilliseconds) == 0))
        {
            var found = X11Windows.WindowOf(display, Environment.ProcessId, out var isManaged);
            if (found != 0) (window, managed) = (found, isManaged);
            if (window == 0) return;
        }
        fixed (byte* e = ev)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, e);
                var type = *(int*)e;
                if (type is not (KeyPress or KeyRelease)) continue;
                var keysym = XLookupKeysym(e, 0);
                foreach (var (sym, key) in KeyTable)
                    if (sym == keysym) keys.Enqueue((key, type == KeyPress));
            }
        }
        windowFullScreen = X11Windows.HasState(display, window, stateAtom, fullScreenAtom) ? 1 : 0;
        var request = Interlocked.Exchange(ref fullScreenRequest, -1);
        if (request >= 0) AskFullScreen(request == 1);

        var stalled = Stopwatch.GetElapsedTime(Interlocked.Read(ref lastFrame)).TotalSeconds > StallSeconds;
        var hold = wanted && !stalled;
        if (hold && !held)
        {
            if (XGrabKeyboard(display, window, 0, GrabModeAsync, GrabModeAsync, 0) == GrabSuccess)
            {
                held = true;
                news.Enqueue("Child lock: the keyboard is held (a grown-up leaves fullscreen with F11)");
            }
        }
        else if (!hold && held)
        {
            _ = XUngrabKeyboard(display, 0);
            _ = X11Windows.XFlush(display);
            held = false;
            news.Enqueue(stalled
                ? $"Child lock: the game drew no frame for {StallSeconds:0} s, so the keyboard is let go"
                : "Child lock: the keyboard is let go");
        }
    }

    /// <summary>The window manager's way (EWMH): add or remove the fullscreen state, asked by an application.</summary>
    void AskFullScreen(bool on) => X11Windows.AskWindowManager(display, window, stateAtom, on ? 1 : 0, (long)fullScreenAtom, 0, 1);

    public void Dispose()
    {
        stop = true;
        thread.Join();
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial ulong XLookupKeysym(byte* keyEvent, int index);

    [LibraryImport("libX11.so.6")]
    private static partial int XGrabKeyboard(nint display, ulong window, int ownerEvents, int pointerMode, int keyboardMode, ulong time);

    [LibraryImport("libX11.so.6")]
    private static partial int XUngrabKeyboard(nint display, ulong time);

}
