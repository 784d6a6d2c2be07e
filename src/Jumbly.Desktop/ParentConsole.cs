using System.Runtime.InteropServices;

namespace Jumbly.Desktop;

/// <summary>
/// On Windows the game is a windowed program, which gets no console: started from a terminal, it writes its
/// lines (the log, --help, a refused option) to that terminal's console instead; started from the desktop,
/// where there is none, it writes nowhere. Output already sent somewhere (a pipe, a file) stays there.
/// </summary>
static partial class ParentConsole
{
    const int AttachParentProcess = -1; // ATTACH_PARENT_PROCESS
    const int StandardOutput = -11; // STD_OUTPUT_HANDLE

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows() || GetStdHandle(StandardOutput) is not (0 or -1)) return;
        _ = AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int process);
}
