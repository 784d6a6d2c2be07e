/*
 * Sends synthetic left clicks from a background thread with its own X display connection, so
 * clicking keeps its pace whatever the game's frames cost. Aim and Hold only change the shared
 * target, which the thread reads once per cycle. Dispose ends the loop and waits for it.
 */
using System.Runtime.InteropServices;
using Jumbly.Engine;
using Raylib_cs;

namespace Jumbly.Bench;

/// <summary>Clicks the left button at a point of the screen every <c>period</c> ms (50 by default), through the X server's test extension.</summary>
public sealed class Clicker : IDisposable
{
    readonly Thread thread;
    readonly int period;
    volatile bool stop;
    /// <summary>
    /// Desktop pixels, y down. A negative x means no target, which is the state until the first
    /// Aim.
    /// </summary>
    int x = -1, y = -1;

    public Clicker(int period = 50)
    {
        this.period = period;
        thread = new Thread(Run) { IsBackground = true, Name = "bench clicker" };
        thread.Start();
    }

    /// <summary>Clicks go to this point of the game's screen (y up), wherever the window is.</summary>
    public void Aim(Vector2 onScreen)
    {
        var corner = Raylib.GetWindowPosition();
        Volatile.Write(ref x, (int)(corner.X + onScreen.X));
        // Turns y up into y down: in a window 720 high, y = 700 lands 20 pixels below its top.
        Volatile.Write(ref y, (int)(corner.Y + Screen.height - onScreen.Y));
    }

    /// <summary>No clicks until aimed again.</summary>
    public void Hold() => Volatile.Write(ref x, -1);

    void Run()
    {
        // Zero selects the display named by the environment. If it can't be opened the thread
        // ends, and aiming then has no effect.
        var display = XOpenDisplay(0);
        if (display == 0) return;
        try
        {
            while (!stop)
            {
                var (cx, cy) = (Volatile.Read(ref x), Volatile.Read(ref y));
                if (cx >= 0)
                {
                    XTestFakeMotionEvent(display, -1, cx, cy, 0);
                    XTestFakeButtonEvent(display, 1, 1, 0);
                    XFlush(display);
                    // The press is flushed first, or it would wait in Xlib's buffer. The button
                    // stays down 25 ms and the remainder follows the release: 25 + 305 for a
                    // period of 330. The period must be at least 25.
                    Thread.Sleep(25);
                    XTestFakeButtonEvent(display, 1, 0, 0);
                    XFlush(display);
                }
                Thread.Sleep(period - 25);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        stop = true;
        // Waits out the current cycle, so a press already sent gets its release.
        thread.Join();
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    static extern int XFlush(nint display);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
