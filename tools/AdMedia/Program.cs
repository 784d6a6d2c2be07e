/*
 * Renders SVG art to images with Skia and composes them into PNG, MP4, ICO and JSON files. The
 * top-level statements run in order: find the repository, load the palette, then either make the
 * app icon and return, or draw each game's three media files and write the catalogue last. Bitmap
 * turns art into images that its caller disposes; Icon and Banner return bitmaps that Save
 * disposes. Scene draws one moment of the animation, used once by Banner and for each frame by
 * Video. The local functions read art, palette and typeface from the statements above them, so
 * those must be set before the calls.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using SkiaSharp;

// Makes the advert server's catalogue from the game's own art: for each sibling game an icon, a banner and a
// short video (the art drawn frame by frame, encoded by ffmpeg), and the catalogue file that lists them.
// With "app-icon", makes the game's own icon the same way instead: the PNG sizes desktops use and a Windows .ico.
// usage: dotnet run -c Release --project tools/AdMedia -- [OUTDIR]   (default: src/Jumbly.AdServer/catalogue)
//        dotnet run -c Release --project tools/AdMedia -- app-icon   (into packaging/icons)

var root = FindRoot();
var art = Path.Combine(root, "assets", "art");
var palette = Palette.Load(Path.Combine(art, "palette.json"));
// Matches just one argument with this exact text; with a second argument, "app-icon" would be
// taken as the output folder's name.
if (args is ["app-icon"])
{
    AppIcon(Path.Combine(root, "packaging", "icons"));
    return 0;
}
var output = args.Length > 0 ? args[0] : Path.Combine(root, "src", "Jumbly.AdServer", "catalogue");
Directory.CreateDirectory(output);
// Loaded after the app icon's branch has returned: only Title uses the font, and Icon draws no
// text.
using var typeface = SKTypeface.FromFile(Path.Combine(root, "assets", "fonts", "Quicksand-Bold.ttf"));

Game[] games =
[
    new(1, 101, "bubble-wash-buddies", "Bubble Wash Buddies", "Scrub, rinse and shine a muddy little car.", "backgrounds/beach", "characters/pump/happy-0", "effects/bubble", "#118AB2"),
    new(2, 102, "snow-plough-pals", "Snow Plough Pals", "Clear the snowy road for the village.", "backgrounds/snow", "trucks/ally/3/full", "effects/snowflake", "#9B5DE5"),
    new(3, 103, "dune-buggy-dash", "Dune Buggy Dash", "Bounce over the sand hills to the oasis.", "backgrounds/desert", "trucks/ally/5/full", "effects/dust-puff", "#FF8C42"),
    new(4, 104, "cone-parade", "Cone Parade", "Line the cones up and march them round the park.", "backgrounds/city-park", "characters/cone/happy-0", "effects/confetti-yellow", "#06D6A0"),
    new(5, 105, "hill-climb-heroes", "Hill Climb Heroes", "Up and over the green hills, one star at a time.", "backgrounds/hills", "trucks/ally/7/full", "effects/star", "#EF476F"),
    new(6, 106, "rainy-day-rescue", "Rainy Day Rescue", "Help the tow truck home before the puddles grow.", "backgrounds/hills", "trucks/ally/1/full", "effects/raindrop", "#F15BB5"),
];

// Runs on across the games, so each printed time is the total so far and not that game's own.
var watch = Stopwatch.StartNew();
foreach (var game in games)
{
    // The three images are drawn from SVG once per game and shared by the icon, the banner and the
    // video's frames, then disposed before the next game.
    using var background = Bitmap(game.Background, 1600, 720);
    using var actor = Bitmap(game.Actor, 420, 420);
    using var effect = Bitmap(game.Effect, 64, 64);
    Save(Icon(game, background, actor), Path.Combine(output, game.Slug + "-icon.png"));
    Save(Banner(game, background, actor, effect), Path.Combine(output, game.Slug + "-banner.png"));
    Video(game, background, actor, effect, Path.Combine(output, game.Slug + "-video.mp4"));
    Console.WriteLine($"{game.Slug}: done ({watch.Elapsed.TotalSeconds:0.0} s)");
}
// The keys are written to the JSON exactly as spelled here, so renaming one changes the file's
// format.
var catalogue = games.Select(g => new Dictionary<string, object>
{
    ["id"] = g.Id, ["store_id"] = g.StoreId, ["slug"] = g.Slug, ["title"] = g.Title, ["short"] = g.Short,
    ["website"] = $"https://jumbly.example/games/{g.Slug}",
    ["install_url"] = $"https://jumbly.example/store/{g.Slug}",
});
File.WriteAllText(Path.Combine(output, "catalogue.json"), JsonSerializer.Serialize(catalogue, new JsonSerializerOptions { WriteIndented = true }) + "\n");
return 0;

SKImage Bitmap(string name, int maxWidth, int maxHeight)
{
    var source = SvgSource.Load(Path.Combine(art, name + ".svg"), palette);
    var image = SvgRasterizer.Rasterize(source, maxWidth, maxHeight);
    // Size, channel order and alpha type must describe the rasterizer's pixels, because they are
    // copied as one block, with no conversion and no gaps between rows.
    var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
    using (bitmap) return SKImage.FromBitmap(bitmap);
}

// The child's first truck on the hills: drawn large once, then scaled down for each size.
void AppIcon(string folder)
{
    Directory.CreateDirectory(folder);
    // Only the background, actor and colour are used on this path; the empty effect is never
    // loaded.
    var game = new Game(0, 0, "jumbly", "Jumbly", "", "backgrounds/hills", "trucks/ally/0/full", "", "#FFD166");
    using var background = Bitmap(game.Background, 1600, 720);
    using var actor = Bitmap(game.Actor, 840, 840);
    using var large = Icon(game, background, actor, 512);
    var sizes = new[] { 16, 24, 32, 48, 64, 128, 256, 512 };
    var pngs = new List<(int Size, byte[] Png)>();
    foreach (var size in sizes)
    {
        // Each size is scaled from the 512-pixel drawing, not from the size before it, so losses
        // do not add up.
        using var scaled = large.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var data = scaled.Encode(SKEncodedImageFormat.Png, 100);
        pngs.Add((size, data.ToArray()));
        File.WriteAllBytes(Path.Combine(folder, $"jumbly-{size}.png"), data.ToArray());
    }
    // An .ico whose images are PNG (Windows Vista and later), up to 256 pixels, the largest an .ico holds.
    var entries = pngs.Where(p => p.Size <= 256).ToList();
    // BinaryWriter writes little-endian, as the format needs, and the width of each cast matters:
    // the header is 3 * 2 = 6 bytes and each directory entry 4 * 1 + 2 * 2 + 2 * 4 = 16.
    using var ico = new BinaryWriter(File.Create(Path.Combine(folder, "jumbly.ico")));
    ico.Write((ushort)0);
    ico.Write((ushort)1);
    ico.Write((ushort)entries.Count);
    // Image data starts after the header and the whole directory: with the seven sizes up to 256
    // that is 6 + 16 * 7 = 118. Each entry then moves the offset on by its PNG's length.
    var offset = 6 + 16 * entries.Count;
    foreach (var (size, png) in entries)
    {
        ico.Write((byte)(size % 256)); // 0 stands for 256
        ico.Write((byte)(size % 256));
        ico.Write((byte)0); // no palette
        ico.Write((byte)0);
        ico.Write((ushort)1); // colour planes
        ico.Write((ushort)32); // bits per pixel
        ico.Write(png.Length);
        ico.Write(offset);
        offset += png.Length;
    }
    // The images must follow in the directory's order, or the offsets written above would point at
    // the wrong ones.
    foreach (var (_, png) in entries) ico.Write(png);
    Console.WriteLine($"the game's icon: {string.Join(", ", sizes)} pixels and jumbly.ico in {folder}");
}

SKBitmap Icon(Game game, SKImage background, SKImage actor, int size = 256)
{
    var bitmap = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var canvas = new SKCanvas(bitmap);
    canvas.Clear(SKColors.Transparent);
    // Measures are given for a 256-pixel icon and multiplied by k, so 512 gives k = 2 and the same
    // proportions.
    var k = size / 256f;
    // The inset of 6 leaves room for the outline, whose width of 10 reaches 5 beyond the card's
    // edge.
    var card = new SKRoundRect(new SKRect(6 * k, 6 * k, size - 6 * k, size - 6 * k), 48 * k);
    canvas.Save();
    canvas.ClipRoundRect(card, antialias: true);
    // Fills the height and keeps the proportions; what runs past the right side is cut off. A 1600
    // by 720 background at size 256 is drawn about 569 wide.
    canvas.DrawImage(background, new SKRect(0, 0, size * background.Width / (float)background.Height, size), Sampling());
    using (var tint = new SKPaint { Color = SKColor.Parse(game.Colour).WithAlpha(90) }) canvas.DrawRect(0, 0, size, size, tint);
    DrawFitted(canvas, actor, new SKRect(28 * k, 40 * k, size - 28 * k, size - 20 * k));
    // Lifts the clip before the outline is drawn, which would otherwise lose its outer half.
    canvas.Restore();
    using var outline = new SKPaint { Color = SKColor.Parse("#2B2D42"), Style = SKPaintStyle.Stroke, StrokeWidth = 10 * k, IsAntialias = true };
    canvas.DrawRoundRect(card, outline);
    return bitmap;
}

SKBitmap Banner(Game game, SKImage background, SKImage actor, SKImage effect)
{
    const int width = 1024, height = 500;
    var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var canvas = new SKCanvas(bitmap);
    // Has to come first, since Scene clears the canvas; the ribbon and title go on top.
    Scene(canvas, game, background, actor, effect, width, height, 0.35f);
    using var ribbon = new SKPaint { Color = SKColor.Parse(game.Colour), IsAntialias = true };
    using var edge = new SKPaint { Color = SKColor.Parse("#2B2D42"), Style = SKPaintStyle.Stroke, StrokeWidth = 8, IsAntialias = true };
    var band = new SKRoundRect(new SKRect(40, 24, width - 40, 128), 40);
    canvas.DrawRoundRect(band, ribbon);
    canvas.DrawRoundRect(band, edge);
    Title(canvas, game.Title, width / 2f, 100, 66);
    return bitmap;
}

void Video(Game game, SKImage background, SKImage actor, SKImage effect, string path)
{
    const int width = 640, height = 360, fps = 24, seconds = 12;
    var start = new ProcessStartInfo("ffmpeg")
    {
        RedirectStandardInput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    // ffmpeg reads bare pixels from standard input, so the options before -i must match the frames
    // in format, size and rate. The later ones describe the file: yuv420p halves the colour
    // resolution, so width and height need to stay even.
    foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", $"{fps}",
                 "-i", "-", "-c:v", "libx264", "-preset", "slow", "-crf", "31", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path })
        start.ArgumentList.Add(a);
    using var ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start (apt-get install ffmpeg)");
    // Read while the frames are being written: a full error pipe would stop ffmpeg, and then the
    // writes to it.
    var errors = ffmpeg.StandardError.ReadToEndAsync();
    using var frame = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var canvas = new SKCanvas(frame);
    var stdin = ffmpeg.StandardInput.BaseStream;
    for (var i = 0; i < fps * seconds; i++)
    {
        // Time in seconds, from 0 to 287 / 24, about 11.96, so progress stops just short of 1. The
        // title appears once t passes 9, from frame 217 on.
        var t = i / (float)fps;
        Scene(canvas, game, background, actor, effect, width, height, t / seconds);
        // The last second shows the title, like the end card of a trailer.
        if (t > seconds - 3) Title(canvas, game.Title, width / 2f, 70, 44);
        canvas.Flush();
        // One frame is 640 * 360 * 4 = 921,600 bytes, and the same bitmap is drawn over for the
        // next.
        stdin.Write(frame.GetPixelSpan());
    }
    // Closing the pipe tells ffmpeg that the video is complete; without it, WaitForExit would wait
    // for ever.
    stdin.Close();
    ffmpeg.WaitForExit();
    if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors.Result}");
}

// The background scrolls, the actor bounces across it and the effect drifts about; progress runs from 0 to 1.
void Scene(SKCanvas canvas, Game game, SKImage background, SKImage actor, SKImage effect, int width, int height, float progress)
{
    canvas.Clear(SKColor.Parse("#8ED1FC"));
    var scale = height / (float)background.Height;
    // The background's overhang times progress: 1600 by 720 in a 640 by 360 frame is drawn 800
    // wide and moves 160 pixels in all.
    var scrolled = (background.Width * scale - width) * progress;
    canvas.DrawImage(background, new SKRect(-scrolled, 0, background.Width * scale - scrolled, height), Sampling());
    // Six full turns over the scene. The actor's height uses the absolute sine, which gives twelve
    // hops, one a second in the video.
    var phase = progress * MathF.Tau * 6;
    for (var k = 0; k < 9; k++)
    {
        // Each copy starts at its own place, moves at one of three speeds and wraps at the right
        // edge. For k = 4 at progress 0.5 it is 0.548 + 0.5 * 0.8 = 0.948 of the width.
        var x = (k * 0.137f + progress * (0.6f + k % 3 * 0.2f)) % 1f * width;
        // Multiples of 0.618 scatter the copies without randomness, so each run draws the same
        // picture. Resting heights lie between 0.15 and 0.65 of the frame.
        var y = height * (0.15f + 0.5f * ((k * 0.618f) % 1f)) + MathF.Sin(phase + k) * height * 0.04f;
        var s = height * (0.07f + k % 3 * 0.02f);
        canvas.DrawImage(effect, new SKRect(x - s / 2, y - s / 2, x + s / 2, y + s / 2), Sampling());
    }
    var actorHeight = height * 0.48f;
    var actorWidth = actorHeight * actor.Width / actor.Height;
    // The cosine takes the actor's centre from 0.2 of the width to 0.7 at half progress and back,
    // slowing at both ends.
    var ax = width * (0.2f + 0.5f * (0.5f - 0.5f * MathF.Cos(progress * MathF.PI * 2))) - actorWidth / 2;
    var ay = height * 0.92f - actorHeight - MathF.Abs(MathF.Sin(phase)) * height * 0.06f;
    canvas.Save();
    // Leans up to 3 degrees either way about the middle of the actor's bottom edge, so it rocks on
    // its base.
    canvas.RotateDegrees(MathF.Sin(phase * 0.5f) * 3, ax + actorWidth / 2, ay + actorHeight);
    canvas.DrawImage(actor, new SKRect(ax, ay, ax + actorWidth, ay + actorHeight), Sampling());
    canvas.Restore();
}

void Title(SKCanvas canvas, string text, float centreX, float baseline, float size)
{
    using var font = new SKFont(typeface, size);
    using var fill = new SKPaint { Color = SKColor.Parse("#FFF8E7"), IsAntialias = true };
    using var stroke = new SKPaint { Color = SKColor.Parse("#2B2D42"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size / 6, StrokeJoin = SKStrokeJoin.Round };
    // The stroke goes under the fill, which covers its inner half: at size 66 it is 11 wide and
    // 5.5 shows around the letters.
    canvas.DrawText(text, centreX, baseline, SKTextAlign.Center, font, stroke);
    canvas.DrawText(text, centreX, baseline, SKTextAlign.Center, font, fill);
}

static void DrawFitted(SKCanvas canvas, SKImage bitmap, SKRect box)
{
    // The smaller ratio makes the whole image fit; it is then centred and stands on the box's
    // bottom. A square of 420 in a box of 200 by 196 becomes 196 by 196.
    var scale = Math.Min(box.Width / bitmap.Width, box.Height / bitmap.Height);
    var w = bitmap.Width * scale;
    var h = bitmap.Height * scale;
    var left = box.MidX - w / 2;
    canvas.DrawImage(bitmap, new SKRect(left, box.Bottom - h, left + w, box.Bottom), Sampling());
}

// Takes over the bitmap and disposes it, so a caller must not use it afterwards.
static void Save(SKBitmap bitmap, string path)
{
    using (bitmap)
    using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
    using (var file = File.Create(path))
        data.SaveTo(file);
}

static SKSamplingOptions Sampling() => new(SKFilterMode.Linear, SKMipmapMode.None);

// Climbs from the program's own folder, not the current directory, to the first one holding
// Jumbly.slnx.
static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Jumbly.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run from inside the repository");
}

/// <summary>
/// Background, Actor and Effect are paths below assets/art without ".svg"; Slug becomes the start
/// of the file names and the end of the catalogue's links.
/// </summary>
sealed record Game(int Id, int StoreId, string Slug, string Title, string Short, string Background, string Actor, string Effect, string Colour);
