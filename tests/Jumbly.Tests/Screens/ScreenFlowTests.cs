/*
 * Plays the way from the home screen into an open duel by tapping real buttons, checking at each
 * step which screens are on and which have gone. The steps depend on each other: every tap needs
 * the screen that the previous one opened, and the waits let delayed closings and fades finish.
 */
using Jumbly.Engine;

namespace Jumbly.Tests.Screens;

public class ScreenFlowTests : IDisposable
{
    readonly ScreenHost game = new(ScreenHost.Played());

    public void Dispose() => game.Dispose();

    [Fact]
    public void HomeToAnOpenDuelThroughModeGarageStoryAndIntro()
    {
        Assert.True(ScreenHost.IsOn<StartPanel>());
        game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        Assert.True(ScreenHost.IsOn<ChooseModePanel>());
        Assert.True(ScreenHost.IsOn<StartPanel>()); // the mode screen opens over the home screen

        game.Tap(ScreenHost.Screen<ChooseModePanel>().fightButton!);
        Assert.True(game.Manager.IsFighting);
        Assert.False(game.Manager.IsChasing);
        Assert.True(ScreenHost.IsOn<GaragePanel>());
        Assert.False(ScreenHost.IsOn<StartPanel>());
        Assert.False(ScreenHost.IsOn<ChooseModePanel>());
        game.Host.StepSeconds(0.5f);

        var chosen = 0;
        // Kept in a variable so that the finally block removes this very delegate; the event is
        // static and would otherwise go on calling it after the test.
        Action onChoose = () => chosen++;
        GameManager.OnChooseTruck += onChoose;
        try
        {
            game.Tap(ScreenHost.Screen<GaragePanel>().confirmButton!);
            Assert.Equal(1, chosen);
        }
        finally { GameManager.OnChooseTruck -= onChoose; }
        Assert.True(ScreenHost.IsOn<ImageInteract>());
        game.Host.StepSeconds(1.0f);
        Assert.True(ScreenHost.IsOn<GaragePanel>());
        game.Host.StepSeconds(0.2f);
        Assert.False(ScreenHost.IsOn<GaragePanel>()); // 1.1 s after the confirm

        game.Host.StepSeconds(2f);
        game.TapAt(new Vector2(960, 540));
        Assert.True(game.Host.StepUntil(() => ScreenHost.IsOn<IngamePanel>(), 3f));
        Assert.False(game.Manager.IsEndgame);
        var opened = Time.time;
        Assert.True(game.Host.StepUntil(() => game.Controller.CanTap, 4f));
        // The intro is timed from the frame the battle screen appeared, with 0.05 s allowed either
        // side of 2.75 s.
        Assert.InRange(Time.time - opened, 2.7f, 2.8f);
    }
}
