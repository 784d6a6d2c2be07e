using System.Diagnostics;
using Jumbly.Window.Tests.Desktop;

namespace Jumbly.Window.Tests.Packaging;

/// <summary>
/// The packages a parent installs, made once for these tests by the command a developer runs
/// (`./jumbly package DIR`), into a folder of their own.
/// </summary>
public sealed class Packages : IDisposable
{
    readonly Lazy<string> folder = new(Make);

    public static string Repository { get; } = FindRepository();

    public string Folder => folder.Value;

    public string Tarball => Single("jumbly-*-linux-x64.tar.gz");

    public string Deb => Single("jumbly_*_amd64.deb");

    public string Zip => Single("jumbly-*-win-x64.zip");

    public string Symbols => Path.Combine(Folder, "symbols");

    string Single(string pattern) => Assert.Single(Directory.GetFiles(Folder, pattern));

    static string Make()
    {
        var dist = Directory.CreateTempSubdirectory("jumbly-dist-").FullName;
        var (code, output) = Tool.Run(Path.Combine(Repository, "jumbly"), "package", dist);
        Assert.True(code == 0, $"./jumbly package failed:\n{output}");
        return dist;
    }

    static string FindRepository()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(directory.FullName, "Jumbly.slnx"))) directory = directory.Parent!;
        return directory.FullName;
    }

    public void Dispose()
    {
        if (folder.IsValueCreated) Directory.Delete(folder.Value, recursive: true);
    }
}

/// <summary>
/// The game's builds are made one at a time: the packages' build and the shipped build's test publish the
/// same projects into the same folders.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ShippedBuilds : ICollectionFixture<Packages>
{
    public const string Name = "shipped builds";
}

/// <summary>Programs these tests run that are not the game's.</summary>
public static class Tool
{
    /// <summary>Runs a program to its end; its exit code and everything it wrote.</summary>
    public static (int Code, string Output) Run(string program, params string[] args) => Run(program, null, args);

    public static (int Code, string Output) Run(string program, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.Result);
    }

    /// <summary>Debian's Wine (apt-get install wine64) keeps its loader out of PATH; other builds put it there.</summary>
    public static string? Wine { get; } =
        VirtualDisplay.FindOnPath("wine64") ?? VirtualDisplay.FindOnPath("wine") ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null);

    public static bool IsRoot => Environment.UserName == "root";
}

/// <summary>
/// A test of the packages, which needs the programs named (and root, for installing one); skipped with the
/// reason where one is missing outside CI, and failing in CI, where .ci/run installs them.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(params string[] needs)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        var missing = needs.Concat(["dpkg-deb", "zip"]).Where(n => n switch
        {
            "root" => !Tool.IsRoot,
            "wine" => Tool.Wine == null,
            "Xvfb" => VirtualDisplay.SkipReason != null,
            _ => VirtualDisplay.FindOnPath(n) == null,
        }).ToList();
        if (missing.Count > 0) Skip = $"needs {string.Join(", ", missing)} (see README, Build from source), and this is not CI";
    }
}
