using Jumbly.Engine;
using Jumbly.Tests.Screens;

namespace Jumbly.Tests.Flow;

/// <summary>
/// Every mode, reached the way a child reaches it, allocates nothing on the main thread frame after frame once
/// it has settled: a collector that never has garbage to find never stops a frame. Bytes allocated by this
/// thread are a count, not a timing, so the check is exact.
/// </summary>
public class SteadyFrameTests
{
    const float SettleSeconds = 2f, MeasuredSeconds = 5f;

    public static TheoryData<string> Modes => ["home", "garage", "battle", "wash", "chase"];

    [Theory]
    [MemberData(nameof(Modes))]
    public void ASettledModeAllocatesNothingAFrame(string mode)
    {
        using var game = new ScreenHost(ScreenHost.Played());
        switch (mode)
        {
            case "garage":
                game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
                game.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
                break;
            case "battle":
                game.ToOpenDuel();
                break;
            case "wash":
            case "chase":
                game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
                var modes = ScreenHost.Screen<ChooseModePanel>();
                game.Tap(mode == "wash" ? modes.washButton! : modes.chaseButton!);
                game.Host.StepSeconds(0.5f); // the carousel settles
                game.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
                // Past the chase's start ("ready, go"), which happens once, and its first bump, which makes the
                // puff that later bumps play again; the stretch passes obstacles.
                if (mode == "chase") game.Host.StepSeconds(PlayerControllerCar.StartDelay + 3f);
                break;
        }
        game.Host.StepSeconds(SettleSeconds);
        // The host's own record of the log keeps its room: a line written from here on is not a larger list.
        game.Host.Log.Clear();
        var frames = (int)(MeasuredSeconds * game.Host.FrameRate);
        var allocating = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating.Add($"frame {i}: {bytes} B");
        }
        Assert.True(allocating.Count == 0, $"{mode}: {allocating.Count} of {frames} frames allocate ({string.Join(", ", allocating.Take(10))})");
    }
}
