using System.Runtime.InteropServices;

namespace Jumbly.Window.Tests.Desktop;

// Real pointer drags, key presses and window sizes, through the X server's test extension as a player's
// devices would send them.
public static partial class X11Window
{
    public const ulong KeyUp = 0xff52, KeyDown = 0xff54, KeyW = 0x77, KeyS = 0x73, KeyEscape = 0xff1b;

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

    /// <summary>
    /// Waits until the window shows about this colour at a point: a button has popped in, a screen is up. A loaded
    /// machine draws the first frames of a screen slowly, so a fixed pause before a click is not enough.
    /// </summary>
    public static void WaitForColour(string display, string title, (int X, int Y) at, (int R, int G, int B) colour, double seconds = 20)
    {
        Assert.True(ShowsWithin(display, title, at, colour, seconds), $"no colour {colour} at {at}: {ColourAt(display, title, at.X, at.Y)}");
    }

    /// <summary>Whether the window shows about this colour at the point within the seconds.</summary>
    public static bool ShowsWithin(string display, string title, (int X, int Y) at, (int R, int G, int B) colour, double seconds)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!Shows(display, title, at, colour))
        {
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    public static bool Shows(string display, string title, (int X, int Y) at, (int R, int G, int B) colour) =>
        ColourAt(display, title, at.X, at.Y) is { } c
        && Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) <= 60;

    /// <summary>Clicks a button once its face shows its colour beside the icon, and it has done popping in.</summary>
    public static void ClickWhenShown(string display, string title, (int X, int Y) at, (int X, int Y) faceAt, (int R, int G, int B) face)
    {
        WaitForColour(display, title, faceAt, face);
        Thread.Sleep(300);
        Assert.True(QuickClick(display, title, at.X, at.Y), "no game window");
    }

    /// <summary>
    /// Clicks a button once it shows, until the next screen shows its colour. A first tap was seen lost on a loaded
    /// machine, leaving the screen up: it is tapped again, but only while the button still shows, so that no tap
    /// lands on the next screen.
    /// </summary>
    public static void ClickWhenShownUntil(string display, string title, (int X, int Y) at, (int X, int Y) faceAt, (int R, int G, int B) face,
        (int X, int Y) nextAt, (int R, int G, int B) next)
    {
        ClickWhenShown(display, title, at, faceAt, face);
        for (var attempt = 1; !ShowsWithin(display, title, nextAt, next, 5); attempt++)
        {
            Assert.True(attempt <= 4, $"no colour {next} at {nextAt} after the click at {at}");
            if (Shows(display, title, faceAt, face)) Assert.True(QuickClick(display, title, at.X, at.Y), "no game window");
        }
    }

    /// <summary>The colour shown at a point of the window (red, green, blue), or null when there is no such window.</summary>
    public static (byte R, byte G, byte B)? ColourAt(string display, string title, int x, int y) =>
        Pixels(display, title, x, y, 1, 1) is { } pixel ? ((byte)(pixel[0] >> 16), (byte)(pixel[0] >> 8), (byte)pixel[0]) : null;

    /// <summary>
    /// What a rectangle of the window shows, row by row from its top, each pixel as 0xRRGGBB; null when there is
    /// no such window.
    /// </summary>
    public static uint[]? Pixels(string display, string title, int x, int y, int width, int height)
    {
        uint[]? pixels = null;
        OnWindow(display, title, (d, _, window) =>
        {
            const int ZPixmap = 2;
            var image = XGetImage(d, window, x, y, (uint)width, (uint)height, ~0ul, ZPixmap);
            if (image == 0) return;
            try
            {
                // XImage on LP64: the pixel data pointer at 16, the bytes of a row at 44; a 24-bit window keeps
                // 0x00RRGGBB in 32 bits.
                var data = Marshal.ReadIntPtr(image, 16);
                var stride = Marshal.ReadInt32(image, 44);
                pixels = new uint[width * height];
                for (var row = 0; row < height; row++)
                    for (var column = 0; column < width; column++)
                        pixels[row * width + column] = (uint)Marshal.ReadInt32(data, row * stride + column * 4) & 0xFFFFFF;
            }
            finally
            {
                // XDestroyImage is a macro over the image's own destroy function, the second of its function table at 88.
                var destroy = Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.ReadIntPtr(image, 96));
                destroy(image);
            }
        });
        return pixels;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int DestroyImage(nint image);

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
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XMoveResizeWindow(nint display, nuint window, int x, int y, uint width, uint height);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
