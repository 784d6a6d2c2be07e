using Jumbly.Engine;

namespace Jumbly.Platform.Ads;

/// <summary>
/// The full-screen test card the SDK draws over the game: a marked test advert with a countdown and a close
/// control, on its own top-most screen canvas. As a phone's system does under a full-screen advert, it holds
/// the game while it is on screen: the game pauses, its frames run only this card (on real time) and game
/// time stands still. The SDK reports what happens on its own threads, so the game hears of it, in the
/// order it happened, as it comes back.
/// </summary>
public sealed class TestAdvertCard : Behaviour
{
    public enum Kind
    {
        /// <summary>Closable once the countdown has run out.</summary>
        Interstitial,
        /// <summary>Closable at any time; only a card watched to the end earns the reward.</summary>
        Rewarded,
        /// <summary>The page a tapped banner opens; closable at once.</summary>
        LandingPage,
    }

    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;
    public const float InterstitialSeconds = 3f;
    public const float RewardedSeconds = 5f;

    static readonly Color Backdrop = new(0.09f, 0.09f, 0.14f, 0.94f);
    static readonly Color CardColour = Color.TryParseHex("#FFF8E7", out var c) ? c : Color.White;
    static readonly Color Ink = Color.TryParseHex("#2B2D42", out var ink) ? ink : Color.Black;
    static readonly Color Marking = Color.TryParseHex("#EF476F", out var red) ? red : Color.White;

    Kind kind;
    float remaining;
    int shownSeconds = -1;
    Action? watched, closed;
    Text countdown = null!;
    Button close = null!;

    /// <summary>The card on screen, if any.</summary>
    public static TestAdvertCard? Current => FindFirst<TestAdvertCard>();

    public bool IsWatched { get; private set; }
    public string Title { get; private set; } = "";
    public string CountdownText => countdown.text;
    public bool CanClose => close.interactable;

    /// <summary>Where a tap closes the card, in screen pixels.</summary>
    public Vector2 CloseButtonScreenPoint => Centre(close.transform as RectTransform);

    internal static TestAdvertCard Open(string title, Kind kind, Action watched, Action closed)
    {
        var root = GameObject.CreateUI("Test advert");
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;

        Stretch(Panel("Backdrop", root.transform, Backdrop));
        var card = Panel("Card", root.transform, CardColour).rectTransform;
        card.sizeDelta = new Vector2(1300, 760);

        var band = Panel("Marking", card, Marking).rectTransform;
        band.anchorMin = new Vector2(0, 1);
        band.anchorMax = new Vector2(1, 1);
        band.pivot = new Vector2(0.5f, 1);
        band.sizeDelta = new Vector2(0, 130);
        Stretch(Label("Badge", band, "TEST ADVERT", 76, Color.White));

        Place(Label("Title", card, title, 64, Ink), new Vector2(0, 120), new Vector2(1200, 90));
        Place(Label("Note", card, "Drawn by the Jumbly test-advert SDK. Nothing here is a real advert.", 34, Ink),
            new Vector2(0, 30), new Vector2(1200, 60));
        var countdown = Label("Countdown", card, "", 52, Ink);
        Place(countdown, new Vector2(0, -90), new Vector2(1200, 80));

        var closeImage = Panel("Close", card, Ink);
        Place(closeImage, new Vector2(0, -260), new Vector2(360, 130));
        Stretch(Label("Label", closeImage.rectTransform, "Close", 56, Color.White));
        TapArea.Widen(closeImage.rectTransform);
        var button = closeImage.gameObject.AddComponent<Button>();
        button.targetGraphic = closeImage;

        var screen = root.AddComponent<TestAdvertCard>();
        screen.kind = kind;
        screen.Title = title;
        screen.watched = watched;
        screen.closed = closed;
        screen.countdown = countdown;
        screen.close = button;
        screen.remaining = kind switch
        {
            Kind.Interstitial => InterstitialSeconds,
            Kind.Rewarded => RewardedSeconds,
            _ => 0f,
        };
        button.onClick.Add(screen.Close);
        screen.Refresh();
        Runtime.Current?.HoldFrames(screen);
        return screen;
    }

    protected override void Update()
    {
        // The game's own keys are held with it: Escape (or a phone's back key) is the card's close.
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back)) Close();
        if (IsWatched) return;
        remaining -= Time.unscaledDeltaTime;
        Refresh();
    }

    protected override void OnDestroy() => Runtime.Current?.ReleaseFrames(this);

    void Refresh()
    {
        if (!IsWatched && remaining <= 0f)
        {
            IsWatched = true;
            watched?.Invoke();
        }
        var seconds = (int)MathF.Ceiling(MathF.Max(0f, remaining));
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        countdown.text = (kind, IsWatched) switch
        {
            (Kind.Interstitial, false) => $"You can close the advert in {seconds}",
            (Kind.Rewarded, false) => $"Reward in {seconds} (closing now gives no reward)",
            (Kind.Rewarded, true) => "Reward earned! Close the advert to go on.",
            _ => "Close the advert to go on.",
        };
        close.interactable = IsWatched || kind != Kind.Interstitial;
    }

    void Close()
    {
        if (!CanClose || IsDestroyed) return;
        Destroy(gameObject);
        closed?.Invoke();
    }

    static Image Panel(string name, Transform parent, Color colour)
    {
        var image = GameObject.CreateUI(name, parent).AddComponent<Image>();
        image.color = colour;
        return image;
    }

    static Text Label(string name, Transform parent, string text, float size, Color colour)
    {
        var label = GameObject.CreateUI(name, parent).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.raycastTarget = false;
        return label;
    }

    static void Stretch(Graphic g)
    {
        var rt = g.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
    }

    static void Place(Graphic g, Vector2 position, Vector2 size)
    {
        g.rectTransform.anchoredPosition = position;
        g.rectTransform.sizeDelta = size;
    }

    internal static Vector2 Centre(RectTransform? rt)
    {
        if (rt == null) return Vector2.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }
}

/// <summary>The test banner: a marked strip at the configured edge and size, drawn while its view is loaded.</summary>
public sealed class TestBannerStrip : Behaviour
{
    BannerView view = null!;
    Image strip = null!;
    Text label = null!;

    public BannerView View => view;

    /// <summary>The strip on screen (loaded and shown), if any.</summary>
    public static TestBannerStrip? Current => FindFirst<TestBannerStrip>();

    public bool IsDrawn => strip.enabled;

    /// <summary>Where a tap opens the banner's landing page, in screen pixels.</summary>
    public Vector2 ScreenPoint => TestAdvertCard.Centre(strip.rectTransform);

    internal static TestBannerStrip Create(BannerView view)
    {
        var root = GameObject.CreateUI("Test banner");
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = TestAdvertCard.SortingOrder - 1;

        var image = GameObject.CreateUI("Strip", root.transform).AddComponent<Image>();
        image.color = Color.TryParseHex("#118AB2", out var blue) ? blue : Color.White;
        var text = GameObject.CreateUI("Label", image.transform).AddComponent<Text>();
        text.raycastTarget = false;
        text.color = Color.White;
        text.text = "Test banner " + view.Size;
        var textRect = text.rectTransform;
        textRect.anchorMin = Vector2.Zero;
        textRect.anchorMax = Vector2.One;
        textRect.sizeDelta = Vector2.Zero;
        image.gameObject.AddComponent<Button>().onClick.Add(view.OnTapped);

        var banner = root.AddComponent<TestBannerStrip>();
        banner.view = view;
        banner.strip = image;
        banner.label = text;
        banner.Place();
        return banner;
    }

    protected override void Update() => Place();

    /// <summary>Sizes the strip from the banner size in screen pixels, through the canvas scale.</summary>
    void Place()
    {
        var loaded = view.IsLoaded;
        strip.enabled = loaded;
        label.enabled = loaded;
        if (!loaded) return;
        var scale = strip.canvas?.scaleFactor ?? 1f;
        var pixels = view.Size.PixelSize / scale;
        var top = view.Position == AdPosition.Top;
        var rt = strip.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, top ? 1f : 0f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = pixels;
        label.fontSize = pixels.Y * 0.45f;
        view.OnDrawnLoaded();
    }
}
