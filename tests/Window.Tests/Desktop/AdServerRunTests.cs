using System.Diagnostics;
using System.Globalization;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>The advert server the game starts as a program of its own ends with the game, however the game ends.</summary>
public sealed class AdServerRunTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-adserver-run-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheServerEndsWithTheGame(bool killed)
    {
        using var run = new ProgramRun(null, "--headless", "--seconds", killed ? "60" : "12", "--data-dir", dataFolder);
        run.WaitForLine("[AdServer] listening on");
        var server = Assert.Single(Children(run.Id));
        Assert.Contains("Jumbly.AdServer", File.ReadAllText($"/proc/{server}/cmdline"), StringComparison.Ordinal);

        // Killed, the game closes nothing itself: the server sees its input end when the system closes the game's files.
        if (killed) Process.GetProcessById(run.Id).Kill();
        run.WaitForExit();

        var clock = Stopwatch.StartNew();
        while (Running(server))
        {
            if (clock.Elapsed.TotalSeconds > 15)
            {
                Process.GetProcessById(server).Kill();
                Assert.Fail($"the advert server outlived the game:\n{run.Output}");
            }
            Thread.Sleep(100);
        }
        if (!killed) Assert.Contains("[AdServer] stopped with the game", run.Lines);
    }

    /// <summary>The processes whose parent this one is, from /proc.</summary>
    static int[] Children(int parent) => Directory.EnumerateDirectories("/proc")
        .Select(Path.GetFileName)
        .Where(name => int.TryParse(name, out _))
        .Select(name => (id: int.Parse(name!, CultureInfo.InvariantCulture), stat: Stat(int.Parse(name!, CultureInfo.InvariantCulture))))
        .Where(p => p.stat is { } s && s.parent == parent)
        .Select(p => p.id)
        .ToArray();

    /// <summary>Alive, not a zombie waiting for whoever inherited it.</summary>
    static bool Running(int id) => Stat(id) is { state: not 'Z' };

    static (char state, int parent)? Stat(int id)
    {
        try
        {
            // The name is in parentheses and may hold spaces: the fields after it are state, then parent.
            var stat = File.ReadAllText($"/proc/{id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (fields[0][0], int.Parse(fields[1], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
