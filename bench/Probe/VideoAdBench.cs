/*
 * Measures what a playing video advert adds to the game scene's frames. Run takes the given video
 * or makes one, plays it on a headless host, then in a window if a display is usable, and ends
 * with the battle bench's report. Both passes go through Play, which gets the way to run one frame
 * as a callback: it calls Start to bring the advert up, warms up, then times a stretch of frames.
 * The video runs on real time, so Play sleeps between frames to keep game time and the clock
 * together.
 */
using System.Diagnostics;
using System.Text;
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Orvik.Ads;
using Raylib_cs;

namespace Jumbly.Bench;

/// <summary>
/// The in-house rewarded video over the game scene: frame cost and bytes allocated per frame while the
/// advert's video plays, headless and in the window (where each new video frame is also uploaded to the
/// GPU), paced at 60 frames a second of real time so the video runs at its own rate. The battle bench
/// follows in the same run for comparison.
/// </summary>
public static class VideoAdBench
{
    const int Width = 1280, Height = 720;
    const float FrameSeconds = 1f / 60f;
    const int WarmUpFrames = 90, StretchFrames = 600;

    public static string Run(string assetsFolder, string? video)
    {
        assetsFolder = Path.GetFullPath(assetsFolder);
        // Holds the made video and the window runtime's data, and is deleted even when a pass
        // throws. A video passed in by the caller lies outside it and is kept.
        var data = Directory.CreateTempSubdirectory("jumbly-video-bench-").FullName;
        var report = new StringBuilder();
        try
        {
            video ??= MakeVideo(data);
            var info = new FfmpegVideoSource().Probe(video);
            report.AppendLine($"rewarded video bench: {Environment.ProcessorCount} logical CPUs, {CoreBench.CpuModel()}, .NET {Environment.Version}");
            report.AppendLine($"  {Path.GetFileName(video)}: {info.Width}x{info.Height} at {info.FrameRate:0.##} fps, {info.Duration:0.#} s, sound {(info.HasAudio ? "yes" : "no")}; " +
                              $"game scene at {Width}x{Height}, {StretchFrames} frames paced at 60 per second after {WarmUpFrames} warm-up frames");
            // The block form disposes the headless host before the window pass starts, so the two
            // never run side by side.
            using (var host = new HeadlessHost(new HeadlessOptions { Width = Width, Height = Height, AssetsFolder = assetsFolder, ThrowOnException = false, Video = new FfmpegVideoSource() }))
                report.AppendLine("  headless: " + Play(host.Runtime, video, () => host.Runtime.Frame(FrameSeconds), null));
            if (DisplayCheck.Problem() is { } problem) report.AppendLine($"  window: skipped, {problem}");
            else report.AppendLine("  window:   " + Window(assetsFolder, video, data));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        report.AppendLine();
        report.Append(BattleBench.Run(assetsFolder));
        return report.ToString().TrimEnd();
    }

    static string Window(string assetsFolder, string video, string data)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Jumbly video advert bench");
        // Zero turns off Raylib's own frame limit. Otherwise its wait would happen inside
        // EndDrawing and be timed as frame cost; the pacing is done in Play, outside the timed
        // part.
        Raylib.SetTargetFPS(0);
        try
        {
            // Needs the open window's graphics context. Being declared inside the try, the runtime
            // and then the graphics are disposed before the finally block closes the window.
            using var graphics = new RaylibGraphics(assetsFolder);
            using var runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = Path.Combine(data, "window"), AssetsFolder = assetsFolder, ScreenWidth = Width, ScreenHeight = Height,
                Platform = RuntimePlatform.LinuxDesktop, ConsoleLog = false, Video = new FfmpegVideoSource(),
            });
            runtime.Graphics = graphics;
            runtime.SpriteAlphaSource = new RasterAlphaSource();
            // The timed frame spans BeginDrawing to EndDrawing, so drawing and presenting count
            // here, unlike in the headless pass.
            return Play(runtime, video, () =>
            {
                Raylib.BeginDrawing();
                graphics.BeginFrame();
                runtime.Frame(FrameSeconds);
                graphics.EndFrame();
                Raylib.EndDrawing();
            }, graphics.PixelTextures);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static string Play(Runtime runtime, string video, Action frame, PixelTextures? uploads)
    {
        // A video that doesn't start becomes the text of its report row, so the rest of the bench
        // still runs.
        if (Start(runtime, video, frame) is not { } player) return "the video did not start";

        var pace = Stopwatch.StartNew();
        var next = 0.0;
        void Paced()
        {
            // Deadlines count from the start of the pace clock, not from the previous frame, so
            // sleep errors don't add up. The third call is due at 50 ms; if it comes at 60 ms
            // there is no sleep, and the fourth still aims at about 66.7 ms.
            next += FrameSeconds;
            var ahead = next - pace.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        for (var i = 0; i < WarmUpFrames; i++)
        {
            frame();
            Paced();
        }
        var ticks = new long[StretchFrames];
        var bytes = new long[StretchFrames];
        var framesBefore = player.frameCount;
        var uploadedBefore = uploads?.UploadedBytes ?? 0;
        for (var i = 0; i < StretchFrames; i++)
        {
            // The allocation counter is read outside the two timestamps so that reading it isn't
            // timed, and the pacing sleep falls outside both. Allocations on other threads don't
            // show in it.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            frame();
            ticks[i] = Stopwatch.GetTimestamp() - start;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Paced();
        }
        // Only ticks needs sorting, for the indexes 300 and 570 below; bytes is just summed,
        // counted and searched for its maximum.
        Array.Sort(ticks);
        static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        // Counts from the end of the warm-up. The stretch is 600 / 60 = 10 s, so the made 24 fps
        // video should show about 240 frames if it keeps its rate.
        var shown = player.frameCount - framesBefore;
        var uploaded = uploads == null ? "" : $"; {(uploads.UploadedBytes - uploadedBefore) / (double)StretchFrames / 1024:0.#} KiB uploaded to the GPU/frame";
        return $"median {Ms(ticks[StretchFrames / 2]):0.000} ms, p95 {Ms(ticks[StretchFrames * 95 / 100]):0.000} ms per frame; " +
               $"{bytes.Sum() / (double)StretchFrames:0.#} B allocated/frame ({bytes.Count(b => b > 0)} of {StretchFrames} frames allocate, most {bytes.Max()} B); " +
               $"{shown} video frames shown in {StretchFrames * FrameSeconds:0.#} s{uploaded}";
    }

    /// <summary>The in-house rewarded video shown over the game scene; its player once it plays, null if it never starts.</summary>
    internal static VideoPlayer? Start(Runtime runtime, string video, Action frame)
    {
        GameBoot.Register();
        runtime.LoadSceneNow(GameBoot.GameScene);
        var client = new GameObject("In-house").AddComponent<PelkAdsManager>();
        var format = client.VideoRewardAds;
        var asset = new AdAsset(Resources.Load<Sprite>("ui/buttons/icons/star")!, Resources.Load<Sprite>("story/versus")!,
            video, "Bench Game", "https://example.org/bench");
        format.Show("", asset, null);
        var player = format.bannerVideo_VideoPlayer;
        var wait = Stopwatch.StartNew();
        // The player can only start while the game runs, so frames are stepped here, with a short
        // sleep that leaves time to other threads. After 20 s of real time the wait gives up, and
        // the state is checked once more to tell the two endings apart.
        while (!player.isPlaying && wait.Elapsed.TotalSeconds < 20)
        {
            frame();
            Thread.Sleep(5);
        }
        return player.isPlaying ? player : null;
    }

    /// <summary>A 30-second advert-like video with sound (640x360, 24 fps), made with ffmpeg.</summary>
    internal static string MakeVideo(string folder)
    {
        var path = Path.Combine(folder, "bench-advert.mp4");
        var info = new ProcessStartInfo(Ffmpeg.ToolPath("ffmpeg")) { UseShellExecute = false, RedirectStandardError = true };
        // Passed as separate arguments, so a folder with spaces needs no quoting. The 30 s leave
        // ample room for the 1.5 s warm-up and the 10 s stretch.
        foreach (var a in new[]
        {
            "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=640x360:r=24:d=30", "-f", "lavfi", "-i", "sine=frequency=330:duration=30",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", path,
        }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: if ffmpeg filled the error pipe with nobody reading, it
        // would block and WaitForExit would never return.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the bench video: " + errors);
        return path;
    }
}
