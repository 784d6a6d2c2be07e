/*
 * Times single frames of scenes run without a window and reports their cost. Run goes through a
 * fixed list of scenes; for each, Measure passes a build callback to TimeFrames, which fills a new
 * host, warms it up, times the frames one by one and disposes the host before the next row.
 * TweenProbe calls TimeFrames and AddTweens directly to get raw numbers instead of a report line.
 */
using System.Diagnostics;
using System.Text;
using Jumbly.Engine;

namespace Jumbly.Bench;

/// <summary>
/// Frame cost of the engine core on the headless host: 10,000 running tweens, 5,000 updating components,
/// and the bytes allocated per steady-state frame with both in one scene.
/// </summary>
public static class CoreBench
{
    const int Tweens = 10_000;
    const int Components = 5_000;
    const int WarmUpFrames = 120;
    // The JIT needs about a second of calls before the frame runs its optimised code.
    static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1.5);
    const int MeasuredFrames = 600;

    public static string Run()
    {
        var report = new StringBuilder();
        report.AppendLine($"core bench: {Environment.ProcessorCount} logical CPUs, {CpuModel()}, .NET {Environment.Version}");
        report.AppendLine(Measure("empty frame", _ => { }));
        foreach (var count in new[] { 1_000, Tweens, 100_000 })
            report.AppendLine(Measure($"{count:N0} tweens", host => AddTweens(host, count)));
        report.AppendLine(Measure($"{Components:N0} components", AddComponents));
        report.AppendLine(Measure("both", host => { AddTweens(host, Tweens); AddComponents(host); }));
        report.AppendLine(Measure($"{Restarters} restarts", AddRestarters));
        return report.ToString().TrimEnd();
    }

    /// <summary>Moves, scales, rotations and free floats, all endless, a quarter on real time.</summary>
    internal static void AddTweens(HeadlessHost host, int count)
    {
        Tween.SetCapacity(count, 0);
        for (var i = 0; i < count; i++)
        {
            var t = new GameObject("Tweened").transform;
            // The index picks the kind and varies the moves: i = 8 gives a move to x = 1 lasting
            // 1.3 s. The static lambdas capture nothing and get the transform as an argument, so
            // no closure is made per tween.
            var tween = (i % 4) switch
            {
                0 => t.TweenMove(new Vector3(i % 7, 3, 0), 1f + i % 5 * 0.1f),
                1 => t.TweenScale(1.5f, 0.7f),
                2 => t.TweenLocalRotate(new Vector3(0, 0, 180), 2f).SetEase(Ease.OutBack),
                _ => Tween.To(t, static x => ((Transform)x).localPosition.X,
                    static (x, v) => ((Transform)x).localPosition = new Vector3(v, 0, 0), 4f, 1.3f).SetUpdate(true),
            };
            // Endless loops keep the number of running tweens at count through warm-up and
            // measurement; a finite tween would end after a second or two.
            tween.SetLoops(-1, LoopType.Yoyo);
        }
    }

    static void AddComponents(HeadlessHost host)
    {
        for (var i = 0; i < Components; i++) new GameObject("Spinner").AddComponent<Spinner>();
    }

    const int Restarters = 100;

    /// <summary>Like the battle's slider: every frame each kills its tween and starts a new one.</summary>
    static void AddRestarters(HeadlessHost host)
    {
        // Two per restarter, 200 in all: the tween just killed and its replacement can fall in the
        // same frame.
        Tween.SetCapacity(2 * Restarters, 0);
        for (var i = 0; i < Restarters; i++) new GameObject("Restarter").AddComponent<Restarter>();
    }

    sealed class Restarter : Behaviour
    {
        Tween move;
        int frames;

        protected override void Update()
        {
            move.Kill();
            // The old tween is killed first because this assignment drops the only handle to it.
            // The target alternates, -1 on the first frame and 1 on the second, so a new tween has
            // a distance to cover.
            move = transform.TweenMoveX(++frames % 2 == 0 ? 1f : -1f, 0.1f).SetEase(Ease.Linear);
        }
    }

    sealed class Spinner : Behaviour
    {
        float angle;

        protected override void Update()
        {
            angle += 90f * Time.deltaTime;
            transform.localEulerAngles = new Vector3(0, 0, angle);
        }
    }

    internal static string Measure(string name, Action<HeadlessHost> build)
    {
        var (median, p95, bytes) = TimeFrames(build);
        return $"  {name,-18} median {median,7:0.000} ms, p95 {p95,7:0.000} ms, {bytes:0.#} bytes/frame over {MeasuredFrames} frames";
    }

    /// <summary>Median and p95 frame cost (ms) and bytes allocated per frame of a headless scene, once warmed up.</summary>
    internal static (double Median, double P95, double BytesPerFrame) TimeFrames(Action<HeadlessHost> build)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameRate = 120 });
        build(host);
        var warming = Stopwatch.StartNew();
        // Both limits must be met: a fast scene runs far more than 120 frames to fill the 1.5 s,
        // while one at 20 ms a frame runs on to 2.4 s.
        for (var i = 0; i < WarmUpFrames || warming.Elapsed < WarmUpTime; i++) host.Step(1);

        var ticks = new long[MeasuredFrames];
        var runtime = host.Runtime;
        var frame = host.FrameSeconds;
        // Read after the tick array is made and again before the sort, so neither counts. The
        // counter covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            runtime.Frame(frame);
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Array.Sort(ticks);
        static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        // With 600 sorted values these are indexes 300 and 570, so 29 frames rank above the p95.
        return (Ms(ticks[MeasuredFrames / 2]), Ms(ticks[MeasuredFrames * 95 / 100]), allocated / (double)MeasuredFrames);
    }

    internal static string CpuModel()
    {
        try
        {
            // Reading stops at the first match. Where the file doesn't exist, the exception is an
            // IOException and the fallback name is returned.
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown CPU";
    }
}
