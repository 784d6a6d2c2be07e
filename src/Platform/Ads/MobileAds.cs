using Jumbly.Engine;

namespace Jumbly.Platform.Ads;

/// <summary>
/// The test-advert SDK's global entry: request configuration, initialisation with mediation adapter states.
/// Like the real SDK it reports everything on its own threads (thread pool), never on the game's thread.
/// </summary>
public static class MobileAds
{
    public const string ErrorDomain = "com.jumbly.testads";
    /// <summary>The adapter that serves every test advert.</summary>
    public const string TestAdapterName = "Jumbly.Platform.Ads.TestAdvertAdapter";
    /// <summary>The mediation adapter; it cannot start without a network.</summary>
    public const string MediationAdapterName = "Jumbly.Platform.Ads.MediationTestAdapter";

    // The SDK's settings belong to the running game that made them.
    static readonly RequestConfiguration DefaultConfiguration = new();
    static readonly RuntimeLocal<RequestConfiguration> requestConfiguration = new();
    static readonly RuntimeLocal<bool> pauseAppWhileShowing = new();

    /// <summary>The configuration every request is made under.</summary>
    public static RequestConfiguration RequestConfiguration => requestConfiguration.Value ?? DefaultConfiguration;

    public static void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        requestConfiguration.Value = configuration;
        Log.Info($"Test adverts: child-directed treatment {configuration.TagForChildDirectedTreatment}");
    }

    /// <summary>The iOS setting that pauses the app under a full-screen advert; recorded, no effect on this platform.</summary>
    public static void SetiOSAppPauseOnBackground(bool pause) => pauseAppWhileShowing.Value = pause;

    public static bool PausesAppWhileShowing => pauseAppWhileShowing.Value;

    /// <summary>Reports the adapters' states after the load latency, on a worker thread.</summary>
    public static void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var options = PlatformOptions.InEffect;
        var latency = options.AdLatency;
        SdkThreads.RaiseAfter(latency, "initialisation", () =>
        {
            var millis = (int)latency.TotalMilliseconds;
            var mediation = Network.ReachabilityUnder(options) != NetworkReachability.NotReachable
                ? new AdapterStatus(AdapterState.Ready, "Ready", millis)
                : new AdapterStatus(AdapterState.NotReady, "No network connection", millis);
            onComplete(new InitializationStatus(new Dictionary<string, AdapterStatus>
            {
                [TestAdapterName] = new(AdapterState.Ready, "Ready", 0),
                [MediationAdapterName] = mediation,
            }));
        });
    }
}

/// <summary>
/// Where the SDK raises its events: one chain of thread-pool work items, so events keep the order in which the
/// SDK produced them and none runs on the caller's thread. Each running game has its own chain (the work items
/// carry the game's async flow, so the chain is found from them too).
/// </summary>
static class SdkThreads
{
    sealed class Chain
    {
        public Task tail = Task.CompletedTask;
    }

    static readonly RuntimeLocal<Chain> chains = new();

    public static void Raise(string what, Action raise)
    {
        Chain chain;
        lock (chains) chain = chains.Value ??= new Chain();
        lock (chain)
            chain.tail = chain.tail.ContinueWith(_ => Invoke(what, raise), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public static void RaiseAfter(TimeSpan delay, string what, Action raise) =>
        Task.Delay(delay).ContinueWith(_ => Raise(what, raise), TaskScheduler.Default);

    static void Invoke(string what, Action raise)
    {
        try { raise(); }
        catch (Exception e) { Log.Error($"Test adverts: the app's {what} handler threw: {e}"); }
    }
}
