using Jumbly.Engine;

namespace Jumbly.Platform.Ads;

/// <summary>
/// What the full-screen test adverts share: one load after the configured latency with the switchable
/// failures, then at most one show on a test card drawn over the game. Load and show are called on the
/// game's thread; every event comes on an SDK thread.
/// </summary>
public abstract class FullScreenAd
{
    enum State { New, Loading, Loaded, Showing, Used, Destroyed }

    readonly object gate = new();
    readonly AdFormats format;
    readonly string label;
    readonly long paidMicros;
    readonly TestAdvertCard.Kind cardKind;
    State state;
    ResponseInfo? responseInfo;

    private protected FullScreenAd(string adUnitId, AdFormats format, string label, long paidMicros, TestAdvertCard.Kind cardKind)
    {
        AdUnitId = adUnitId ?? "";
        this.format = format;
        this.label = label;
        this.paidMicros = paidMicros;
        this.cardKind = cardKind;
    }

    public string AdUnitId { get; }

    /// <summary>Revenue of the impression, raised once the advert has opened.</summary>
    public event Action<AdValue>? Paid;

    public bool IsLoaded()
    {
        lock (gate) return state == State.Loaded;
    }

    public ResponseInfo? GetResponseInfo()
    {
        lock (gate) return responseInfo;
    }

    /// <summary>No event is raised for this advert afterwards.</summary>
    public void Destroy()
    {
        lock (gate) state = State.Destroyed;
    }

    public override string ToString() => $"{label} for {AdUnitId} ({GetResponseInfo()?.ResponseId ?? "not loaded"})";

    private protected void StartLoad(Action loaded, Action<LoadAdError> failed)
    {
        lock (gate)
        {
            if (state != State.New) throw new InvalidOperationException($"{label}: an advert object loads once; make a new one");
            state = State.Loading;
        }
        var options = PlatformOptions.InEffect;
        SdkThreads.RaiseAfter(options.AdLatency, label + " load", () =>
        {
            var error = LoadError(AdUnitId, format, options);
            lock (gate)
            {
                if (state == State.Destroyed) return;
                state = error == null ? State.Loaded : State.Used;
                if (error == null) responseInfo = new ResponseInfo(Guid.NewGuid().ToString("N"), MobileAds.TestAdapterName);
            }
            if (error == null) loaded();
            else failed(error);
        });
    }

    /// <summary>Why a load fails: no ad-unit id, no network, or a failure switched on for the format.</summary>
    internal static LoadAdError? LoadError(string adUnitId, AdFormats format, PlatformOptions options)
    {
        if (adUnitId.Length == 0) return new LoadAdError(1, "Invalid request: the ad unit id is empty", null);
        if (Network.ReachabilityUnder(options) == NetworkReachability.NotReachable) return new LoadAdError(2, "Network error: no connection", null);
        if (options.AdLoadFailure.HasFlag(format)) return new LoadAdError(0, "Internal error (switched on by --ad-load-fail)", null);
        if (options.AdNoFill.HasFlag(format)) return new LoadAdError(3, "No fill", null);
        return null;
    }

    private protected readonly record struct ShowEvents(Action Opened, Action<AdError> FailedToShow, Action Closed, Action? Earned);

    /// <summary>Opens the test card (game thread); opened and paid follow, then earned (if watched to the end) and closed.</summary>
    private protected void ShowCard(ShowEvents events)
    {
        AdError? refusal = null;
        lock (gate)
        {
            if (state != State.Loaded)
                refusal = new AdError(4, MobileAds.ErrorDomain, $"The {label.ToLowerInvariant()} is not ready to be shown");
            else if (PlatformOptions.InEffect.AdShowFailure.HasFlag(format))
            {
                state = State.Used;
                refusal = new AdError(0, MobileAds.ErrorDomain, "Show failed (switched on by --ad-show-fail)");
            }
            else state = State.Showing;
        }
        if (refusal != null)
        {
            RaiseUnlessDestroyed("failed to show", () => events.FailedToShow(refusal));
            return;
        }
        // A card on screen always reports its end, even if the advert object was destroyed meanwhile.
        TestAdvertCard.Open(label, cardKind,
            watched: () =>
            {
                if (events.Earned is { } earned) SdkThreads.Raise(label + " reward", earned);
            },
            closed: () =>
            {
                lock (gate)
                    if (state == State.Showing) state = State.Used;
                SdkThreads.Raise(label + " closed", events.Closed);
            });
        RaiseUnlessDestroyed("opened", events.Opened);
        var value = new AdValue(paidMicros, "USD", PrecisionType.Estimated);
        RaiseUnlessDestroyed("paid", () => Paid?.Invoke(value));
    }

    void RaiseUnlessDestroyed(string what, Action raise) =>
        SdkThreads.Raise(label + " " + what, () =>
        {
            lock (gate)
                if (state == State.Destroyed) return;
            raise();
        });
}

public sealed class InterstitialAd(string adUnitId)
    : FullScreenAd(adUnitId, AdFormats.Interstitial, "Test interstitial", 12_000, TestAdvertCard.Kind.Interstitial)
{
    public event Action? Loaded;
    public event Action<LoadAdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartLoad(() => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e));
    }

    public void Show() => ShowCard(new(() => Opening?.Invoke(), e => FailedToShow?.Invoke(e), () => Closed?.Invoke(), null));
}

/// <summary>A rewarded video: the reward is earned only when the card is watched to the end.</summary>
public sealed class RewardedAd(string adUnitId)
    : FullScreenAd(adUnitId, AdFormats.Rewarded, "Test rewarded video", 25_000, TestAdvertCard.Kind.Rewarded)
{
    public static readonly Reward TestReward = new("coins", 10);

    public event Action? Loaded;
    public event Action<LoadAdError>? FailedToLoad;
    public event Action? Opening;
    public event Action<AdError>? FailedToShow;
    public event Action? Closed;
    public event Action<Reward>? UserEarnedReward;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartLoad(() => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e));
    }

    public void Show() => ShowCard(new(() => Opening?.Invoke(), e => FailedToShow?.Invoke(e), () => Closed?.Invoke(),
        () => UserEarnedReward?.Invoke(TestReward)));
}

/// <summary>A rewarded interstitial, loaded through the static <see cref="LoadAd"/> that hands over the advert.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    RewardedInterstitialAd(string adUnitId)
        : base(adUnitId, AdFormats.RewardedInterstitial, "Test rewarded interstitial", 20_000, TestAdvertCard.Kind.Rewarded) { }

    public event Action<AdError>? FailedToPresent;
    public event Action? Presented;
    public event Action? Dismissed;

    /// <summary>Calls back (on an SDK thread) with the loaded advert, or with the error.</summary>
    public static void LoadAd(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var ad = new RewardedInterstitialAd(adUnitId);
        ad.StartLoad(() => onLoaded(ad, null), e => onLoaded(null, e));
    }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        ShowCard(new(() => Presented?.Invoke(), e => FailedToPresent?.Invoke(e), () => Dismissed?.Invoke(),
            () => onUserEarnedReward(RewardedAd.TestReward)));
    }
}
