/*
 * Checks when routines resume and when they stop. The host runs at 10 frames a second, so a wait
 * in seconds becomes a whole number of frames, and entries carry the frame count at which they
 * were written. Runner owns the routines and holds the log the tests compare.
 */
using System.Collections;
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Core;

sealed class Runner : Behaviour
{
    public readonly List<string> log = new();
}

public class RoutineTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = 10 });
    readonly Runner runner;

    public RoutineTests() => runner = new GameObject("Runner").AddComponent<Runner>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Waits once on whatever it is given, then logs the label and frame, so one helper serves
    /// different kinds of wait.
    /// </summary>
    IEnumerator Timed(object wait, string label)
    {
        yield return wait;
        runner.log.Add($"{label}@{Time.frameCount}");
    }

    [Fact]
    public void GameTimeWaitsFreezeAtTimeScaleZeroAndRealTimeWaitsDoNot()
    {
        Time.timeScale = 0f;
        runner.StartRoutine(Timed(new WaitSeconds(0.5f), "game"));
        runner.StartRoutine(Timed(new WaitRealSeconds(0.5f), "real"));
        host.Step(20);
        // Half a second is five frames of 0.1 s, so the real-time wait ends at frame 5 while the
        // game-time wait makes no progress.
        Assert.Equal(new[] { "real@5" }, runner.log);

        Time.timeScale = 1f;
        host.Step(5);
        // The game wait still needs its full 0.5 s after frame 20, so it ends at 25.
        Assert.Equal(new[] { "real@5", "game@25" }, runner.log);
    }

    [Fact]
    public void NextFrameConditionEndOfFrameAndNestedWaits()
    {
        var flag = false;
        IEnumerator Inner()
        {
            runner.log.Add("inner-start");
            yield return null;
            runner.log.Add($"inner-end@{Time.frameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            yield return new WaitUntil(() => flag);
            runner.log.Add($"flag@{Time.frameCount}");
            yield return WaitEndOfFrame.Instance;
            runner.log.Add("end-of-frame");
        }
        runner.StartRoutine(Outer());
        Assert.Equal(new[] { "inner-start" }, runner.log); // runs at once up to its first wait
        host.Step(3);
        // Set after frame 3, so the condition is first seen true in frame 4, and the end-of-frame
        // wait finishes in that same frame.
        flag = true;
        host.Step();
        Assert.Equal(new[] { "inner-start", "inner-end@1", "flag@4", "end-of-frame" }, runner.log);
    }

    [Fact]
    public void RoutinesStopWithTheirOwnerAndWaitingOnAnotherRoutineWorks()
    {
        var other = new GameObject("Other").AddComponent<Runner>();
        var inner = other.StartRoutine(Timed(new WaitSeconds(0.3f), "inner"));
        IEnumerator WaitsForInner()
        {
            yield return inner;
            runner.log.Add("after-inner");
        }
        runner.StartRoutine(WaitsForInner());
        var stopped = runner.StartRoutine(Timed(new WaitSeconds(0.2f), "never"));

        runner.StopRoutine(stopped);
        host.Step(5);
        // The inner wait of 0.3 s ends at frame 3 and releases the routine waiting on it, even
        // though another object owns it.
        Assert.Equal(new[] { "inner@3", "after-inner" }, runner.log);

        runner.StartRoutine(Timed(new WaitSeconds(0.2f), "disabled"));
        // Disabling the component is enough to keep its routine from finishing; the object itself
        // stays active.
        runner.enabled = false;
        host.Step(5);
        Assert.DoesNotContain(runner.log, l => l.StartsWith("disabled", StringComparison.Ordinal));
    }
}
