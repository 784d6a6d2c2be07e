/*
 * Pins down the helper functions of Master, RandomMaster and RandomNoRepeat: duration texts,
 * weighted and exclusive random picks, and searches through the object tree. Duration cases pass
 * the method name as a string, which Convert turns into the actual call, so one theory covers four
 * formatters. Random helpers are tested through fixed draws, or through setups where just one
 * result is possible, so no seed is needed. A headless host is created for each test and disposed
 * after it.
 */
using Jumbly.Engine;
using Orvik.Common;

namespace Jumbly.Tests.Common;

public class UtilityTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The rows sit on the unit boundaries. 3725 is 1 h, 2 min and 5 s, so ConvertSecond gives
    /// 01:02:05, while ConvertSecond2 leaves the hour out and gives 02:05. ConvertMinute drops
    /// parts that are zero: 1500 is 1440 + 60 and gives "1d 1h", while 1561 is 1440 + 120 + 1 and
    /// gives "1d 2h 1m".
    /// </summary>
    [Theory]
    [InlineData(nameof(Master.ConvertSecond), 0, "00")]
    [InlineData(nameof(Master.ConvertSecond), 7, "07")]
    [InlineData(nameof(Master.ConvertSecond), 59, "59")]
    [InlineData(nameof(Master.ConvertSecond), 60, "01:00")]
    [InlineData(nameof(Master.ConvertSecond), 125, "02:05")]
    [InlineData(nameof(Master.ConvertSecond), 3599, "59:59")]
    [InlineData(nameof(Master.ConvertSecond), 3725, "01:02:05")]
    [InlineData(nameof(Master.ConvertSecond), 86399, "23:59:59")]
    [InlineData(nameof(Master.ConvertSecond), 86400, "1d 00:00:00")]
    [InlineData(nameof(Master.ConvertSecond), 12 * 86400 + 3725, "12d 01:02:05")]
    [InlineData(nameof(Master.ConvertSecond2), 59, "00:59")]
    [InlineData(nameof(Master.ConvertSecond2), 3725, "02:05")]
    [InlineData(nameof(Master.ConvertSecondWithPara), 7, "7s")]
    [InlineData(nameof(Master.ConvertSecondWithPara), 60, "01m 00s")]
    [InlineData(nameof(Master.ConvertSecondWithPara), 125, "02m 05s")]
    [InlineData(nameof(Master.ConvertSecondWithPara), 3725, "01h 02m 05s")]
    [InlineData(nameof(Master.ConvertSecondWithPara), 86399, "23h 59m 59s")]
    [InlineData(nameof(Master.ConvertSecondWithPara), 86400, "> 2 days")]
    [InlineData(nameof(Master.ConvertMinute), 45, "45m")]
    [InlineData(nameof(Master.ConvertMinute), 60, "1h")]
    [InlineData(nameof(Master.ConvertMinute), 90, "1h 30m")]
    [InlineData(nameof(Master.ConvertMinute), 120, "2h")]
    [InlineData(nameof(Master.ConvertMinute), 1439, "23h 59m")]
    [InlineData(nameof(Master.ConvertMinute), 1440, "1d")]
    [InlineData(nameof(Master.ConvertMinute), 1441, "1d 1m")]
    [InlineData(nameof(Master.ConvertMinute), 1500, "1d 1h")]
    [InlineData(nameof(Master.ConvertMinute), 1561, "1d 2h 1m")]
    public void DurationTexts(string operation, int amount, string expected)
    {
        Assert.Equal(expected, Convert(operation, amount));
    }

    [Theory]
    [InlineData(nameof(Master.ConvertSecond))]
    [InlineData(nameof(Master.ConvertSecond2))]
    [InlineData(nameof(Master.ConvertSecondWithPara))]
    [InlineData(nameof(Master.ConvertMinute))]
    public void ANegativeDurationIsRefused(string operation)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Convert(operation, -1));
    }

    /// <summary>
    /// Names are used because attribute arguments must be constants. Any name without its own arm
    /// falls through to ConvertMinute, so a new formatter needs an arm here before rows can refer
    /// to it.
    /// </summary>
    static string Convert(string operation, int amount) => operation switch
    {
        nameof(Master.ConvertSecond) => Master.ConvertSecond(amount),
        nameof(Master.ConvertSecond2) => Master.ConvertSecond2(amount),
        nameof(Master.ConvertSecondWithPara) => Master.ConvertSecondWithPara(amount),
        _ => Master.ConvertMinute(amount),
    };

    /// <summary>
    /// The weights add up from the left: draws below 50 pick index 0, and draws from 50 up to but
    /// not including 80 pick index 1. From 80 on no weight is left, and the result is 2, one past
    /// the last index.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(49.9f, 0)]
    [InlineData(50f, 1)]
    [InlineData(79.9f, 1)]
    [InlineData(80f, 2)]
    [InlineData(99.9f, 2)]
    public void WeightedPickOverFiftyAndThirty(float draw, int index)
    {
        Assert.Equal(index, RandomMaster.IndexForDraw([50f, 30f], draw));
    }

    [Fact]
    public void NoRepeatDealsEveryValueOncePerCycle()
    {
        // The value 3 is listed twice and must be dealt twice per cycle, so entries count by
        // position and not by value.
        var bag = new RandomNoRepeat<int>([1, 2, 3, 3]);
        for (var cycle = 0; cycle < 20; cycle++)
        {
            // Sorting removes the random order, leaving only what was dealt. The query is lazy:
            // the four draws happen when Assert.Equal enumerates it, and enumerating it elsewhere
            // would draw from the bag again.
            var dealt = Enumerable.Range(0, 4).Select(_ => bag.Random()).Order();
            Assert.Equal([1, 2, 3, 3], dealt);
        }
        Assert.Throws<ArgumentException>(() => new RandomNoRepeat<int>([]));
    }

    [Fact]
    public void RangeExceptNeverDrawsAnExceptionAndRefusesARangeWithNothingLeft()
    {
        // The upper bound is exclusive: 0 to 4 offers 0, 1, 2 and 3, and the exceptions leave only
        // 2. For the same reason 0 to 2 without 0 and 1 is empty and must throw.
        for (var i = 0; i < 200; i++) Assert.Equal(2, RandomMaster.RandomRangeExcept(0, 4, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => RandomMaster.RandomRangeExcept(0, 2, [0, 1]));
        // An empty list does not throw; it gives the default value, 0 for int.
        Assert.Equal(0, RandomMaster.RandomInList(new List<int>()));
    }

    [Fact]
    public void SearchesReachInactiveObjectsDepthFirst()
    {
        var root = new GameObject("Root");
        var branch = new GameObject("Branch");
        var hidden = new GameObject("Leaf");
        var later = new GameObject("Leaf");
        // The tree is Root with children Branch and a direct Leaf, and Branch holds the other
        // Leaf. Depth first reaches the nested one before the direct one; a search level by level
        // would return the direct one.
        branch.transform.SetParent(root.transform);
        hidden.transform.SetParent(branch.transform);
        later.transform.SetParent(root.transform);
        hidden.AddComponent<Probe>();
        later.AddComponent<Probe>();
        // Switching off Branch makes the nested Leaf inactive through its parent, so both searches
        // must look past inactive objects to pass.
        branch.SetActive(false);

        Assert.Same(hidden, Master.GetChildByName(root, "Leaf"));
        Assert.Null(Master.GetChildByName(root, "Trunk"));
        Assert.Equal(2, Master.FindAllObjectsOfType<Probe>().Count);
    }
}
