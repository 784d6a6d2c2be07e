using System.Text;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Raylib_cs;
using static Jumbly.Bench.BattleBench;

namespace Jumbly.Bench;

/// <summary>
/// A side session of the game scene in a real window: its quiet stretch, bare Raylib drawing the same meshes,
/// the ratio of the two, then its busy stretch. The wash and the chase benches share it.
/// </summary>
static class SessionWindowBench
{
    /// <param name="start">makes the session on a runtime and returns how to play a stretch (busy or quiet)</param>
    /// <param name="timing">the frame timing of a stretch</param>
    public static string Run<TStretch>(string assetsFolder, int width, int height, string title,
        Func<Runtime, Func<bool, Action, TStretch>> start, Func<TStretch, Timing> timing)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Raylib.SetTargetFPS(0);
        var data = Directory.CreateTempSubdirectory("jumbly-bench-").FullName;
        var report = new StringBuilder($"window ({Renderer()}, no frame cap):\n");
        try
        {
            using var graphics = new RaylibGraphics(assetsFolder);
            using var runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = data, AssetsFolder = assetsFolder, ScreenWidth = width, ScreenHeight = height,
                Platform = RuntimePlatform.LinuxDesktop, ConsoleLog = false,
            });
            runtime.Graphics = graphics;
            runtime.SpriteAlphaSource = new RasterAlphaSource();
            var play = start(runtime);
            void EngineFrame() => DrawEngineFrame(runtime, graphics);
            var quiet = play(false, EngineFrame);
            report.AppendLine($"  engine {quiet}");

            var (recorded, bare) = BareReplay(runtime, graphics);
            report.AppendLine($"  bare Raylib, the same {recorded.Meshes} meshes ({recorded.Quads} quads, {recorded.Textures} textures) each frame: {bare}");
            report.AppendLine($"  ratio engine/bare: median {timing(quiet).Median / bare.Median:0.00}, p95 {timing(quiet).P95 / bare.P95:0.00}");
            report.AppendLine($"  engine {play(true, EngineFrame)}");
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(data, recursive: true);
        }
        return report.ToString();
    }
}
