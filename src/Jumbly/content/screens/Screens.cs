using Jumbly.Engine;

namespace Jumbly.Content;

/// <summary>
/// The screens of the game scene, built in code: the home, mode, in-game, win, lose, boost and garage screens
/// on one canvas, the session canvas with the ready-and-go intro, the story picture that leads into a battle,
/// the popup stack, and the popup templates "UI/&lt;class name&gt;". Layout in reference pixels (1920x1080).
/// This file wires the screens together; each screen group is built in its own file beside it.
/// </summary>
public static partial class Screens
{
    /// <summary>The canvas every screen is a child of.</summary>
    public const string CanvasName = "ScreenCanvas";
    public const string SlotTemplate = "Screens/Slot";
    public const string CardTemplate = "Screens/Card";
    public const string GarageItemTemplate = "Screens/GarageItem";
    public const string GarageLockTemplate = "Screens/GarageLock";
    /// <summary>The battle's weather, picked apart from its background: each of them suits every background.</summary>
    public static readonly string[] WeatherTemplates = ["Effects/Weather/Bubbles", "Effects/Weather/Confetti", "Effects/Weather/Fluff", "Effects/Weather/Sparkles"];
    static readonly string[] ConfettiArt = ["confetti-red", "confetti-yellow", "confetti-green", "confetti-blue", "confetti-pink", "confetti-purple"];

    // Drawing order of the canvases: the battle's push bar, the ready-and-go intro, the screens, the session
    // canvas, the story picture, popups.
    const int IntroOrder = 9, ScreensOrder = 10, SessionOrder = 15, StoryOrder = 20, PopupOrder = 30;

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate("UI/" + nameof(SettingPanel), BuildSettingPanel);
        Resources.RegisterTemplate("UI/" + nameof(NoAdsPanel), BuildNoAdsPanel);
        Resources.RegisterTemplate("UI/" + nameof(UnlockTruckPanel), BuildUnlockTruckPanel);
        Resources.RegisterTemplate(SlotTemplate, BuildSlot);
        Resources.RegisterTemplate(CardTemplate, BuildCard);
        Resources.RegisterTemplate(GarageItemTemplate, BuildGarageItem);
        Resources.RegisterTemplate(GarageLockTemplate, BuildGarageLock);
        Resources.RegisterTemplate(WeatherTemplates[0], () => Weather("Bubbles", ["bubble"], speed: 1f, size: 0.55f, spin: 0f, rate: 4f));
        Resources.RegisterTemplate(WeatherTemplates[1], () => Weather("Confetti", ConfettiArt, speed: 1.6f, size: 0.3f, spin: 200f, rate: 1.5f));
        Resources.RegisterTemplate(WeatherTemplates[2], () => Weather("Fluff", ["fluff"], speed: 0.9f, size: 0.5f, spin: 30f, rate: 5f));
        Resources.RegisterTemplate(WeatherTemplates[3], () => Weather("Sparkles", ["sparkle"], speed: 0.6f, size: 0.4f, spin: 60f, rate: 4f));
    }

    /// <summary>Builds every screen of the game scene over the battle world; the manager leads back to two of them.</summary>
    public static void Build(BattleScene battle, GameManager manager)
    {
        BuildPopupStack();
        BuildSessionCanvas();
        var canvas = RootCanvas(CanvasName, ScreensOrder);

        var ingame = BuildIngame(canvas, battle);
        var win = BuildWin(canvas);
        var lose = BuildLose(canvas);
        var boost = BuildBoost(canvas);
        var garage = BuildGarage(canvas);
        var home = BuildHome(canvas);
        var mode = BuildMode(canvas);
        var story = BuildStory();

        home.choosePanel = mode.gameObject;
        // The home screen's big play button would show through the mode cards' gaps.
        mode.gameObject.AddComponent<HidesWhileShown>().hidden = [home.transform.Find("PlayHolder")!.gameObject];
        mode.startPanel = home.gameObject;
        // The push bar's ends would stick out beside the result screens' ribbons.
        foreach (var result in new Behaviour[] { win, lose })
            result.gameObject.AddComponent<HidesWhileShown>().hidden = [battle.ProgressBar.gameObject];
        mode.garagePanel = garage.gameObject;
        garage.image = story.gameObject;
        garage.modePanel = mode.gameObject;
        garage.homePanel = home.gameObject;
        story.ingamePanel = ingame.gameObject;
        ingame.winPanel = win.gameObject;
        ingame.losePanel = lose.gameObject;
        ingame.garagePanel = garage.gameObject;
        ingame.boostPanel = boost.gameObject;
        ingame.boostImage = boost.boostImage;
        win.ingamePanel = ingame.gameObject;
        win.startPanel = home.gameObject;
        lose.ingamePanel = ingame.gameObject;
        lose.startPanel = home.gameObject;
        manager.ingamePanel = ingame.gameObject;
        manager.startPanel = home.gameObject;

        foreach (var screen in new Behaviour[] { ingame, win, lose, boost, garage, mode, story })
            screen.gameObject.SetActive(false);
    }

    static Canvas RootCanvas(string name, int order)
    {
        var canvas = GameObject.CreateUI(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        return canvas;
    }
}
