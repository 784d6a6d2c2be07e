using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Ads;
using Orvik.Ads;
using Orvik.Ads.Format;
using Orvik.CrossPromoIAA;
using Xunit.Abstractions;

namespace Jumbly.Tests.Screens;

/// <summary>
/// A seeded random toddler drives the real game for minutes on the virtual clock, across every screen and
/// every full-screen advert: taps, bursts of taps, drags, long presses, zig-zags and key mashing, half of the
/// taps aimed at something that takes them (as a child goes for what lights up). Every frame is watched: no
/// way out of the game, no click counted without a passed check, no advert holding the child once it may be
/// closed, game time standing still under every advert.
/// </summary>
public sealed class ToddlerMonkeyTests(ITestOutputHelper output) : IDisposable
{
    const float MinutesPerRun = 10f;
    /// <summary>The longest an advert may stay in front once it may be closed, with its close reachable all along.</summary>
    const float LongestAdvertStaySeconds = 90f;
    /// <summary>How often the run throws one of the full-screen adverts at the child, seconds of real time.</summary>
    const float AdvertEverySeconds = 25f;

    static readonly Key[] MashedKeys = [Key.Escape, Key.Space, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.F11, Key.W, Key.S, Key.Back];

    ScreenHost? game;

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "no-fill")]   // every advert from the in-house network's cached default
    [InlineData(3, "show-fail")]
    [InlineData(4, "load-fail")]
    public void ARandomToddlerNeitherLeavesNorIsTrappedNorClicksAnAdvert(int seed, string faults)
    {
        var formats = AdFormats.Interstitial | AdFormats.Rewarded;
        var folder = Directory.CreateTempSubdirectory("jumbly-monkey-").FullName;
        try
        {
            CachedDefaultAdvert.WriteInto(folder);
            game = new ScreenHost(stored: null, dataFolder: folder,
                noFill: faults == "no-fill" ? formats : AdFormats.None,
                loadFailure: faults == "load-fail" ? formats : AdFormats.None,
                showFailure: faults == "show-fail" ? formats : AdFormats.None);
            var opened = new RecordingAddressOpener();
            OpenAddress.Opener = opened;
            var watch = new Watch(game.Host);
            game.Host.Runtime.AddHook(FrameHook.Draw, watch.Observe);
            var toddler = new Toddler(game.Host, new Random(seed));
            var nextAdvert = AdvertEverySeconds;
            var advertKind = 0;
            while (Time.unscaledTime < MinutesPerRun * 60f)
            {
                toddler.Move();
                if (Time.unscaledTime < nextAdvert || watch.AdvertInFront) continue;
                nextAdvert = Time.unscaledTime + AdvertEverySeconds;
                ThrowAdvert(advertKind++);
            }

            output.WriteLine($"seed {seed}, faults '{faults}': {Time.unscaledTime / 60f:0.0} minutes of play, {toddler.Events} events " +
                             $"({toddler.Taps} taps, {toddler.Drags} drags, {toddler.Keys} keys), {watch.Adverts} adverts shown");
            output.WriteLine($"exits {(game.Host.Runtime.QuitRequested ? 1 : 0)}, outside addresses opened {opened.Opened.Count}, " +
                             $"checks passed {watch.Passes}, clicks counted {watch.Clicks}");
            foreach (var (front, seconds) in watch.LongestStay.OrderByDescending(p => p.Value))
                output.WriteLine($"  longest stay on {front}: {seconds:0.0} s");

            Assert.False(game.Host.Runtime.QuitRequested);
            // Random taps pass the check about once in 504 questions: only what a passed check opens may open, and
            // only its click may count.
            Assert.True(opened.Opened.Count <= watch.Passes, $"{opened.Opened.Count} addresses opened past {watch.Passes} passed checks");
            Assert.True(watch.Clicks <= watch.Passes, $"{watch.Clicks} clicks counted past {watch.Passes} passed checks");
            Assert.True(watch.Adverts >= 3, $"only {watch.Adverts} adverts came up");
            Assert.True(watch.LongestStay.Count >= 6, "the toddler saw only " + string.Join(", ", watch.LongestStay.Keys));
        }
        finally
        {
            game?.Dispose();
            game = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The four full-screen formats in turn: through the ads manager (test or in-house advert), then the house ones.</summary>
    static void ThrowAdvert(int kind)
    {
        switch (kind % 4)
        {
            case 0: AdsManager.Instance.ShowInterstitial("", _ => { }); break;
            case 1: AdsManager.Instance.ShowRewardVideo("", null, null); break;
            case 2: CrossPromoIAA.Instance.ShowIntertitials(null); break;
            default: CrossPromoIAA.Instance.ShowRewardedVideo(null); break;
        }
    }

    /// <summary>What a small child does with a mouse and a keyboard.</summary>
    sealed class Toddler(HeadlessHost host, Random random)
    {
        public int Taps, Drags, Keys;
        public int Events => Taps + Drags + Keys;

        int Width => host.Runtime.ScreenWidth;
        int Height => host.Runtime.ScreenHeight;

        Vector2 AnyPoint() => new(random.NextSingle() * Width, random.NextSingle() * Height);

        /// <summary>Half the time something that takes taps (a child goes for what lights up), else anywhere.</summary>
        Vector2 Target()
        {
            // While the check asks, nothing is aimed at: its keys are for grown-ups.
            if (ParentalGate.Current != null || random.Next(2) == 0) return AnyPoint();
            var buttons = EngineObject.FindAll<Button>().Cast<Component>().Concat(EngineObject.FindAll<PressableButton>())
                .Where(b => b.gameObject.activeInHierarchy && b.GetComponent<RectTransform>() != null && Watch.Reachable(b)).ToList();
            return buttons.Count == 0 ? AnyPoint() : ScreenHost.CentreOf(buttons[random.Next(buttons.Count)].gameObject);
        }

        public void Move()
        {
            switch (random.Next(10))
            {
                case 0 or 1 or 2:
                    host.Tap(Target());
                    Taps++;
                    break;
                case 3:
                    var at = Target();
                    for (var i = random.Next(3, 9); i > 0; i--, Taps++) host.Tap(at + new Vector2(random.Next(-20, 21), random.Next(-20, 21)));
                    break;
                case 4:
                    host.Drag([Target(), AnyPoint()], 0.1f + random.NextSingle() * 0.5f);
                    Drags++;
                    break;
                case 5:
                    var zig = Target();
                    var path = new List<Vector2> { zig };
                    for (var i = 0; i < 6; i++) path.Add(path[^1] + new Vector2(random.Next(-300, 301), random.Next(-300, 301)));
                    host.Drag(path, 0.6f);
                    Drags++;
                    break;
                case 6:
                    host.Press(Target());
                    host.StepSeconds(0.5f + random.NextSingle() * 1.5f); // a long press
                    host.Release();
                    Taps++;
                    break;
                case 7:
                    for (var i = random.Next(2, 7); i > 0; i--, Keys++) host.PressKey(MashedKeys[random.Next(MashedKeys.Length)]);
                    break;
                default:
                    host.StepSeconds(random.NextSingle() * 2f); // looks at the screen
                    break;
            }
        }
    }

    /// <summary>Looks at every frame: what is in front and for how long, the closes, the clock, the clicks.</summary>
    sealed class Watch(HeadlessHost host)
    {
        public readonly Dictionary<string, float> LongestStay = new();
        public int Adverts, Passes;
        string front = "";
        float frontSince;
        float closeableSince = float.NaN;
        float? frozenAt;
        int loggedLines;
        bool wasAsking;

        public bool AdvertInFront { get; private set; }

        /// <summary>Clicks counted: the in-house click counter and the house adverts' click events.</summary>
        public int Clicks => Prefs.GetInt(ConstValue.ClickPelkAdCountKey) +
            Jumbly.Platform.Firebase.FirebaseAnalytics.ReadEventLog(host.DataFolder).Count(e => ((string?)e["name"])?.StartsWith("Click_", StringComparison.Ordinal) == true);

        public void Observe()
        {
            // A check that has just gone was passed or refused: the log says which.
            var asking = ParentalGate.Current != null;
            if (wasAsking && !asking)
            {
                var log = host.Log.Entries;
                for (; loggedLines < log.Count; loggedLines++)
                    if (log[loggedLines].Message.Contains("[ParentalGate] Passed", StringComparison.Ordinal)) Passes++;
            }
            wasAsking = asking;

            var (now, advert, close, closeable) = Front();
            var time = Time.unscaledTime;
            if (now != front)
            {
                if (advert && !AdvertInFront) Adverts++;
                front = now;
                frontSince = time;
                closeableSince = float.NaN;
            }
            AdvertInFront = advert;
            LongestStay[front] = Math.Max(LongestStay.GetValueOrDefault(front), time - frontSince);

            // Game time stands still under every advert.
            if (advert && frozenAt is { } was) Assert.True(Time.time == was, $"game time ran under the {front}");
            frozenAt = advert ? Time.time : null;

            if (!closeable || close == null) return;
            if (float.IsNaN(closeableSince)) closeableSince = time;
            if (Popping(close.transform)) return; // growing in: it takes taps once it is there
            Assert.True(Reachable(close), $"the close of the {front} is covered by {HitAt(close)}");
            Assert.True(time - closeableSince < LongestAdvertStaySeconds, $"the {front} held the child {time - closeableSince:0} s after it could be closed");
        }

        /// <summary>What is in front; for a full-screen advert or the check, its close and whether it takes a tap.</summary>
        static (string name, bool advert, Component? close, bool closeable) Front()
        {
            if (TestAdvertCard.Current is { } card) return ("test advert", true, card, card.CanClose);
            var inter = EngineObject.FindFirst<InterstitialsAdsFormat>();
            var video = EngineObject.FindFirst<VideoRewardAdsFormat>();
            var house = EngineObject.FindFirst<HouseAdvert>();
            if (ParentalGate.Current is { } gate)
            {
                // The close of the advert beneath stays reachable too.
                if (inter is { IsCloseable: true } && !Reachable(inter.closeBtn)) Assert.Fail("the check covers the interstitial's close");
                return ("grown-up check", inter != null || video != null || house != null, gate.closeButton, true);
            }
            if (inter != null) return ("in-house interstitial", true, inter.closeBtn, inter.IsCloseable);
            if (video != null)
                return video.stopAdsPopup.IsOpen
                    ? ("in-house stop question", true, video.stopAdsPopup.ResumeBtn, true)
                    : ("in-house rewarded video", true, video.closeBtn, video.State != RewardVideoState.UnCloseable);
            if (house != null) return (house is Interstitials ? "house interstitial" : "house rewarded video", true, house.buttonClose, house.CanClose);
            if (EngineObject.FindFirst<HUDSystem>()?.activing.FirstOrDefault(p => p.gameObject.activeInHierarchy) is { } popup)
                return (popup.Name, false, null, false);
            if (EngineObject.FindFirst<CatchCarSession>() != null) return ("chase", false, null, false);
            if (EngineObject.FindFirst<CarWashSession>() != null) return ("car wash", false, null, false);
            var screens = GameObject.Find("ScreenCanvas")?.transform.Children.LastOrDefault(c => c.gameObject.activeSelf);
            return (screens?.gameObject.Name ?? "story picture", false, null, false);
        }

        static bool Popping(Transform? t)
        {
            for (; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Jumbly.Content.PopIn>() is { Popping: true }) return true;
            return false;
        }

        static string HitAt(Component control)
        {
            var point = control is TestAdvertCard card ? card.CloseButtonScreenPoint : ScreenHost.CentreOf(control.gameObject);
            var names = new List<string>();
            for (var t = EventSystem.current.Raycast(point).gameObject?.transform; t != null; t = t.parent) names.Insert(0, t.gameObject.Name);
            return names.Count == 0 ? "nothing" : string.Join("/", names);
        }

        /// <summary>A tap at the control's middle reaches it (or something inside it).</summary>
        public static bool Reachable(Component control)
        {
            var point = control is TestAdvertCard card ? card.CloseButtonScreenPoint : ScreenHost.CentreOf(control.gameObject);
            var hit = EventSystem.current.Raycast(point).gameObject;
            var target = control is TestAdvertCard c ? null : control.transform;
            for (var t = hit?.transform; t != null; t = t.parent)
                if (target == null ? t.gameObject.Name == "Close" : t == target) return true;
            return false;
        }
    }
}

/// <summary>The default advert an earlier run of the in-house network kept (from the server's catalogue), so it can serve at once.</summary>
static class CachedDefaultAdvert
{
    public static void WriteInto(string folder)
    {
        var catalogue = Path.Combine(RepositoryRoot(), "src", "Jumbly.AdServer", "catalogue");
        var slug = Path.GetFileName(Directory.GetFiles(catalogue, "*-icon.png").Order().First())[..^"-icon.png".Length];
        File.Copy(Path.Combine(catalogue, slug + "-icon.png"), Path.Combine(folder, ConstValue.DefaultIconPath));
        File.Copy(Path.Combine(catalogue, slug + "-banner.png"), Path.Combine(folder, ConstValue.DefaultBannerPath));
        File.Copy(Path.Combine(catalogue, slug + "-video.mp4"), Path.Combine(folder, ConstValue.DefaultVideoClipPath));
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = folder });
        Prefs.SetString(ConstValue.DefaultTitleKey, "Bubble Wash Buddies");
        Prefs.SetString(ConstValue.DefaultUrlGameKey, "market://details?id=com.jumbly.bubblewashbuddies");
        Prefs.Save();
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Jumbly.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above the tests");
    }
}
