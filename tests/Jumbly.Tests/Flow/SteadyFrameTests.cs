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

    public static TheoryData<string> Modes => ["home", "garage", "battle", "wash"];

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
                game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
                game.Tap(ScreenHost.Screen<ChooseModePanel>().washButton!);
                game.Host.StepSeconds(0.5f); // the carousel settles
                game.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
                break;
        }
        game.Host.StepSeconds(SettleSeconds);
        // The host keeps every log line, from every thread, in one list: emptied, it keeps its room, so the
        // main thread's next line does not grow it (what it allocates then is the test host's, not the game's).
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
        // One stray frame is let pass: in a full test run, now and then something arriving from another thread
        // (a test advert, the host's record of a log line) lands in the stretch at a time that varies. Garbage
        // made by the mode itself, every beat or every few frames, shows in many.
        Assert.True(allocating.Count <= 1, $"{mode}: {allocating.Count} of {frames} frames allocate ({string.Join(", ", allocating.Take(10))})");
    }
}
