using Jumbly.Engine;
using Jumbly.Platform.Ads;

namespace Jumbly.Tests.Screens;

/// <summary>A popup lies over a dim layer that covers the whole screen: nothing beneath shows above it or takes a touch.</summary>
public class PopupCoverTests
{
    /// <summary>Every point of a grid over the screen hits the popup (its dim layer or its content) first.</summary>
    static void AssertCoversTheScreen(ScreenHost game, Component popup)
    {
        var width = game.Host.Runtime.ScreenWidth;
        var height = game.Host.Runtime.ScreenHeight;
        for (var gx = 0; gx <= 10; gx++)
            for (var gy = 0; gy <= 10; gy++)
            {
                var point = new Vector2(Math.Clamp(gx * width / 10f, 1f, width - 1f), Math.Clamp(gy * height / 10f, 1f, height - 1f));
                var hit = EventSystem.current.Raycast(point).gameObject;
                Assert.True(hit != null && hit.transform.IsChildOf(popup.transform),
                    $"at {point} the touch reaches '{Path(hit)}', not the popup '{popup.Name}'");
            }
    }

    static string Path(GameObject? go)
    {
        if (go == null) return "nothing";
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Insert(0, t.gameObject.Name);
        return string.Join('/', names);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(900, 1000)]
    public void SettingsAndTheModeScreenCoverTheHomeScreen(int width, int height)
    {
        using var game = new ScreenHost(ScreenHost.Played(), width, height);
        game.Tap(ScreenHost.Screen<StartPanel>().settingButton!);
        game.Host.StepSeconds(0.5f);
        AssertCoversTheScreen(game, ScreenHost.Screen<SettingPanel>());
        game.Tap(ScreenHost.Screen<SettingPanel>().closeButton!);

        game.Tap(ScreenHost.Screen<StartPanel>().startButton!);
        game.Host.StepSeconds(0.5f);
        AssertCoversTheScreen(game, ScreenHost.Screen<ChooseModePanel>());
        // The home screen's play button is not left to show through the gaps between the cards.
        Assert.False(ScreenHost.Screen<StartPanel>().transform.Find("PlayHolder")!.gameObject.activeSelf);
    }

    [Fact]
    public void TheBoostPopupAndTheNoVideoNoticeCoverTheBattle()
    {
        using var game = new ScreenHost(ScreenHost.Played(), noFill: AdFormats.Rewarded);
        game.ToOpenDuel();
        game.Tap(ScreenHost.Screen<IngamePanel>().boostButton!);
        game.Host.StepSeconds(0.5f);
        AssertCoversTheScreen(game, ScreenHost.Screen<BoostPanel>());

        game.Tap(ScreenHost.Screen<BoostPanel>().watchButton!);
        // While the notice is still growing in, its dim layer already covers everything.
        AssertCoversTheScreen(game, ScreenHost.Screen<NoAdsPanel>());
        game.Host.StepSeconds(0.6f);
        AssertCoversTheScreen(game, ScreenHost.Screen<NoAdsPanel>());
    }
}
