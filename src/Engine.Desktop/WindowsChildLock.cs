using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// The child lock on Windows: while the game's window is fullscreen and focused, a low-level keyboard hook
/// swallows the desktop's own shortcuts (the Windows keys, Alt+Tab, Alt+Esc, Alt+F4, Alt+Space, Ctrl+Esc);
/// every other key reaches the game as usual. The hook lives on a thread of its own with its own message loop,
/// so it lets the shortcuts through again as soon as the frame loop has not advanced for
/// <see cref="ChildLock.StallSeconds"/> (a hung game never keeps a grown-up out of the desktop), and it goes
/// with the process however that ends. Ctrl+Alt+Del is the system's own and beyond any hook.
/// </summary>
public sealed partial class WindowsChildLock : IChildLock
{
    const int KeyboardLowLevel = 13; // WH_KEYBOARD_LL
    const uint AltDown = 0x20; // LLKHF_ALTDOWN
    const int Tab = 0x09, Escape = 0x1B, Space = 0x20, F4 = 0x73, LeftWindows = 0x5B, RightWindows = 0x5C, Control = 0x11, Alt = 0x12;
    const uint WaitAnyInput = 0x04FF; // QS_ALLINPUT
    const uint Remove = 1; // PM_REMOVE

    // The hook is a plain function the system calls: it finds the one lock of the process here.
    static volatile WindowsChildLock? current;

    readonly bool enabled;
    readonly Thread thread;
    readonly ConcurrentQueue<string> news = new();
    volatile bool wanted;
    volatile bool held;
    volatile bool stop;
    long lastFrame = Stopwatch.GetTimestamp();

    WindowsChildLock(bool enabled)
    {
        this.enabled = enabled;
        current = this;
        thread = new Thread(Run) { IsBackground = true, Name = "child lock" };
        thread.Start();
    }

    /// <summary>The lock on Windows (null elsewhere); with <paramref name="enabled"/> false it never holds.</summary>
    public static WindowsChildLock? TryStart(bool enabled) => OperatingSystem.IsWindows() ? new WindowsChildLock(enabled) : null;

    public bool Held => held;

    public void Frame(bool holdWanted)
    {
        wanted = enabled && holdWanted;
        Interlocked.Exchange(ref lastFrame, Stopwatch.GetTimestamp());
    }

    public bool TryTakeNews(out string line) => news.TryDequeue(out line!);

    bool Stalled => Stopwatch.GetElapsedTime(Interlocked.Read(ref lastFrame)).TotalSeconds > ChildLock.StallSeconds;

    unsafe void Run()
    {
        var hook = SetWindowsHookExW(KeyboardLowLevel, &Swallow, GetModuleHandleW(0), 0);
        if (hook == 0)
        {
            if (enabled) news.Enqueue($"Child lock: the keyboard hook cannot be set (error {Marshal.GetLastPInvokeError()}); the game plays on without it");
            return;
        }
        var message = stackalloc byte[48]; // MSG on 64-bit
        while (!stop)
        {
            // The hook is called while this thread waits for messages; every 10 ms it looks at the game.
            _ = MsgWaitForMultipleObjects(0, 0, 0, 10, WaitAnyInput);
            while (PeekMessageW(message, 0, 0, 0, Remove)) _ = DispatchMessageW(message);
            var stalled = Stalled;
            var hold = wanted && !stalled;
            if (hold == held) continue;
            held = hold;
            news.Enqueue(hold ? "Child lock: the keyboard is held (a grown-up leaves fullscreen with F11)"
                : stalled ? $"Child lock: the game drew no frame for {ChildLock.StallSeconds:0} s, so the keyboard is let go"
                : "Child lock: the keyboard is let go");
        }
        _ = UnhookWindowsHookEx(hook);
    }

    /// <summary>KBDLLHOOKSTRUCT: the key's virtual code first, its flags third.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct KeyEvent
    {
        public uint Code, ScanCode, Flags, Time;
        public nint Extra;
    }

    [UnmanagedCallersOnly]
    static unsafe nint Swallow(int code, nint message, nint data)
    {
        if (code >= 0 && current is { held: true } self && !self.Stalled && IsDesktopShortcut(*(KeyEvent*)data)) return 1;
        return CallNextHookEx(0, code, message, data);
    }

    /// <summary>Alt is read from the keyboard too: Wine leaves the event's flag for it unset.</summary>
    static bool IsDesktopShortcut(KeyEvent key)
    {
        var alt = (key.Flags & AltDown) != 0 || GetAsyncKeyState(Alt) < 0;
        return key.Code is LeftWindows or RightWindows
            || (alt && key.Code is Tab or Escape or F4 or Space)
            || (key.Code == Escape && GetAsyncKeyState(Control) < 0);
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
        current = null;
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static unsafe partial nint SetWindowsHookExW(int kind, delegate* unmanaged<int, nint, nint, nint> hook, nint module, uint thread);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool UnhookWindowsHookEx(nint hook);

    [LibraryImport("user32.dll")]
    private static partial nint CallNextHookEx(nint hook, int code, nint message, nint data);

    [LibraryImport("user32.dll")]
    private static partial short GetAsyncKeyState(int key);

    [LibraryImport("user32.dll")]
    private static partial uint MsgWaitForMultipleObjects(uint count, nint handles, int waitAll, uint milliseconds, uint wake);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool PeekMessageW(byte* message, nint window, uint first, uint last, uint remove);

    [LibraryImport("user32.dll")]
    private static unsafe partial nint DispatchMessageW(byte* message);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetModuleHandleW(nint name);
}
