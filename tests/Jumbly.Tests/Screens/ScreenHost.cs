using System.Diagnostics;
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Ads;
using Orvik.Ads;

namespace Jumbly.Tests.Screens;

/// <summary>
/// The real game scene in a headless host, driven like a child drives it: taps on the screens' buttons by
/// where they are drawn. Test adverts load at once, so the advert paths are reachable.
/// </summary>
sealed class ScreenHost : IDisposable
{
    public const float IntroSeconds = 2.75f;

    /// <summary>A save after the first battle (so no hint freezes it) at the given level.</summary>
    public static UserData Played(int level = 1, int[]? truckLock = null) => new()
    {
        level = level, isNew = false, isNewWash = false, isNewChase = false,
        truckLock = truckLock ?? [0, 0, 1, 0, 0, 1, 0, 0, 1, 1],
    };

    /// <param name="stored">a save to start from; a fresh install without one</param>
    /// <param name="dataFolder">a data folder kept after the run (for a second run on the same device); a fresh one when null</param>
    /// <param name="noFill">test-advert formats that find no advert (likewise those whose loads or shows fail)</param>
    public ScreenHost(UserData? stored = null, int width = 1920, int height = 1080, AdFormats noFill = AdFormats.None, string? dataFolder = null,
        AdFormats loadFailure = AdFormats.None, AdFormats showFailure = AdFormats.None)
    {
        game = new HeadlessGame(stored, width, height, dataFolder,
            HeadlessGame.Quick with { AdNoFill = noFill, AdLoadFailure = loadFailure, AdShowFailure = showFailure });
        Host.StepSeconds(1f); // the home screen pops in
    }

    readonly HeadlessGame game;

    public HeadlessHost Host => game.Host;
    public GameManager Manager => GameManager.Instance!;
    public GameController Controller => GameController.Instance;

    public static T Screen<T>() where T : class => EngineObject.FindFirst<T>() ?? throw new Xunit.Sdk.XunitException($"no active {typeof(T).Name}");

    public static bool IsOn<T>() where T : Component => EngineObject.FindFirst<T>() is Component c && c.gameObject.activeInHierarchy;

    public static GameObject Find(string path) => GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}'");

    /// <summary>Where an element is drawn on screen (screen canvases are laid out in screen pixels).</summary>
    public static Vector2 CentreOf(GameObject element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        element.rectTransform!.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>Once the button has popped in, a tap in its middle, then one frame for the click to land.</summary>
    public void Tap(Component button)
    {
        Assert.True(button.gameObject.activeInHierarchy, $"'{button.Name}' is not on screen");
        Assert.True(Host.StepUntil(() => !Popping(button.transform), 3f), $"'{button.Name}' never finished popping in");
        Host.Tap(CentreOf(button.gameObject));
        Host.Step();
    }

    static bool Popping(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Jumbly.Content.PopIn>() is { Popping: true }) return true;
        return false;
    }

    public void TapAt(Vector2 screen)
    {
        Host.Tap(screen);
        Host.Step();
    }

    /// <summary>Home, start, battle, confirm: the story picture is up once the garage has gone.</summary>
    public void ToStoryPicture()
    {
        Tap(Screen<StartPanel>().startButton!);
        Tap(Screen<ChooseModePanel>().fightButton!);
        // The carousel settles on its first frames.
        Host.StepSeconds(0.5f);
        Tap(Screen<GaragePanel>().confirmButton!);
        Assert.True(Host.StepUntil(() => !IsOn<GaragePanel>(), 3f), "the garage did not close after the confirm");
    }

    /// <summary>From the home screen to the open duel: the story picture tapped and the intro played.</summary>
    public void ToOpenDuel()
    {
        ToStoryPicture();
        Host.StepSeconds(2.5f); // the picture fades in through black
        TapAt(new Vector2(Host.Runtime.ScreenWidth / 2f, Host.Runtime.ScreenHeight / 2f));
        Assert.True(Host.StepUntil(() => IsOn<IngamePanel>(), 3f), "the story picture did not open the battle");
        Assert.True(Host.StepUntil(() => Controller.CanTap, IntroSeconds + 1f), "the intro did not open the duel");
    }

    /// <summary>A tap in the middle of the child's truck.</summary>
    public void TapTruck()
    {
        var player = EngineObject.FindFirst<PlayerController>()!;
        var screen = Camera.main!.WorldToScreenPoint(player.transform.position + new Vector3(0f, 1.6f, 0f));
        Host.Tap(new Vector2(screen.X, screen.Y));
    }

    /// <summary>Taps through every duel of the level, opponent by opponent, until the level is won; the real time of the win.</summary>
    public float WinLevel()
    {
        var won = false;
        var at = 0f;
        Action onWin = () => { won = true; at = Time.unscaledTime; };
        GameManager.OnWin += onWin;
        try
        {
            for (var frames = 0; !won && frames < 6000; frames++)
            {
                if (Controller.CanTap) TapTruck();
                else Host.Step();
            }
        }
        finally { GameManager.OnWin -= onWin; }
        Assert.True(won, "the level was not won");
        return at;
    }

    /// <summary>The game's analytics events sent so far, by name.</summary>
    public IEnumerable<string> SentEvents() =>
        Jumbly.Platform.Firebase.FirebaseAnalytics.ReadEventLog(Host.DataFolder).Select(e => (string)e["name"]!);

    public static int SlotCount => Screen<IngamePanel>().horizontalLayout!.transform.Children.Count(c => !c.IsDestroyed);

    /// <summary>The skin the child's truck wears.</summary>
    public static string? PlayerSkin =>
        EngineObject.FindFirst<PlayerController>()!.characterAnimation!.skeletonAnim!.Skeleton?.Skin?.Name;

    /// <summary>Steps while the advert SDK's threads answer in real time.</summary>
    public bool WaitFor(Func<bool> condition, double wallSeconds = 30) => Host.StepUntilReal(condition, wallSeconds);

    public void AdvertsReady()
    {
        var ads = AdsManager.Instance;
        Assert.True(WaitFor(() => ads.AdmobControl.HasRewardVideo && ads.AdmobControl.HasInter), "test adverts did not load");
    }

    /// <summary>Watches the rewarded test advert on screen to its end and closes it.</summary>
    public void WatchRewardedAdvert()
    {
        Assert.True(WaitFor(() => TestAdvertCard.Current != null), "no test advert came up");
        Host.StepSeconds(TestAdvertCard.RewardedSeconds + 0.1f);
        Host.Tap(TestAdvertCard.Current!.CloseButtonScreenPoint);
        Assert.True(WaitFor(() => TestAdvertCard.Current == null), "the test advert did not close");
    }

    public void Dispose() => game.Dispose();
}
