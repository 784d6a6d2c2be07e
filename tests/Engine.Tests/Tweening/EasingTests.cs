/*
 * Checks easing curves through Easing.Evaluate alone, without a host: the end points of all eases,
 * with and without the two extra arguments, and the shape of the back and flash eases in between.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f, 3f, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f, 3f, 0.5f), 5);
    }

    [Fact]
    public void BackEasesOvershootAndFlashesReturnTowardsTheStartBetweenFlashes()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        // Three flashes: up, down, up, down, up in five equal parts.
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 0.2f, 3f), 5);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 0.4f, 3f), 5);
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 0.6f, 3f), 5);
        // A period towards 1 makes the dips shallower.
        Assert.True(Easing.Evaluate(Ease.Flash, 0.4f, 3f, 0.5f) > 0.4f);
    }
}
