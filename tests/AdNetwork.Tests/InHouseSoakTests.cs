/*
 * Plays 120 advert shows, one per 30 seconds of virtual time, and checks that each one's callback
 * runs exactly once and leaves the time scale at 1. Every 300 seconds the server is replaced by
 * one with a randomly chosen way of answering, while the one game runs on. It can do so because
 * the new server takes the same port and data folder, so the address, token and certificate pin
 * read at the start still fit.
 */
using Jumbly.AdServer;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Orvik.Ads;

namespace Jumbly.AdNetwork.Tests;

/// <summary>
/// An hour of the virtual clock with the ads kit asking for an advert every half minute, as the game's screens
/// do, while the real server on loopback is restarted every few minutes in a random way of failing (or down).
/// </summary>
public sealed class InHouseSoakTests : IDisposable
{
    readonly string dataFolder = Directory.CreateTempSubdirectory("jumbly-soak-").FullName;
    readonly string serverFolder = Directory.CreateTempSubdirectory("jumbly-soak-server-").FullName;

    public void Dispose()
    {
        Directory.Delete(dataFolder, recursive: true);
        Directory.Delete(serverFolder, recursive: true);
    }

    static readonly Failures?[] Modes = [Failures.None, Failures.Http500, Failures.Code500, Failures.BrokenJson, Failures.TruncatedMedia, null];

    [Fact]
    public async Task AnHourOfShowsWithTheServerFailingAtRandomEndsWithEveryCallbackOnceAndTheGameGivenBack()
    {
        // The fixed seed gives the same order of server modes in each run, so a failing show can
        // be repeated.
        var random = new Random(7);
        var server = await AdServerFixture.StartAsync(dataFolder: serverFolder);
        var port = server.Server.BaseAddress.Port;
        using var game = new GameWithServer(server, dataFolder: dataFolder);
        // The test adverts find no fill half the time, so the in-house network serves as their fallback too.
        Jumbly.Platform.PlatformOptions.Use(Jumbly.Platform.PlatformOptions.InEffect with { AdNoFill = Jumbly.Platform.Ads.AdFormats.Interstitial });
        Jumbly.Content.AdsTemplates.RegisterTemplates();
        var manager = AdsManager.Instance;
        game.Host.FrameRate = 20;
        var asked = 0;
        var answered = 0;
        var inHouse = 0;
        var restarts = 0;
        try
        {
            for (var second = 0; second < 3600; second += 30)
            {
                if (second % 300 == 0 && second > 0)
                {
                    await server.DisposeAsync();
                    var mode = Modes[random.Next(Modes.Length)];
                    server = mode is { } failures
                        ? await AdServerFixture.StartAsync(s => s with { Port = port, Failures = failures }, dataFolder: serverFolder)
                        : null!;
                    restarts++;
                    if (server == null) server = await AdServerFixture.StartAsync(s => s with { Port = port, Failures = Failures.Http500 }, dataFolder: serverFolder);
                }
                asked++;
                // A fresh counter per show, caught by that show's callback, so a call that comes
                // late is not counted for the next show.
                var calls = 0;
                if (asked % 3 == 0) manager.ShowRewardVideo("", null, () => calls++);
                else manager.ShowInterstitial(() => calls++);
                var client = manager.PelkAdsControl;
                if (client.InterAds.IsShowing || client.VideoRewardAds.IsShowing) inHouse++;
                // Whoever shows it, the advert is watched to its end and closed the way a child would; then play goes on.
                var frames = 0;
                // Up to 40 virtual seconds, 800 frames at 20 a second, for the callback to come;
                // the loop ends on the first call.
                for (; frames < 40 * game.Host.FrameRate && calls == 0; frames++)
                {
                    game.Host.Step();
                    if (frames % 10 == 0) Thread.Sleep(1);
                    TapCloseWhenAllowed(game, client);
                }
                Assert.True(calls == 1, $"show {asked} at {second}s: its callback ran {calls} times");
                // Fills the rest of the 600-frame half minute: a callback at frame 200 leaves 400
                // frames, one after frame 600 leaves none. A second callback in that time is
                // caught by the check below.
                for (; frames < 30 * game.Host.FrameRate; frames++)
                {
                    game.Host.Step();
                    if (frames % 10 == 0) Thread.Sleep(1);
                }
                Assert.Equal(1, calls);
                answered++;
                Assert.Equal(1f, Time.timeScale);
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
        Assert.Equal(asked, answered);
        Assert.True(inHouse > 0, "the in-house network never served");
        // The game is not yet disposed here, so the video processes must have ended with their
        // adverts and not with the host.
        Assert.Equal(0, Ffmpeg.RunningUnder(dataFolder));
        Console.WriteLine($"soak: {asked} shows answered once each, {inHouse} in-house, {restarts} server restarts, time scale {Time.timeScale}");
    }

    /// <summary>
    /// Runs after each frame of the wait and taps at most once. A closable test card goes first and
    /// ends the call; otherwise the in-house interstitial is closed once its countdown allows, or
    /// the reward video once its state is Complete.
    /// </summary>
    static void TapCloseWhenAllowed(GameWithServer game, PelkAdsManager client)
    {
        Component? close = null;
        if (client.InterAds.IsShowing && client.InterAds.IsCloseable) close = client.InterAds.closeBtn;
        if (client.VideoRewardAds.IsShowing && client.VideoRewardAds.State == Orvik.Ads.Format.RewardVideoState.Complete) close = client.VideoRewardAds.closeBtn;
        if (Jumbly.Platform.Ads.TestAdvertCard.Current is { CanClose: true } card)
        {
            game.Host.Tap(card.CloseButtonScreenPoint);
            return;
        }
        if (close == null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        close.gameObject.rectTransform!.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        game.Host.Tap(new Vector2(c.X, c.Y));
    }
}
