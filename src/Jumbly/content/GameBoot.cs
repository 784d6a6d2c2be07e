using Jumbly.Engine;
using Jumbly.Engine.Audio;
using Orvik.Common;

namespace Jumbly.Content;

/// <summary>Registers the game's scenes, templates and asset providers with the running engine.</summary>
public static class GameBoot
{
    /// <summary>The scene a run starts in.</summary>
    public const string FirstScene = "First";
    public const string GameScene = "Game";

    public static void Register()
    {
        Resources.RegisterProvider<AudioClip>(SoundLibrary.Find);
        // The synthesised clips render on worker threads while the first scene waits for its services.
        _ = SoundLibrary.Prepare();
        EffectsContent.RegisterTemplates();
        AdsTemplates.RegisterTemplates();
        Screens.RegisterTemplates();
        GatePopups.RegisterTemplates();
        CarWashWorld.RegisterTemplates();
        ChaseWorld.RegisterTemplates();
        SceneManager.Register(FirstScene, BuildFirstScene);
        SceneManager.Register(GameScene, BuildGameScene);
        Application.wantsToQuit += AskBeforeClosing;
        Application.wantsToLeaveFullScreen += AskBeforeLeavingFullScreen;
    }

    /// <summary>
    /// While the child lock holds the keyboard, closing the window asks a grown-up first: a passed check quits
    /// (the save is written on the way out, as always), a refused one plays on.
    /// </summary>
    static bool AskBeforeClosing() => AskGrownUpWhileHeld(Application.Quit);

    /// <summary>
    /// F11 would let the keyboard go, and a toddler mashing keys finds it: while the child lock holds, leaving
    /// fullscreen asks a grown-up too.
    /// </summary>
    static bool AskBeforeLeavingFullScreen() => AskGrownUpWhileHeld(() => Screen.fullScreen = false);

    static bool AskGrownUpWhileHeld(Action onPassed)
    {
        if (!Application.keyboardHeld) return true;
        if (ParentalGate.Current == null) ParentalGate.Ask(onPassed);
        return false;
    }

    static void BuildFirstScene(Scene scene)
    {
        var init = new GameObject("FirstSceneInit").AddComponent<FirstSceneInit>();
        init.nextScene = GameScene;
        new GameObject("Ads").AddComponent<Orvik.Ads.Bootstrap>();
    }

    static void BuildGameScene(Scene scene)
    {
        var background = new GameObject("Background").AddComponent<SpriteRenderer>();
        background.sortingLayerName = "Background";
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.background = background;
        manager.backgroundList = BattleBackgrounds();
        // Placed in the scene so the bystanders find their frame collection instead of making one.
        new GameObject("ResourcesData").AddComponent<ResourcesData>();
        var battle = BattleWorld.Build(manager);
        Screens.Build(battle, manager);
        BuildSessionPoints(manager, battle);
        ChaseLesson.Build();
        BuildSoundManager();
        EffectsContent.Build();
    }

    /// <summary>
    /// Where the side sessions are made, far from the battle so their own cameras see only them, and what of the
    /// battle is switched off while one runs.
    /// </summary>
    static void BuildSessionPoints(GameManager manager, BattleScene battle)
    {
        var wash = new GameObject("SessionSpawn");
        wash.transform.position = CarWashWorld.SessionOrigin;
        manager.sessionSpawnTrans = wash.transform;
        manager.washSession = Resources.Load<CarWashSession>(CarWashWorld.Template);
        var chase = new GameObject("ChaseSessionSpawn");
        chase.transform.position = ChaseWorld.SessionOrigin;
        manager.chaseSessionSpawnTrans = chase.transform;
        manager.catchCarSession = Resources.Load<GameObject>(ChaseWorld.TemplateName);
        manager.battleView = [battle.Camera, battle.ProgressBar.GetComponentInParent<Canvas>()!];
    }

    static void BuildSoundManager()
    {
        var go = new GameObject("SoundManager");
        var music = go.AddComponent<AudioSource>();
        music.loop = true;
        music.playOnAwake = false;
        music.volume = SoundManager.MusicVolume;
        var effects = go.AddComponent<AudioSource>();
        effects.playOnAwake = false;
        var sound = go.AddComponent<SoundManager>();
        sound.bgm = music;
        sound.sfx = effects;
    }

    /// <summary>The battle backgrounds listed in assets/art/backgrounds/backgrounds.json.</summary>
    static Sprite[] BattleBackgrounds()
    {
        var list = LoadSource.LoadObject<BackgroundList>("art/backgrounds/backgrounds");
        return list == null ? [] : list.list.Select(n => Resources.Load<Sprite>("backgrounds/" + n)).OfType<Sprite>().ToArray();
    }

    public sealed class BackgroundList
    {
        public string[] list = [];
    }
}
