using System.Numerics;
using System.Runtime.InteropServices;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Raylib looks at the mouse button once per frame, so a press and release that both arrive between two
/// frames (a quick click, or a synthetic one) never reach it. This watches the X server's raw button events
/// on a connection of its own, so such clicks can still be handed to the game. Absent without XInput 2.
/// It also follows the pointer's moves over the game's window, in the same stream as the buttons, so a press
/// is placed where the pointer was when it went down, not where a quick drag has taken it by the next frame.
/// </summary>
sealed partial class X11ClickWatcher : IDisposable
{
    const int GenericEvent = 35, MotionNotify = 6, EnterNotify = 7, LeaveNotify = 8;
    const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    const int LeftButton = 1;
    const nint EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, PointerMotionMask = 1 << 6;

    readonly nint display;
    readonly int opcode;
    readonly byte[] eventBuffer = new byte[192]; // sizeof(XEvent) on 64-bit
    /// <summary>The pointer over the game's window (pixels from its top left) as of the last event read; null when not known.</summary>
    Vector2? pointer;
    bool following;
    long lookAgainAt;

    X11ClickWatcher(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A press (with where the pointer was, when known) or a release of the left button.</summary>
    public readonly record struct Edge(bool Pressed, Vector2? At);

    /// <summary>A watcher, or null when the display or its XInput 2 extension is not there.</summary>
    public static X11ClickWatcher? TryStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || !SelectRawButtons(display))
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11ClickWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static unsafe bool SelectRawButtons(nint display)
    {
        // 2.1 or later: raw events come during grabs too (a press starts one, so 2.0 never sees the release).
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
        var bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (XIRawButtonPress - 8);
        bits[2] = 1 << (XIRawButtonRelease - 16);
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
        var ok = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) == 0;
        XFlush(display);
        return ok;
    }

    /// <summary>
    /// Other programs may watch a window's pointer moves too: the moves over this process's window come to this
    /// connection, between the raw button events. Looked for again each second until the window manager lists
    /// the window; until then presses carry no place.
    /// </summary>
    void FollowPointer()
    {
        if (following || Environment.TickCount64 < lookAgainAt) return;
        lookAgainAt = Environment.TickCount64 + 1000;
        var window = X11Windows.WindowOf(display, Environment.ProcessId, out _);
        if (window == 0) return;
        XSelectInput(display, (nuint)window, PointerMotionMask | EnterWindowMask | LeaveWindowMask);
        XFlush(display);
        following = true;
    }

    /// <summary>Left-button presses and releases since the last call, in order, appended to edges.</summary>
    public unsafe void Drain(List<Edge> edges)
    {
        FollowPointer();
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                var type = *(int*)ev;
                if (type is MotionNotify or EnterNotify)
                {
                    // XMotionEvent and XCrossingEvent: x and y follow type, serial, send_event, display,
                    // window, root, subwindow and time.
                    pointer = new Vector2(*(int*)(ev + 64), *(int*)(ev + 68));
                    continue;
                }
                if (type == LeaveNotify)
                {
                    pointer = null;
                    continue;
                }
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
                if (XGetEventData(display, cookie) == 0) continue;
                try
                {
                    // XIRawEvent: the button number ("detail") follows type, serial, send_event, display,
                    // extension, evtype, time, deviceid and sourceid.
                    var detail = *(int*)((byte*)cookie->data + 56);
                    if (detail != LeftButton || cookie->evtype is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                    var pressed = cookie->evtype == XIRawButtonPress;
                    edges.Add(new Edge(pressed, pressed ? pointer : null));
                    // While the button is held the moves go to the window's own program only: after the release the
                    // pointer is wherever the drag left it, known again at its next move.
                    if (!pressed) pointer = null;
                }
                finally
                {
                    XFreeEventData(display, cookie);
                }
            }
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    unsafe struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    unsafe struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static unsafe partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
