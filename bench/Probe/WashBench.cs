/*
 * Times a running car wash frame by frame and counts the bytes each frame allocates, first without
 * a window and then, where a display can be opened, in one. Run writes the report; in both
 * settings Wash.Start brings the game to the point where the spray can be held, and Play then
 * advances it through a step delegate, so the same pointer path is measured whichever host makes
 * the frames. Play returns a Stretch, which keeps the figures per frame and turns them into a
 * report line.
 */
using System.Diagnostics;
using System.Text;
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Raylib_cs;
using static Jumbly.Bench.BattleBench;

namespace Jumbly.Bench;

/// <summary>
/// A running car wash of the real game scene: frame cost in the window against bare Raylib drawing the same
/// meshes, headless frame cost, and bytes allocated per frame with the truck idling and while the bubble
/// spray is scrubbed over it (a stroke every 0.25 s, each taking a bubble from the pool).
/// </summary>
public static class WashBench
{
    const int Width = 1280, Height = 720;
    const float FrameSeconds = 1f / 60f;
    const int WarmUpFrames = 60;
    const int StretchFrames = 360;

    public static string Run(string assetsFolder)
    {
        assetsFolder = Path.GetFullPath(assetsFolder);
        var report = new StringBuilder();
        report.AppendLine($"wash bench: {Environment.ProcessorCount} logical CPUs, {CoreBench.CpuModel()}, .NET {Environment.Version}");
        report.AppendLine($"  game scene at {Width}x{Height}, {StretchFrames} frames per stretch after {WarmUpFrames} warm-up frames");
        report.AppendLine("headless (NullGraphics):");
        // Exceptions from game code are collected by the host instead of ending the bench; the
        // count and the first message follow the timings, so a report with that line measured a
        // faulty run.
        using (var host = new HeadlessHost(new HeadlessOptions { Width = Width, Height = Height, AssetsFolder = assetsFolder, ThrowOnException = false }))
        {
            var wash = Wash.Start(host.Runtime);
            // Both stretches share one Wash, so idle goes first, before this bench has scrubbed
            // the truck.
            foreach (var scrubbing in new[] { false, true })
                report.AppendLine($"  {wash.Play(scrubbing, () => host.Runtime.Frame(FrameSeconds))}");
            if (host.Exceptions.Count > 0) report.AppendLine($"  game code threw {host.Exceptions.Count} exception(s): {host.Exceptions[0].Message}");
        }
        if (DisplayCheck.Problem() is { } problem) report.AppendLine($"window: skipped, {problem}");
        else report.Append(Window(assetsFolder));
        return report.ToString().TrimEnd();
    }

    /// <summary>
    /// The Play delegate keeps its Wash alive, so the stretches run in the window also continue on
    /// one wash.
    /// </summary>
    static string Window(string assetsFolder) =>
        SessionWindowBench.Run<Stretch>(assetsFolder, Width, Height, "Jumbly wash bench", runtime => Wash.Start(runtime).Play, stretch => stretch.Timing);

    /// <summary>The game scene with a wash started the way the garage starts it, and a finger on the spray.</summary>
    internal sealed class Wash
    {
        readonly Runtime runtime;
        readonly CarWashInteract spray;
        int frame;

        Wash(Runtime runtime, CarWashInteract spray)
        {
            this.runtime = runtime;
            this.spray = spray;
        }

        public static Wash Start(Runtime runtime)
        {
            GameBoot.Register();
            runtime.LoadSceneNow(GameBoot.GameScene);
            GameObject.Find("ScreenCanvas/Home")!.SetActive(false);
            runtime.Frame(FrameSeconds);
            GameManager.Instance!.SpawnCarWash();
            // 40 frames of 1/60 s are about 0.67 s of game time.
            for (var i = 0; i < 40; i++) runtime.Frame(FrameSeconds); // the spray pops in
            var session = EngineObject.FindFirst<CarWashSession>() ?? throw new InvalidOperationException("the wash did not start");
            return new Wash(runtime, session.bubbleSpray!.GetComponent<CarWashInteract>()!);
        }

        /// <summary>Warm-up frames, then a measured stretch; scrubbing keeps the finger on the spray, circling over the truck.</summary>
        public Stretch Play(bool scrubbing, Action step)
        {
            var strokes = 0;
            Action<Vector3> onStroke = _ => strokes++;
            // The event is static: without the removal in the finally block this handler would
            // outlive the stretch and still be called during later ones.
            GameManager.OnSprayBubble += onStroke;
            try
            {
                // Grab runs its own 21 frames directly on the runtime, not through step, so they
                // are in no measurement.
                if (scrubbing) Grab();
                for (var i = 0; i < WarmUpFrames; i++) Step(scrubbing, step);
                // Strokes made during warm-up are dropped; the arrays below are allocated before
                // the first reading, so they don't count either.
                strokes = 0;
                var ticks = new long[StretchFrames];
                var bytes = new long[StretchFrames];
                var strokeFrames = new bool[StretchFrames];
                for (var i = 0; i < StretchFrames; i++)
                {
                    var before = strokes;
                    // Counts this thread only. The byte counter is read outside the two
                    // timestamps, so reading it adds nothing to the frame's time.
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    Step(scrubbing, step);
                    ticks[i] = Stopwatch.GetTimestamp() - start;
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
                    strokeFrames[i] = strokes != before;
                }
                // Lifts the finger, so a following stretch doesn't begin with the pointer still
                // down.
                if (scrubbing) runtime.Input.SetPointer(0, false, Over(0));
                return new Stretch(scrubbing ? "scrubbing" : "idle", Timing.Of(ticks), bytes, strokeFrames, strokes);
            }
            finally { GameManager.OnSprayBubble -= onStroke; }
        }

        public void Grab()
        {
            var at = Screen(spray.transform.position);
            runtime.Input.SetPointer(0, true, at);
            // One frame with the finger resting on the spray lets the game see the press before
            // the drag moves away.
            runtime.Frame(FrameSeconds);
            for (var i = 1; i <= 20; i++)
            {
                // Goes 1/20 further each frame: half way at i = 10, exactly at Over(0) at i = 20.
                runtime.Input.SetPointer(0, true, Vector2.Lerp(at, Over(0), i / 20f));
                runtime.Frame(FrameSeconds);
            }
        }

        public void Step(bool scrubbing, Action step)
        {
            // The counter is a field, so the circle runs on from warm-up into the measured frames
            // without a jump; the first step after Grab is Over(1), next to where the drag ended.
            if (scrubbing) runtime.Input.SetPointer(0, true, Over(++frame));
            step();
        }

        /// <summary>A circle over the truck's body, a little to the right of its middle.</summary>
        Vector2 Over(int index)
        {
            var car = spray.carTrans!.position;
            // At 0.2 radians a frame a turn takes about 31 frames. Index 0 lies 1.8 units right of
            // the truck's position; x ranges from -0.2 to 1.8 and y from -0.5 to 0.5.
            var angle = index * 0.2f;
            return Screen(car + new Vector3(0.8f + MathF.Cos(angle), 0.5f * MathF.Sin(angle), 0f));
        }

        static Vector2 Screen(Vector3 world)
        {
            var p = Camera.main!.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Bytes and StrokeFrames are parallel: index i is the same frame in both, so they must have
    /// equal length.
    /// </summary>
    internal sealed record Stretch(string Name, Timing Timing, long[] Bytes, bool[] StrokeFrames, int Strokes)
    {
        public override string ToString()
        {
            // Either group can be empty, as the stroke group is when idle; Max and Average throw
            // on an empty array, hence the length checks below.
            var between = Bytes.Where((_, i) => !StrokeFrames[i]).ToArray();
            var at = Bytes.Where((_, i) => StrokeFrames[i]).ToArray();
            var text = $"{Name,-9}: {Timing}; {Bytes.Sum() / (double)Bytes.Length:0.#} B allocated/frame; " +
                       $"between strokes {between.Count(b => b > 0)} of {between.Length} frames allocate (most {(between.Length > 0 ? between.Max() : 0)} B)";
            // The average is per frame with a stroke, not per stroke: two strokes in one frame add
            // 2 to Strokes but mark one frame.
            return Strokes == 0 ? text : text + $"; {Strokes} strokes, {(at.Length > 0 ? at.Average() : 0):0} B per stroke frame";
        }
    }
}
