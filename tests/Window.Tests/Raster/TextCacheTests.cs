/*
 * Checks that TextCache hands back the same baked text for equal requests, and drops the entry
 * unused for longest once it is full. The caches keep the BakedText itself and log releases in a
 * list, so identity and release order can be compared directly.
 */
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Xunit;

namespace Jumbly.Window.Tests.Raster;

public sealed class TextCacheTests : IDisposable
{
    private readonly TextRasterizer text = TextRasterizer.FromFile(Path.Combine(RepoAssets.Dir, TextRasterizer.DefaultFontPath));
    /// <summary>
    /// xUnit builds a new instance for each test, so this starts empty.
    /// </summary>
    private readonly List<BakedText> released = [];

    public void Dispose() => text.Dispose();

    private static TextRequest Digit(string digit) => new(digit, 32, Color.White);

    [Fact]
    public void The_same_request_is_baked_once()
    {
        using var cache = new TextCache<BakedText>(text, 4, baked => baked, released.Add);

        var first = cache.Get(Digit("3"));

        Assert.Same(first, cache.Get(Digit("3")));
        Assert.NotSame(first, cache.Get(Digit("3") with { Color = Color.Red }));
        Assert.NotSame(first, cache.Get(Digit("3") with { OutlineWidth = 2, OutlineColor = Color.Black }));
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void The_least_recently_used_text_is_released_when_full()
    {
        var cache = new TextCache<BakedText>(text, 2, baked => baked, released.Add);
        var three = cache.Get(Digit("3"));
        var two = cache.Get(Digit("2"));
        // Reading "3" again leaves "2" as the oldest entry, so "1" pushes out "2".
        cache.Get(Digit("3"));

        var one = cache.Get(Digit("1"));

        Assert.Equal([two], released);
        Assert.Equal(2, cache.Count);
        Assert.Same(three, cache.Get(Digit("3")));
        Assert.NotSame(two, cache.Get(Digit("2")));
        Assert.Equal([two, one], released);

        cache.Dispose();
        // Two were evicted earlier and two were still held.
        Assert.Equal(4, released.Count);
        Assert.Equal(0, cache.Count);
    }
}
