using System.Runtime.InteropServices;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib's window call ends the process when there is no display,
/// so the X display is opened and closed once here first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can open; otherwise one sentence saying why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "Jumbly needs a graphical display, but none is set (DISPLAY is empty): run it from a desktop session or under Xvfb."
                : "Jumbly needs an X display (XWayland), but DISPLAY is empty in this Wayland session.";
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == 0) return $"Jumbly cannot open the display \"{display}\": check that the X server is running and allows this user.";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Jumbly cannot open a window because the X11 library (libX11.so.6) is not installed.";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
