/*
 * Launches the executable as a child process without a usable display and judges it by its exit
 * code, its output lines and the files it leaves. Start-up refusals must end with code 2 and a
 * single line of output. The headless run must end with 0 and leave both preferences and a save,
 * which is then decoded down to its starting values.
 */
using System.Formats.Nrbf;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>Runs of the executable that need no display.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-cli-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder. The run is
    /// disposed at the end of the test method, before the folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>
    /// Null stands for no display at all; ":193" is a display name that must have no X server
    /// behind it on the test machine.
    /// </summary>
    [Theory]
    [InlineData(null, "none is set")]
    [InlineData(":193", "cannot open the display \":193\"")]
    public void WithoutADisplayItSaysSoInOneSentenceAndFails(string? display, string message)
    {
        using var run = new ProgramRun(display, "--showcase", "--data-dir", dataFolder);

        Assert.Equal(2, run.WaitForExit());
        var line = Assert.Single(run.Lines);
        Assert.Contains(message, line);
    }

    [Theory]
    [InlineData("Jumbly: unknown option '--fly' (see --help)", null, "--fly")]
    [InlineData("Jumbly: --seconds needs a positive number of seconds up to 1000000, not 'soon' (see --help)", null, "--headless", "--seconds", "soon")]
    [InlineData("Jumbly: --seconds needs a positive number of seconds up to 1000000, not '-1' (see --help)", null, "--headless", "--seconds=-1")]
    [InlineData("Jumbly: --headless needs --seconds N (see --help)", null, "--headless")]
    [InlineData("Jumbly: --data-dir needs a value (--data-dir DIR) (see --help)", null, "--data-dir")]
    [InlineData("Jumbly: --data-dir needs a value, not an empty one (see --help)", null, "--data-dir=")]
    [InlineData("Jumbly: --offline takes no value, not 'no' (see --help)", null, "--offline=no")]
    [InlineData("Jumbly: --ad-latency needs a whole number from 0 to 60000, not '1e9' (see --help)", null, "--ad-latency=1e9")]
    [InlineData("Jumbly: JUMBLY_AD_LATENCY_MS needs a whole number from 0 to 60000, not 'slow' (see --help)", "JUMBLY_AD_LATENCY_MS=slow")]
    [InlineData("Jumbly: --firebase-fail: unknown dependency status 'Broken' (known: ", null, "--firebase-fail=Broken")]
    public void BadOptionsAreRefusedWithAReason(string message, string? variable, params string[] args)
    {
        var environment = new Dictionary<string, string?>();
        // The pattern matches only a split into exactly two parts: "JUMBLY_AD_LATENCY_MS=slow"
        // sets that name to "slow", while a null variable leaves the dictionary empty.
        if (variable?.Split('=') is [var name, var value]) environment[name] = value;
        using var run = new ProgramRun(null, environment, args);

        Assert.Equal(2, run.WaitForExit());
        // Only the start is compared, so the list after "(known: " can change without breaking its
        // case.
        Assert.StartsWith(message, Assert.Single(run.Lines));
    }

    [Fact]
    public void HeadlessRunsTheGameForTheGivenGameTimeThenSavesAndEnds()
    {
        using var run = new ProgramRun(null, "--headless", "--seconds", "2", "--data-dir", dataFolder);

        Assert.Equal(0, run.WaitForExit());
        Assert.True(File.Exists(Path.Combine(dataFolder, "prefs.json")), $"no preferences saved on pause:\n{run.Output}");

        // One run from an empty folder made the save, and the pause wrote the starting record into it.
        using var save = File.OpenRead(Path.Combine(dataFolder, "Jumbly.orvik"));
        // The decoder reads the binary records without creating the saved types. The "data" member
        // must be an array of one string, itself JSON, as Single throws on any other count.
        var root = NrbfDecoder.DecodeClassRecord(save);
        var json = ((SZArrayRecord<string>)root.GetArrayRecord("data")!).GetArray().Single()!;
        var record = JsonTool.DeserializeObject<UserData>(json)!;
        Assert.Equal((1, true, true, true), (record.level, record.isNew, record.isNewWash, record.isNewChase));
        // Order and length both count: ten entries, with 1 at indexes 2, 5, 8 and 9.
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 1, 0, 0, 1, 1 }, record.truckLock);
    }
}
