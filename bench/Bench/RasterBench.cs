/*
 * Times the art and text work done at load and returns the figures as one report. Run lists the
 * SVG files under the art folder and sends that list through RasterizeAll twice on the calling
 * thread, then once more spread over several threads. The pixel total, the slowest files and the
 * failures come from the second pass only. Text baking and measuring follow, timed by
 * MicrosecondsPer as averages over many calls.
 */
using System.Diagnostics;
using System.Text;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;

namespace Jumbly.Bench;

/// <summary>What loading the art costs: every SVG rasterized at its own size, and text baking.</summary>
public static class RasterBench
{
    public static string Run(string assetsDir)
    {
        var report = new StringBuilder();
        var art = Path.Combine(assetsDir, "art");
        var palette = Palette.Load(Path.Combine(art, "palette.json"));
        // Ordinal order keeps the sequence of files independent of the machine's culture and of
        // how the file system lists them.
        var files = Directory.GetFiles(art, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();

        // The first pass also pays for loading Skia and warming the JIT, as a game start does.
        var cold = RasterizeAll(files, palette);
        var warm = RasterizeAll(files, palette);
        report.AppendLine($"SVG: {files.Count} files under {art}, rasterized at their own size");
        report.AppendLine($"  first pass  {cold.Milliseconds,8:F1} ms");
        // The divisor is at least 1, so an empty folder reports 0.00 ms a file.
        report.AppendLine($"  second pass {warm.Milliseconds,8:F1} ms  ({warm.Milliseconds / Math.Max(1, files.Count):F2} ms a file)");
        var parallel = Stopwatch.StartNew();
        Parallel.ForEach(files, file =>
        {
            var source = SvgSource.Load(file, palette);
            var (width, height) = source.NativePixelSize;
            SvgRasterizer.Rasterize(source, width, height);
        });
        report.AppendLine($"  in parallel {parallel.Elapsed.TotalMilliseconds,8:F1} ms  ({Environment.ProcessorCount} cores)");
        report.AppendLine($"  pixels      {warm.Bytes / 1024.0 / 1024.0,8:F1} MiB RGBA ({warm.Bytes:N0} bytes)");
        report.AppendLine("  slowest:");
        foreach (var (file, ms, size) in warm.PerFile.OrderByDescending(f => f.Milliseconds).Take(5))
            report.AppendLine($"    {ms,7:F2} ms  {size,-11} {Path.GetRelativePath(art, file)}");
        foreach (var failure in warm.Failures)
            report.AppendLine($"  FAILED {failure}");

        using var text = TextRasterizer.FromFile(Path.Combine(assetsDir, TextRasterizer.DefaultFontPath));
        var outline = Color.FromHex("#2B2D42");
        report.AppendLine("Text (Quicksand Bold):");
        report.AppendLine($"  bake a digit 160 px outlined {MicrosecondsPer(200, i => text.Bake(Countdown(i, outline))),8:F1} us");
        report.AppendLine($"  bake a 2-line label 48 px    {MicrosecondsPer(200, _ => text.Bake(Label)),8:F1} us");
        report.AppendLine($"  measure the label            {MicrosecondsPer(2000, _ => text.Measure(Label)),8:F1} us");
        return report.ToString();
    }

    /// <summary>
    /// The strings are made once here, so that a timed bake does not also pay for formatting a
    /// number. Over 200 repeats each digit is baked 20 times.
    /// </summary>
    private static readonly string[] Digits = Enumerable.Range(0, 10).Select(i => i.ToString()).ToArray();
    private static readonly TextRequest Label = new("Well <color=#FFD166>done</color>!\nTap to play again", 48, Color.White);

    private static TextRequest Countdown(int i, Color outline) => new(Digits[i % 10], 160, Color.White, 8, outline);

    private sealed record Pass(double Milliseconds, long Bytes, List<(string File, double Milliseconds, string Size)> PerFile, List<string> Failures);

    /// <summary>
    /// A file that fails with one of the two caught exceptions adds its message to the failures but
    /// no bytes and no timing row, while the time it took still counts in the pass's total. Other
    /// exceptions end the bench.
    /// </summary>
    private static Pass RasterizeAll(List<string> files, Palette palette)
    {
        var perFile = new List<(string, double, string)>();
        var failures = new List<string>();
        long bytes = 0;
        var total = Stopwatch.StartNew();
        foreach (var file in files)
        {
            var one = Stopwatch.StartNew();
            try
            {
                var source = SvgSource.Load(file, palette);
                var (width, height) = source.NativePixelSize;
                var image = SvgRasterizer.Rasterize(source, width, height);
                bytes += image.Pixels.Length;
                // The clock is read before the size text is formatted, so a file's time covers
                // loading and rasterizing alone.
                perFile.Add((file, one.Elapsed.TotalMilliseconds, $"{image.Width}x{image.Height}"));
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                failures.Add(e.Message);
            }
        }
        return new Pass(total.Elapsed.TotalMilliseconds, bytes, perFile, failures);
    }

    private static double MicrosecondsPer(int repeats, Action<int> action)
    {
        // One untimed call takes first-use costs out of the average.
        action(0);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < repeats; i++)
            action(i);
        // A mean, not a median: 200 calls in 50 ms give 50,000 / 200 = 250 us.
        return watch.Elapsed.TotalMicroseconds / repeats;
    }
}
