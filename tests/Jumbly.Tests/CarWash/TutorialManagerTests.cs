/*
 * Checks when the tutorial hand appears, where it points and when it goes away. Each test starts a
 * hint on the shared TutorialManager through one of the StartPointer overloads (a fixed point, a
 * slide between two points or a followed transform), then advances the host's clock and reads
 * IsShowing and the pointer's transform. Hints appear only after five seconds without a new touch,
 * so most waits here are set just below or just above that limit.
 */
using Jumbly.Engine;
using Jumbly.Tests.Screens;
using Orvik.Tutorial;

namespace Jumbly.Tests.CarWash;

/// <summary>The patient pointing hand: quiet time, touches, held fingers, the three kinds of hint and stopping.</summary>
public sealed class TutorialManagerTests : IDisposable
{
    readonly ScreenHost game = new(ScreenHost.Played());

    public void Dispose() => game.Dispose();

    HeadlessHost Host => game.Host;
    static TutorialManager Hand => TutorialManager.Instance;
    static Vector3 Pointer => Hand.pointerTrans!.position;

    /// <summary>A touch somewhere on an empty spot of the home screen's sky.</summary>
    void Touch() => Host.Tap(new Vector2(200f, Host.Runtime.ScreenHeight - 300f));

    [Fact]
    public void TheHandWaitsForFiveQuietSecondsHidesAtATouchAndComesBackFiveSecondsAfterIt()
    {
        Hand.StartPointer(new Vector3(1f, 2f, 0f), isRight: true);
        // Three rounds add up to 13.5 s, well over five, so the hand stays hidden only if each
        // touch restarts the wait.
        for (var i = 0; i < 3; i++)
        {
            Host.StepSeconds(4.5f);
            Assert.False(Hand.IsShowing); // a child touching every 4.5 s never sees it
            Touch();
        }
        Host.StepSeconds(4.8f);
        // Together with the 4.8 s before it, this accepts the hand between 4.8 and 5.3 s after the
        // last touch.
        Assert.True(Host.StepUntil(() => Hand.IsShowing, 0.5f));
        Assert.Equal(new Vector3(1f, 2f, 0f), Pointer);
        Assert.Equal(1f, Hand.pointerTrans!.localScale.X); // from the right as drawn
        Touch();
        Assert.False(Hand.IsShowing);
        Host.StepSeconds(4.7f);
        Assert.False(Hand.IsShowing);
        Assert.True(Host.StepUntil(() => Hand.IsShowing, 0.6f));
    }

    [Fact]
    public void AFingerHeldDownCountsOnlyInTheFrameItLanded()
    {
        Hand.StartPointer(Vector3.Zero, isRight: false);
        // Pressed right after the hint starts and not lifted. If a resting finger kept restarting
        // the wait, the hand would still be hidden after 5.2 s.
        Host.Press(new Vector2(200f, Host.Runtime.ScreenHeight - 300f));
        Host.StepSeconds(5.2f);
        Assert.True(Hand.IsShowing); // under the resting finger
        Assert.Equal(-1f, Hand.pointerTrans!.localScale.X); // mirrored: from the left
        Host.Release();
    }

    [Fact]
    public void ASlideRunsAtItsSpeedAndStartsAgainFromTheStart()
    {
        Hand.StartPointer(Vector3.Zero, new Vector3(2.7f, 0f, 0f), isRight: false);
        Assert.True(Host.StepUntil(() => Hand.IsShowing, 5.5f));
        Assert.Equal(0f, Pointer.X, 0.05f);
        // This slide covers 2.7 units in one second, so 0.5 s gives 1.35. At 0.95 s it is near
        // 2.57, and at 1.05 s it has restarted and stands near 0.14. The tolerances absorb the
        // frame in which the hand appeared.
        Host.StepSeconds(0.5f);
        Assert.Equal(1.35f, Pointer.X, 0.1f);
        Host.StepSeconds(0.45f);
        Assert.Equal(2.6f, Pointer.X, 0.15f);
        Host.StepSeconds(0.1f);
        Assert.InRange(Pointer.X, 0f, 0.3f); // back at the start after 1 s
    }

    [Fact]
    public void AFollowingHintTracksItsObjectAndStaysPutWhenTheObjectGoes()
    {
        var target = new GameObject("Target");
        target.transform.position = new Vector3(-1f, 0f, 0f);
        Hand.StartPointer(target.transform, isRight: true);
        Assert.True(Host.StepUntil(() => Hand.IsShowing, 5.5f));
        target.transform.position = new Vector3(2f, 1f, 0f);
        Host.Step(2);
        Assert.Equal(new Vector3(2f, 1f, 0f), Pointer);
        // The hint is still running when its target goes, so it must keep the last position and
        // not fail on the destroyed object.
        EngineObject.Destroy(target);
        Host.Step(3);
        Assert.Equal(new Vector3(2f, 1f, 0f), Pointer);
        Assert.Empty(Host.Exceptions);
    }

    [Fact]
    public void StopEndsEveryHintAtTheEndOfTheFrameEvenOneStartedAfterIt()
    {
        Hand.StartPointer(Vector3.Zero, isRight: true);
        Assert.True(Host.StepUntil(() => Hand.IsShowing, 5.5f));
        Hand.Stop();
        // Started in the same frame as Stop, before any step, so this hint is ended too. A caller
        // that wants a new hint after Stop has to start it in a later frame.
        Hand.StartPointer(Vector3.One, isRight: true);
        Host.Step();
        Assert.False(Hand.IsShowing);
        // Longer than the five quiet seconds, so a hint that had survived Stop would have shown
        // itself by now.
        Host.StepSeconds(6f);
        Assert.False(Hand.IsShowing);
        Hand.Stop(); // with nothing running
        Host.Step();
        Assert.False(Hand.IsShowing);
    }
}
