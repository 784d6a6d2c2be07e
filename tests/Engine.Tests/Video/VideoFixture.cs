using System.Diagnostics;
using Jumbly.Engine.Desktop;

namespace Jumbly.Engine.Tests.Video;

/// <summary>
/// Small real MP4 files made with ffmpeg for the tests: one second of red then one second of blue at 10
/// frames a second (so every frame's colour is known), with a 440 Hz tone unless asked for none.
/// </summary>
public static class VideoFixture
{
    public const int Width = 64, Height = 48, FrameRate = 10, Frames = 20;

    /// <summary>Why tests that play videos cannot run here: ffmpeg is missing outside CI (which installs it and must run them).</summary>
    public static string? SkipReason =>
        Environment.GetEnvironmentVariable("CI") == "true" || (Installed("ffmpeg") && Installed("ffprobe"))
            ? null
            : "ffmpeg is not installed (apt-get install ffmpeg) and this is not CI";

    static bool Installed(string tool)
    {
        try
        {
            Ffmpeg.ToolPath(tool);
            return true;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }

    public static string Make(string folder, string name = "fixture.mp4", bool withSound = true, int width = Width, int height = Height)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        var size = $"{width}x{height}";
        var args = new List<string>
        {
            "-v", "error", "-y",
            "-f", "lavfi", "-i", $"color=c=red:s={size}:r={FrameRate}:d=1",
            "-f", "lavfi", "-i", $"color=c=blue:s={size}:r={FrameRate}:d=1",
        };
        if (withSound) args.AddRange(["-f", "lavfi", "-i", "sine=frequency=440:duration=2"]);
        args.AddRange(["-filter_complex", "[0][1]concat=n=2:v=1:a=0[v]", "-map", "[v]"]);
        if (withSound) args.AddRange(["-map", "2", "-c:a", "aac"]);
        args.AddRange(["-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "5", path]);
        Run(args);
        return path;
    }

    static void Run(List<string> args)
    {
        var info = new ProcessStartInfo(Ffmpeg.ToolPath("ffmpeg")) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test video: " + errors);
    }

    /// <summary>The pixel's colour at the frame's centre.</summary>
    public static (byte r, byte g, byte b) Centre(byte[] rgba, int width, int height)
    {
        var i = ((height / 2) * width + width / 2) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}


/// <summary>A fact that plays or makes videos; skipped, with the reason, where ffmpeg cannot be had.</summary>
public sealed class VideoFactAttribute : FactAttribute
{
    public VideoFactAttribute() => Skip = VideoFixture.SkipReason;
}

public sealed class VideoTheoryAttribute : TheoryAttribute
{
    public VideoTheoryAttribute() => Skip = VideoFixture.SkipReason;
}
