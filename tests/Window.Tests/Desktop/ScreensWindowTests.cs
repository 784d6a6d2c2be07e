namespace Jumbly.Window.Tests.Desktop;

/// <summary>The garage carousel and the grown-up check under a real X11 pointer, through the automation channel.</summary>
public sealed class ScreensWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-screens-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>Screen canvases scale halfway between width and height (in log space) from 1920x1080.</summary>
    static double Scale(int width, int height) => Math.Sqrt(width / 1920.0 * (height / 1080.0));

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void ADragBegunWhileTheRowStillGlidesTakesTheRowOnFromThere(int width, int height)
    {
        using var game = GameWindow.StartPlayed(display, dataFolder, (width, height));
        game.Click("Home/Start");
        game.Click("Mode/Battle");
        game.Ready("Garage/Confirm");
        var slot = 440 * Scale(width, height);
        var row = game.Ready("Garage/Carousel");
        var (x, y) = row.Centre;
        var mark = game.Mark();
        // Most of a slot, so the row glides the rest of the way to truck 1 after the finger lifts ...
        game.Swipe(x, y, -0.7 * slot, 0, steps: 6);
        // ... and while it still glides, a flick of two slots more, its move coming with the lift: on to truck 3.
        game.Flick(x, y, -(int)(2 * slot), 0);
        game.WaitForLog("[Garage] Truck 3 in the middle", mark);
        game.WaitFor("Garage/Carousel/Trucks", "settled");
        Assert.DoesNotContain(game.LogSince(game.Mark()), l => l.Contains("in the middle", StringComparison.Ordinal));
        game.Click("Garage/Confirm");
        game.WaitForEvent("Truck_Chose_3", mark);
        game.Close();
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void AWrongNumberShakesTheGrownUpCheckBeforeTheNextQuestion(int width, int height)
    {
        using var game = GameWindow.StartPlayed(display, dataFolder, (width, height));
        game.Click("Home/Settings");
        var mark = game.Mark();
        game.Click("SettingPanel/Rate");
        var asked = game.WaitForLog("[ParentalGate] Asked: ", mark);
        var first = Array.IndexOf(ParentalGate.Words, asked[(asked.IndexOf("Asked: ", StringComparison.Ordinal) + 7)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]);
        var wrong = first == 9 ? 1 : first + 1;
        var before = game.Mark();
        game.Click($"ParentalGate/Key{wrong}");
        // Shaking, still on the same question ...
        var content = game.Find("ParentalGate/Root/Content")!;
        Assert.False(content.Settled, $"the check did not shake: {content}");
        Assert.DoesNotContain(game.LogSince(before), l => l.Contains("[ParentalGate] Asked: ", StringComparison.Ordinal));
        // ... then still and asking the second question.
        game.WaitFor("ParentalGate/Root/Content", "settled");
        game.WaitForLog("[ParentalGate] Asked: ", before);
        Assert.Contains("ParentalGate", game.Front());
        game.Close();
    }
}
