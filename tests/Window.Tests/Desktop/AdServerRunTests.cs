using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Jumbly.AdServer;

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

    [Fact]
    public void AnotherProgramOnThePortIsNotTakenForTheServerOfThisDataFolder()
    {
        // An earlier run left its server's pin in the data folder.
        ServerIdentity.LoadOrCreate(Path.Combine(dataFolder, "adserver"), null).Certificate.Dispose();
        // Another program holds the port: this test, unless something else on the machine has it already.
        using var holder = new TcpListener(IPAddress.Loopback, 5443);
        try { holder.Start(); }
        catch (SocketException) { }

        using var run = new ProgramRun(null, "--headless", "--seconds", "120", "--data-dir", dataFolder);
        run.WaitForLine("[AdServer] POST ad-get -> 200", 90);
        Assert.Contains(run.Lines, l => l.Contains("is taken by another program; the game hosts its own on a free port", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("already answering", StringComparison.Ordinal));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFreshStartKeepsIdentifiersPrivateAndAQuitDuringASlowAnswerLeavesNothingBehind()
    {
        var fresh = Path.Combine(dataFolder, "fresh");
        var temporary = Directory.CreateDirectory(Path.Combine(dataFolder, "tmp")).FullName;
        using var run = new ProgramRun(null, new Dictionary<string, string?> { ["TMPDIR"] = temporary },
            "--headless", "--seconds", "120", "--adserver-slow=30000", "--data-dir", fresh);
        run.WaitForLine("[Request-token]", 90);
        run.WaitForLine("[AdServer] listening on", 90);
        run.Signal(PosixSignal.SIGTERM);
        Assert.Equal(0, run.WaitForExit());

        Assert.Contains("[AdServer] stopped with the game", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.Contains("did not stop within", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFileSystemEntries(temporary));

        // The log names the device by the start of its identifiers only.
        var deviceId = File.ReadAllText(Path.Combine(fresh, "device-id")).Trim();
        var pushToken = File.ReadAllText(Path.Combine(fresh, "push-token")).Trim();
        Assert.DoesNotContain(run.Lines, l => l.Contains(deviceId, StringComparison.Ordinal) || l.Contains(pushToken, StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains($"\"device_id\":\"{deviceId[..8]}...\"", StringComparison.Ordinal));

        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        foreach (var (path, mode) in new[]
                 {
                     (fresh, folder), (Path.Combine(fresh, "adserver"), folder), (Path.Combine(fresh, "device-id"), file),
                     (Path.Combine(fresh, "push-token"), file), (Path.Combine(fresh, "adserver", "adserver.db"), file),
                     (Path.Combine(fresh, "adserver", ServerIdentity.AccessTokenFile), file),
                 })
            Assert.True(File.GetUnixFileMode(path) == mode, $"{path}: {File.GetUnixFileMode(path)}");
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
