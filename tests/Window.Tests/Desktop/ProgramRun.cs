using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>The real executable (Jumbly.Desktop.dll beside the tests) running in its own process, its output captured.</summary>
public sealed partial class ProgramRun : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    int endedStreams;

    public ProgramRun(string? display, params string[] args) : this(display, null, args) { }

    /// <param name="environment">variables to set (a null value removes one)</param>
    public ProgramRun(string? display, IReadOnlyDictionary<string, string?>? environment, params string[] args)
        : this(display, environment, Start(args)) { }

    static ProcessStartInfo Start(IEnumerable<string> args)
    {
        // As from a terminal: a test run started in the background has Ctrl+C ignored, and its children with it.
        var start = new ProcessStartInfo("env");
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    static string Executable => Path.Combine(AppContext.BaseDirectory, "Jumbly.Desktop.dll");

    /// <summary>Another build's native executable, run directly.</summary>
    public static ProgramRun Native(string executable, params string[] args) => Native(null, null, executable, args);

    /// <summary>An executable run directly on the display (none: null), with variables set (a null value removes one).</summary>
    public static ProgramRun Native(string? display, IReadOnlyDictionary<string, string?>? environment, string executable, params string[] args)
    {
        var start = new ProcessStartInfo(executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new ProgramRun(display, environment, start);
    }

    /// <summary>
    /// Runs with the given arguments and a last one of raw bytes, which need not be valid UTF-8: a shell puts
    /// them together, since a .NET string cannot hold such bytes.
    /// </summary>
    public static ProgramRun WithRawArgument(string? display, byte[] last, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh");
        var octal = string.Concat(last.Select(b => "\\" + Convert.ToString(b, 8).PadLeft(3, '0')));
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"exec dotnet \"$@\" \"$(printf '{octal}')\"");
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new ProgramRun(display, null, start);
    }

    ProgramRun(string? display, IReadOnlyDictionary<string, string?>? environment, ProcessStartInfo start)
    {
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        // The log is what these tests read, so it must not be muted by a quiet test run.
        start.Environment.Remove("JUMBLY_QUIET");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.OutputDataReceived += (_, e) => Add(e.Data);

        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    /// <summary>A line of either stream; null when that stream has ended.</summary>
    void Add(string? line)
    {
        lock (lines)
        {
            if (line == null) endedStreams++;
            else lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    public int Id => process.Id;

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Waits until a line with the text has been written (woken by each new line, and by the end of the output).</summary>
    public void WaitForLine(string text, double seconds = 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        lock (lines)
        {
            while (!lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                var left = deadline - DateTime.UtcNow;
                if (endedStreams == 2 || left <= TimeSpan.Zero) Assert.Fail($"'{text}' did not appear in the output:\n{Output}");
                Monitor.Wait(lines, left);
            }
        }
    }

    public int WaitForExit(double seconds = 60)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not end within {seconds} s:\n{Output}");
        }
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    /// <summary>Index of the first line containing the text, or -1.</summary>
    public int LineOf(string text) => Lines.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    public void Signal(PosixSignal signal) =>
        Assert.Equal(0, kill(process.Id, signal == PosixSignal.SIGINT ? 2 : signal == PosixSignal.SIGTERM ? 15 : throw new ArgumentOutOfRangeException(nameof(signal))));

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
