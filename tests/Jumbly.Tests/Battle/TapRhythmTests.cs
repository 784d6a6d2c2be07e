using Jumbly.Engine;
using Xunit.Abstractions;

namespace Jumbly.Tests.Battle;

/// <summary>How the duel answers a child's rhythm: quick taps and slow ones, high and low frame rates.</summary>
public class TapRhythmTests(ITestOutputHelper output)
{
    /// <summary>Taps, evenly spaced, until the first duel of a fresh battle is decided; the number it took.</summary>
    static int TapsToDecide(int spacingMilliseconds)
    {
        using var battle = new BattleHost();
        battle.StartDuel();
        var framesPerTap = (int)MathF.Round(spacingMilliseconds / 1000f * battle.Host.FrameRate);
        for (var taps = 1; taps <= 60; taps++)
        {
            battle.TapTruck(); // two frames: down, up
            if (!battle.Controller.CanTap) return taps;
            battle.Host.Step(Math.Max(0, framesPerTap - 2));
        }
        throw new Xunit.Sdk.XunitException($"60 taps {spacingMilliseconds} ms apart did not decide the duel");
    }

    [Fact]
    public void TappingFasterNeverNeedsMoreTaps()
    {
        int[] spacings = [50, 80, 130, 250];
        var needed = spacings.Select(TapsToDecide).ToArray();
        output.WriteLine(string.Join(", ", spacings.Zip(needed, (ms, taps) => $"{ms} ms: {taps} taps")));
        for (var i = 1; i < needed.Length; i++)
            Assert.True(needed[i - 1] <= needed[i], $"taps {spacings[i - 1]} ms apart needed {needed[i - 1]}, {spacings[i]} ms apart {needed[i]}");
        // From 0.5 in steps of 0.1: five taps when nothing drains between them.
        Assert.Equal(5, needed[0]);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void TheBarDrainsAFifthPerSecondAtAnyFrameRate(int fps)
    {
        using var battle = new BattleHost();
        battle.Host.FrameRate = fps;
        battle.StartDuel();
        var start = battle.Controller.CurrentValue;
        var opened = Time.time;
        battle.Host.StepSeconds(2f);
        var perSecond = (start - battle.Controller.CurrentValue) / (Time.time - opened);
        output.WriteLine($"{fps} fps: {perSecond:0.000} per second");
        Assert.Equal(0.2f, perSecond, 0.02f);
    }
}
