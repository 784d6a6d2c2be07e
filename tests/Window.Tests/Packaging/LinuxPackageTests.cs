/*
 * Checks the built packages from the outside: first their file listings, then the deb and the
 * tarball by running the game from them. The packages come from the shared Packages fixture, which
 * builds them when a test first asks for one, so that test also bears the build's time and
 * failures. Both playing tests go through PlaysTenSeconds, which gives the game a home inside this
 * test's scratch folder and returns the path of the save. The deb test changes the whole machine,
 * so it holds the lock from MachineWideTurn until its last check is done.
 */
using System.IO.Compression;
using Jumbly.Window.Tests.Desktop;

namespace Jumbly.Window.Tests.Packaging;

/// <summary>What each package holds, and the Linux ones installed or unpacked and played as a parent would.</summary>
[Collection(ShippedBuilds.Name)]
public sealed class LinuxPackageTests(Packages packages) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder, and the home
    /// and save in it last only until Dispose.
    /// </summary>
    readonly string scratch = Directory.CreateTempSubdirectory("jumbly-package-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [PackageFact]
    public void NoPackageHoldsDebugSymbolsWhichAreKeptBesideThem()
    {
        using var zip = ZipFile.OpenRead(packages.Zip);
        // In the deb's script the argument "sh" fills $0, which makes the package $1 and the
        // scratch tar $2. Going through a file with set -e, not a pipe, lets a failure of dpkg-deb
        // reach the exit code, since a plain pipe reports only its last command.
        var contents = new Dictionary<string, string[]>
        {
            ["tar.gz"] = Lines(Tool.Run("tar", "-tzf", packages.Tarball)),
            ["deb"] = Lines(Tool.Run("sh", "-c", "set -e; dpkg-deb --fsys-tarfile \"$1\" >\"$2\"; tar -tf \"$2\"", "sh", packages.Deb, Path.Combine(scratch, "deb.tar"))),
            ["zip"] = zip.Entries.Select(e => e.FullName).ToArray(),
        };
        foreach (var (package, entries) in contents)
        {
            // A nearly empty listing would pass the check for absent symbols without proving
            // anything, so the size is checked first.
            Assert.True(entries.Length > 100, $"the {package} holds only {entries.Length} files");
            Assert.Contains(entries, e => e.EndsWith("Jumbly.Desktop", StringComparison.Ordinal) || e.EndsWith("Jumbly.Desktop.exe", StringComparison.Ordinal));
            Assert.DoesNotContain(entries, e => e.EndsWith(".pdb", StringComparison.Ordinal) || e.EndsWith(".dbg", StringComparison.Ordinal));
        }
        var symbols = Directory.GetFiles(packages.Symbols, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray();
        Assert.Contains("Jumbly.Desktop.dbg", symbols); // the native Linux program's
        Assert.Contains("Jumbly.Desktop.pdb", symbols); // the Windows program's
    }

    [PackageFact("dpkg", "root")]
    public void TheDebInstallsPlaysWithTheSaveInTheUsersDataFolderAndIsRemovedCleanly()
    {
        // The machine has one /opt/jumbly: test runs of other checkouts on it take turns.
        using var turn = MachineWideTurn();
        var installed = Tool.Run("dpkg", "-i", packages.Deb);
        Assert.True(installed.Code == 0, installed.Output);
        string save;
        try
        {
            foreach (var file in (string[])["/usr/bin/jumbly", "/opt/jumbly/Jumbly.Desktop", "/opt/jumbly/Jumbly.AdServer",
                         "/usr/share/applications/jumbly.desktop", "/usr/share/icons/hicolor/48x48/apps/jumbly.png", "/usr/share/icons/hicolor/256x256/apps/jumbly.png"])
                Assert.True(File.Exists(file), $"{file} is not installed");
            save = PlaysTenSeconds("/usr/bin/jumbly");
        }
        finally
        {
            // Removal stands in the finally block so that a failed check or game run does not
            // leave the package installed.
            var removed = Tool.Run("dpkg", "-r", "jumbly");
            Assert.True(removed.Code == 0, removed.Output);
        }
        Assert.False(Directory.Exists("/opt/jumbly"), "/opt/jumbly is left after removal");
        Assert.False(File.Exists("/usr/bin/jumbly"), "/usr/bin/jumbly is left after removal");
        Assert.False(File.Exists("/usr/share/applications/jumbly.desktop"), "the menu entry is left after removal");
        // This has to run before Dispose, which deletes the home that holds the save.
        Assert.True(File.Exists(save), "removing the game took the child's save with it");
    }

    [PackageFact]
    public void TheTarballPlaysWhereItIsUnpacked()
    {
        var unpacked = Tool.Run("tar", "-xzf", packages.Tarball, "-C", scratch);
        Assert.True(unpacked.Code == 0, unpacked.Output);
        // The argument is evaluated before the call, so Assert.Single sees just the unpacked
        // folder; PlaysTenSeconds then adds "home" to the same scratch folder.
        PlaysTenSeconds(Path.Combine(Assert.Single(Directory.GetDirectories(scratch)), "jumbly"));
    }

    /// <summary>
    /// Ten seconds of the game without a window for a user whose home is fresh: it ends cleanly, its advert
    /// server answers, and the save is in the user's XDG data folder; the save's path.
    /// </summary>
    string PlaysTenSeconds(string executable)
    {
        var home = Directory.CreateDirectory(Path.Combine(scratch, "home")).FullName;
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null, ["JUMBLY_DATA_DIR"] = null,
        };
        using var run = ProgramRun.Native(null, environment, executable, "--headless", "--seconds", "10");
        Assert.Equal(0, run.WaitForExit(120));
        Assert.Contains("[AdServer] POST token -> 200", run.Output, StringComparison.Ordinal);
        // This is the XDG default below HOME, which applies when XDG_DATA_HOME is not set.
        var save = Path.Combine(home, ".local", "share", "jumbly", "Jumbly.orvik");
        Assert.True(File.Exists(save), $"no save in {save}:\n{run.Output}");
        return save;
    }

    /// <summary>An exclusive lock on a file every checkout's test run uses, waited for while another holds it.</summary>
    static FileStream MachineWideTurn()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (true)
        {
            try
            {
                // The open handle is the lock, not the file's existence: disposing the stream ends
                // the turn and the file stays behind. While another run holds it, opening throws
                // an IOException and is tried again every 200 ms; after five minutes the filter no
                // longer matches and the exception fails the test.
                return new FileStream(Path.Combine(Path.GetTempPath(), "jumbly-deb-test.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(200);
            }
        }
    }

    /// <summary>
    /// Tool.Run appends standard error to the output, so a warning from the tool would count as an
    /// entry too. Dropping empty pieces keeps the final newline from adding one: "a\nb\n" gives
    /// two.
    /// </summary>
    static string[] Lines((int Code, string Output) run)
    {
        Assert.True(run.Code == 0, run.Output);
        return run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
