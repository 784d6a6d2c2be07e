/*
 * Checks a countdown timer that belongs to a component in a headless host, whose stepped frames
 * move the clock. The three callbacks write to one list, so a test can compare the order of start,
 * the reported seconds and done. Start reports "start" and the full value before it returns; the
 * lower values and "done" follow as the host steps. The "done" entry also carries the unscaled
 * time, which DoneAt reads back to measure how long a countdown took.
 */
using Jumbly.Engine;
using Timer = Orvik.Common.Timer;

namespace Jumbly.Tests.Ads;

public sealed class TimerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> events = new();
    readonly Timer timer;

    sealed class Owner : Behaviour { }

    public TimerTests()
    {
        // Numbers are written with the invariant culture so that the expected texts match, and
        // DoneAt can parse the time, under any regional setting.
        timer = new Timer(new GameObject("Owner").AddComponent<Owner>())
        {
            OnStart = () => events.Add("start"),
            OnTimeChange = t => events.Add(t.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            OnDone = () => events.Add("done at " + MathF.Round(Time.unscaledTime, 2).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 60)]
    [InlineData(true, 7)]
    [InlineData(false, 7)]
    public void FiveSecondsReportEveryStepAndFinishFiveSecondsLater(bool realTime, int frameRate)
    {
        host.FrameRate = frameRate;
        host.Step();
        var startedAt = Time.unscaledTime;
        timer.Start(5, realTime);
        Assert.Equal(["start", "5"], events);
        Assert.True(timer.IsRunning);
        host.StepSeconds(4.9f);
        Assert.Equal(["start", "5", "4", "3", "2", "1"], events);
        Assert.True(host.StepUntil(() => !timer.IsRunning, 0.5f));
        Assert.Equal(["start", "5", "4", "3", "2", "1", "0"], events.Take(7));
        // The finish may come up to one and a half frames late: 0.025 s at 60 frames a second,
        // about 0.21 s at 7.
        Assert.InRange(DoneAt() - startedAt, 5f, 5f + 1.5f / frameRate);
        Assert.False(timer.IsRunning);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(7)]
    public void ThirtySecondsTakeThirtySecondsAndNotAFrameMoreEachSecond(int frameRate)
    {
        host.FrameRate = frameRate;
        host.Step();
        var startedAt = Time.unscaledTime;
        timer.Start(30, true);
        Assert.True(host.StepUntil(() => !timer.IsRunning, 40));
        // The allowance is the same as for five seconds, so lateness must not add up. One extra
        // frame per second at 7 frames a second would end about 4.3 s late, against 0.21 s
        // allowed.
        Assert.InRange(DoneAt() - startedAt, 30f, 30f + 1.5f / frameRate);
    }

    /// <summary>
    /// Needs "done" to be the last event; "done at 5.02" gives 5.02.
    /// </summary>
    float DoneAt() => float.Parse(events[^1]["done at ".Length..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void GameTimeCountdownStandsStillWhileTheTimeScaleIs0AndRealTimeDoesNot()
    {
        Time.timeScale = 0f;
        timer.Start(2, false);
        host.StepSeconds(3);
        Assert.Equal(["start", "2"], events);
        // Starts over the frozen countdown without a Stop, which adds a second "start" but no
        // "done" for the first run.
        timer.Start(2, true);
        host.StepSeconds(2.05f);
        Assert.Equal(["start", "2", "start", "2", "1", "0"], events.Take(6));
        Assert.StartsWith("done", events[^1]);
    }

    [Fact]
    public void StopWithDoneOnAnIdleTimerStillCallsOnDone()
    {
        timer.Stop(true);
        Assert.Single(events);
        Assert.StartsWith("done", events[0]);
        timer.Stop(false);
        Assert.Single(events);
    }

    [Fact]
    public void StartingAgainRestartsFromTheNewValueWithoutOnDoneForTheOldOne()
    {
        timer.Start(5, true);
        host.StepSeconds(2.05f);
        timer.Start(2, true);
        host.StepSeconds(3);
        Assert.Equal(["start", "5", "4", "3", "start", "2", "1", "0"], events.Take(8));
        // The single "done" belongs to the second countdown, since the eight entries before it
        // hold none.
        Assert.Single(events, e => e.StartsWith("done", StringComparison.Ordinal));
    }

    [Fact]
    public void ACountdownOfZeroIsOverBeforeStartReturns()
    {
        timer.Start(0, true);
        // The third event is "done". The host has not been stepped, so the whole countdown ran
        // inside Start.
        Assert.Equal(3, events.Count);
        Assert.Equal(["start", "0"], events.Take(2));
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void APauseLetsTheSecondFinishAndTheNextStepComesAFullSecondAfterTheResume()
    {
        timer.Start(3, true);
        host.StepSeconds(0.5f);
        timer.PauseClock = true;
        host.StepSeconds(5);
        Assert.Equal(["start", "3"], events);
        timer.PauseClock = false;
        host.StepSeconds(0.95f);
        // The 0.5 s run before the pause does not count towards this step: if it did, "2" would
        // have come 0.5 s after the resume. It comes between 0.95 s and 1.05 s.
        Assert.Equal(["start", "3"], events);
        host.StepSeconds(0.1f);
        Assert.Equal(["start", "3", "2"], events);
        Assert.Equal(2, timer.CurrentTime);
    }

    [Fact]
    public void AfterAResumeTheStepsCountWholeSecondsFromTheResume()
    {
        host.FrameRate = 7;
        timer.Start(3, true);
        host.StepSeconds(1.5f);
        timer.PauseClock = true;
        host.StepSeconds(3);
        timer.PauseClock = false;
        host.Step(); // the first frame that sees the resume
        var resumedAt = Time.unscaledTime;
        Assert.True(host.StepUntil(() => !timer.IsRunning, 5));
        Assert.Equal(["start", "3", "2", "1", "0"], events.Take(5));
        // The pause came at 1.5 s, with "2" already reported, so two steps remain. They take two
        // full seconds from the resume; the half second already run is not deducted.
        Assert.InRange(DoneAt() - resumedAt, 2f, 2f + 1.5f / 7);
    }

    [Fact]
    public void StopWithoutDoneEndsTheCountdownQuietly()
    {
        timer.Start(3, true);
        host.StepSeconds(1.05f);
        timer.Stop(false);
        host.StepSeconds(5);
        Assert.Equal(["start", "3", "2"], events);
        // Stop clears the current value, although the last one reported was 2.
        Assert.Equal(0, timer.CurrentTime);
        Assert.False(timer.IsRunning);
    }
}
