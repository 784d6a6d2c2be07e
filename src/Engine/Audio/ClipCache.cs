using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Jumbly.Engine.Audio;

/// <summary>
/// Synthesised clips kept on disk between runs, one file per clip, marked with the build of the code that made
/// them: a start then reads a few megabytes instead of spending about a second of processor time, on every
/// core, on synthesis. An entry of another build, cut short or failing its checksum is made again and written
/// anew; a folder that cannot be written only means no caching. Safe from any thread.
/// </summary>
public sealed class ClipCache
{
    const uint Magic = 0x314C434A; // "JCL1"
    const int HeaderBytes = 32;

    public ClipCache(string folder, ulong build)
    {
        Folder = folder;
        Build = build;
    }

    public string Folder { get; }

    /// <summary>Which code the entries must come from (see <see cref="BuildOf"/>).</summary>
    public ulong Build { get; }

    /// <summary>
    /// A mark of the running code: the build ids of the assemblies holding these types and the size and time
    /// of the executable, so that a rebuild of either makes every clip anew.
    /// </summary>
    public static ulong BuildOf(params Type[] code)
    {
        var mark = new StringBuilder();
        foreach (var type in code)
        {
            try
            {
                mark.Append(type.Module.ModuleVersionId).Append(';');
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
            {
                // A build without metadata ids: the executable below marks it.
            }
        }
        if (Environment.ProcessPath is { } executable && new FileInfo(executable) is { Exists: true } file)
            mark.Append(file.Length).Append(';').Append(file.LastWriteTimeUtc.Ticks);
        return Files.Checksum(Encoding.UTF8.GetBytes(mark.ToString()));
    }

    /// <summary>The clip from disk, or made and stored for next time.</summary>
    public AudioClip GetOrMake(string name, Func<string, AudioClip> make)
    {
        var path = Path.Combine(Folder, FileName(name));
        var key = Key(name);
        if (TryRead(path, name, key) is { } cached) return cached;
        var clip = make(name);
        try
        {
            Files.WriteAtomically(path, Entry(clip, key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept: made again next time.
        }
        return clip;
    }

    /// <summary>"sfx/tap" is kept as "sfx-tap.pcm"; the name itself is checked through the key.</summary>
    static string FileName(string name)
    {
        var safe = new StringBuilder(name.Length + 4);
        foreach (var c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '-');
        return safe.Append(".pcm").ToString();
    }

    ulong Key(string name) => Files.Checksum(Encoding.UTF8.GetBytes($"{Build};{name}"));

    static AudioClip? TryRead(string path, string name, ulong key)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < HeaderBytes) return null;
            var header = bytes.AsSpan(0, HeaderBytes);
            var samples = bytes.AsSpan(HeaderBytes);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) != key
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) * 2L != samples.Length
                || BinaryPrimitives.ReadUInt64LittleEndian(header[24..]) != Files.Checksum(samples)) return null;
            var rate = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var channels = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            var pcm = MemoryMarshal.Cast<byte, short>(samples).ToArray();
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(pcm, pcm);
            return AudioClip.FromPcm(name, pcm, rate, channels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null; // missing, unreadable or nonsense: made again
        }
    }

    static byte[] Entry(AudioClip clip, ulong key)
    {
        var bytes = new byte[HeaderBytes + clip.Pcm.Length * 2];
        var samples = bytes.AsSpan(HeaderBytes);
        for (var i = 0; i < clip.Pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(samples[(2 * i)..], clip.Pcm[i]);
        var header = bytes.AsSpan(0, HeaderBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], clip.Pcm.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], key);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], Files.Checksum(samples));
        return bytes;
    }
}
