/*
 * Starts the game at its first scene with chosen platform options and checks the way to the game
 * scene, the push token requests and the analytics events. Each test calls Start, which creates
 * the game that Dispose later closes, and then steps the host. Service answers arrive after
 * ServiceDelay in real time, so tests wait for them with StepUntilReal instead of counting frames.
 * Results are read from the active scene, the log, the callbacks and the event log.
 */
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Firebase;
using Orvik.FirebaseLib.FA;
using Orvik.FirebaseLib.FCM;

namespace Jumbly.Tests.Flow;

public class StartupTests : IDisposable
{
    /// <summary>
    /// Null until Start has run, so Dispose also copes with a test that fails before it.
    /// </summary>
    HeadlessGame? game;

    public void Dispose()
    {
        game?.Dispose();
    }

    HeadlessHost Start(PlatformOptions options)
    {
        game = new HeadlessGame(platform: options, scene: GameBoot.FirstScene);
        return game.Host;
    }

    [Fact]
    public void GameSceneWaitsForTheDependencyCheckThenLoadsWithTheServicesReady()
    {
        var h = Start(new PlatformOptions { ServiceDelay = TimeSpan.FromMilliseconds(400) });
        h.Step(30); // half a second of game time, but the check has not answered in real time yet
        Assert.Equal(GameBoot.FirstScene, SceneManager.ActiveScene.Name);
        Assert.Equal(60, Application.targetFrameRate);

        Assert.True(h.StepUntilReal(() => SceneManager.ActiveScene.Name == GameBoot.GameScene));
        Assert.Contains("Init Firebase: Available", h.Log.Messages);
        Assert.NotNull(GameObject.Find("DDOL"));
        // The token may arrive later than the scene, so it gets a wait of its own.
        Assert.True(h.StepUntilReal(() => FirebaseMessageManager.Instance!.IsTokenReady));
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableOther)]
    [InlineData(DependencyStatus.UnavailableUpdaterequired)]
    public void FailedDependencyCheckIsLoggedAndTheGameSceneStillLoads(DependencyStatus status)
    {
        var h = Start(new PlatformOptions { DependencyFailure = status, ServiceDelay = TimeSpan.FromMilliseconds(20) });
        Assert.True(h.StepUntilReal(() => SceneManager.ActiveScene.Name == GameBoot.GameScene));
        Assert.Contains($"Could not resolve all Firebase dependencies: {status}", h.Log.Errors);
    }

    [Fact]
    public void TokenCallbacksGetTheSameTokenOnceEachAndLateCallersAreAnsweredFromTheStore()
    {
        var h = Start(new PlatformOptions { ServiceDelay = TimeSpan.FromMilliseconds(20) });
        var messaging = FirebaseMessageManager.Instance!;
        var got = new List<string>();
        // Both callers ask before a token has arrived, so both have to be held and answered when
        // it comes.
        messaging.CheckAndGetToken(got.Add);
        messaging.CheckAndGetToken(got.Add);
        Assert.True(h.StepUntilReal(() => got.Count == 2));
        // Extra frames would reveal a callback that is called a second time.
        h.Step(10);
        Assert.Equal(2, got.Count);
        Assert.Equal(got[0], got[1]);

        // The token is now known, so a single frame is enough for the answer.
        messaging.CheckAndGetToken(got.Add);
        h.Step();
        Assert.Equal(got[0], got[2]);
    }

    [Fact]
    public void AFailedTokenRequestIsRetriedAfterGrowingWaitsAndEveryCallerIsAnsweredOnceATokenComes()
    {
        var h = Start(new PlatformOptions { TokenFailure = true, ServiceDelay = TimeSpan.Zero });
        var answers = new List<string>();
        FirebaseMessageManager.Instance!.CheckAndGetToken(answers.Add);
        FirebaseMessageManager.Instance!.CheckAndGetToken(answers.Add);

        // The waits are real seconds on the host's clock, stepped ten frames a second; with no service delay
        // the failures answer at once.
        h.FrameRate = 10;
        var failures = new List<float>();
        // Nine failures span 1+2+4+8+15+30+60+60 = 180 s, or about 1800 frames at ten a second.
        // The limit of 3000 leaves room and still ends the loop if the retries stop.
        for (var frames = 0; failures.Count < 9 && frames < 3000; frames++)
        {
            h.Step();
            // A new error line since the last frame marks a failure, and the unscaled time of that
            // frame is stored for it.
            if (h.Log.Errors.Count(e => e.StartsWith("Push token request failed", StringComparison.Ordinal)) > failures.Count) failures.Add(Time.unscaledTime);
        }
        Assert.Equal(9, failures.Count);
        // Pairs each failure with the one after it, so nine times give eight waits.
        var waits = failures.Zip(failures.Skip(1), (a, b) => b - a).ToArray();
        float[] expected = [1, 2, 4, 8, 15, 30, 60, 60];
        // A wait may never be shorter than planned. The extra 0.25 s allows for a retry that lands
        // on a later frame, each frame being 0.1 s long.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(waits[i], expected[i], expected[i] + 0.25f);
        Assert.Contains("Push token request failed: The push token request failed (switched on by --fcm-fail); asking again in 60 s", h.Log.Errors);
        Assert.Empty(answers);
        Assert.False(FirebaseMessageManager.Instance!.IsTokenReady);

        // Swapping the options during the run lets the next request succeed once the current wait
        // is over.
        PlatformOptions.Use(new PlatformOptions { ServiceDelay = TimeSpan.Zero });
        Assert.True(h.StepUntilReal(() => answers.Count == 2, 5000));
        h.Step(10);
        Assert.Equal(2, answers.Count);
        Assert.Equal(answers[0], answers[1]);
        Assert.Equal(answers[0], FirebaseMessageManager.Instance!.UserToken);
        // Nine failed requests and the one that succeeded make ten.
        Assert.Contains("Push token received after 10 requests", h.Log.Messages);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AnalyticsEventsReachTheEventLogOnlyWhileOnline(bool offline, int expected)
    {
        var h = Start(new PlatformOptions { Offline = offline });
        GAManager.Instance!.TrackShowInterAds("", "admob");
        // Picks the event by name, so other events in the log do not affect the count.
        var events = FirebaseAnalytics.ReadEventLog(h.DataFolder).Where(e => (string?)e["name"] == "inter_show_admob_").ToList();
        Assert.Equal(expected, events.Count);
        // The echo in the host's log is expected in both rows; only the event log depends on being
        // online.
        Assert.Contains("<color=yellow>GA log:</color> inter_show_admob_", h.Log.Messages);
    }

    [Fact]
    public void WithTrackingOffTheEchoIsWrittenAndNothingIsSent()
    {
        var h = Start(new PlatformOptions());
        var ga = GAManager.Instance!;
        // The game is online here, so this switch alone must keep the event out of the event log.
        // That log has to be entirely empty, which also means that startup has sent nothing by
        // this point.
        ga.sendTracking = false;
        ga.TrackClickInterAds();
        Assert.Contains("<color=yellow>GA log:</color> inter_click", h.Log.Messages);
        Assert.Empty(FirebaseAnalytics.ReadEventLog(h.DataFolder));
    }
}
