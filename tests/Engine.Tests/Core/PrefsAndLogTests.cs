/*
 * Covers the preferences store, the clean-up of temporary files when a host starts, and the
 * rendering of log messages. A restart is simulated by opening a second HeadlessHost on the first
 * one's data folder, after which the static Prefs calls work on what that host loaded. The file
 * cases differ in outcome: damaged content is moved aside, while a file that cannot be read at all
 * must stay untouched. UnreadableFileFactAttribute skips the latter case where no such file can be
 * made.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Core;

public class PrefsAndLogTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    string PrefsFile => Path.Combine(host.DataFolder, Prefs.FileName);

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        Prefs.SetInt("ad_count", 3);
        Prefs.SetFloat("volume", 0.25f);
        // Quotes and braces would break a store that wrote text without escaping it.
        Prefs.SetString("title", "Truck \"Zoom\" {1}");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();

        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = host.DataFolder });
        Assert.Equal(3, Prefs.GetInt("ad_count"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("Truck \"Zoom\" {1}", Prefs.GetString("title"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(7, Prefs.GetInt("title", 7)); // a string read as a number gives the default
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        // The JSON stops in the middle of an object, as after an interrupted write, so parsing
        // fails although reading works.
        File.WriteAllText(PrefsFile, "{ \"ad_count\": { \"type\": \"int\", ");
        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = host.DataFolder });
        Assert.False(Prefs.HasKey("ad_count"));
        Assert.Single(Directory.GetFiles(host.DataFolder, Prefs.FileName + ".corrupt-*"));
        Assert.Contains(next.Log.Errors, e => e.Contains("could not be read"));
    }

    [UnreadableFileFact]
    public void AFileTheDiskRefusesToReadIsLoggedLeftAsItIsAndNeverOverwritten()
    {
        // Must come before the second host starts, because the host reads the file on start.
        var before = MakeUnreadable(PrefsFile);
        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = host.DataFolder });
        Assert.Contains(next.Log.Errors, e => e.Contains("could not be read") && e.Contains("left as it is"));

        Prefs.SetInt("ad_count", 3);
        // Pausing and quitting are moments when preferences get saved. With a changed value
        // pending, both must still leave the file alone.
        next.Pause();
        next.Quit();

        Assert.Equal(before, Describe(PrefsFile));
        // No copy is set aside either; that is only for files whose content was read and found
        // damaged.
        Assert.Empty(Directory.GetFiles(host.DataFolder, Prefs.FileName + ".corrupt-*"));
    }

    /// <summary>
    /// Puts a file this process cannot read at the path; returns its description. Root reads any mode, so as
    /// root the name links to a sysctl file that only takes writes, which even root cannot read.
    /// </summary>
    static string MakeUnreadable(string path)
    {
        // Mode bits do not stop root and do not exist on Windows, so those cases take the link.
        // The attribute has already skipped the test if the link's target is missing.
        if (Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux())
        {
            File.CreateSymbolicLink(path, UnreadableFileFactAttribute.WriteOnlyFile);
        }
        else
        {
            File.WriteAllText(path, "{}");
            File.SetUnixFileMode(path, UnixFileMode.None);
        }
        return Describe(path);
    }

    /// <summary>
    /// Uses link target, mode and length only, because the content cannot be read for a comparison.
    /// Replacing the file with a normal one would change this text.
    /// </summary>
    static string Describe(string path)
    {
        var info = new FileInfo(path);
        return $"{info.LinkTarget} {info.UnixFileMode} {info.Length}";
    }

    [Fact]
    public void StartingRemovesTemporaryFilesOfKilledWritesAndNothingElse()
    {
        var folder = host.DataFolder;
        // Process ids this large belong to no running process, so the writers of these files count
        // as dead and the files as stale.
        string[] stale = [$".Jumbly.orvik.{int.MaxValue}.{Guid.NewGuid():N}.tmp", $".prefs.json.{int.MaxValue - 1}.{Guid.NewGuid():N}.tmp"];
        // Carries this process's live id, so only its age, set back an hour below, marks it as
        // left over. The inFlight file has the same id but is fresh and must stay.
        var old = $".Jumbly.orvik.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        var inFlight = $".Jumbly.orvik.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        // Near misses of the temporary name pattern. The last has 32 characters where the id
        // belongs, but Z is not a hex digit.
        string[] kept = ["Jumbly.orvik", "Jumbly.orvik.unreadable-20261223-101010", "notes.tmp", ".hidden.tmp", inFlight, $".x.1.{new string('Z', 32)}.tmp"];
        foreach (var name in stale.Append(old).Concat(kept)) File.WriteAllText(Path.Combine(folder, name), "x");
        File.SetLastWriteTimeUtc(Path.Combine(folder, old), DateTime.UtcNow.AddHours(-1));

        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = folder });

        // The preferences file is left out because the hosts may write it themselves, which is not
        // what is tested here.
        var left = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n != Prefs.FileName).Order();
        Assert.Equal(kept.Order(), left);
    }

    /// <summary>
    /// Only complete tags are rendered. In the fifth row the empty colours and the unclosed first
    /// tag stay as text, the inner red tag works, and "&lt;/color" without its bracket adds no
    /// reset. In the last row the surplus closing tag is dropped.
    /// </summary>
    [Theory]
    [InlineData("<color=green>Ads log [Admob]:</color> loaded", true, "\u001b[32mAds log [Admob]:\u001b[0m loaded")]
    [InlineData("<color=#FF0000>red</color> text", true, "\u001b[38;2;255;0;0mred\u001b[0m text")]
    [InlineData("<color=yellow>GA log:</color> inter_click", false, "GA log: inter_click")]
    [InlineData("plain", true, "plain")]
    [InlineData("a <b> <color=> <color=#> <color=red <color=red>x</color", true, "a <b> <color=> <color=#> <color=red \u001b[31mx</color")]
    [InlineData("<<color=blue>></color></color>", false, "<>")]
    public void ConsoleRendersColourTagsAsTerminalColoursOrStripsThem(string message, bool colours, string expected) =>
        Assert.Equal(expected, ConsoleLogSink.Render(message, colours));

    [Fact]
    public void GameTextsReachTheLogUnchanged()
    {
        Log.Info("<color=yellow>GA log:</color> x");
        // Tags are interpreted when a message is rendered for the console, so the log itself keeps
        // them as written.
        Assert.Contains("<color=yellow>GA log:</color> x", host.Log.Messages);
    }
}

/// <summary>Runs where this process can be given a file it cannot read: by its mode, or for root a write-only sysctl file.</summary>
public sealed class UnreadableFileFactAttribute : FactAttribute
{
    public const string WriteOnlyFile = "/proc/sys/vm/compact_memory";

    public UnreadableFileFactAttribute()
    {
        // This is the same condition MakeUnreadable uses to choose the link. The two must change
        // together, or the test would run without a usable file.
        if ((Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux()) && !File.Exists(WriteOnlyFile))
            Skip = $"running as root, and {WriteOnlyFile} (a file even root cannot read) is missing";
    }
}
