using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// A display with a window manager, for the tests of what one does to the game (fullscreen, its shortcuts,
/// focus, its close): a private Xvfb with openbox started on it, both stopped at the end. Always a display
/// of its own: it never falls back to the session's DISPLAY, whose keyboard and windows are not the tests'.
/// </summary>
public sealed partial class ManagedDisplay : IDisposable
{
    readonly Process manager;

    public ManagedDisplay()
    {
        if (VirtualDisplay.XvfbPath == null) throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb)");
        Display = new VirtualDisplay();
        var start = new ProcessStartInfo("openbox", "--sm-disable") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = Display.Name;
        manager = Process.Start(start)!;
        manager.BeginErrorReadLine();
        manager.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!HasWindowManager(Display.Name))
        {
            if (manager.HasExited || clock.Elapsed.TotalSeconds > 30) throw new InvalidOperationException("openbox did not take the display");
            Thread.Sleep(20);
        }
    }

    public VirtualDisplay Display { get; }

    public string Name => Display.Name;

    /// <summary>Tests run where openbox is installed, and always in CI (where a missing one must fail).</summary>
    public static string? SkipReason =>
        VirtualDisplay.FindOnPath("openbox") != null && VirtualDisplay.XvfbPath != null || Environment.GetEnvironmentVariable("CI") == "true"
            ? null
            : "openbox or Xvfb is not installed and this is not CI";

    /// <summary>Presses a chord (xdotool's names: "alt+F4", "super+d") on the keyboard of this display, whoever has it.</summary>
    public void Keys(string chord)
    {
        var start = new ProcessStartInfo("xdotool", ["key", "--delay", "40", chord]) { UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        using var xdotool = Process.Start(start)!;
        Assert.True(xdotool.WaitForExit(20_000), $"xdotool key {chord} did not end");
        Assert.Equal(0, xdotool.ExitCode);
    }

    /// <summary>Runs an xdotool command on this display (its window commands: search, windowminimize ...).</summary>
    public void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool", args) { UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        using var xdotool = Process.Start(start)!;
        Assert.True(xdotool.WaitForExit(20_000), $"xdotool {string.Join(' ', args)} did not end");
    }

    /// <summary>A window manager has announced itself on the root window (EWMH's supporting-window check).</summary>
    static bool HasWindowManager(string display) => On(display, d =>
    {
        var check = XInternAtom(d, "_NET_SUPPORTING_WM_CHECK", 1);
        if (check == 0) return false;
        var found = XGetWindowProperty(d, XDefaultRootWindow(d), check, 0, 1, 0, 0, out _, out var format, out var items, out _, out var data) == 0
            && data != 0 && format == 32 && items > 0;
        if (data != 0) _ = XFree(data);
        return found;
    });

    /// <summary>No client holds the keyboard: a grab of the tests' own succeeds (and is let go at once).</summary>
    public bool KeyboardIsFree() => On(Name, d =>
    {
        if (XGrabKeyboard(d, XDefaultRootWindow(d), 0, 1, 1, 0) != 0) return false;
        _ = XUngrabKeyboard(d, 0);
        return true;
    });

    static bool On(string display, Func<nint, bool> ask)
    {
        var d = XOpenDisplay(display);
        if (d == 0) return false;
        try { return ask(d); }
        finally { _ = XCloseDisplay(d); }
    }

    public void Dispose()
    {
        if (!manager.HasExited) manager.Kill();
        manager.WaitForExit(10_000);
        manager.Dispose();
        Display.Dispose();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, long offset, long length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XGrabKeyboard(nint display, nuint window, int ownerEvents, int pointerMode, int keyboardMode, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XUngrabKeyboard(nint display, nuint time);
}

public sealed class ManagedFactAttribute : FactAttribute
{
    public ManagedFactAttribute() => Skip = ManagedDisplay.SkipReason;
}
