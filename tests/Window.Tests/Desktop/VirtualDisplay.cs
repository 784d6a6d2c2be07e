using System.Diagnostics;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>
/// The X display of one window test class (its class fixture): a private Xvfb started on a free display
/// number and stopped when the class ends, so classes run side by side without sharing a pointer or a
/// keyboard; the session's own display (DISPLAY) only where Xvfb is missing.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const int Width = 1920;
    public const int Height = 1080;

    readonly Process? xvfb;

    public VirtualDisplay() : this(Width, Height) { }

    /// <summary>A screen of another size, for windows that do not fit the usual one (a phone held upright).</summary>
    public static VirtualDisplay OfSize(int width, int height) => new(width, height);

    VirtualDisplay(int width, int height)
    {
        if (XvfbPath is not { } path)
        {
            Name = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing
                ? existing
                : throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb); the window tests need it in CI");
            return;
        }
        // Xvfb picks a free display itself and writes its number once it accepts connections, so test runs
        // started side by side never race for the same number. No reset when the last program leaves: a reset
        // server refuses the next test's program for a moment.
        var started = Process.Start(new ProcessStartInfo(path, $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        started.BeginErrorReadLine();
        var line = started.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out var number))
        {
            if (!started.HasExited) started.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 10 s");
        }
        xvfb = started;
        Name = $":{number}";
    }

    /// <summary>The DISPLAY value for programs under test.</summary>
    public string Name { get; } = "";

    public static string? XvfbPath { get; } = FindOnPath("Xvfb");

    /// <summary>Window tests run when Xvfb or a display is there, and always in CI (where missing Xvfb must fail).</summary>
    public static string? SkipReason =>
        XvfbPath != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || Environment.GetEnvironmentVariable("CI") == "true"
            ? null
            : "Xvfb is not installed and this is not CI";

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, program))
        .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (xvfb == null) return;
        if (!xvfb.HasExited)
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb.Dispose();
    }
}

/// <summary>A fact that needs a display; skipped only where it cannot run outside CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = VirtualDisplay.SkipReason;
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = VirtualDisplay.SkipReason;
}
