using System.Diagnostics;
using System.Text;
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Orvik;
using Raylib_cs;
using static Jumbly.Bench.BattleBench;

namespace Jumbly.Bench;

/// <summary>
/// A running chase of the real game scene: frame cost in the window against bare Raylib drawing the same
/// meshes, frame cost headless, and bytes allocated per frame while driving and while swiping lanes. The
/// chase never ends (its obstacle count is out of reach), and the game clock advances 1/60 s a frame.
/// </summary>
public static class ChaseBench
{
    const int Width = 1280, Height = 720;
    const float FrameSeconds = 1f / 60f;
    const int WarmUpFrames = 60;
    const int StretchFrames = 600;
    /// <summary>A swipe every second: down, a move half-way, up at the end.</summary>
    const int SwipeEveryFrames = 60;

    public static string Run(string assetsFolder)
    {
        assetsFolder = Path.GetFullPath(assetsFolder);
        var report = new StringBuilder();
        report.AppendLine($"chase bench: {Environment.ProcessorCount} logical CPUs, {CoreBench.CpuModel()}, .NET {Environment.Version}");
        report.AppendLine($"  game scene at {Width}x{Height}, {StretchFrames} frames per stretch after {WarmUpFrames} warm-up frames, a swipe every {SwipeEveryFrames} frames");
        report.AppendLine("headless (NullGraphics):");
        using (var host = new HeadlessHost(new HeadlessOptions { Width = Width, Height = Height, AssetsFolder = assetsFolder, ThrowOnException = false }))
        {
            var chase = Chase.Start(host.Runtime);
            foreach (var swiping in new[] { false, true })
                report.AppendLine($"  {chase.Play(swiping, () => host.Runtime.Frame(FrameSeconds))}");
        }
        if (DisplayCheck.Problem() is { } problem) report.AppendLine($"window: skipped, {problem}");
        else report.Append(Window(assetsFolder));
        return report.ToString().TrimEnd();
    }

    static string Window(string assetsFolder) =>
        SessionWindowBench.Run<Stretch>(assetsFolder, Width, Height, "Jumbly chase bench", runtime => Chase.Start(runtime).Play, stretch => stretch.Timing);

    /// <summary>A chase made from its template over the game scene, past its start, that never reaches its catch.</summary>
    internal sealed class Chase
    {
        readonly Runtime runtime;
        readonly CatchCarSession session;
        int dodges;
        int hits;

        Chase(Runtime runtime, CatchCarSession session)
        {
            this.runtime = runtime;
            this.session = session;
            EventDispatcher.Instance.RegisterListener<EventKey.OnDodgeObstacle>(Dodged);
            EventDispatcher.Instance.RegisterListener<EventKey.OnHitObstacle>(Hit);
        }

        void Dodged() => dodges++;

        void Hit() => hits++;

        public static Chase Start(Runtime runtime)
        {
            GameBoot.Register();
            runtime.LoadSceneNow(GameBoot.GameScene);
            GameObject.Find("ScreenCanvas/Home")!.SetActive(false);
            LocalDataManager.Instance.userData.isNewChase = false;
            var made = EngineObject.Instantiate(Resources.Load<GameObject>(ChaseWorld.TemplateName)!);
            made.SetActive(true);
            var session = made.GetComponent<CatchCarSession>()!;
            session.obstacle = int.MaxValue;
            for (var i = 0; i < (int)((PlayerControllerCar.StartDelay + 0.5f) / FrameSeconds); i++) runtime.Frame(FrameSeconds);
            if (!session.cops!.CanMove) throw new InvalidOperationException("the police car did not start");
            return new Chase(runtime, session);
        }

        public Stretch Play(bool swiping, Action frame)
        {
            var dodgesBefore = dodges;
            for (var i = 0; i < WarmUpFrames; i++) Step(swiping, i, frame);
            var ticks = new long[StretchFrames];
            var bytes = new long[StretchFrames];
            var quiet = new List<long>();
            for (var i = 0; i < StretchFrames; i++)
            {
                var events = dodges + hits;
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                Step(swiping, WarmUpFrames + i, frame);
                ticks[i] = Stopwatch.GetTimestamp() - start;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
                // Frames with no dodge, hit or swipe edge: what the chase costs between events.
                if (dodges + hits == events && !(swiping && (WarmUpFrames + i) % SwipeEveryFrames <= 2)) quiet.Add(bytes[i]);
            }
            return new Stretch(swiping ? "swiping" : "driving", Timing.Of(ticks), bytes, dodges - dodgesBefore, [.. quiet]);
        }

        /// <summary>Swipes go up and down in turn, each a 300 px stroke in the middle of the screen.</summary>
        public void Step(bool swiping, int index, Action frame)
        {
            var phase = index % SwipeEveryFrames;
            var up = index / SwipeEveryFrames % 2 == 0;
            var x = Width / 2f;
            if (swiping && phase <= 2)
            {
                var y = Height / 2f + (up ? 150f : -150f) * (phase - 1);
                runtime.Input.SetPointer(0, phase < 2, new Vector2(x, y));
            }
            frame();
        }
    }

    internal sealed record Stretch(string Name, Timing Timing, long[] Bytes, int Dodges, long[] Quiet)
    {
        public override string ToString()
        {
            var total = Bytes.Sum();
            var allocating = Bytes.Count(b => b > 0);
            return $"{Name,-7}: {Timing}; {total / (double)Bytes.Length:0.#} B allocated/frame " +
                   $"({allocating} of {Bytes.Length} frames allocate, most {Bytes.Max()} B; between events " +
                   $"{Quiet.Count(b => b > 0)} of {Quiet.Length} frames, {Quiet.Sum()} B); {Dodges} obstacle(s) passed";
        }
    }
}
