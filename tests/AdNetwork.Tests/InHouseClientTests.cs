/*
 * Runs the game on a headless host against a loopback advert server and checks which adverts the
 * in-house client shows, stores and asks for again. A test starts a server, builds a game through
 * Game on the test's data folder, then steps frames until the log or the client's state says the
 * work is done. The folder outlives a game, so a second game in the same test starts from what the
 * first one stored. Many checks count or parse log lines, so changed log wording breaks them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Jumbly.AdServer;
using Jumbly.Engine;
using Orvik.Ads;

namespace Jumbly.AdNetwork.Tests;

/// <summary>The in-house client of the real game against the real advert server on loopback over HTTPS.</summary>
public sealed class InHouseClientTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-inhouse-").FullName;
    readonly List<string> scratch = new();

    public void Dispose()
    {
        Directory.Delete(dataFolder, recursive: true);
        foreach (var folder in scratch) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The templates are registered before the first use of Client, since that use sets up the ads
    /// manager. The configure action has already changed the config by then, because
    /// GameWithServer's constructor runs it.
    /// </summary>
    static GameWithServer Game(AdServerFixture server, string dataFolder, bool offline = false, Action<PelkAdsConfig>? configure = null)
    {
        var game = new GameWithServer(server, configure, dataFolder, offline);
        Jumbly.Content.AdsTemplates.RegisterTemplates();
        _ = game.Client; // the ads manager and its sources set up
        return game;
    }

    /// <summary>The server's catalogue cut to its first adverts (none for 0), in a folder of its own.</summary>
    string CatalogueOf(int adverts)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "catalogue");
        var folder = Directory.CreateTempSubdirectory("jumbly-catalogue-").FullName;
        scratch.Add(folder);
        var all = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "catalogue.json")))!.AsArray();
        var kept = new JsonArray();
        foreach (var entry in all.Take(adverts))
        {
            // A JsonNode can have only one parent, so adding the entry itself, still held by the
            // parsed array, would throw; a deep clone has none.
            kept.Add(entry!.DeepClone());
            foreach (var file in Directory.GetFiles(source, entry!["slug"]!.GetValue<string>() + "-*"))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), kept.ToJsonString());
        return folder;
    }

    /// <summary>
    /// Averages corners 0 and 2, which lie diagonally opposite, and drops Z: (10, 20) and (30, 60)
    /// give (20, 40). The result goes straight to Host.Tap, so world and screen coordinates have to
    /// agree.
    /// </summary>
    static Vector2 CentreOf(GameObject element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        element.rectTransform!.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>Closes an interstitial on screen once its countdown allows, by its close button.</summary>
    static string WatchInterstitial(GameWithServer game)
    {
        var format = game.Client.InterAds;
        Assert.True(format.IsShowing);
        var name = format.nameText.text;
        game.Host.StepSeconds(5.2f);
        Assert.True(format.IsCloseable);
        game.Host.Tap(CentreOf(format.closeBtn.gameObject));
        game.Host.Step();
        Assert.False(format.IsShowing);
        return name;
    }

    /// <summary>
    /// The data folder starts empty, so before the download there is neither a stored default nor a
    /// server advert, and a show must return false at once and tell its callback so.
    /// </summary>
    [Fact]
    public async Task FirstRunShowsNothingUntilAnAdvertIsCompleteThenPicksAmongTheCompleteOnesAndStoresTheFirst()
    {
        await using var server = await AdServerFixture.StartAsync();
        var titles = Catalogue.Load(server.Server.Settings.CatalogueFolder).Select(a => a.Title).ToHashSet();
        using var game = Game(server, dataFolder);
        var client = game.Client;
        Assert.False(client.HasAds);
        var results = new List<bool>();
        Assert.False(client.ShowInterstitial("", results.Add));
        Assert.Equal([false], results);

        // Count is checked as well because All is true for an empty list; the pattern also turns
        // down entries that are still null.
        Assert.True(game.WaitFor(() => client.ListAdAssets.Count > 0 && client.ListAdAssets.All(a => a is { able: true }), 30), "the adverts did not all arrive");
        Assert.True(client.HasAdsFromServer);
        Assert.Equal(1, game.LogCount("Override default assets"));
        // The message ends in the advert's index in ListAdAssets, so "success: 2" leads to entry
        // 2. The log is in order, so First finds the earliest advert to complete.
        var firstDone = game.Host.Log.Messages.First(m => m.Contains("Request ads assets success: ", StringComparison.Ordinal));
        var first = client.ListAdAssets[int.Parse(firstDone[(firstDone.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture)]!;
        Assert.Equal(first.nameGame, Prefs.GetString(ConstValue.DefaultTitleKey));
        Assert.Equal(first.urlGame, Prefs.GetString(ConstValue.DefaultUrlGameKey));
        foreach (var file in new[] { ConstValue.DefaultIconPath, ConstValue.DefaultBannerPath, ConstValue.DefaultVideoClipPath })
            Assert.True(File.Exists(Path.Combine(dataFolder, file)), file);

        var shown = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            Assert.True(client.ShowInterstitial("", results.Add));
            shown.Add(WatchInterstitial(game));
        }
        Assert.All(shown, t => Assert.Contains(t, titles));
        // With just two adverts picked evenly, twelve equal shows in a row would come up once in
        // 2048 runs, so a failure here points to the picking.
        Assert.True(shown.Distinct().Count() > 1, "every show picked the same advert: " + string.Join(", ", shown));
        Assert.Equal(12, results.Count(r => r));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public async Task ASecondRunOfflineShowsTheCachedDefaultAndAsksTheServerAgainOnEachShow()
    {
        await using (var server = await AdServerFixture.StartAsync())
        using (var first = Game(server, dataFolder))
            Assert.True(first.WaitFor(() => first.LogCount("Override default assets") == 1, 30), "no default was stored");

        // The offline game still needs a running server object, because GameWithServer reads the
        // address, token and pin from it.
        await using var again = await AdServerFixture.StartAsync();
        using var game = Game(again, dataFolder, offline: true);
        var client = game.Client;
        Assert.True(client.IsDefaultAssetsAble);
        Assert.True(client.HasAds);
        Assert.False(client.HasAdsFromServer);
        var title = Prefs.GetString(ConstValue.DefaultTitleKey);
        for (var i = 1; i <= 2; i++)
        {
            // The ask before has failed (offline), so this show finds none running and asks again.
            Assert.True(game.WaitFor(() => game.LogCount("Updating user data fail") == game.LogCount("Updating user data ...")), "an ask never ended");
            // No frame is stepped between this count and the next one, so the new ask has to start
            // inside ShowInterstitial itself.
            var asks = game.LogCount("Updating user data ...");
            Assert.True(client.ShowInterstitial("", null));
            Assert.True(game.LogCount("Updating user data ...") > asks, "the list was not asked for again");
            Assert.Equal(title, WatchInterstitial(game));
        }
    }

    /// <summary>
    /// A default counts only as a whole: with the video gone nothing is loaded, though the other
    /// parts are still on disk, and the log names the video and not the icon.
    /// </summary>
    [Fact]
    public async Task ADefaultMissingOnlyItsVideoLoadsNoDefaultAtAll()
    {
        await using (var server = await AdServerFixture.StartAsync())
        using (var first = Game(server, dataFolder))
            Assert.True(first.WaitFor(() => first.LogCount("Override default assets") == 1, 30));
        File.Delete(Path.Combine(dataFolder, ConstValue.DefaultVideoClipPath));

        await using var again = await AdServerFixture.StartAsync();
        using var game = Game(again, dataFolder, offline: true);
        Assert.False(game.Client.IsDefaultAssetsAble);
        Assert.False(game.Client.HasAds);
        Assert.Equal(1, game.LogCount("Load default asset fail: Video"));
        Assert.Equal(0, game.LogCount("Load default asset fail: Icon"));
    }

    /// <summary>
    /// The marker file ties the stored parts to one advert. A banner with other bytes makes the
    /// default refused, the old bytes put back make it load again, and with no marker the parts are
    /// taken as they are.
    /// </summary>
    [Fact]
    public async Task ADefaultOfMixedPartsIsNeverShownAndOneWithoutAMarkerLoadsAsBefore()
    {
        await using (var server = await AdServerFixture.StartAsync())
        using (var first = Game(server, dataFolder))
            Assert.True(first.WaitFor(() => first.LogCount("Override default assets") == 1, 30));
        var marker = Path.Combine(dataFolder, ConstValue.DefaultMarkerPath);
        Assert.Contains((string)JsonNode.Parse(File.ReadAllText(marker))!["title"]!, Catalogue.Load(Path.Combine(AppContext.BaseDirectory, "catalogue")).Select(a => a.Title));

        // As a run ended between the parts leaves it: another advert's banner among the marker's advert's parts.
        var banner = Path.Combine(dataFolder, ConstValue.DefaultBannerPath);
        var written = File.ReadAllBytes(banner);
        File.Copy(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "catalogue"), "*-banner.png")
            .First(other => !File.ReadAllBytes(other).AsSpan().SequenceEqual(written)), banner, overwrite: true);
        await using var again = await AdServerFixture.StartAsync();
        // Starts a fresh game per call, because the default is loaded at start-up, and disposes it
        // before returning so that the files can be changed.
        bool Loads()
        {
            using var game = Game(again, dataFolder, offline: true);
            return game.Client.IsDefaultAssetsAble;
        }
        Assert.False(Loads());

        File.WriteAllBytes(banner, written);
        Assert.True(Loads());
        // A cache of a build before the marker has none, and is read as that build wrote it.
        File.Delete(marker);
        Assert.True(Loads());
    }

    /// <summary>
    /// An empty list is a valid answer: IsInforAdsAble turns true, yet there is nothing to show and
    /// a reward video returns false without granting the reward.
    /// </summary>
    [Fact]
    public async Task AListWithZeroAdvertsLeavesTheNetworkWithNothingFromTheServer()
    {
        var empty = CatalogueOf(0);
        await using var server = await AdServerFixture.StartAsync(s => s with { CatalogueFolder = empty });
        using var game = Game(server, dataFolder);
        Assert.True(game.WaitFor(() => game.Client.IsInforAdsAble));
        game.Host.StepSeconds(5f);
        Assert.False(game.Client.HasAdsFromServer);
        Assert.False(game.Client.HasAds);
        Assert.False(game.Client.ShowRewardVideo("", () => Assert.Fail("no reward without an advert"), null));
    }

    /// <summary>
    /// With isBlockAds set, ShowRewardVideo returns false but runs both callbacks before returning,
    /// the reward first, so a caller must not read false as no reward. The list is not asked for
    /// either.
    /// </summary>
    [Fact]
    public async Task BlockedTheNetworkGrantsTheRewardUnseenAndCallsTheCloseToo()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = Game(server, dataFolder, configure: c => c.isBlockAds = true);
        var calls = new List<string>();
        Assert.False(game.Client.ShowRewardVideo("", () => calls.Add("reward"), () => calls.Add("closed")));
        Assert.Equal(["reward", "closed"], calls);
        Assert.False(game.Client.HasAds);
        game.Host.StepSeconds(2f);
        Assert.Equal(0, game.LogCount("Updating user data ..."));
    }

    [Fact]
    public async Task MediaThatAlwaysFailRetryAfterGrowingDelaysUpToTenMinutesAndNeverGiveUp()
    {
        var one = CatalogueOf(1);
        await using var server = await AdServerFixture.StartAsync(s => s with { CatalogueFolder = one, Failures = Failures.TruncatedMedia });
        using var game = Game(server, dataFolder);
        game.Host.FrameRate = 10; // the delays are real time of the virtual clock: bigger steps, same waits
        const string prefix = "Will Request after ";
        // Takes the text between the prefix and the next 's': "Will Request after 20s" gives "20".
        // Only the video clip's messages count, as other files log delays of their own.
        List<string> Delays() => game.Host.Log.Messages
            .Where(m => m.Contains(prefix, StringComparison.Ordinal) && m.EndsWith("name=video clip", StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].Split('s')[0]).ToList();
        // The first fifteen waits add up to 2877 virtual seconds, about 28,770 frames at 10 a
        // second, and WaitFor sleeps a millisecond or more in each, hence the limit of 120 wall
        // seconds.
        Assert.True(game.WaitFor(() => Delays().Count >= 16, 120), "retries: " + string.Join(", ", Delays()));
        // 600 seconds is the ceiling; three of them in a row show that retries go on after
        // reaching it.
        Assert.Equal(["0", "2", "5", "10", "20", "60", "60", "120", "120", "240", "240", "400", "400", "600", "600", "600"], Delays().Take(16));
        Assert.False(game.Client.HasAds);
    }
}
