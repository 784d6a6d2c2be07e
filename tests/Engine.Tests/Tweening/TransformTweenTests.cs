/*
 * Checks the tweens that move, turn, shake and scale a Transform, and the typewriter text, by
 * stepping a headless engine a known number of frames and comparing the result. xUnit builds a new
 * instance of the class for each test case, so the host and t are fresh each time. Field
 * initialisers run from the top down, which puts the host in place before the GameObject is made.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Tweening;

public class TransformTweenTests : IDisposable
{
    const int Fps = 100;
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = Fps });
    readonly Transform t = new GameObject("Truck").transform;

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AJumpReachesItsHeightHalfWayThroughEachArcAndEndsAtTheTarget(int jumps)
    {
        t.position = new Vector3(0, 1, 0);
        t.TweenJump(new Vector3(20, 1, 0), 10f, jumps, 1f).SetEase(Ease.Linear);
        // One jump runs 50 frames to x = 10, two jumps run 25 frames to x = 5. Both are the top of
        // the first arc, at the start height 1 plus 10.
        host.Step(Fps / (2 * jumps));
        AssertNear(new Vector3(20f / (2 * jumps), 11, 0), t.position);
        host.StepSeconds(1f);
        Assert.Equal(new Vector3(20, 1, 0), t.position);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    [Fact]
    public void SingleAxisMovesLeaveTheOtherAxesToOthers()
    {
        t.position = new Vector3(1, 2, 3);
        t.TweenMoveX(5f, 0.5f);
        t.TweenMoveY(-2f, 1f);
        host.StepSeconds(1f);
        Assert.Equal(new Vector3(5, -2, 3), t.position);
    }

    [Fact]
    public void FastRotationTakesTheShortWayAndBeyond360SpinsTheFullWay()
    {
        t.localEulerAngles = new Vector3(0, 0, 350);
        t.TweenLocalRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        host.Step(Fps / 2);
        // From 350 to 10 the short way is 20 degrees forwards, so half way reads 360, not wrapped
        // to 0. The long way back would show 180.
        Assert.Equal(360f, t.localEulerAngles.Z, 3);

        var spinner = new GameObject("Spinner").transform;
        spinner.TweenLocalRotate(new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.Step(Fps / 2);
        Assert.Equal(360f, spinner.localEulerAngles.Z, 3);
    }

    [Fact]
    public void AFlipWithTwoYoyoLoopsReturnsToItsStartRotation()
    {
        t.localEulerAngles = new Vector3(0, 180, 0);
        t.TweenRotate(new Vector3(0, 180, 180), 1f).SetLoops(2, LoopType.Yoyo);
        // 100 frames end exactly the first loop, where the target rotation must show before the
        // way back begins.
        host.Step(Fps);
        Assert.Equal(new Vector3(0, 180, 180), t.eulerAngles);
        host.StepSeconds(1.1f);
        Assert.Equal(new Vector3(0, 180, 0), t.eulerAngles);
    }

    [Fact]
    public void AxisAddRotationsTurnFurtherFromWhereTheyAre()
    {
        t.localEulerAngles = new Vector3(0, 0, 30);
        t.TweenLocalRotate(new Vector3(0, 0, 90), 1f, RotateMode.LocalAxisAdd);
        host.StepSeconds(1.1f);
        // Turning the X axis by 30 + 90 = 120 degrees gives (cos 120, sin 120), whichever Euler
        // angles describe that rotation.
        var forward = Vector3.Transform(Vector3.UnitX, t.localRotation);
        Assert.Equal(MathF.Cos(120 * Mathf.Deg2Rad), forward.X, 4);
        Assert.Equal(MathF.Sin(120 * Mathf.Deg2Rad), forward.Y, 4);
    }

    [Fact]
    public void ShakesAndPunchesStayNearAndReturnToTheStart()
    {
        t.position = new Vector3(3, 4, 0);
        t.localScale = Vector3.One;
        t.TweenShakePosition(1f, 0.5f);
        t.TweenPunchScale(new Vector3(0.5f, 0.5f, 0), 1f);
        // Catches a shake that keeps within its bounds because it does nothing.
        var moved = false;
        for (var i = 0; i < Fps; i++)
        {
            host.Step();
            var offset = t.position - new Vector3(3, 4, 0);
            Assert.True(MathF.Abs(offset.X) <= 0.5001f && MathF.Abs(offset.Y) <= 0.5001f && offset.Z == 0f, $"offset {offset}");
            Assert.InRange(t.localScale.X, 0.5f, 1.5f);
            moved |= offset.Length() > 0.05f;
        }
        host.Step();
        Assert.True(moved);
        Assert.Equal(new Vector3(3, 4, 0), t.position);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void TextIsTypedLetterByLetterWithTagsKeptWhole()
    {
        // A tag is no step of its own: the opening one comes with the next letter, the closing one
        // with the letter before it.
        Assert.Equal(["", "<b>H", "<b>Hi</b>", "<b>Hi</b>!"], Tween.TypingSteps("<b>Hi</b>!"));
        var shown = new List<string>();
        var done = -1f;
        Tween.Typewrite("<b>Hi</b>!", 0.3f, shown.Add).OnComplete(() => done = Time.time);
        host.StepSeconds(1f);
        Assert.Equal(["", "<b>H", "<b>Hi</b>", "<b>Hi</b>!"], shown);
        // The 0.3 s cover the whole text, not each letter.
        Assert.Equal(0.3f, done, 4);
    }
}
