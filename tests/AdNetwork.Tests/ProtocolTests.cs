/*
 * Tests how the game posts to the advert server and how it reports the outcome. Init starts an IP
 * lookup, builds the device record from it and posts the token; PostData sends further commands,
 * which wait if the record is not ready. A test collects each outcome in an Answer, steps frames
 * with WaitFor until it is done, then compares the log with what the server has stored. Counting
 * calls in Answer matters, because a completion that came twice would otherwise look like a good
 * one.
 */
using System.Text.Json.Nodes;
using Jumbly.AdServer;
using Orvik.Ads;

namespace Jumbly.AdNetwork.Tests;

/// <summary>The game's side of the protocol against the real server on loopback, over HTTPS.</summary>
public class ProtocolTests
{
    [Fact]
    public async Task FirstPostWaitsForTheIpLookupAndLaterPostsGoAtOnce()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server);
        // Fetched before Init so that the token exists when the device record is built; the stored
        // record is checked for it below.
        var pushToken = game.PushToken();

        var token = new Answer();
        PelkAdsNetworking.Init(game.Client, true, token.Callback);
        // No frame has been stepped since Init, and the token post must not have gone out yet.
        Assert.Equal(-1, game.LogIndex("Request-token"));
        Assert.True(game.WaitFor(() => token.Done));
        Assert.True(token.Success, token.Text);
        Assert.True(game.LogIndex("Get ip: Success") < game.LogIndex("Request-token"));

        var list = new Answer();
        PelkAdsNetworking.PostData(ConstValue.AdGet, list.Callback);
        // Checked without stepping a frame: once the record exists, PostData sends within the call
        // itself.
        Assert.NotEqual(-1, game.LogIndex("Request-ad-get"));
        Assert.True(game.WaitFor(() => list.Done));
        Assert.True(list.Success, list.Text);
        Assert.Equal(6, JsonNode.Parse(list.Text!)!["data"]!.AsArray().Count);
        // Still one lookup after two posts, so its answer is reused.
        Assert.Equal(1, game.LogCount("Get ip:"));

        // The record the server keeps is the one the game built, with the lookup's answer in it.
        var record = PelkAdsNetworking.DataPost!;
        // Compares names and order: the record's JSON must list its members in the sequence the
        // server's reader has them.
        Assert.Equal(DeviceRecordReader.Members, JsonNode.Parse(record.ToJson())!.AsObject().Select(m => m.Key));
        // Numbers travel as strings too, such as the store id 100 that is compared as a number
        // below.
        Assert.All(JsonNode.Parse(record.ToJson())!.AsObject(), m => Assert.Equal(System.Text.Json.JsonValueKind.String, m.Value!.GetValueKind()));
        var (stored, _) = (await server.Server.Store.DeviceAsync(record.device_id))!.Value;
        // ZZ and LO come from the server's own lookup, 100 from the config and the push token from
        // the messaging service, so this row shows each source reaching the database.
        Assert.Equal(("ZZ", "LO", "Desktop", 100, pushToken, "1920x1080", "Game"),
            (stored.CountryCode, stored.RegionCode, stored.DeviceType, stored.GameStoreId, stored.FbToken, stored.ScreenResolution, stored.FbTopic));
        Assert.Equal(PelkAdsNetworking.PlaceholderEmail, stored.Email);
    }

    [Fact]
    public async Task PostsMadeWhileTheRecordIsBuiltAreAllSentWithTheirOwnAnswers()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server);
        game.PushToken();
        var token = new Answer();
        var count = new Answer();
        var list = new Answer();
        PelkAdsNetworking.Init(game.Client, true, token.Callback);
        // Both posts are made before any frame is stepped, while the record is still missing, so
        // they have to be queued and not dropped.
        PelkAdsNetworking.PostData(ConstValue.AdCount, count.Callback);
        PelkAdsNetworking.PostData(ConstValue.AdGet, list.Callback);

        Assert.True(game.WaitFor(() => token.Done && count.Done && list.Done), "a post waiting for the record was dropped");
        Assert.Equal((true, true, true), (token.Success, count.Success, list.Success));
        Assert.Equal((1, 1, 1), (token.Calls, count.Calls, list.Calls));
        // The data member belongs to the list's answer, which shows that the queued posts did not
        // get each other's replies.
        Assert.Contains("\"data\"", list.Text, StringComparison.Ordinal);
        Assert.Equal(1, game.LogCount("Get ip:"));
        var stats = await server.StatsAsync();
        Assert.Equal(1, stats.Devices);
        // The one ad-count post must have raised a single counter to 1.
        Assert.Equal(1, Assert.Single(stats.Counters).Counts);
    }

    [Fact]
    public async Task WithoutTrackingCountersReportSuccessUnsentAndTheListIsStillFetched()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server, c => c.sendTrackingWhileEditor = false);
        // Tracking goes off through the pair: the config refuses it in the editor, and this makes
        // the host report an editor.
        game.Host.Runtime.IsEditor = true;
        Assert.False(PelkAdsNetworking.IsSendTracking);

        var token = new Answer();
        PelkAdsNetworking.Init(game.Client, true, token.Callback);
        // The answer is there as soon as Init returns, since nothing is sent and no frame is
        // needed.
        Assert.Equal((true, "No send tracking"), (token.Success, token.Text));
        var list = new Answer();
        PelkAdsNetworking.PostData(ConstValue.AdGet, list.Callback);
        Assert.True(game.WaitFor(() => list.Done));
        Assert.True(list.Success, list.Text);
        // Fetching the list must not register the device when tracking is off.
        Assert.Equal(0, (await server.StatsAsync()).Devices);
    }

    /// <summary>
    /// The first three are modes the server is started in. The last leaves the server healthy and
    /// gives the game a token that it does not accept.
    /// </summary>
    public static TheoryData<string> ServerFailures => ["http-500", "code-500", "broken-json", "wrong-token"];

    [Theory]
    [MemberData(nameof(ServerFailures))]
    public async Task FailingAnswersAreFailuresForTheCaller(string failure)
    {
        await using var server = await AdServerFixture.StartAsync(s => failure == "wrong-token" ? s : s with { Failures = FailureList.Parse(failure) });
        using var game = new GameWithServer(server, c => { if (failure == "wrong-token") c.apiKey = "not-the-token"; });
        var token = new Answer();
        PelkAdsNetworking.Init(game.Client, true, token.Callback);
        Assert.True(game.WaitFor(() => token.Done));
        // The caller sees the same outcome for an HTTP error, an error code, unreadable JSON and a
        // rejected token: one callback, with false.
        Assert.False(token.Success);
        Assert.Equal(1, token.Calls);
        Assert.Equal(0, (await server.StatsAsync()).Devices);
    }

    [Fact]
    public async Task AddressEndsInTheTokenAndTheLoggedAddressLeavesItOut()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server);
        var secret = server.Server.AccessToken;
        // The command becomes a path segment and the token the query's value, so the result ends
        // in "/ad-get/?access_token=" followed by the token.
        Assert.Equal(server.Server.ApiAddress + "/ad-get/?access_token=" + secret, PelkAdsNetworking.CommandAddress(ConstValue.AdGet, secret));

        var token = new Answer();
        PelkAdsNetworking.Init(game.Client, true, token.Callback);
        Assert.True(game.WaitFor(() => token.Done));
        Assert.True(token.Success, token.Text);
        Assert.True(game.Host.Log.Contains("[URL]:</color> " + server.Server.ApiAddress + "/token/?access_token="));
        // The logged address stops after the equals sign. All messages are searched, so the token
        // must not slip out through another line either.
        Assert.DoesNotContain(game.Host.Log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task FailedIpLookupFillsTheRecordWithUnknownAndPostingGoesOn()
    {
        await using var server = await AdServerFixture.StartAsync();
        // Points the lookup at a path this server does not answer while the API address stays
        // good, so the lookup fails alone.
        using var game = new GameWithServer(server, c => c.URL_IpLookup = server.Server.BaseAddress + "no-lookup-here/");
        var token = new Answer();
        PelkAdsNetworking.Init(game.Client, true, token.Callback);
        Assert.True(game.WaitFor(() => token.Done));
        Assert.True(token.Success, token.Text);
        Assert.Equal(1, game.LogCount("Get ip: Fail"));
        var (stored, _) = (await server.Server.Store.DeviceAsync(PelkAdsNetworking.DataPost!.device_id))!.Value;
        // The spelling "Unknow" is the value that gets stored, so code that matches on it must use
        // it as it stands.
        Assert.Equal(("Unknow", "Unknow"), (stored.CountryCode, stored.RegionCode));
    }

    [Fact]
    public async Task SelfSignedCertificateWithoutItsPinIsRefused()
    {
        await using var server = await AdServerFixture.StartAsync();
        // The configure callback runs after the constructor has filled in the config, so it
        // replaces the server's pin.
        using var game = new GameWithServer(server, c => c.devCertificateSha256 = "");
        var token = new Answer();
        PelkAdsNetworking.Init(game.Client, true, token.Callback);
        Assert.True(game.WaitFor(() => token.Done));
        Assert.False(token.Success);
        // The reason for the failed handshake has to reach the caller's text and not just the log.
        Assert.Contains("SSL", token.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, (await server.StatsAsync()).Devices);
    }

    [Fact]
    public async Task DeviceIdIsRandomPerInstallAndKeptInTheDataFolder()
    {
        await using var server = await AdServerFixture.StartAsync();
        var folder = Path.Combine(Path.GetTempPath(), "jumbly-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            string Run(string data)
            {
                // The using declaration ends the game when Run returns, so each call is a complete
                // start and stop and the id can carry over only through the folder.
                using var game = new GameWithServer(server, dataFolder: data);
                return Jumbly.Platform.DeviceIdentity.UniqueIdentifier;
            }
            var first = Run(folder);
            // Thirty-two lower-case hex digits, the shape of a Guid written in the "N" format.
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, Run(folder));
            Assert.NotEqual(first, Run(folder + "-other"));
        }
        finally
        {
            // A folder may be missing if the test failed before the run that creates it, and
            // deleting it would then hide the real failure.
            foreach (var f in new[] { folder, folder + "-other" })
                if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
        }
    }
}

/// <summary>Shows of the AdMob source are counted at the in-house server too.</summary>
public class AdmobCountTests
{
    [Fact]
    public async Task An_AdMob_interstitial_that_starts_posts_ad_count()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server);
        Jumbly.Content.AdsTemplates.RegisterTemplates();
        var token = new Answer();
        PelkAdsNetworking.Init(game.Client, true, token.Callback);
        // Waits for the token post to finish, so the record is ready, and for AdMob to have an
        // interstitial loaded. Without either, the show below could not lead to a count.
        Assert.True(game.WaitFor(() => token.Done && AdsManager.Instance.AdmobControl.HasInter));

        Assert.True(AdsManager.Instance.AdmobControl.ShowInterstitial("", null));
        Assert.True(game.WaitFor(() => game.Host.Log.Contains("[Request-ad-count]")));
        // The log line marks the sending, and the server records the count some time later, so its
        // statistics are polled. The condition is synchronous, hence the blocking Result.
        Assert.True(game.WaitFor(() => server.StatsAsync().Result.Counters.Count == 1));
        Assert.Equal(1, Assert.Single((await server.StatsAsync()).Counters).Counts);
    }
}
