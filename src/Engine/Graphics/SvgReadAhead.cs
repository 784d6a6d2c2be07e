using System.Collections.Concurrent;

namespace Jumbly.Engine;

/// <summary>
/// Every SVG under an assets folder's art, read and parsed (palette filled in, size found) on worker threads
/// from the moment the program starts, so that the first screens' hundred-odd sprites do not read their files
/// one after another on the main thread. A file asked for before a worker reached it is parsed by the thread
/// asking, and only once either way; a broken file gives the asking thread the error its own read would have.
/// </summary>
public sealed class SvgReadAhead
{
    const int Workers = 2;

    readonly ConcurrentDictionary<string, Lazy<SvgSource>> files = new(StringComparer.Ordinal);
    readonly Lazy<Palette> palette;
    readonly string art;

    SvgReadAhead(string assetsFolder)
    {
        AssetsFolder = assetsFolder;
        art = Path.Combine(assetsFolder, "art");
        palette = new Lazy<Palette>(() => Palette.Load(Path.Combine(art, "palette.json")));
    }

    /// <summary>The assets folder whose art this reads.</summary>
    public string AssetsFolder { get; }

    /// <summary>The colours the files are filled from, read once by whichever thread needs them first.</summary>
    public Palette Palette => palette.Value;

    /// <summary>Starts reading the art of the folder on background threads.</summary>
    public static SvgReadAhead Start(string assetsFolder)
    {
        var ahead = new SvgReadAhead(assetsFolder);
        new Thread(ahead.ReadAll) { IsBackground = true, Name = "SVG read-ahead" }.Start();
        return ahead;
    }

    /// <summary>The file's parse: done, under way on a worker (waited for), or made now on this thread.</summary>
    public SvgSource Get(string path) => File(path).Value;

    Lazy<SvgSource> File(string path) =>
        files.GetOrAdd(path, p => new Lazy<SvgSource>(() => SvgSource.Load(p, Palette)));

    void ReadAll()
    {
        string[] paths;
        try
        {
            paths = Directory.GetFiles(art, "*.svg", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // no art folder: every sprite load says so itself
        }
        var queue = paths.Select(File).ToArray();
        var next = -1;
        void Work()
        {
            for (int i; (i = Interlocked.Increment(ref next)) < queue.Length;)
            {
                try
                {
                    _ = queue[i].Value;
                }
                catch (Exception)
                {
                    // Kept in the parse: the sprite's own load logs it.
                }
            }
        }
        for (var w = 1; w < Math.Min(Workers, Environment.ProcessorCount); w++)
            new Thread(Work) { IsBackground = true, Name = "SVG read-ahead" }.Start();
        Work();
    }
}
