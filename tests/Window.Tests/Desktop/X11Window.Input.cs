using System.Runtime.InteropServices;

namespace Jumbly.Window.Tests.Desktop;

// Real pointer drags, key presses and window sizes, through the X server's test extension as a player's
// devices would send them.
public static partial class X11Window
{
    public const ulong KeyUp = 0xff52, KeyDown = 0xff54, KeyW = 0x77, KeyS = 0x73;

    /// <summary>Presses at the first point, glides to the second in small steps over the given time, releases.</summary>
    public static bool Drag(string display, string title, int x1, int y1, int x2, int y2, double seconds)
    {
        return OnWindow(display, title, (d, root, window) =>
        {
            XTranslateCoordinates(d, window, root, x1, y1, out var fromX, out var fromY, out _);
            XTranslateCoordinates(d, window, root, x2, y2, out var toX, out var toY, out _);
            XTestFakeMotionEvent(d, -1, fromX, fromY, 0);
            XFlush(d);
            Thread.Sleep(40);
            XTestFakeButtonEvent(d, 1, 1, 0);
            XFlush(d);
            const int Steps = 12;
            for (var i = 1; i <= Steps; i++)
            {
                Thread.Sleep((int)(seconds * 1000 / Steps));
                XTestFakeMotionEvent(d, -1, fromX + (toX - fromX) * i / Steps, fromY + (toY - fromY) * i / Steps, 0);
                XFlush(d);
            }
            Thread.Sleep(40);
            XTestFakeButtonEvent(d, 1, 0, 0);
            XFlush(d);
        });
    }

    /// <summary>Presses and releases a key (an X key symbol) with the pointer resting over the window.</summary>
    public static bool PressKey(string display, string title, ulong keysym)
    {
        return OnWindow(display, title, (d, root, window) =>
        {
            var code = XKeysymToKeycode(d, (nuint)keysym);
            XSetInputFocus(d, window, 1, 0);
            XTestFakeKeyEvent(d, code, 1, 0);
            XFlush(d);
            Thread.Sleep(60);
            XTestFakeKeyEvent(d, code, 0, 0);
            XFlush(d);
        });
    }

    /// <summary>Gives the window a new size, as dragging its border would.</summary>
    public static bool Resize(string display, string title, int width, int height) =>
        OnWindow(display, title, (d, _, window) =>
        {
            XMoveResizeWindow(d, window, 0, 0, (uint)width, (uint)height);
            XFlush(d);
        });

    static bool OnWindow(string display, string title, Action<nint, nuint, nuint> act)
    {
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var root = XDefaultRootWindow(d);
            var window = Find(d, root, title);
            if (window == 0) return false;
            act(d, root, window);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XMoveResizeWindow(nint display, nuint window, int x, int y, uint width, uint height);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
