/*
 * Checks SafeCallBack, the component that carries callbacks from other threads to the game's main
 * thread, and some small helpers of the ads kit. QueueProbe gives the tests access to the queue,
 * and the callbacks run only while host.Step drains it, so a test queues, steps, then looks at
 * what ran. The drain is capped per frame, keeps queuing order and also takes callbacks that were
 * queued during it.
 */
using System.Diagnostics;
using Jumbly.Engine;
using Orvik.Ads;

namespace Jumbly.Tests.Ads;

public sealed class CallbackQueueTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    sealed class QueueProbe : SafeCallBack
    {
        public void Queue(Action callback) => SafeCallback(callback);
    }

    QueueProbe Probe()
    {
        var probe = new GameObject("Queue").AddComponent<QueueProbe>();
        host.Step();
        return probe;
    }

    [Fact]
    public void CallbacksFromSeveralThreadsAllRunOnTheMainThreadInEachThreadsOrder()
    {
        const int threads = 6, perThread = 5000;
        var probe = Probe();
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int thread, int index)>();
        var offMain = 0;
        using var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < perThread; i++)
            {
                // A copy for the lambda, which would otherwise see the loop variable's later
                // values when it runs.
                var index = i;
                probe.Queue(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    ran.Add((t, index));
                });
                if (i % 500 == 0) Thread.Yield();
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        start.Set();

        var clock = Stopwatch.StartNew();
        var frames = 0;
        // Draining while the workers are still adding is the point: frames are stepped until all 6
        // * 5000 = 30,000 callbacks have run, or 30 real seconds have gone.
        while (ran.Count < threads * perThread && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            frames++;
        }
        workers.ForEach(w => w.Join());
        // After the join no more can be queued, so one further frame would reveal a callback run
        // twice.
        host.Step();

        Assert.Equal(threads * perThread, ran.Count);
        Assert.Equal(0, offMain);
        Assert.True(frames > 1, "the drain should have run while the threads were still queuing");
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.thread == t).Select(r => r.index));
    }

    [Fact]
    public void AQueuedCallbackRunsAtTheNextDrainAfterThoseQueuedBeforeItAndMayQueueMore()
    {
        var probe = Probe();
        var order = new List<string>();
        probe.Queue(() => order.Add("first"));
        var worker = new Thread(() => probe.Queue(() =>
        {
            order.Add("from the worker");
            probe.Queue(() => order.Add("queued by a callback"));
        }));
        worker.Start();
        worker.Join();
        Assert.Empty(order);
        // One step is enough for all three: the last is queued while the drain is running and is
        // still taken in the same frame.
        host.Step();
        Assert.Equal(["first", "from the worker", "queued by a callback"], order);
    }

    [Fact]
    public void ABurstIsDrainedOverSeveralFramesInOrderEachCallbackOnce()
    {
        const int Burst = 100_000;
        var probe = Probe();
        var ran = new int[Burst];
        var next = 0;
        var inOrder = true;
        for (var i = 0; i < Burst; i++)
        {
            var index = i;
            probe.Queue(() =>
            {
                inOrder &= index == next;
                next++;
                ran[index]++;
            });
        }

        var perFrame = new List<int>();
        // A frame that ran nothing would otherwise loop for ever; the bound ends the test after as
        // many frames as callbacks.
        while (next < Burst && perFrame.Count < Burst)
        {
            var before = next;
            host.Step();
            perFrame.Add(next - before);
        }

        Assert.True(inOrder);
        Assert.All(ran, n => Assert.Equal(1, n));
        // Even at the full cap a burst needs at least Burst / MaxCallbacksPerFrame frames; the
        // lower bound of 1 below also rules out a frame that makes no progress.
        Assert.True(perFrame.Count >= Burst / SafeCallBack.MaxCallbacksPerFrame, $"{perFrame.Count} frames");
        Assert.All(perFrame, n => Assert.InRange(n, 1, SafeCallBack.MaxCallbacksPerFrame));
    }

    [Fact]
    public void DelayCallbackWaitsRealTimeAndZeroMeansTheNextDrain()
    {
        var probe = Probe();
        var calls = new List<string>();
        probe.DelayCallback(0, () => calls.Add("zero"));
        Assert.Empty(calls);
        host.Step();
        Assert.Equal(["zero"], calls);

        // Scaled time is stopped, yet the two-second delay must pass: nothing at 1.9 seconds, the
        // call by 2.1.
        Time.timeScale = 0f;
        probe.DelayCallback(2, () => calls.Add("two"));
        host.StepSeconds(1.9f);
        Assert.Equal(["zero"], calls);
        host.StepSeconds(0.2f);
        Assert.Equal(["zero", "two"], calls);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void InformationLinesFollowTheirSwitchAndErrorsAreAlwaysWritten(bool enableLog, int infoLines)
    {
        // Log obeys its enableLog argument, while LogError takes no switch, so the error is
        // expected in both cases.
        AdsManager.Log("Banner", "Show Start.", enableLog);
        AdsManager.LogError("Banner", "OnAdFailedToLoad: No fill.");
        Assert.Equal(infoLines, host.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "<color=green>Ads log [Banner]:</color> Show Start."));
        Assert.Equal(["<color=red>Ads log [Banner]:</color> OnAdFailedToLoad: No fill."], host.Log.Errors);
    }

    [Fact]
    public void VideoClipFileNamesCarryTheAdvertIndex() =>
        Assert.Equal(["temp_video_0.mp4", "temp_video_12.mp4"], new[] { 0, 12 }.Select(ConstValue.GetVideoClipShortPath));
}
