using System.Formats.Nrbf;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>Runs of the executable that need no display.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-cli-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Theory]
    [InlineData(null, "none is set")]
    [InlineData(":193", "cannot open the display \":193\"")]
    public void Without_a_display_it_says_so_in_one_sentence_and_fails(string? display, string message)
    {
        using var run = new ProgramRun(display, "--showcase", "--data-dir", dataFolder);

        Assert.Equal(2, run.WaitForExit());
        var line = Assert.Single(run.Lines);
        Assert.Contains(message, line);
    }

    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("--seconds needs a positive number, not 'soon'", "--headless", "--seconds", "soon")]
    [InlineData("--headless needs --seconds N", "--headless")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("unknown dependency status 'Broken'", "--firebase-fail=Broken")]
    public void Bad_options_are_refused_with_a_reason(string message, params string[] args)
    {
        using var run = new ProgramRun(null, args);

        Assert.Equal(2, run.WaitForExit());
        Assert.Contains(message, Assert.Single(run.Lines));
    }

    [Fact]
    public void Headless_runs_the_game_for_the_given_game_time_then_saves_and_ends()
    {
        using var run = new ProgramRun(null, "--headless", "--seconds", "2", "--data-dir", dataFolder);

        Assert.Equal(0, run.WaitForExit());
        Assert.True(File.Exists(Path.Combine(dataFolder, "prefs.json")), $"no preferences saved on pause:\n{run.Output}");

        // One run from an empty folder made the save, and the pause wrote the starting record into it.
        using var save = File.OpenRead(Path.Combine(dataFolder, "Jumbly.orvik"));
        var root = NrbfDecoder.DecodeClassRecord(save);
        var json = ((SZArrayRecord<string>)root.GetArrayRecord("data")!).GetArray().Single()!;
        var record = JsonTool.DeserializeObject<UserData>(json)!;
        Assert.Equal((1, true, true, true), (record.level, record.isNew, record.isNewWash, record.isNewChase));
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 1, 0, 0, 1, 1 }, record.truckLock);
    }
}
