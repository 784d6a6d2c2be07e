/*
 * Checks how a Tween behaves from its start to its end: timing, loops, delays, pausing, killing,
 * callbacks and refused settings. The engine is stepped by hand at 50 frames a second, so a frame
 * is 0.02 s and a value can be worked out from the number of frames. Many tests animate the shared
 * value field through TweenValue and set that field before the first step, while others use locals
 * or Transforms. Step counts frames; StepSeconds takes seconds and often runs well past an end to
 * show that nothing more happens.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    const int Fps = 50;
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = Fps });
    float value;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Linear easing makes the expected value simply start + (end - start) * elapsed / duration.
    /// Tests that need a curve replace it with a later SetEase.
    /// </summary>
    Tween TweenValue(float to, float duration) => Tween.To(() => value, v => value = v, to, duration).SetEase(Ease.Linear);

    [Fact]
    public void SpeedBasedSliderTweenFromHalfToPointSevenAtAQuarterPerSecondTakesPointEightSeconds()
    {
        value = 0.5f;
        var startedAt = Time.time;
        var doneAt = -1f;
        // With SetSpeedBased the 0.25 is units per second instead of seconds, so the way from 0.5
        // to 0.7 takes 0.2 / 0.25 = 0.8 s. Duration then reports these seconds.
        var tween = TweenValue(0.7f, 0.25f).SetSpeedBased().OnComplete(() => doneAt = Time.time);

        host.Step(20); // 0.4 s: half way, linear
        Assert.Equal(0.6f, value, 4);
        Assert.Equal(0.8f, tween.Duration, 4);
        host.StepSeconds(1f);
        Assert.Equal(0.8f, doneAt - startedAt, 4);
        Assert.Equal(0.7f, value, 5);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 2, 2f)]
    public void LoopsEndWhereTheirTypeSays(LoopType type, int loops, float end)
    {
        value = 0f;
        var steps = 0;
        var completes = 0;
        TweenValue(1f, 0.5f).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => completes++);

        // This stops one frame before the end: two loops of 25 frames run 49, so one step has been
        // reported and no completion. The next frames cross the end, which counts as a step too
        // and completes once.
        host.Step(Fps / 2 * loops - 1);
        Assert.Equal(loops - 1, steps);
        Assert.Equal(0, completes);
        host.Step(10);
        Assert.Equal(end, value, 5);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    // Endless and without callbacks, these run on the engine's quick path: every loop type, mid-loop, many
    // side by side (more than one block of the loop, in different loops), and the loop count read back.
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.2f, 0.4f, 0.5f, 0.6f, 0.8f })]
    [InlineData(LoopType.Yoyo, new[] { 0.8f, 0.4f, 0.5f, 0.6f, 0.8f })]
    [InlineData(LoopType.Incremental, new[] { 1.2f, 2.4f, 1.5f, 0.6f, 4.8f })]
    public void EndlessLoopsOfEveryTypeShowTheirValueSideBySide(LoopType type, float[] expected)
    {
        // After 1.2 s a 0.5 s tween has done 2 loops and 0.4 of the third, and a 0.25 s one 4
        // loops and 0.8. Restart shows that fraction and Incremental adds the loop count to it, as
        // in 2.4 and 4.8. Yoyo shows one minus the fraction in odd loops, so the 1 s tween, 0.2
        // into its second loop, gives 0.8.
        float[] durations = [1f, 0.5f, 0.8f, 2f, 0.25f];
        int[] loops = [1, 2, 1, 0, 4];
        var values = new float[20];
        var tweens = new Tween[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            // The lambdas need a copy, because a for loop has one i for all its rounds. Capturing
            // i itself would make them index with its final 20, past the end of the array.
            var at = i;
            tweens[i] = Tween.To(() => values[at], v => values[at] = v, 1f, durations[i % 5]).SetEase(Ease.Linear).SetLoops(-1, type);
        }
        host.Step(Fps * 6 / 5);
        for (var i = 0; i < values.Length; i++)
        {
            Assert.Equal(expected[i % 5], values[i], 4);
            Assert.Equal(loops[i % 5], tweens[i].CompletedLoops);
        }
    }

    [Fact]
    public void YoyoPlaysTheSecondLoopBackwardsAndEndlessLoopsNeverComplete()
    {
        value = 0f;
        var endless = TweenValue(1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.Step(Fps / 2 + Fps / 10); // 0.6 s: 0.1 s into the way back
        Assert.Equal(0.8f, value, 4);
        host.StepSeconds(10f);
        Assert.True(endless.IsActive);
        // 0.6 s and 10 s make 10.6 s, which holds 21 whole loops of 0.5 s.
        Assert.Equal(21, endless.CompletedLoops);
    }

    [Fact]
    public void AKilledTweenStopsWhereItIsWithoutCompletingAndKillWithCompleteFinishesIt()
    {
        value = 0f;
        var log = new List<string>();
        var killed = TweenValue(1f, 1f).OnComplete(() => log.Add("complete A")).OnKill(() => log.Add("kill A"));
        host.Step(Fps / 2);
        killed.Kill();
        host.Step(Fps);
        Assert.Equal(0.5f, value, 4);
        Assert.Equal(["kill A"], log);

        var other = 0f;
        var completed = Tween.To(() => other, v => other = v, 1f, 1f)
            .OnComplete(() => log.Add("complete B")).OnKill(() => log.Add("kill B"));
        host.Step(1);
        // Killing with complete first moves the value to its end, then calls OnComplete and last
        // OnKill. The plain kill above leaves the value at 0.5 and calls OnKill alone.
        completed.Kill(complete: true);
        Assert.Equal(1f, other);
        Assert.Equal(["kill A", "complete B", "kill B"], log);
        completed.Kill(complete: true); // an ended tween's handle does nothing
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void ATweenOnADestroyedObjectStopsQuietly()
    {
        var go = new GameObject("Truck");
        var calls = 0;
        // The different amounts make a single number show which callback ran: 1 for an update, 100
        // for completion, 1000 for a kill. Destroying the object must add none of them, so even
        // OnKill stays silent.
        var tween = go.transform.TweenMove(new Vector3(10, 0, 0), 1f)
            .OnUpdate(() => calls++).OnComplete(() => calls += 100).OnKill(() => calls += 1000);
        host.Step(10);
        var updates = calls;
        EngineObject.Destroy(go);
        host.StepSeconds(2f);
        Assert.False(tween.IsActive);
        Assert.Equal(updates, calls);
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotRealTimeOnes()
    {
        var game = 0f;
        var real = 0f;
        Tween.To(() => game, v => game = v, 1f, 1f);
        Tween.To(() => real, v => real = v, 1f, 1f).SetUpdate(realTime: true);
        Time.timeScale = 0f;
        // Seconds stepped here are unscaled: the real-time tween finishes while game time stands
        // still.
        host.StepSeconds(2f);
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
        Time.timeScale = 0.5f;
        // 2 s at half speed are 1 s of game time, just the duration of the waiting tween.
        host.StepSeconds(2f);
        Assert.Equal(1f, game);
    }

    [Fact]
    public void ADelayHoldsTheTweenAndItsStartValueIsReadWhenTheDelayEnds()
    {
        value = 0f;
        var startedAt = -1f;
        TweenValue(1f, 1f).SetDelay(0.5f).OnStart(() => startedAt = Time.time);
        // The two short steps reach 0.4 s, still inside the delay of 0.5 s, so the value set from
        // outside in between must stay untouched.
        host.Step(Fps / 5);
        value = 0.5f; // moved by someone else during the delay
        host.Step(Fps / 5);
        Assert.Equal(0.5f, value);
        host.Step(Fps / 10 + Fps / 2); // 0.5 s after the delay
        Assert.Equal(0.5f, startedAt, 4);
        // The start is 0.5, read at the end of the delay, so half of the way to 1 is 0.75. A start
        // of 0, read when the tween was made, would give 0.5.
        Assert.Equal(0.75f, value, 4);
    }

    [Fact]
    public void DelayedCallsWaitOnGameOrRealTime()
    {
        var calls = new List<string>();
        Tween.DelayedCall(0.5f, () => calls.Add("game"));
        Tween.DelayedCall(0.5f, () => calls.Add("real")).SetUpdate(true);
        Time.timeScale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(["real"], calls);
        Time.timeScale = 1f;
        // The game-time call had used none of its 0.5 s while time stood still, so it fires now,
        // after the real one.
        host.StepSeconds(1f);
        Assert.Equal(["real", "game"], calls);
    }

    [Fact]
    public void AnOldHandleIsSafeAfterItsRecordIsReused()
    {
        Tween.SetCapacity(1, 0);
        var first = TweenValue(1f, 0.1f);
        host.StepSeconds(0.5f);
        Assert.False(first.IsActive);

        var other = 0f;
        var second = Tween.To(() => other, v => other = v, 1f, 1f);
        Assert.Same(first.record, second.record); // the pooled record came back
        // Both handles hold the same record object, yet calls on the ended first must not reach
        // second. A kill that got through would put other at 1, and a pause would leave it at 0.
        first.Kill(complete: true);
        first.Pause();
        host.Step(Fps / 2);
        Assert.True(second.IsPlaying);
        // The range is wide because this tween keeps the default easing, which need not give 0.5
        // at half time.
        Assert.InRange(other, 0.5f, 0.9f);
        // A default handle has no tween behind it. It reads as inactive, and killing it must not
        // throw.
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();
    }

    [Fact]
    public void ACallbackKillingAndStartingTweensMidFrameLeavesTheOthersInOrderAndOnTheirOwnValues()
    {
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var c = new GameObject("C").transform;
        // Declared ahead so that the callback can capture them. It runs frames later, when moveB
        // has been assigned.
        Tween moveB = default, late = default;
        // Ends first and, during the frame's loop, kills the tween after it and starts two more.
        var trigger = Tween.DelayedCall(0.2f, () =>
        {
            moveB.Kill();
            late = c.TweenMoveX(-1f, 1f).SetEase(Ease.Linear);
            c.TweenScale(3f, 1f).Kill();
        });
        var moveA = a.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
        moveB = b.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
        var moveC = c.TweenMoveY(1f, 1f).SetEase(Ease.Linear);
        // Ten frames bring the trigger to its 0.2 s. It was made first, so its callback runs
        // before the moves are played in that frame.
        host.Step(Fps / 5);
        Assert.False(trigger.IsActive);
        var bStopped = b.position.X;

        host.Step(Fps / 5); // the killed ones are swept out: the rest move up in the engine's list
        Assert.Equal(bStopped, b.position.X);
        Assert.InRange(bStopped, 0.15f, 0.25f);
        Assert.False(moveB.IsActive);
        Assert.Equal(0.4f, moveA.Elapsed, 4);
        Assert.Equal(0.4f, a.position.X, 4);
        Assert.Equal(0.4f, c.position.Y, 4);
        Assert.Equal(-0.2f, c.position.X, 4); // made in the last frame of 0.2 s, it advanced from the next one
        // A scale tween killed straight after it was made must not touch the scale.
        Assert.Equal(Vector3.One, c.localScale);

        moveA.Pause(); // handles still reach their own tween after it moved
        // The new easing applies to the time already played: 0.4 squared is 0.16, so the value
        // goes back from -0.2 to -0.16 although time moved on.
        late.SetEase(Ease.InQuad);
        host.Step(Fps / 5);
        Assert.Equal(0.4f, a.position.X, 4);
        Assert.Equal(0.6f, c.position.Y, 4);
        Assert.Equal(-0.16f, c.position.X, 4); // 0.4 s of 1 s, InQuad
        // The three still alive are the paused moveA, late and moveC. The trigger, moveB and the
        // scale tween have ended already and are not counted.
        Assert.Equal(3, Tween.KillAll());
        Assert.False(moveC.IsActive);
    }

    [Fact]
    public void ACallbackPausingALaterTweenInTheSameFrameHoldsItWhereItWasBeforeThatFrame()
    {
        var t = new GameObject("T").transform;
        Tween later = default;
        var elapsedWhenPaused = -1f;
        // Made before the move, so it runs earlier in the frame. At its end the move has played
        // nine frames, 9 * 0.02 = 0.18 s, and the pause keeps the tenth from being added.
        Tween.DelayedCall(0.2f, () =>
        {
            later.Pause();
            elapsedWhenPaused = later.Elapsed;
        });
        later = t.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
        host.Step(Fps / 5); // the call ends in the tenth frame, before the move plays it
        Assert.Equal(0.18f, elapsedWhenPaused, 4);
        Assert.Equal(0.18f, t.position.X, 4);
        host.Step(5);
        Assert.Equal(0.18f, later.Elapsed, 4);
        Assert.Equal(0.18f, t.position.X, 4);
    }

    [Fact]
    public void SettingsChangedWhileATweenRunsTakeEffectAtOnce()
    {
        value = 0f;
        var tween = TweenValue(1f, 1f).SetLoops(-1);
        host.Step(Fps + Fps / 2);
        Assert.Equal(1, tween.CompletedLoops);
        // Elapsed counts on across loops and does not begin again at 0 with each one.
        Assert.Equal(1.5f, tween.Elapsed, 4);
        var updates = 0;
        tween.SetEase(Ease.InQuad).OnUpdate(() => updates++);
        host.Step(Fps / 10);
        // 1.6 s is 0.6 into the second loop, and InQuad gives 0.6 squared = 0.36.
        Assert.Equal(0.36f, value, 4);
        Assert.Equal(Fps / 10, updates);

        // A null callback removes the earlier one, so updates stays at 5. Switching to real time
        // lets the tween go on to 0.7 with game time stopped, which gives 0.49.
        tween.OnUpdate(null).SetUpdate(realTime: true);
        Time.timeScale = 0f;
        host.Step(Fps / 10);
        Assert.Equal(0.49f, value, 4);
        Assert.Equal(Fps / 10, updates);
    }

    [Fact]
    public void FromShowsTheGivenValueAtOnceAndEndsAtTheCurrentOne()
    {
        value = 3f;
        // From swaps the ends: the given 1 becomes the start and is written before a frame has
        // run, and the current 3 becomes the end.
        TweenValue(1f, 1f).From();
        Assert.Equal(1f, value);
        host.StepSeconds(1.1f);
        Assert.Equal(3f, value);
    }

    [Fact]
    public void RelativeEndsAreAddedToTheStartValue()
    {
        value = 2f;
        // The 1.5 is a distance here, so the end is 2 + 1.5 = 3.5.
        TweenValue(1.5f, 0.5f).SetRelative();
        host.StepSeconds(1f);
        Assert.Equal(3.5f, value);
    }

    [Fact]
    public void PauseHoldsAndRestartBeginsAgainFromTheStartValue()
    {
        value = 0f;
        var tween = TweenValue(1f, 1f);
        host.Step(Fps / 2);
        tween.Pause();
        host.Step(Fps);
        Assert.Equal(0.5f, value, 4);
        Assert.False(tween.IsPlaying);
        tween.Play();
        host.Step(Fps / 10);
        Assert.Equal(0.6f, value, 4);
        tween.Restart();
        // Restart writes the start value at once, without waiting for a frame.
        Assert.Equal(0f, value);
        host.Step(Fps / 10);
        Assert.Equal(0.1f, value, 4);
    }

    [Fact]
    public void KillTweensOfEndsEveryTweenOfThatTarget()
    {
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var moveA = a.TweenMove(Vector3.One, 1f);
        // This tween reaches its target through a sequence. Killing by target must find it there
        // too, and the handle that Append returns ends with it.
        var inSequence = Tween.Sequence().Append(a.TweenScale(2f, 1f));
        var moveB = b.TweenMove(Vector3.One, 1f);
        Assert.True(Tween.IsTweening(a));

        Assert.Equal(2, Tween.KillTweensOf(a));
        Assert.False(moveA.IsActive);
        Assert.False(inSequence.IsActive);
        Assert.True(moveB.IsActive);
        Assert.False(Tween.IsTweening(a));
    }

    [Fact]
    public void ACallbackThatThrowsIsReportedAndEndsOnlyItsOwnTween()
    {
        // This host collects exceptions instead of throwing them out of the step, so the test can
        // look at them afterwards.
        using var lenient = new HeadlessHost(new HeadlessOptions { FrameRate = Fps, ThrowOnException = false });
        var other = 0f;
        var faulty = Tween.Float(0f, 1f, 0.5f, _ => throw new InvalidOperationException("boom"));
        var fine = Tween.Float(0f, 1f, 0.5f, v => other = v);
        lenient.StepSeconds(1f);
        // One exception, not one for each frame: the tween ends at its first throw and is not
        // called again.
        Assert.Single(lenient.Exceptions);
        Assert.False(faulty.IsActive);
        Assert.Equal(1f, other);
        Assert.False(fine.IsActive);
    }

    [Fact]
    public void ATweenMadeDuringUpdateShowsItsStartThatFrameAndTakesItsFullDuration()
    {
        // The value begins at -1, so reading 0 after one frame proves that the start was written
        // in the frame that made the tween, without any progress yet.
        var maker = new GameObject("Maker").AddComponent<TweenMaker>();
        host.Step(1);
        Assert.Equal(0f, maker.value); // made this frame: at its start
        var madeAt = maker.madeAt;
        host.StepUntil(() => maker.doneAt >= 0f);
        Assert.Equal(0.5f, maker.doneAt - madeAt, 4);
    }

    sealed class TweenMaker : Behaviour
    {
        /// <summary>
        /// -1 means that it has not happened yet; 0 would not do, as it is a real time and a real
        /// value.
        /// </summary>
        public float value = -1f, madeAt = -1f, doneAt = -1f;

        protected internal override void Update()
        {
            // Update runs every frame, but one tween is wanted, so a set madeAt ends the later
            // calls early.
            if (madeAt >= 0f) return;
            madeAt = Time.time;
            Tween.Float(0f, 1f, 0.5f, v => value = v).OnComplete(() => doneAt = Time.time);
        }
    }

    [Fact]
    public void BadSettingsAreRefusedWithAClearError()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenValue(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenValue(1f, 1f).SetLoops(0));
        // With speed-based timing the second number is a speed, and at speed 0 the end would never
        // be reached.
        Assert.Throws<InvalidOperationException>(() => TweenValue(1f, 0f).SetSpeedBased());
        var started = TweenValue(1f, 1f);
        // One frame starts the tween, and from then on a delay is refused.
        host.Step(1);
        Assert.Throws<InvalidOperationException>(() => started.SetDelay(1f));
    }
}
