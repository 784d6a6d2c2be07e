/*
 * Tests how sequences place, loop and control their child tweens, using game time from a headless
 * host at 100 frames a second. Children and callbacks leave traces in the log, in counters or on a
 * transform, and the tests step the host and compare these with times worked out by hand. Because
 * things happen on frames, a time can be off by up to one frame of 0.01 s.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Tweening;

public class SequenceTests : IDisposable
{
    const int Fps = 100;
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = Fps });
    readonly List<(string what, float at)> log = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Rounding to two places matches the frame length and removes float noise, so the times can be
    /// compared exactly.
    /// </summary>
    void Note(string what) => log.Add((what, MathF.Round(Time.time, 2)));

    /// <summary>
    /// The tweened value is thrown away; only the start and end times matter.
    /// </summary>
    Tween Part(string name, float duration) =>
        Tween.Float(0f, 1f, duration, _ => { }).OnStart(() => Note(name + " start")).OnComplete(() => Note(name + " end"));

    [Fact]
    public void AppendJoinInsertIntervalAndCallbacksHappenAtTheirTimes()
    {
        var done = -1f;
        // Before the prepend, A runs 0 to 1, B 0 to 0.5, C 0.25 to 0.5, the callback falls at 1.5
        // and D runs 1.5 to 2.5. PrependInterval moves all of that by 0.5, while the callback
        // inserted afterwards stays at 0 and fires on the first frame, at 0.01.
        Tween.Sequence()
            .Append(Part("A", 1f))
            .Join(Part("B", 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => Note("callback"))
            .Insert(0.25f, Part("C", 0.25f))
            .Append(Part("D", 1f))
            .PrependInterval(0.5f)
            .InsertCallback(0f, () => Note("first"))
            .OnComplete(() => done = Time.time);
        host.StepSeconds(4f);

        Assert.Equal(
        [
            ("first", 0.01f), ("A start", 0.5f), ("B start", 0.5f), ("C start", 0.75f), ("B end", 1f),
            ("C end", 1f), ("A end", 1.5f), ("callback", 2f), ("D start", 2f), ("D end", 3f),
        ], log);
        Assert.Equal(3f, done, 3);
    }

    [Fact]
    public void ReadyAndGoIntroRunsItsStepsAndEndsAfterTwoPointSevenFiveSeconds()
    {
        var ready = new GameObject("Ready").transform;
        var go = new GameObject("Go").transform;
        ready.localScale = go.localScale = Vector3.Zero;
        var ended = -1f;
        Tween.Sequence()
            .Append(ready.TweenScale(1f, 1.25f))
            .AppendCallback(() => ready.localScale = Vector3.Zero)
            .AppendInterval(0.25f)
            .Append(go.TweenScale(1f, 1.25f))
            .AppendCallback(() => go.localScale = Vector3.Zero)
            .OnComplete(() => ended = Time.time);

        host.StepSeconds(1.2f);
        Assert.True(ready.localScale.X is > 0.9f and < 1f);
        // Now at 1.4 s, inside the pause from 1.25 to 1.5: ready has been reset and go has not
        // begun to grow.
        host.StepSeconds(0.2f);
        Assert.Equal(Vector3.Zero, ready.localScale);
        Assert.Equal(Vector3.Zero, go.localScale);
        // The parts add up to 1.25 + 0.25 + 1.25 = 2.75 s, and this step runs on to 2.9.
        host.StepSeconds(1.5f);
        Assert.Equal(2.75f, ended, 3);
        Assert.Equal(Vector3.Zero, go.localScale);
    }

    [Fact]
    public void RestartLoopsReplayTheChildrenAndTheirCallbacks()
    {
        var t = new GameObject("T").transform;
        var calls = 0;
        Tween.Sequence()
            .AppendCallback(() => calls++)
            .Append(t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3);
        host.Step(Fps / 2 + Fps / 4); // 0.25 s into the second loop
        Assert.Equal(2, calls);
        Assert.Equal(0.5f, t.localPosition.X, 3);
        // The total of 1.75 s passes the end at 1.5, so a fourth call would show here.
        host.StepSeconds(1f);
        Assert.Equal(3, calls);
        Assert.Equal(1f, t.localPosition.X, 5);
    }

    [Fact]
    public void AYoyoSequenceWithTwoLoopsEndsWhereItStarted()
    {
        var t = new GameObject("T").transform;
        var loops = 0;
        Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.5f))
            .Append(t.TweenLocalMoveY(2f, 0.5f))
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => loops++);
        // One second is the whole forward pass; the second loop then plays it backwards to the
        // start.
        host.StepSeconds(1f);
        Assert.Equal(new Vector3(1, 2, 0), t.localPosition);
        host.StepSeconds(1.1f);
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(2, loops);
    }

    [Fact]
    public void NestedTweensAreControlledThroughTheirSequence()
    {
        var value = 0f;
        var child = Tween.To(() => value, v => value = v, 1f, 1f);
        var sequence = Tween.Sequence().Append(child);
        // A tween that already belongs to one sequence cannot be added to another.
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(child));
        host.Step(Fps / 2);
        // Killing a child ends the sequence that holds it.
        child.Kill();
        Assert.False(sequence.IsActive);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().AppendInterval(1f).SetLoops(2, LoopType.Incremental));
    }
}
