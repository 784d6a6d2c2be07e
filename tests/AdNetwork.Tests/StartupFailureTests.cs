/*
 * Starts the server's executable once for each way its start can fail and checks that each run
 * ends with exit code 2 and one error line naming the cause. The test first prepares broken
 * folders, an occupied port and a locked database under one temporary root, then starts the runs
 * together and matches results to cases by index. The listener and the database connection are
 * disposed only when the test method ends, so the port and the lock stay taken while the servers
 * run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Jumbly.AdServer;

namespace Jumbly.AdNetwork.Tests;

/// <summary>The server's program, when it cannot start, says why in one line and ends with exit code 2.</summary>
public sealed class StartupFailureTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("jumbly-adserver-start-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task EachStartupFailureIsOneLineAndExitCode2()
    {
        var corrupt = Folder("corrupt");
        File.WriteAllText(Path.Combine(corrupt, ServerIdentity.CertificateFile), "not a certificate");
        var badToken = Folder("bad-token");
        File.WriteAllText(Path.Combine(badToken, ServerIdentity.AccessTokenFile), "needs encoding&more");
        var aFile = Path.Combine(root, "a-file");
        File.WriteAllText(aFile, "");
        // Port 0 lets the system choose a free port. The listener keeps it, so a server told to
        // use the same number cannot bind to it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Another program holds the database locked for as long as the server tries to start.
        var locked = Folder("locked");
        // Without pooling, disposing the connection closes the database file itself, which
        // deleting the root needs on systems that refuse to delete open files.
        await using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(locked, AdStore.SqliteFileName)};Pooling=False");
        await other.OpenAsync();
        await using (var begin = other.CreateCommand())
        {
            // EXCLUSIVE takes the lock at once instead of at the first write, and with no commit
            // it lasts until the connection closes.
            begin.CommandText = "BEGIN EXCLUSIVE";
            await begin.ExecuteNonQueryAsync();
        }

        (string Case, string[] Args, string Says)[] cases =
        [
            ("database locked", ["--data-dir", locked, "--port", "0"], "the database is locked by another program"),
            ("corrupt certificate", ["--data-dir", corrupt, "--port", "0"], $"the certificate '{Path.Combine(corrupt, ServerIdentity.CertificateFile)}' cannot be read"),
            ("token file that needs encoding", ["--data-dir", badToken, "--port", "0"], "may hold only letters, digits and - . _ ~"),
            ("port in use", ["--data-dir", Folder("port"), "--port", takenPort], $"cannot listen on 127.0.0.1:{takenPort}: the port is in use by another program"),
            ("folder under a file", ["--data-dir", Path.Combine(aFile, "adserver"), "--port", "0"], $"the data folder '{Path.Combine(aFile, "adserver")}' cannot be used"),
            ("token given that needs encoding", ["--data-dir", Folder("given"), "--access-token", "a b"], "--access-token: the token may hold only"),
        ];
        // WhenAll returns the results in the order of its tasks, so runs[i] belongs to cases[i]
        // whichever process ends first.
        var runs = await Task.WhenAll(cases.Select(c => RunAsync(c.Args)));
        for (var i = 0; i < cases.Length; i++)
        {
            var (exit, output, error) = runs[i];
            // Dropping empty entries keeps the final line break from counting as a second line.
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(exit == 2 && lines.Length == 1, $"{cases[i].Case}: exit {exit}\n{error}{output}");
            Assert.StartsWith("AdServer: ", lines[0], StringComparison.Ordinal);
            Assert.Contains(cases[i].Says, lines[0], StringComparison.Ordinal);
        }
    }

    string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    static async Task<(int Exit, string Output, string Error)> RunAsync(string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Jumbly.AdServer"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read from before the wait begins: a child that fills a pipe nobody
        // empties would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            // A server that starts after all would run on, so it is killed after 60 seconds and
            // the rethrown cancellation fails the test.
            process.Kill();
            throw;
        }
        return (process.ExitCode, await output, await error);
    }
}
