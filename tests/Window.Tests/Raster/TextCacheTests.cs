using Jumbly.Engine.Desktop;
using SkiaSharp;
using Xunit;

namespace Jumbly.Window.Tests.Raster;

public sealed class TextCacheTests : IDisposable
{
    private readonly TextRasterizer text = TextRasterizer.FromFile(Path.Combine(RepoAssets.Dir, TextRasterizer.DefaultFontPath));
    private readonly List<BakedText> released = [];

    public void Dispose() => text.Dispose();

    [Fact]
    public void The_same_text_and_style_is_baked_once()
    {
        using var cache = new TextCache<BakedText>(text, 4, baked => baked, released.Add);
        var style = new TextStyle(32, SKColors.White);

        var first = cache.Get("3", style);

        Assert.Same(first, cache.Get("3", style));
        Assert.NotSame(first, cache.Get("3", style with { Color = SKColors.Red }));
        Assert.NotSame(first, cache.Get("3", style with { Outline = new TextOutline(2, SKColors.Black) }));
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void The_least_recently_used_text_is_released_when_full()
    {
        var cache = new TextCache<BakedText>(text, 2, baked => baked, released.Add);
        var style = new TextStyle(32, SKColors.White);
        var three = cache.Get("3", style);
        var two = cache.Get("2", style);
        cache.Get("3", style);

        var one = cache.Get("1", style);

        Assert.Equal([two], released);
        Assert.Equal(2, cache.Count);
        Assert.Same(three, cache.Get("3", style));
        Assert.NotSame(two, cache.Get("2", style));
        Assert.Equal([two, one], released);

        cache.Dispose();
        Assert.Equal(4, released.Count);
        Assert.Equal(0, cache.Count);
    }
}
