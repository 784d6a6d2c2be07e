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

    static unsafe void Activate(nint display, ulong window, bool managed)
    {
        if (!managed)
        {
            // Nobody to ask: mapped, raised and focused here.
            XMapRaised(display, window);
            XSetInputFocus(display, window, RevertToParent, 0);
            XFlush(display);
            return;
        }
        var root = XDefaultRootWindow(display);
        var message = new XClientMessageEvent
        {
            type = ClientMessage,
            window = window,
            message_type = XInternAtom(display, "_NET_ACTIVE_WINDOW", 0),
            format = 32,
        };
        message.l0 = 1; // asked by an application
        XSendEvent(display, root, 0, SubstructureRedirectMask | SubstructureNotifyMask, &message);
        XFlush(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public ulong window;
        public ulong message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
        // XEvent is 24 longs; the message takes 12 of them.
        public long pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7, pad8, pad9, pad10, pad11;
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
    private static unsafe partial int XSendEvent(nint display, ulong window, int propagate, long mask, XClientMessageEvent* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapRaised(nint display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, ulong window, int revertTo, ulong time);

    [LibraryImport("libX11.so.6")]
    internal static partial int XFlush(nint display);
}
