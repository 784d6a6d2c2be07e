using System.Runtime.InteropServices;

namespace Jumbly.Window.Tests.Desktop;

// Key presses through the X server's test extension, as a player's keyboard would send them, and what the
// window shows.
public static partial class X11Window
{
    public const ulong KeyUp = 0xff52, KeyDown = 0xff54, KeyW = 0x77, KeyS = 0x73, KeyEscape = 0xff1b, KeyF11 = 0xffc8;

    /// <summary>
    /// Presses and releases a key (an X key symbol) on the window, at once: the game keeps every press in its
    /// queue, also one let go before its next frame.
    /// </summary>
    public static bool PressKey(string display, string title, ulong keysym)
    {
        return OnWindow(display, title, (d, _, window) =>
        {
            var code = XKeysymToKeycode(d, (nuint)keysym);
            XSetInputFocus(d, window, 1, 0);
            XTestFakeKeyEvent(d, code, 1, 0);
            XTestFakeKeyEvent(d, code, 0, 0);
            XFlush(d);
        });
    }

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

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
