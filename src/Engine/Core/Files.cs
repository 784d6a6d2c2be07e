namespace Jumbly.Engine;

/// <summary>File helpers shared by everything that must never leave a half-written file behind.</summary>
public static class Files
{
    /// <summary>
    /// Writes the complete content to a temporary file in the same folder, flushes it to disk, then
    /// replaces the target in one rename; a crash at any point leaves either the old or the new file.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    public static void WriteAtomically(string path, string text) =>
        WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text));
}
