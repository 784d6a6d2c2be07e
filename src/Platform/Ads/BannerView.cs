using Jumbly.Engine;

namespace Jumbly.Platform.Ads;

/// <summary>
/// A test banner at the top or bottom edge. Each load replaces the shown advert after the latency; the strip is
/// drawn while shown and loaded. Tapping it opens a full-screen test landing page (opening, then closed when
/// the page is closed). Call it on the game's thread; events come on SDK threads.
/// </summary>
public sealed class BannerView
{
    readonly object gate = new();
    readonly AdSize size;
    readonly AdPosition position;
    TestBannerStrip? strip;
    bool loaded, destroyed, impressionPaid;
    ResponseInfo? responseInfo;
    int loadGeneration;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId ?? "";
        this.size = size ?? throw new ArgumentNullException(nameof(size));
        this.position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size => size;
    public AdPosition Position => position;

    public event Action? Loaded;
    public event Action<LoadAdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<AdValue>? Paid;

    public bool IsLoaded
    {
        get { lock (gate) return loaded && !destroyed; }
    }

    public bool IsShowing => EngineObject.IsAlive(strip) && strip!.gameObject.activeSelf;

    public ResponseInfo? GetResponseInfo()
    {
        lock (gate) return responseInfo;
    }

    public float GetHeightInPixels() => size.PixelSize.Y;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var options = PlatformOptions.InEffect;
        int generation;
        lock (gate)
        {
            if (destroyed) return;
            generation = ++loadGeneration;
        }
        SdkThreads.RaiseAfter(options.AdLatency, "banner load", () =>
        {
            var error = FullScreenAd.LoadError(AdUnitId, AdFormats.Banner, options);
            lock (gate)
            {
                // A newer load or a destroy makes this answer stale.
                if (destroyed || generation != loadGeneration) return;
                if (error == null)
                {
                    loaded = true;
                    impressionPaid = false;
                    responseInfo = new ResponseInfo(Guid.NewGuid().ToString("N"), MobileAds.MediationAdapterName);
                }
            }
            if (error == null) Loaded?.Invoke();
            else FailedToLoad?.Invoke(error);
        });
    }

    public void Show()
    {
        lock (gate)
            if (destroyed) return;
        if (!EngineObject.IsAlive(strip)) strip = TestBannerStrip.Create(this);
        strip!.gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (EngineObject.IsAlive(strip)) strip!.gameObject.SetActive(false);
    }

    public void Destroy()
    {
        lock (gate) destroyed = true;
        if (EngineObject.IsAlive(strip)) EngineObject.Destroy(strip!.gameObject);
        strip = null;
    }

    /// <summary>The strip was drawn with a loaded advert: the first time per load is a paid impression.</summary>
    internal void OnDrawnLoaded()
    {
        lock (gate)
        {
            if (impressionPaid || destroyed) return;
            impressionPaid = true;
        }
        Raise("paid", () => Paid?.Invoke(new AdValue(800, "USD", PrecisionType.Estimated)));
    }

    internal void OnTapped()
    {
        Raise("opening", () => Opening?.Invoke());
        TestAdvertCard.Open("Test banner landing page", TestAdvertCard.Kind.LandingPage,
            watched: () => { }, closed: () => Raise("closed", () => Closed?.Invoke()));
    }

    void Raise(string what, Action raise) =>
        SdkThreads.Raise("banner " + what, () =>
        {
            lock (gate)
                if (destroyed) return;
            raise();
        });
}
