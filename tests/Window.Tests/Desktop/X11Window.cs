/*
 * Lets a test act on another program's window, found by its title, over an X connection.
 * RequestClose opens a connection for one message and closes it again, while Pointer keeps its
 * own, and the window id it found, from its constructor until Dispose. Both locate the window
 * through Find, which walks down from the root window. Xlib queues requests in the client, so each
 * action ends with XFlush; without it the event could sit unsent while the test waits for its
 * effect.
 */
using System.Runtime.InteropServices;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>Finds a top-level window by title and asks it to close the way a window manager's close button does.</summary>
public static partial class X11Window
{
    const int ClientMessage = 33;

    /// <summary>Sends WM_DELETE_WINDOW to the window with this title; false when no such window exists (yet).</summary>
    public static bool RequestClose(string display, string title)
    {
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var window = Find(d, XDefaultRootWindow(d), title);
            if (window == 0) return false;
            // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
            var ev = new long[24];
            // Each long is one 8-byte slot, so the index times 8 is the field's byte offset: the
            // window at 4 * 8 = 32, the message data at 7 * 8 = 56.
            ev[0] = ClientMessage;
            ev[4] = (long)window;
            // The 0 asks the server to create the atom if it is unknown, rather than answer with
            // 0.
            ev[5] = (long)XInternAtom(d, "WM_PROTOCOLS", 0);
            ev[6] = 32; // format
            ev[7] = (long)XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // No propagation and an empty mask send the event to the client that created the
            // window. A non-zero result says only that it was sent, so a caller still has to wait
            // for the program to end.
            if (XSendEvent(d, window, 0, 0, ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(d);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// A mouse held by a test on the titled window: real XTest button and motion events at window pixels, as
    /// a player's hand makes them, so drags go through the X server to the game.
    /// </summary>
    public sealed class Pointer : IDisposable
    {
        readonly nint display;
        readonly nuint window;
        readonly nuint root;

        public Pointer(string displayName, string title)
        {
            display = XOpenDisplay(displayName);
            if (display == 0) throw new InvalidOperationException($"cannot open display {displayName}");
            root = XDefaultRootWindow(display);
            window = Find(display, root, title);
            if (window == 0)
            {
                // A constructor that throws leaves the caller no object to dispose, so the
                // connection is closed here.
                XCloseDisplay(display);
                throw new InvalidOperationException($"no window titled {title}");
            }
        }

        public void MoveTo(int x, int y)
        {
            // Fake motion takes root coordinates, so the point is translated at each call and
            // follows a window that has moved: with its inside at (100, 50), the point (10, 20)
            // becomes (110, 70). Screen -1 means the one the pointer is on.
            XTranslateCoordinates(display, window, root, x, y, out var rootX, out var rootY, out _);
            XTestFakeMotionEvent(display, -1, rootX, rootY, 0);
            XFlush(display);
        }

        /// <summary>
        /// The button stays down until Release, so calls to MoveTo in between make a drag.
        /// </summary>
        public void Press(int x, int y)
        {
            MoveTo(x, y);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XFlush(display);
        }

        public void Release()
        {
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
        }

        /// <summary>Sets the window's inside to this size (no window manager under Xvfb stands in the way).</summary>
        public void Resize(int width, int height)
        {
            XResizeWindow(display, window, (uint)width, (uint)height);
            XFlush(display);
        }

        public void Dispose() => XCloseDisplay(display);
    }

    /// <summary>
    /// Searches depth first, a window before its children. The first exact title match wins, and 0,
    /// which is no window's id, means none.
    /// </summary>
    internal static nuint Find(nint display, nuint window, string title)
    {
        if (XFetchName(display, window, out var name) != 0 && name != 0)
        {
            var found = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (found) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C unsigned longs, 8 bytes each under LP64, hence the step of 8.
                var child = (nuint)(ulong)Marshal.ReadInt64(children, i * 8);
                var match = Find(display, child, title);
                if (match != 0) return match;
            }
            return 0;
        }
        finally
        {
            // The list is null for a window without children.
            if (children != 0) XFree(children);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, long mask, long[] ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(nint display, nuint window, uint width, uint height);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
