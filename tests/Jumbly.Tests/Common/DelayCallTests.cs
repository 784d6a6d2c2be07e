/*
 * Checks the delayed and repeated calls of DelayCallMaster against the host's simulated clock. A
 * test starts a routine on a Probe, or lets FrameWatcher start one in its Update, then steps the
 * host and compares flags, counters or call times. The time scale is set before the routine
 * starts. Checks sit slightly before and after a due moment, because time advances in whole
 * frames.
 */
using Jumbly.Engine;
using Orvik.Common;

namespace Jumbly.Tests.Common;

/// <summary>Starts a routine in its Update and notes what it saw by LateUpdate.</summary>
sealed class FrameWatcher : Behaviour
{
    public bool called;
    public bool calledBeforeLateUpdate;
    bool started;

    protected override void Update()
    {
        if (started) return;
        started = true;
        StartRoutine(DelayCallMaster.WaitForEndOfFrame(() => called = true));
    }

    protected override void LateUpdate()
    {
        // Meaningful in the starting frame only: one frame later the call has been made and this
        // turns true even for a correct routine, so the test steps exactly once.
        if (started) calledBeforeLateUpdate |= called;
    }
}

public class DelayCallTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Probe owner = new GameObject("Owner").AddComponent<Probe>();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)] // game time stands still
    [InlineData(true, 0f, true)]
    public void WaitAndDoFollowsTheChosenClock(bool realTime, float timeScale, bool calledAfterTheWait)
    {
        Time.timeScale = timeScale;
        var called = 0;
        owner.StartRoutine(DelayCallMaster.WaitAndDoIE(2f, () => called++, realTime));

        host.StepSeconds(1.9f);
        Assert.Equal(0, called);
        // 1.9 s plus 0.2 s passes the 2 s wait; the further 5 s show that the action runs once, or
        // not at all while game time stands still.
        host.StepSeconds(0.2f);
        host.StepSeconds(5f);
        Assert.Equal(calledAfterTheWait ? 1 : 0, called);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CountedRepeatCallsAtZeroOneTwoAndEndsAfterOneMoreWait(bool realTime)
    {
        // With game time stopped, the real-time case can pass only if the routine waits on the
        // unscaled clock.
        Time.timeScale = realTime ? 0f : 1f;
        var calls = new List<(int k, float at)>();
        var routine = owner.StartRoutine(DelayCallMaster.RepeatCall(1f, 3, k => calls.Add((k, Time.unscaledTime)), realTime));

        host.StepSeconds(2.9f);
        Assert.Equal([0, 1, 2], calls.Select(c => c.k));
        // Call k is due k seconds after the start, so call 2 must be stamped between 2.00 and
        // 2.05.
        Assert.All(calls, c => Assert.InRange(c.at - c.k, 0f, 0.05f));
        // After the call at 2 s one more wait of 1 s remains: the routine still runs at 2.9 s and
        // has ended by 3.05 s.
        Assert.False(routine.IsDone);
        host.StepSeconds(0.15f);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void ZeroCallsEndsAtOnceAndAMissingActionStillRunsTheWaits()
    {
        var calls = 0;
        // No step is made, so a count of zero must finish within StartRoutine.
        Assert.True(owner.StartRoutine(DelayCallMaster.RepeatCall(1f, 0, _ => calls++, false)).IsDone);
        var silent = owner.StartRoutine(DelayCallMaster.RepeatCall(1f, 2, null, false));
        // Two waits of 1 s have to pass even with nothing to call: running at 1.5 s, done at 2.1
        // s.
        host.StepSeconds(1.5f);
        Assert.False(silent.IsDone);
        host.StepSeconds(0.6f);
        Assert.True(silent.IsDone);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void EndlessRepeatRunsUntilItsOwnerGoes()
    {
        var counts = new List<int>();
        var plain = 0;
        owner.StartRoutine(DelayCallMaster.RepeatCall(0.5f, counts.Add, false));
        owner.StartRoutine(DelayCallMaster.RepeatCall(0.5f, () => plain++, false));

        // Calls fall at 0, 0.5, 1, 1.5 and 2 s, which makes five in 2.1 s.
        host.StepSeconds(2.1f);
        Assert.Equal([0, 1, 2, 3, 4], counts);
        Assert.Equal(5, plain);

        // The routines end with their owner; otherwise the next 2 s would add more calls to both
        // counters.
        EngineObject.Destroy(owner.gameObject);
        host.StepSeconds(2f);
        Assert.Equal(5, counts.Count);
        Assert.Equal(5, plain);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(3, 3)]
    public void WaitForFrameCallsAfterThatManySteps(int frames, int stepsBeforeTheCall)
    {
        var called = false;
        owner.StartRoutine(DelayCallMaster.WaitForFrame(() => called = true, frames));
        // For zero or negative frames this loop is skipped, so the call must already have come
        // from StartRoutine. For 3 it must still be missing before each of the three steps.
        for (var i = 0; i < stepsBeforeTheCall; i++)
        {
            Assert.False(called);
            host.Step();
        }
        Assert.True(called);
    }

    [Fact]
    public void EndOfFrameCallComesAfterTheFramesLateUpdateOfTheSameFrame()
    {
        var watcher = new GameObject("Watcher").AddComponent<FrameWatcher>();
        host.Step();
        Assert.True(watcher.called);
        Assert.False(watcher.calledBeforeLateUpdate);
    }
}
