using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// The executable on awkward data folders: a folder it cannot use is refused at start in one line (exit 2);
/// a folder it can use but not write to, or a file it cannot read, is logged once while the game plays on.
/// </summary>
public sealed class DataFolderRunTests : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("jumbly-folders-").FullName;

    public void Dispose()
    {
        foreach (var mount in mounts) Tmpfs.Unmount(mount);
        var readOnly = Path.Combine(scratch, "read-only");
        if (Directory.Exists(readOnly) && OperatingSystem.IsLinux()) System.IO.File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(scratch, recursive: true);
    }

    readonly List<string> mounts = new();

    string File(string name)
    {
        var path = Path.Combine(scratch, name);
        System.IO.File.WriteAllText(path, "not a folder");
        return path;
    }

    public static TheoryData<string> Unusable() => new() { "a file", "under a file", "variable names a file", "cannot be made", "not UTF-8" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AFolderThatCannotServeIsRefusedAtStartInOneLine(string kind)
    {
        var file = File("f");
        using var run = kind switch
        {
            "a file" => new ProgramRun(null, "--headless", "--seconds=1", "--data-dir", file),
            "under a file" => new ProgramRun(null, "--headless", "--seconds=1", "--data-dir", Path.Combine(file, "saves")),
            "variable names a file" => new ProgramRun(null, new Dictionary<string, string?> { ["JUMBLY_DATA_DIR"] = file }, "--headless", "--seconds=1"),
            "cannot be made" => new ProgramRun(null, "--headless", "--seconds=1", "--data-dir", "/proc/jumbly-saves"),
            _ => ProgramRun.WithRawArgument(null, [.. Encoding.UTF8.GetBytes(scratch + "/saves-"), 0xFF, 0xFE], "--headless", "--seconds=1", "--data-dir"),
        };

        Assert.Equal(2, run.WaitForExit());
        var line = Assert.Single(run.Lines);
        var expected = kind switch
        {
            "a file" or "variable names a file" => $"Jumbly: the data folder '{file}' is a file, not a folder",
            "under a file" => $"Jumbly: the data folder '{file}/saves' cannot be made: '{file}' is a file, not a folder",
            "cannot be made" => "Jumbly: the data folder '/proc/jumbly-saves' cannot be made: ",
            _ => $"Jumbly: the data folder name '{scratch}/saves-\uFFFD\uFFFD' is not valid UTF-8",
        };
        Assert.StartsWith(expected, line);
        Assert.Single(Directory.GetFileSystemEntries(scratch)); // nothing made in another folder's place
    }

    /// <summary>Runs the game headless for a second on the folder; returns its error lines about the folder.</summary>
    static string[] PlayOn(string folder)
    {
        using var run = new ProgramRun(null, "--headless", "--seconds=1", "--data-dir", folder);
        Assert.Equal(0, run.WaitForExit());
        Assert.DoesNotContain(run.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        // The in-house adverts download their media into the same folder; their failures and retries are
        // logged by the download ("Error: ...") and the advert client, and are not what these tests look at.
        return run.Lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains(folder, StringComparison.Ordinal)
                                    && !l.StartsWith("[error] Error: ", StringComparison.Ordinal)
                                    && !l.Contains("Ads log [pelk_ads]", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void ADirectoryAtTheSavePathIsLoggedOnceAndTheGamePlays()
    {
        var folder = Directory.CreateDirectory(Path.Combine(scratch, "data")).FullName;
        Directory.CreateDirectory(Path.Combine(folder, "Jumbly.orvik"));

        var line = Assert.Single(PlayOn(folder));

        Assert.Contains($"Progress cannot be saved to '{folder}/Jumbly.orvik' (Is a directory)", line);
        Assert.Contains("the game goes on and tries again at the next save", line);
    }

    [UnreadableFileFact]
    public void AnUnreadablePreferencesFileIsLoggedOnceLeftAsItIsAndTheGamePlays()
    {
        var folder = Directory.CreateDirectory(Path.Combine(scratch, "data")).FullName;
        var prefs = Path.Combine(folder, "prefs.json");
        if (Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux())
        {
            // Root reads any file mode; a sysctl file that only takes writes refuses even root.
            System.IO.File.CreateSymbolicLink(prefs, UnreadableFileFactAttribute.WriteOnlyFile);
        }
        else
        {
            System.IO.File.WriteAllText(prefs, "{}");
            System.IO.File.SetUnixFileMode(prefs, UnixFileMode.None);
        }
        var before = Describe(prefs);

        var line = Assert.Single(PlayOn(folder));

        Assert.Contains($"Preferences file '{prefs}' could not be read (", line);
        Assert.Contains("the file is left as it is and not overwritten", line);
        Assert.Equal(before, Describe(prefs));
    }

    static string Describe(string path)
    {
        var info = new FileInfo(path);
        return $"{info.LinkTarget} {info.UnixFileMode} {info.Length} {info.LastWriteTimeUtc:O}";
    }

    [ReadOnlyFolderFact]
    public void AReadOnlyFolderIsLoggedOnceForTheSaveAndOnceForThePreferencesAndTheGamePlays()
    {
        // Root writes through any file mode, so for root the folder is a file system mounted read-only.
        string folder;
        if (Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux()) folder = Mount("ro");
        else
        {
            folder = Directory.CreateDirectory(Path.Combine(scratch, "read-only")).FullName;
            System.IO.File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        var lines = PlayOn(folder);

        Assert.Collection(lines,
            l => Assert.Matches($"Progress cannot be saved to '{Regex.Escape(folder)}/Jumbly.orvik' \\((Read-only file system|Access to the path is denied\\.)\\); the game goes on", l),
            l => Assert.Matches($"Preferences could not be saved to '{Regex.Escape(folder)}/prefs.json': (Read-only file system|Access to the path is denied\\.)$", l));
    }

    [TmpfsFact]
    public void AFullDiskIsLoggedOnceForTheSaveAndOnceForThePreferencesAndTheGamePlays()
    {
        var folder = Mount("size=64k");
        using (var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.CreateNew))
        {
            try { while (true) filler.Write(new byte[4096]); }
            catch (IOException) { } // the disk is full
        }

        var lines = PlayOn(folder);

        Assert.Collection(lines,
            l => Assert.Contains($"Progress cannot be saved to '{folder}/Jumbly.orvik' (No space left on device); the game goes on", l),
            l => Assert.EndsWith($"Preferences could not be saved to '{folder}/prefs.json': No space left on device", l));
        Assert.Empty(Directory.GetFiles(folder, ".*.tmp")); // no half-written temporary left behind
    }

    string Mount(string options)
    {
        var folder = Directory.CreateDirectory(Path.Combine(scratch, "mnt" + mounts.Count)).FullName;
        Tmpfs.Mount(folder, options);
        mounts.Add(folder);
        return folder;
    }
}

/// <summary>Small memory file systems mounted for a test; they need root and a machine that allows mounts.</summary>
static class Tmpfs
{
    public static readonly string? SkipReason = Probe();

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return "mounting a small file system needs root on Linux";
        var probe = Directory.CreateTempSubdirectory("jumbly-mount-probe-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", probe) != 0) return "this machine does not allow mounting a file system";
            Unmount(probe);
            return null;
        }
        finally { Directory.Delete(probe); }
    }

    public static void Mount(string folder, string options) =>
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder));

    public static void Unmount(string folder) => Run("umount", folder);

    static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1; // no such program
        }
    }
}

public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute() => Skip = Tmpfs.SkipReason;
}

/// <summary>Runs where a folder can be made read-only for this process: by its mode, or for root by a read-only mount.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute() => Skip = Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux() ? Tmpfs.SkipReason : null;
}

/// <summary>Runs where this process can be given a file it cannot read: by its mode, or for root a write-only sysctl file.</summary>
public sealed class UnreadableFileFactAttribute : FactAttribute
{
    public const string WriteOnlyFile = "/proc/sys/vm/compact_memory";

    public UnreadableFileFactAttribute()
    {
        if ((Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux()) && !System.IO.File.Exists(WriteOnlyFile))
            Skip = $"running as root, and {WriteOnlyFile} (a file even root cannot read) is missing";
    }
}
