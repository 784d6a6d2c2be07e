/*
 * Checks that a clip cache makes a clip once, reads it back from disk, and makes it again when the
 * stored entry cannot be used. The count in made tells a hit from a miss, since Make runs only
 * when the cache has to produce the clip. xUnit creates the class anew for each test case, so
 * folder and count start fresh.
 */
using Jumbly.Engine.Audio;

namespace Jumbly.Engine.Tests.Audio;

public sealed class ClipCacheTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("jumbly-clip-cache-").FullName;
    int made;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    AudioClip Make(string name)
    {
        made++;
        return new AudioClip(name, [0f, 0.5f, -1f, 1f, 0.25f, -0.25f], 22050, channels: 2);
    }

    [Fact]
    public void AClipIsMadeOnceAndThenReadBackAsItWas()
    {
        var first = new ClipCache(folder, build: 7).GetOrMake("sfx/tap", Make);
        // A new cache object, so the clip can come only from the file the first one wrote.
        var again = new ClipCache(folder, build: 7).GetOrMake("sfx/tap", Make);

        Assert.Equal(1, made);
        Assert.Equal(first.Pcm, again.Pcm);
        Assert.Equal(("sfx/tap", 22050, 2), (again.Name, again.SampleRate, again.Channels));
        Assert.Equal(["sfx-tap.pcm"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    public static TheoryData<string, Action<string>> Spoilt() => new()
    {
        { "another build", _ => { } },
        { "cut short", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..^2]) },
        { "a sample changed", path => { var b = File.ReadAllBytes(path); b[^1] ^= 1; File.WriteAllBytes(path, b); } },
        { "empty", path => File.WriteAllBytes(path, []) },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void AnEntryOfAnotherBuildOrDamagedIsMadeAgainAndRewritten(string why, Action<string> spoil)
    {
        var path = Path.Combine(folder, "sfx-tap.pcm");
        new ClipCache(folder, build: 7).GetOrMake("sfx/tap", Make);
        spoil(path);
        // The first row leaves the file intact and asks for it as build 8 instead.
        var build = why == "another build" ? 8UL : 7UL;

        var clip = new ClipCache(folder, build).GetOrMake("sfx/tap", Make);
        // Has to be a hit: 2 is the first making plus one repair, and an entry that was not
        // rewritten would give 3.
        new ClipCache(folder, build).GetOrMake("sfx/tap", Make);

        Assert.Equal(2, made);
        Assert.Equal(6, clip.Pcm.Length);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyMeansNoCaching()
    {
        // A file stands where the folder should be, so nothing can be stored and both calls make
        // the clip.
        var blocked = Path.Combine(folder, "a file");
        File.WriteAllText(blocked, "");
        var cache = new ClipCache(blocked, build: 7);

        Assert.Equal(6, cache.GetOrMake("sfx/tap", Make).Pcm.Length);
        cache.GetOrMake("sfx/tap", Make);
        Assert.Equal(2, made);
    }
}
