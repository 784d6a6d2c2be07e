using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Rasterized art kept on disk between runs, one file per picture and pixel size, named by a hash of the
/// palette-filled SVG text and the size: an edited picture or palette gets new names, so nothing stale is
/// read. Reading an entry costs a file read instead of a rasterization. An entry that is unreadable, cut
/// short or fails its checksum is ignored and written anew; a folder that cannot be written only means no
/// caching. Safe from any thread.
/// </summary>
public sealed class RasterCache
{
    const uint Magic = 0x3141524A; // "JRA1"
    const int HeaderBytes = 24;

    public RasterCache(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// The folder for rasterized art: on Windows %LOCALAPPDATA%\Jumbly\cache\art; elsewhere
    /// $XDG_CACHE_HOME/jumbly/art, else ~/.cache/jumbly/art.
    /// </summary>
    public static string DefaultFolder(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(DataFolders.LocalAppData(environment), "Jumbly", "cache", "art");
        var root = environment("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "jumbly", "art");
    }

    /// <summary>The picture at this size from disk, or rasterized and stored for next time.</summary>
    public RgbaImage GetOrRasterize(SvgSource source, int maxWidth, int maxHeight)
    {
        var (width, height) = source.PixelSizeWithin(maxWidth, maxHeight);
        var path = EntryPath(source, width, height);
        if (TryRead(path, width, height) is { } cached) return cached;
        var image = SvgRasterizer.Rasterize(source, maxWidth, maxHeight);
        TryWrite(path, image);
        return image;
    }

    string EntryPath(SvgSource source, int width, int height)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(source.Text));
        return Path.Combine(Folder, $"{Convert.ToHexStringLower(hash.AsSpan(0, 16))}-{width}x{height}.rgba");
    }

    static RgbaImage? TryRead(string path, int width, int height)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            var pixels = new byte[4 * width * height];
            if (file.Length != HeaderBytes + pixels.Length) return null;
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic ||
                BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width ||
                BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height) return null;
            file.ReadExactly(pixels);
            if (BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) != Files.Checksum(pixels)) return null;
            return new RgbaImage(width, height, pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // missing or unreadable: rasterized again
        }
    }

    void TryWrite(string path, RgbaImage image)
    {
        var temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            Span<byte> header = stackalloc byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Height);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], 0);
            BinaryPrimitives.WriteUInt64LittleEndian(header[16..], Files.Checksum(image.Pixels));
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                file.Write(header);
                file.Write(image.Pixels);
            }
            // Whole entries only: a reader never sees one half written.
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }
}
