using System.Diagnostics;
using System.Text;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Runs Debian's ffmpeg and ffprobe as child processes with their output on a pipe: arguments are passed as a
/// list (never through a shell), input is only ever a local file, and every process is ended and counted
/// when its owner lets go, so none outlives the game.
/// </summary>
public sealed class Ffmpeg : IVideoPictures
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Ffmpeg, string> live = new();

    readonly Process process;
    readonly StringBuilder errors = new();
    int disposed;

    /// <summary>Child processes started and not yet ended (tests check that none is left behind).</summary>
    public static int Running => live.Count;

    /// <summary>Those of them reading a file inside the folder.</summary>
    public static int RunningUnder(string folder)
    {
        var prefix = Path.GetFullPath(folder).TrimEnd('/') + "/";
        return live.Values.Count(file => file.StartsWith(prefix, StringComparison.Ordinal));
    }

    Ffmpeg(Process process, string file)
    {
        this.process = process;
        live[this] = file;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors)
                if (errors.Length < 4000) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
    }

    public Stream Output => process.StandardOutput.BaseStream;

    /// <summary>What the tool wrote to its error stream so far (trimmed).</summary>
    public string Errors
    {
        get { lock (errors) return errors.ToString().Trim(); }
    }

    /// <summary>
    /// Starts the tool ("ffmpeg" or "ffprobe") on a local file. The file goes in as "file:" + full path, so a
    /// name that looks like an option or an address is still read as a file; other protocols are refused.
    /// </summary>
    public static Ffmpeg Start(string tool, string file, IEnumerable<string> before, IEnumerable<string> after)
    {
        var info = new ProcessStartInfo(ToolPath(tool))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("-v");
        info.ArgumentList.Add("error");
        foreach (var a in before) info.ArgumentList.Add(a);
        info.ArgumentList.Add("-protocol_whitelist");
        info.ArgumentList.Add("file");
        info.ArgumentList.Add("-i");
        info.ArgumentList.Add("file:" + Path.GetFullPath(file));
        foreach (var a in after) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new IOException($"{tool} did not start");
        // Nothing is ever typed to the tool; a closed input keeps it from waiting for a key.
        process.StandardInput.Close();
        return new Ffmpeg(process, Path.GetFullPath(file));
    }

    /// <summary>The tool's full path on the search path; a clear error naming the package when it is missing.</summary>
    public static string ToolPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{tool} is not installed: videos need Debian's ffmpeg package (apt-get install ffmpeg)");
    }

    /// <summary>Waits for the tool to end by itself: its exit code; -1 when it did not end in time (then it is ended) or was disposed meanwhile.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        try
        {
            if (process.WaitForExit(timeout))
            {
                process.WaitForExit();
                return process.ExitCode;
            }
        }
        // A player closing the video disposes the process from the game thread while its reader asks here.
        catch (InvalidOperationException) { return -1; }
        Dispose();
        return -1;
    }

    public string? Finish(TimeSpan timeout) =>
        WaitForExit(timeout) == 0 ? null : Errors.Length > 0 ? Errors : "ffmpeg stopped early";

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        process.Dispose();
        live.TryRemove(this, out _);
    }
}
