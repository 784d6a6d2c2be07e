/*
 * Checks that RasterCache hands back the same pixels from disk as a fresh rasterization, and that
 * a bad entry or an unusable folder does not change the picture. Tests fill a cache folder, then
 * open a second RasterCache on it, so the answer cannot come from the first object's memory. The
 * palette and the cache folders live in one temporary directory per test case.
 */
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Xunit;

namespace Jumbly.Window.Tests.Raster;

public sealed class RasterCacheTests : IDisposable
{
    const string Picture = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50">
          <rect x="5" y="5" width="60" height="40" fill="$red"/>
          <circle cx="75" cy="25" r="20" fill="$blue"/>
        </svg>
        """;

    readonly string directory = Directory.CreateTempSubdirectory("jumbly-raster-cache-").FullName;
    readonly Palette palette;

    public RasterCacheTests()
    {
        var palettePath = Path.Combine(directory, "palette.json");
        File.WriteAllText(palettePath, """{ "red": "#EF476F", "blue": "#118AB2" }""");
        palette = Palette.Load(palettePath);
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// The name passed is the same for every picture, so an edited one differs from the first in
    /// its content, not its name.
    /// </summary>
    SvgSource Source(string svg) => SvgSource.Parse(svg, palette, "picture.svg");

    [Fact]
    public void AStoredPictureIsReadBackAsRasterizedAndAnEditedOneIsNot()
    {
        var cache = new RasterCache(Path.Combine(directory, "cache"));
        var first = cache.GetOrRasterize(Source(Picture), 200, 200);
        var entry = Assert.Single(Directory.GetFiles(cache.Folder));

        var again = new RasterCache(cache.Folder).GetOrRasterize(Source(Picture), 200, 200);
        // The 100x50 view box is scaled by 2 to fit 200x200 with its shape kept, hence 200x100.
        Assert.Equal((200, 100), (again.Width, again.Height));
        Assert.Equal(first.Pixels, again.Pixels);

        // Another size and an edited picture are entries of their own; the first one stays as it was.
        cache.GetOrRasterize(Source(Picture), 80, 80);
        var edited = cache.GetOrRasterize(Source(Picture.Replace("$blue", "$red")), 200, 200);
        // Three entries: the picture at 200, the same at 80, and the edited one at 200.
        Assert.Equal(3, Directory.GetFiles(cache.Folder).Length);
        Assert.NotEqual(first.Pixels, edited.Pixels);
        Assert.Equal(first.Pixels, SvgRasterizer.Rasterize(Source(Picture), 200, 200).Pixels);
        Assert.True(File.Exists(entry));
    }

    public static TheoryData<string> Damage => new() { "empty", "cut short", "one pixel changed", "wrong size in header", "garbage" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedEntryIsIgnoredAndWrittenAnew(string damage)
    {
        var cache = new RasterCache(Path.Combine(directory, "cache"));
        var good = cache.GetOrRasterize(Source(Picture), 120, 60);
        var entry = Directory.GetFiles(cache.Folder).Single();
        var bytes = File.ReadAllBytes(entry);
        // Names from Damage choose the bytes; "garbage" takes the default arm, which keeps the
        // file's length but none of its meaning.
        byte[] damaged = damage switch
        {
            "empty" => [],
            "cut short" => bytes[..(bytes.Length / 2)],
            "one pixel changed" => Changed(bytes, bytes.Length - 9),
            "wrong size in header" => Changed(bytes, 4),
            _ => Enumerable.Repeat((byte)0x5A, bytes.Length).ToArray(),
        };
        File.WriteAllBytes(entry, damaged);

        var read = new RasterCache(cache.Folder).GetOrRasterize(Source(Picture), 120, 60);

        Assert.Equal(good.Pixels, read.Pixels);
        // The entry must match its first version byte for byte, so writing the same picture twice
        // has to give identical files.
        Assert.Equal(bytes, File.ReadAllBytes(entry));
    }

    static byte[] Changed(byte[] bytes, int index)
    {
        // Works on a copy, since the caller still compares the undamaged bytes with the rewritten
        // entry.
        var copy = (byte[])bytes.Clone();
        // Flipping one bit guarantees a different value whatever was there: 0x00 becomes 0x40 and
        // 0x40 becomes 0x00.
        copy[index] ^= 0x40;
        return copy;
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyMeansNoCaching()
    {
        // A folder cannot be created beneath a regular file, so this fails whatever rights the
        // test's user has.
        var blocked = Path.Combine(directory, "a-file");
        File.WriteAllText(blocked, "not a folder");
        var cache = new RasterCache(Path.Combine(blocked, "cache"));

        var image = cache.GetOrRasterize(Source(Picture), 100, 100);

        Assert.Equal(SvgRasterizer.Rasterize(Source(Picture), 100, 100).Pixels, image.Pixels);
    }
}
