using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Jumbly.AdServer;
using Jumbly.Window.Tests.Desktop;
using SkiaSharp;

namespace Jumbly.Window.Tests.Packaging;

/// <summary>
/// The Windows package unpacked and played under Debian's Wine, in a Wine folder of its own. Wine is not
/// Windows: what it shows is that the program starts, plays, draws and keeps its files where Windows keeps them.
/// </summary>
[Collection(ShippedBuilds.Name)]
public sealed class WindowsPackageTests(Packages packages) : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("jumbly-wine-").FullName;

    string Prefix => Path.Combine(scratch, "wine");

    public void Dispose()
    {
        // Wine's server outlives the programs by a few seconds; it goes with the folder it serves.
        if (Tool.Wine is { } wine && Directory.Exists(Prefix))
            Tool.Run(VirtualDisplay.FindOnPath("wineserver") ?? Path.Combine(Path.GetDirectoryName(wine)!, "wineserver"), WineEnvironment(null), "-k");
        Directory.Delete(scratch, recursive: true);
    }

    [PackageFact]
    public void TheWindowsProgramIsWindowedAndCarriesTheGamesIcon()
    {
        using var zip = ZipFile.OpenRead(packages.Zip);
        var game = Read(zip, "Jumbly.Desktop.exe");
        Assert.Equal(WindowsGui, Subsystem(game));
        // The advert server is also an operator's command-line program; the game starts it without a console.
        Assert.Equal(WindowsConsole, Subsystem(Read(zip, "Jumbly.AdServer.exe")));
        var icon = File.ReadAllBytes(Path.Combine(Packages.Repository, "packaging", "icons", "jumbly-48.png"));
        Assert.True(game.AsSpan().IndexOf(icon) >= 0, "the game's icon is not in its executable");
    }

    [PackageFact("wine")]
    public void UnderWineTheGamePlaysWithoutAWindowKeepsItsSaveInLocalAppDataAndHandsItsPortToItsAdvertServer()
    {
        var exe = Unpacked();
        // A port of this test's own, so that a game running beside it on this machine does not serve it.
        var port = FreePort();
        var config = Path.Combine(Path.GetDirectoryName(exe)!, "assets", "PelkAds config.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("127.0.0.1:5443", $"127.0.0.1:{port}", StringComparison.Ordinal));
        var data = Path.Combine(Prefix, "drive_c", "users", Environment.UserName, "AppData", "Local", "Jumbly");
        KeyWineCanRead(Path.Combine(data, "adserver"));

        using var run = ProgramRun.Native(null, WineEnvironment(null), Tool.Wine!, exe, "--headless", "--seconds", "10");
        Assert.Equal(0, run.WaitForExit(180));
        Assert.True(File.Exists(Path.Combine(data, "Jumbly.orvik")), $"no save in {data}:\n{run.Output}");
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
        // The Windows server serves on the socket the game handed over, and ends with the game. It answers
        // nothing under Wine, whose TLS has no server side; the game plays on without its adverts.
        Assert.Contains($"[AdServer] listening on https://127.0.0.1:{port}/", run.Output, StringComparison.Ordinal);
        Assert.Contains("[AdServer] stopped with the game", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[AdServer] ended by itself", run.Output, StringComparison.Ordinal);
    }

    [PackageFact("wine", "Xvfb")]
    public void UnderWineASecondStartOnTheDataFolderBringsTheRunningWindowToTheFrontAndEnds()
    {
        using var display = new VirtualDisplay();
        var exe = Unpacked();
        using var running = ProgramRun.Native(display.Name, WineEnvironment(display.Name), Tool.Wine!, exe, "--offline", "--size", "1280x720");
        running.WaitForLine("Aspect:", 120); // the game scene is up

        using (var second = ProgramRun.Native(display.Name, WineEnvironment(display.Name), Tool.Wine!, exe, "--offline"))
        {
            Assert.Equal(0, second.WaitForExit(120));
            var said = Assert.Single(second.Lines, l => l.Length > 0);
            Assert.Contains("already running on the data folder 'C:\\users\\", said, StringComparison.Ordinal);
            Assert.Contains("its window is brought to the front", said, StringComparison.Ordinal);
        }
        Assert.True(X11Window.RequestClose(display.Name, "Jumbly"), "the running game's window is gone");
        Assert.Equal(0, running.WaitForExit(60));
    }

    [PackageFact("wine", "Xvfb", "xdotool")]
    public void UnderWineFullscreenHoldsTheDesktopsShortcutsAsksBeforeClosingAndAPlainWindowLetsThemThrough()
    {
        using var display = new VirtualDisplay();
        var exe = Unpacked();
        using (var game = StartFocused(display, exe))
        {
            Xdotool(display, "key", "F11");
            game.WaitForLine("Child lock: the keyboard is held");
            Xdotool(display, "key", "super", "alt+Tab", "alt+Escape", "ctrl+Escape", "alt+F4");
            // The window's own close button, as the desktop sends it: while the keyboard is held it asks a grown-up.
            Assert.True(X11Window.RequestClose(display.Name, "Jumbly"), "the game's window is gone");
            game.WaitForLine("Window close: the game asked first and plays on");
            // F11 out of fullscreen asks a grown-up too, and the keyboard stays held meanwhile.
            Xdotool(display, "key", "F11");
            game.WaitForLine("[ParentalGate] Asked");
            var held = game.Lines.SkipWhile(l => !l.Contains("keyboard is held", StringComparison.Ordinal)).ToList();
            Assert.DoesNotContain(held, l => l.Contains("let go", StringComparison.Ordinal));
            // One close asked about, the button's: Alt+F4 never reached the window.
            Assert.Single(held, l => l.Contains("Window close", StringComparison.Ordinal));
            // Ended from outside, as a grown-up's terminal would, so the next start has the data folder to itself.
            System.Diagnostics.Process.GetProcessById(game.Id).Kill(entireProcessTree: true);
            game.WaitForExit(60);
        }

        using var plain = StartFocused(display, exe);
        Xdotool(display, "key", "alt+F4"); // in a plain window it closes the game, as everywhere
        Assert.Equal(0, plain.WaitForExit(60));
        Assert.Contains("Window closed", plain.Output, StringComparison.Ordinal);
    }

    ProgramRun StartFocused(VirtualDisplay display, string exe)
    {
        var game = ProgramRun.Native(display.Name, WineEnvironment(display.Name), Tool.Wine!, exe, "--offline", "--size", "1280x720");
        game.WaitForLine("Aspect:", 120);
        var window = Xdotool(display, "search", "--all", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Jumbly$").Trim();
        Xdotool(display, "windowfocus", "--sync", window);
        return game;
    }

    static string Xdotool(VirtualDisplay display, params string[] args)
    {
        var (code, output) = Tool.Run("xdotool", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)}: {output}");
        return output;
    }

    /// <summary>
    /// The server's certificate, made here: Wine's cryptography can neither make the server's own (an ECDSA key)
    /// nor read one, but reads an RSA key.
    /// </summary>
    static void KeyWineCanRead(string folder)
    {
        Directory.CreateDirectory(folder);
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Jumbly advert server (Wine test)", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        File.WriteAllBytes(Path.Combine(folder, ServerIdentity.CertificateFile), certificate.Export(X509ContentType.Pkcs12));
        File.WriteAllText(Path.Combine(folder, ServerIdentity.PublicCertificateFile), certificate.ExportCertificatePem() + "\n");
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [PackageFact("wine", "Xvfb")]
    public void UnderWineTheHomeScreenIsDrawnInAWindowAsTheLinuxProgramDrawsIt()
    {
        using var display = new VirtualDisplay();
        var exe = Unpacked();
        var wineShot = Path.Combine(scratch, "wine-home.png");
        using (var run = ProgramRun.Native(display.Name, WineEnvironment(display.Name), Tool.Wine!, exe, "--seconds", "8", "--size", "1280x720", "--screenshot", WindowsPath(wineShot)))
            Assert.Equal(0, run.WaitForExit(180));

        var unpacked = Directory.CreateDirectory(Path.Combine(scratch, "linux")).FullName;
        var tarball = Tool.Run("tar", "-xzf", packages.Tarball, "-C", unpacked);
        Assert.True(tarball.Code == 0, tarball.Output);
        var linuxShot = Path.Combine(scratch, "linux-home.png");
        var linux = Path.Combine(Directory.GetDirectories(unpacked).Single(), "jumbly");
        var home = new Dictionary<string, string?> { ["HOME"] = Path.Combine(scratch, "home"), ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null };
        using (var run = ProgramRun.Native(display.Name, home, linux, "--seconds", "8", "--size", "1280x720", "--screenshot", linuxShot))
            Assert.Equal(0, run.WaitForExit(120));

        using var underWine = SKBitmap.Decode(wineShot) ?? throw new InvalidDataException("Wine's run left no screenshot");
        using var native = SKBitmap.Decode(linuxShot) ?? throw new InvalidDataException("the Linux run left no screenshot");
        Assert.Equal((1280, 720), (underWine.Width, underWine.Height));
        // Region by region, 80 pixels square: the same scene at the same moment, so only rounding may differ.
        var different = new List<string>();
        for (var y = 0; y < 720; y += 80)
            for (var x = 0; x < 1280; x += 80)
            {
                var (a, b) = (Mean(underWine, x, y, 80), Mean(native, x, y, 80));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) different.Add($"({x}, {y}): {a} under Wine, {b} on Linux");
            }
        Assert.True(different.Count <= 2, $"{different.Count} regions differ:\n{string.Join('\n', different)}");
    }

    /// <summary>The zip unpacked into a fresh folder, and Wine's folder made; the game's executable.</summary>
    string Unpacked()
    {
        var made = Tool.Run(Tool.Wine!, WineEnvironment(null), "wineboot", "--init");
        Assert.True(made.Code == 0, $"Wine's folder was not made:\n{made.Output}");
        ZipFile.ExtractToDirectory(packages.Zip, Path.Combine(scratch, "unpacked"));
        return Directory.GetFiles(Path.Combine(scratch, "unpacked"), "Jumbly.Desktop.exe", SearchOption.AllDirectories).Single();
    }

    /// <summary>
    /// Wine's own settings, kept here and out of the game: a Wine folder for this test, no Wine chatter, and
    /// .NET's write-xor-execute mapping off, which Wine's memory mapping does not keep up with (the game dies
    /// within seconds without it). Nothing of this machine's own folders or settings is passed on.
    /// </summary>
    Dictionary<string, string?> WineEnvironment(string? display) => new()
    {
        ["WINEPREFIX"] = Prefix,
        ["WINEDEBUG"] = "-all",
        ["DOTNET_EnableWriteXorExecute"] = "0",
        ["DISPLAY"] = display,
        ["LOCALAPPDATA"] = null, ["JUMBLY_DATA_DIR"] = null, ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null,
    };

    /// <summary>Wine shows this machine's files under the drive Z:.</summary>
    static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    static byte[] Read(ZipArchive zip, string name)
    {
        using var stream = zip.Entries.Single(e => e.Name == name).Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    const int WindowsGui = 2, WindowsConsole = 3;

    /// <summary>The subsystem a Windows executable asks for, from its PE header.</summary>
    static int Subsystem(byte[] exe)
    {
        var pe = BitConverter.ToInt32(exe, 0x3C);
        Assert.Equal("PE\0\0", System.Text.Encoding.ASCII.GetString(exe, pe, 4));
        return BitConverter.ToUInt16(exe, pe + 24 + 68); // after the signature and file header, in the optional header
    }

    static (int R, int G, int B) Mean(SKBitmap image, int left, int top, int size)
    {
        long r = 0, g = 0, b = 0;
        for (var y = top; y < top + size; y++)
            for (var x = left; x < left + size; x++)
            {
                var c = image.GetPixel(x, y);
                r += c.Red;
                g += c.Green;
                b += c.Blue;
            }
        var n = size * size;
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
