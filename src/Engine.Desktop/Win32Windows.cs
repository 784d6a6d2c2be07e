using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Jumbly.Engine.Desktop;

/// <summary>The game's windows as Windows knows them: found by the process that owns them, and brought to the front.</summary>
public static partial class Win32Windows
{
    const int ShowRestore = 9; // SW_RESTORE

    /// <summary>Brings the visible window of the process to the front, restored when minimised; false when it has none.</summary>
    public static unsafe bool BringToFront(int pid)
    {
        if (!OperatingSystem.IsWindows()) return false;
        var search = new Search { Pid = (uint)pid };
        _ = EnumWindows(&Visit, (nint)Unsafe.AsPointer(ref search));
        if (search.Window == 0) return false;
        if (IsIconic(search.Window)) _ = ShowWindow(search.Window, ShowRestore);
        _ = SetForegroundWindow(search.Window);
        return true;
    }

    struct Search
    {
        public uint Pid;
        public nint Window;
    }

    [UnmanagedCallersOnly]
    static unsafe int Visit(nint window, nint state)
    {
        ref var search = ref Unsafe.AsRef<Search>((void*)state);
        if (GetWindowThreadProcessId(window, out var owner) == 0 || owner != search.Pid || !IsWindowVisible(window)) return 1;
        search.Window = window;
        return 0; // found: the enumeration stops
    }

    [LibraryImport("user32.dll")]
    private static unsafe partial int EnumWindows(delegate* unmanaged<nint, nint, int> visit, nint state);

    [LibraryImport("user32.dll")]
    private static partial uint GetWindowThreadProcessId(nint window, out uint pid);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool IsWindowVisible(nint window);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool IsIconic(nint window);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool ShowWindow(nint window, int command);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetForegroundWindow(nint window);
}
