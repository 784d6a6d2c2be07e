using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Jumbly.Desktop;

/// <summary>
/// One game per data folder: the game that starts first holds "jumbly.lock" in the folder under an exclusive
/// lock, with its process id written in it. The system lets go of the lock however the game ends (a crash or
/// a kill too), so a stale file never keeps a game from starting. A second start on the same folder (a child
/// double-clicking the launcher) finds the lock held and learns whose it is.
/// </summary>
sealed partial class DataFolderLock : IDisposable
{
    /// <summary>The lock's name in the data folder (other runs look for it: keep it).</summary>
    public const string FileName = "jumbly.lock";

    // What the system answers when another open file holds the lock: EWOULDBLOCK, or on Windows a sharing
    // violation (ERROR_SHARING_VIOLATION as an HRESULT).
    const int HeldElsewhere = 11, HeldElsewhereOnWindows = unchecked((int)0x80070020);

    // Windows locks by sharing: the holder lets others read (its process id), never write. Elsewhere any share
    // but none is a shared lock, which a second game would get too.
    static readonly FileShare Sharing = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;

    readonly FileStream? file;

    DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>The lock, or null with the running game's process id (0 when it cannot be read).</summary>
    public static DataFolderLock? TryTake(string folder, out int holder, out string? problem)
    {
        holder = 0;
        problem = null;
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // Unbuffered: a full disk fails the write below, never a flush when the game ends.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, Sharing, bufferSize: 0);
        }
        catch (IOException e) when (e.HResult is HeldElsewhere or HeldElsewhereOnWindows)
        {
            holder = ReadHolder(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game cannot write to is played in anyway (it says so); it just cannot be guarded.
            problem = $"the data folder cannot hold its lock ({Engine.Files.Reason(e)}): a second start on it is not stopped";
            return new DataFolderLock(null);
        }
        try
        {
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        }
        catch (IOException) { /* the lock is what counts; the id only helps the second start */ }
        return new DataFolderLock(file);
    }

    /// <summary>Read past the lock (which also keeps the game's own readers out): the id the holder wrote.</summary>
    static unsafe int ReadHolder(string path)
    {
        if (OperatingSystem.IsWindows()) return ReadHolderOnWindows(path);
        if (!OperatingSystem.IsLinux()) return 0;
        var fd = open(path, 0);
        if (fd < 0) return 0;
        try
        {
            var buffer = stackalloc byte[32];
            var read = (int)read_file(fd, buffer, 32);
            return read > 0 && int.TryParse(new ReadOnlySpan<byte>(buffer, read), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : 0;
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>On Windows the holder shares reading, so the id is read as any file is.</summary>
    static int ReadHolderOnWindows(string path)
    {
        try
        {
            using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[32];
            var read = reader.Read(buffer);
            return int.TryParse(buffer.AsSpan(0, read), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public void Dispose() => file?.Dispose();

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    private static unsafe partial nint read_file(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
