namespace Jumbly.Window.Tests.Desktop;

/// <summary>A battle in a real window under Xvfb, its truck tapped fast through the X server at a low frame rate.</summary>
public sealed class BattleWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-battle-window-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void Clicks_one_a_frame_at_12_fps_all_count_and_win_the_level(int width, int height)
    {
        using var game = GameWindow.StartPlayed(display, dataFolder, (width, height), "--fps", "12");
        GarageWindowTests.OpenGarage(game);
        var start = game.Mark();
        GarageWindowTests.ConfirmIntoBattle(game, 0);

        // Level 1 has two opponents. From the opening half, five counted taps fill the bar; eight taps, one a
        // frame, must each reach the truck and decide each duel with room to spare.
        for (var duel = 1; duel <= 2; duel++)
        {
            var truck = game.Ready("PlayerTruck");
            var (x, y) = truck.Centre;
            var mark = game.Mark();
            var taps = game.Taps(x, y, 8);
            Assert.True(taps.Count(t => (string?)t["kind"] == "release" && (bool)t["clicked"]! && truck.Contains((string?)t["taker"])) == 8,
                $"not every tap of duel {duel} reached the truck: {new System.Text.Json.Nodes.JsonArray([.. taps.Select(t => t.DeepClone())]).ToJsonString()}");
            // The defeated count, logged once the bar has filled (it drains meanwhile: too few taps never get there).
            game.WaitForLog(duel.ToString(System.Globalization.CultureInfo.InvariantCulture), mark, seconds: 10, whole: true);
        }
        game.WaitForEvent("Complete_Level_1", start);
    }
}
