/*
 * Starts the game with a house interstitial asked for on its command line and checks that the
 * close button does nothing while it is not interactable, and ends the advert once it is.
 */
namespace Jumbly.Window.Tests.Desktop;

/// <summary>The house adverts in the real window, closed by real X11 clicks, at two window sizes.</summary>
public sealed class HouseAdWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    const string Close = "House interstitial/Close";

    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-window-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void TheHouseInterstitialIgnoresItsCloseUntilFilledThenAClickEndsIt(int width, int height)
    {
        using var game = GameWindow.Start(display, dataFolder, (width, height), "--show-house-ad=interstitial");
        var filling = game.WaitFor(Close, "settled");
        Assert.False(filling.Interactable, filling.ToString());

        // One mark serves both halves: no closing line may follow it after the early tap, and the
        // later wait looks for one from the same point.
        var mark = game.Mark();
        var (x, y) = filling.Centre;
        // Without a press that hit the button, a tap beside it would pass too.
        Assert.Contains(game.TapAt(x, y), d => (string?)d["kind"] == "press" && ((string?)d["hit"])!.Contains(Close, StringComparison.Ordinal));
        Assert.DoesNotContain(game.LogSince(mark), l => l.Contains("House interstitial closed", StringComparison.Ordinal));
        Assert.NotNull(game.Find(Close)); // still up

        game.Click(Close);
        game.WaitForLog("House interstitial closed", mark);
        game.WaitFor(Close, "gone");
        game.Close();
    }
}
