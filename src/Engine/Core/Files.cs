namespace Jumbly.Engine;

/// <summary>File helpers shared by everything that must never leave a half-written file behind.</summary>
public static partial class Files
{
    /// <summary>
    /// Writes the complete content to a temporary file in the same folder, flushes it to disk, then
    /// replaces the target in one rename; a crash at any point leaves either the old or the new file.
    /// </summary>
    /// <param name="ownerOnly">the file is readable by its owner only (it holds an identifier or a secret)</param>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content, bool ownerOnly = false)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>A quick 64-bit checksum (FNV-1a over 8-byte words), enough to catch a damaged file.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = 0xCBF29CE484222325UL;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes[..(bytes.Length & ~7)]);
        foreach (var w in words) hash = (hash ^ w) * 0x100000001B3UL;
        for (var i = bytes.Length & ~7; i < bytes.Length; i++) hash = (hash ^ bytes[i]) * 0x100000001B3UL;
        return hash;
    }

    /// <summary>
    /// What the system said, without the paths it names ("Read-only file system : '/x/.save.1.ab.tmp'" gives
    /// "Read-only file system"): the path is often a temporary file, and the log line names the real one.
    /// </summary>
    public static string Reason(Exception e) => QuotedPath().Replace(e.Message, "");

    [System.Text.RegularExpressions.GeneratedRegex(@"\s*:?\s*'[^']*'")]
    private static partial System.Text.RegularExpressions.Regex QuotedPath();

    const string TemporarySuffix = ".tmp";

    /// <summary>A write in flight takes milliseconds; a temporary file this old was left by a killed writer.</summary>
    static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Deletes the temporary files that writes killed half-way left in the folder: ".NAME.PID.GUID.tmp" whose
    /// writing process is gone, or that are old. Nothing else is touched. Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*" + TemporarySuffix))
            {
                if (WriterOf(Path.GetFileName(file)) is not { } pid) continue;
                if (WriterIsRunning(pid) && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < StaleAge) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left by an interrupted save in '{folder}'");
        return removed;
    }

    /// <summary>The writer's process id when the name is one of <see cref="WriteAtomically(string, ReadOnlySpan{byte})"/>'s temporaries.</summary>
    static int? WriterOf(string name)
    {
        // . NAME . PID . 32 hex digits .tmp
        if (name.Length <= 1 + TemporarySuffix.Length) return null;
        var parts = name[1..^TemporarySuffix.Length].Split('.');
        if (parts.Length < 3 || parts[^3].Length == 0) return null;
        var guid = parts[^1];
        if (guid.Length != 32 || !guid.All(char.IsAsciiHexDigitLower)) return null;
        return int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    static bool WriterIsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public static void WriteAtomically(string path, string text, bool ownerOnly = false) =>
        WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly);

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Makes a file that an earlier build left readable by others readable by its owner only; nothing on
    /// Windows, where the user's profile is private already. A file that cannot be changed is left as it is.
    /// </summary>
    public static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
