/*
 * Checks the tween presets of TweenManager on bare objects in an empty scene: durations worked out
 * from speeds, start values, killing, and real time against game time. Tweens advance only as the
 * host steps, so each test starts one, steps past or into it, and reads the transform or text.
 */
using Jumbly.Engine;
using Orvik.Common;

namespace Jumbly.Tests.Screens;

public class TweenPresetTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly TweenManager presets;

    public TweenPresetTests()
    {
        SceneManager.Register("Presets", _ => { });
        host.LoadScene("Presets");
        presets = TweenManager.Instance!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void VelocityMembersTurnTheDistanceIntoADuration()
    {
        var t = new GameObject("T").transform;
        Assert.Equal(0f, presets.TweenMoveVelocity(t, t.position, 3f, false, false).Duration);
        // From scale 2 to 1 at 2 per second takes 1 / 2 = 0.5 s. The start scale is applied by the
        // call itself, before any frame.
        Assert.Equal(0.5f, presets.TweenScaleVelocity(t, 2f, 1f, 2f, false).Duration, 4);
        Assert.Equal(2f, t.localScale.X);
        Assert.Throws<ArgumentOutOfRangeException>(() => presets.TweenMoveVelocity(t, Vector3.One, 0f, false, false));
    }

    [Fact]
    public void TypingThreeLettersAtATenthOfASecondEachTakesThreeTenths()
    {
        var text = GameObject.CreateUI("Text").AddComponent<Text>();
        var tween = presets.TweenRunTextVelocity(text, "abc", 0.1f, false);
        Assert.Equal(0.3f, tween.Duration, 4);
        host.StepSeconds(0.35f);
        Assert.Equal("abc", text.text);
    }

    [Fact]
    public void ALocalJumpWithAStartStartsFromThatLocalPosition()
    {
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        var t = new GameObject("T").transform;
        t.SetParent(parent, false);
        // The parent stands at x = 10, so a start taken as a world position would give a local x
        // of -9 instead of 1.
        presets.TweenJumpTime(t, new Vector3(1f, 0f, 0f), new Vector3(3f, 0f, 0f), 1f, 1, 0.5f, true, false);
        Assert.Equal(new Vector3(1f, 0f, 0f), t.localPosition);
        host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(3f, 0f, 0f), t.localPosition);
    }

    [Fact]
    public void KillingAnEndedTweenDoesNothingAndARunningOneStopsWhereItIs()
    {
        var t = new GameObject("T").transform;
        var done = presets.TweenScale(t, 2f, 0.1f, false);
        host.StepSeconds(0.2f);
        // Killing the ended tween must not disturb the scale of 2 it left, from which the next one
        // starts.
        presets.KillTween(done);
        var running = presets.TweenScale(t, 4f, 1f, false);
        host.StepSeconds(0.3f);
        presets.KillTween(running);
        var at = t.localScale.X;
        host.StepSeconds(0.5f);
        Assert.Equal(at, t.localScale.X);
        // The wide range only proves that the tween was stopped between its ends, 2 and 4,
        // whatever its easing.
        Assert.InRange(at, 2.1f, 3.9f);
    }

    [Fact]
    public void RealTimeMembersRunWhileTheGameIsFrozen()
    {
        var real = new GameObject("Real").transform;
        var popped = new GameObject("Popped").transform;
        // With the time scale at 0 game time stands still, so only tweens on real time can move.
        Time.timeScale = 0f;
        presets.TweenScale(real, 2f, 0.2f, true);
        presets.ScaleToShow(popped.gameObject);
        host.StepSeconds(0.5f);
        Assert.Equal(2f, real.localScale.X);
        Assert.Equal(0f, popped.localScale.X); // the composed effects run on game time
    }
}
