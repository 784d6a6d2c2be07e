/*
 * Runs the program twice on one scratch cache folder and compares the paths and write times of the
 * files kept there. The test needs both calls of Run in order: the first fills the folder, the
 * second must leave it untouched.
 */
using Jumbly.Content;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>The executable keeps its synthesised sound on disk between runs, in the user's cache folder.</summary>
public sealed class SoundCacheRunTests : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("jumbly-sound-cache-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    int Run()
    {
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache") };
        using var run = new ProgramRun(null, environment, "--headless", "--seconds=3", "--offline", "--data-dir", Path.Combine(scratch, "data"));
        return run.WaitForExit();
    }

    [Fact]
    public void TheFirstRunKeepsEveryClipAndTheNextReadsThemWritingNothing()
    {
        var folder = Path.Combine(scratch, "cache", "jumbly", "sound");
        Assert.Equal(0, Run());
        var kept = Directory.GetFiles(folder).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.Equal(SoundLibrary.MusicNames.Count + SoundLibrary.EffectNames.Count + 1, kept.Count); // the siren besides

        Assert.Equal(0, Run());

        // Equal paths and equal UTC write times together show that the second run added, removed
        // and rewrote nothing.
        Assert.Equal(kept, Directory.GetFiles(folder).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }
}
