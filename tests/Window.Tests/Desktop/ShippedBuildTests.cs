using System.Diagnostics;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// The game as `./jumbly` builds it: compiled ahead of time and trimmed, it runs code the other tests' builds
/// never run (no JIT, no reflection over members the compiler did not keep), so it is published and played
/// here. A publish with nothing changed reuses the last one.
/// </summary>
[Collection(Packaging.ShippedBuilds.Name)]
public sealed class ShippedBuildTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-shipped-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [Fact]
    public void TheShippedGameStartsOpensTheGameSceneAndEndsCleanly()
    {
        using var run = ProgramRun.Native(Publish(), "--headless", "--seconds", "4", "--data-dir", dataFolder);
        Assert.Equal(0, run.WaitForExit(120));
        var output = run.Output;
        Assert.Contains("Aspect:", output, StringComparison.Ordinal); // the game scene, after the first scene
        Assert.Contains("[AdServer] stopped with the game", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
    }

    static string Publish()
    {
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repository.FullName, "Jumbly.slnx"))) repository = repository.Parent!;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["publish", Path.Combine(repository.FullName, "src", "Jumbly.Desktop"), "-c", "Release", "-p:ShippedGame=true", "-nologo"])
            start.ArgumentList.Add(a);
        using var publish = Process.Start(start)!;
        var errors = publish.StandardError.ReadToEndAsync();
        var output = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        Assert.True(publish.ExitCode == 0, $"the shipped build failed:\n{output}\n{errors.Result}");
        return Path.Combine(repository.FullName, "src", "Jumbly.Desktop", "bin", "shipped", "Release", "net10.0", "linux-x64", "publish", "Jumbly.Desktop");
    }
}
