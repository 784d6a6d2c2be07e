using System.Runtime.InteropServices;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// The game's windows as the X server knows them: found by the process id their toolkit puts on them
/// (_NET_WM_PID), and brought to the front the way a window manager is asked to (_NET_ACTIVE_WINDOW), or
/// raised and focused directly where none runs.
/// </summary>
public static partial class X11Windows
{
    const int ClientMessage = 33;
    const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
    const int RevertToParent = 2;
    const ulong AnyPropertyType = 0;

    /// <summary>Brings the window of the process to the front; false when there is no display or no such window.</summary>
    public static bool BringToFront(int pid)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            try
            {
                var window = WindowOf(display, pid, out var managed);
                if (window == 0) return false;
                Activate(display, window, managed);
                return true;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// The top-level window of the process: among the window manager's clients (<paramref name="managed"/>),
    /// else among the root's children.
    /// </summary>
    internal static ulong WindowOf(nint display, int pid, out bool managed)
    {
        var root = XDefaultRootWindow(display);
        var clients = Cardinals(display, root, XInternAtom(display, "_NET_CLIENT_LIST", 0));
        managed = clients.Length > 0;
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
        foreach (var window in managed ? clients : Children(display, root))
            if (Cardinals(display, window, pidAtom) is [var owner, ..] && owner == (ulong)pid) return window;
        return 0;
    }

    static unsafe ulong[] Children(nint display, ulong window)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == 0) return [];
        try { return new ReadOnlySpan<ulong>((void*)children, (int)count).ToArray(); }
        finally { XFree(children); }
    }

    /// <summary>A property of 32-bit items (which Xlib hands over as longs), empty when it is not there.</summary>
    static unsafe ulong[] Cardinals(nint display, ulong window, ulong property)
    {
        if (XGetWindowProperty(display, window, property, 0, 4096, 0, AnyPropertyType, out _, out var format,
                out var items, out _, out var data) != 0 || data == 0) return [];
        try { return format == 32 ? new ReadOnlySpan<ulong>((void*)data, (int)items).ToArray() : []; }
        finally { XFree(data); }
    }

    static void Activate(nint display, ulong window, bool managed)
    {
        if (!managed)
        {
            // Nobody to ask: mapped, raised and focused here.
            _ = XMapRaised(display, window);
            _ = XSetInputFocus(display, window, RevertToParent, 0);
            _ = XFlush(display);
            return;
        }
        AskWindowManager(display, window, XInternAtom(display, "_NET_ACTIVE_WINDOW", 0), 1); // asked by an application
    }

    /// <summary>Whether the window's _NET_WM_STATE holds the state atom.</summary>
    internal static bool HasState(nint display, ulong window, ulong stateProperty, ulong state) =>
        Cardinals(display, window, stateProperty).Contains(state);

    /// <summary>A window manager message about the window (EWMH): a client message to the root window, 32-bit data.</summary>
    internal static unsafe void AskWindowManager(nint display, ulong window, ulong messageType, long l0, long l1 = 0, long l2 = 0, long l3 = 0)
    {
        // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout): the data longs start at the 8th.
        var message = stackalloc long[24];
        message[0] = ClientMessage;
        message[4] = (long)window;
        message[5] = (long)messageType;
        message[6] = 32;
        message[7] = l0;
        message[8] = l1;
        message[9] = l2;
        message[10] = l3;
        _ = XSendEvent(display, XDefaultRootWindow(display), 0, SubstructureRedirectMask | SubstructureNotifyMask, message);
        _ = XFlush(display);
    }

    [LibraryImport("libX11.so.6")]
    internal static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    internal static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length,
        int delete, ulong type, out ulong actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(nint display, ulong window, int propagate, long mask, long* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapRaised(nint display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, ulong window, int revertTo, ulong time);

    [LibraryImport("libX11.so.6")]
    internal static partial int XFlush(nint display);
}
