/*
 * Compares the cost of drawing the same sprites through the engine and through plain Raylib calls.
 * Run opens one window and, for each sprite count, calls EngineFrames and then BareFrames, which
 * place their sprites from the same Layout and are timed by the same Time loop. Each of them
 * builds its own scene or texture, draws warm-up frames, measures, and releases what it made while
 * the window is still open. The ratio in the report is engine time divided by bare time.
 */
using System.Diagnostics;
using System.Text;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Raylib_cs;
using Color = Jumbly.Engine.Color;

namespace Jumbly.Bench;

/// <summary>
/// The same sprites drawn in one window two ways: as engine sprite renderers (the whole frame: behaviours,
/// the world pass, the backend) and as bare Raylib DrawTexturePro calls with one texture. Reports the frame
/// times and their ratio, and the engine's bytes allocated per frame. Needs a display (Xvfb works).
/// </summary>
public static class SpriteBench
{
    const int Width = 1280, Height = 720;
    const int WarmupFrames = 30, MeasuredFrames = 200;
    const string SpriteName = "effects/star";

    public static string Run(string assetsFolder)
    {
        // Without a usable display the reason becomes the whole report, and no window is opened.
        if (DisplayCheck.Problem() is { } problem) return problem;
        assetsFolder = Path.GetFullPath(assetsFolder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Jumbly sprite bench");
        // Zero lifts the frame cap; with one, EndDrawing would wait and the wait would be measured
        // as drawing cost.
        Raylib.SetTargetFPS(0);
        var report = new StringBuilder($"sprites through the engine vs bare Raylib, {Width}x{Height}, {MeasuredFrames} frames each\n");
        try
        {
            foreach (var count in new[] { 2_000, 10_000 })
            {
                var (engine, bytes) = EngineFrames(assetsFolder, count);
                var bare = BareFrames(assetsFolder, count);
                report.AppendLine($"{count,6} sprites: engine {engine:0.000} ms/frame ({bytes:0} B allocated/frame), " +
                                  $"bare Raylib {bare:0.000} ms/frame, ratio {engine / bare:0.00}");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return report.ToString();
    }

    /// <summary>Sprite positions, rotations and sizes shared by both ways, in screen pixels (y up).</summary>
    static (Vector2 position, float rotation)[] Layout(int count)
    {
        // The fixed seed gives both ways the same sprites for the same count. The order of the
        // draws (x, y, rotation) is part of that layout.
        var random = new Random(7);
        return Enumerable.Range(0, count)
            .Select(_ => (new Vector2(random.NextSingle() * Width, random.NextSingle() * Height), random.NextSingle() * 360f))
            .ToArray();
    }

    /// <summary>
    /// The runtime is disposed in the finally block, before its data folder is deleted; the
    /// graphics go last, when the method is left, and still before Run closes the window.
    /// </summary>
    static (double msPerFrame, double bytesPerFrame) EngineFrames(string assetsFolder, int count)
    {
        var data = Directory.CreateTempSubdirectory("jumbly-bench-").FullName;
        using var graphics = new RaylibGraphics(assetsFolder);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = data, AssetsFolder = assetsFolder, ScreenWidth = Width, ScreenHeight = Height,
            Platform = RuntimePlatform.LinuxDesktop, ConsoleLog = false,
        });
        try
        {
            runtime.Graphics = graphics;
            var camera = new GameObject("Camera").AddComponent<Camera>();
            // The orthographic size is half the view's height: 720 / 200 = 3.6 units, so 7.2 units
            // span 720 pixels.
            camera.orthographicSize = Height / 200f; // 100 screen pixels per world unit
            camera.backgroundColor = new Color(0.56f, 0.82f, 0.99f);
            var sprite = Resources.Load<Sprite>(SpriteName) ?? throw new InvalidOperationException($"no sprite {SpriteName}");
            foreach (var (position, rotation) in Layout(count))
            {
                var r = new GameObject("Star").AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                // Layout counts pixels from the bottom left corner, while the camera looks at the
                // world's origin, so half the screen is taken off first. The corner (1280, 720)
                // becomes (6.4, 3.6).
                r.transform.position = new Vector3((position.X - Width / 2f) / 100f, (position.Y - Height / 2f) / 100f, 0);
                r.transform.localEulerAngles = new Vector3(0, 0, rotation);
            }
            var frame = () =>
            {
                Raylib.BeginDrawing();
                graphics.BeginFrame();
                runtime.Frame(1f / 60f);
                graphics.EndFrame();
                Raylib.EndDrawing();
            };
            for (var i = 0; i < WarmupFrames; i++) frame();
            // Read after the warm-up, so building the scene and the first frames are left out. The
            // counter covers this thread only; allocations on other threads do not show.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var ms = Time(frame);
            return (ms, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames);
        }
        finally
        {
            runtime.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    static double BareFrames(string assetsFolder, int count)
    {
        var palette = Palette.Load(Path.Combine(assetsFolder, "art", "palette.json"));
        var svg = SvgSource.Load(Path.Combine(assetsFolder, "art", SpriteName + ".svg"), palette);
        var (w, h) = svg.NativePixelSize;
        var image = SvgRasterizer.Rasterize(svg, w, h);
        // The blank image only gives the texture its size and format. UpdateTexture then fills it
        // with the rasterized pixels, which must therefore match that width and height.
        var blank = Raylib.GenImageColor(image.Width, image.Height, Raylib_cs.Color.Blank);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(texture, image.Pixels);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        try
        {
            var layout = Layout(count);
            var source = new Rectangle(0, 0, image.Width, image.Height);
            // The engine camera's background in bytes: 0.56, 0.82 and 0.99 times 255 give 143, 209
            // and 252.
            var sky = new Raylib_cs.Color(143, 209, 252, 255);
            var frame = () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(sky);
                foreach (var (position, rotation) in layout)
                {
                    // Raylib's y runs down from the top, so a sprite at y 100 in the layout is
                    // drawn at 620.
                    var dest = new Rectangle(position.X, Height - position.Y, image.Width, image.Height);
                    // The origin of half the image puts the sprite's centre on the position and
                    // turns it about that centre. The angle is negated because flipping y also
                    // reverses the direction of rotation.
                    Raylib.DrawTexturePro(texture, source, dest, new Vector2(image.Width / 2f, image.Height / 2f), -rotation, Raylib_cs.Color.White);
                }
                Raylib.EndDrawing();
            };
            for (var i = 0; i < WarmupFrames; i++) frame();
            return Time(frame);
        }
        finally
        {
            Raylib.UnloadTexture(texture);
        }
    }

    /// <summary>
    /// Runs the frame MeasuredFrames times and returns the mean in milliseconds. Callers do their
    /// warm-up first, since every frame run here counts.
    /// </summary>
    static double Time(Action frame)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++) frame();
        return clock.Elapsed.TotalMilliseconds / MeasuredFrames;
    }
}
