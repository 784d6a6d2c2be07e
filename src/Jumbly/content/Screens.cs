/*
 * Assembles the game's interface as object trees in code. Each builder makes a root, hangs
 * pictures, buttons and motions on it with the ScreenLayout helpers, then adds the screen's
 * component and fills in its fields; what a screen does afterwards lives in that component.
 * RegisterTemplates has to run before Build, because BuildIngame and BuildGarage load templates by
 * path while they build. Build creates the screens first and links them second, since they refer
 * to each other in circles, and of those screens leaves just Home active.
 */
using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

/// <summary>
/// The screens of the game scene, built in code: the home, mode, in-game, win, lose, boost and garage screens
/// on one canvas, the session canvas with the ready-and-go intro, the story picture that leads into a battle,
/// the popup stack, and the popup templates "UI/&lt;class name&gt;". Layout in reference pixels (1920x1080).
/// </summary>
public static class Screens
{
    /// <summary>
    /// These paths are the keys shared by RegisterTemplates, which binds each to a builder, and by
    /// the code that loads them. Use the constants on both sides, or a changed path is registered
    /// under one name and looked up under another.
    /// </summary>
    public const string SlotTemplate = "Screens/Slot";
    public const string CardTemplate = "Screens/Card";
    public const string GarageItemTemplate = "Screens/GarageItem";
    public const string GarageLockTemplate = "Screens/GarageLock";
    /// <summary>
    /// Position matters: RegisterTemplates pairs each index with its own particle settings. A path
    /// added here needs a registration there too, because BuildIngame tries to load the whole
    /// array.
    /// </summary>
    public static readonly string[] WeatherTemplates = ["Effects/Weather/Leaves", "Effects/Weather/Snow", "Effects/Weather/Rain", "Effects/Weather/Sparkles"];

    // Drawing order of the canvases: the battle's push bar, the screens, the session canvas, the story picture, popups.
    const int ScreensOrder = 10, SessionOrder = 15, StoryOrder = 20, PopupOrder = 30;

    /// <summary>
    /// Neighbouring trucks in the carousel sit 380 + 60 = 440 pixels apart, centre to centre.
    /// BuildGarage derives the side padding and the content width from these three values, so
    /// change them here and not in the layout code.
    /// </summary>
    const float GarageItemSize = 380f, GarageItemSpacing = 60f, GarageViewWidth = 1920f;
    const int FanfareSfx = 11;

    /// <summary>
    /// Binds template paths to the methods that build them; call it before Build. The popup paths
    /// are made with nameof, so renaming a panel class renames its path as well, and a caller that
    /// spells the path out by hand would then miss it.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate("UI/" + nameof(SettingPanel), BuildSettingPanel);
        Resources.RegisterTemplate("UI/" + nameof(NoAdsPanel), BuildNoAdsPanel);
        Resources.RegisterTemplate(SlotTemplate, BuildSlot);
        Resources.RegisterTemplate(CardTemplate, BuildCard);
        Resources.RegisterTemplate(GarageItemTemplate, BuildGarageItem);
        Resources.RegisterTemplate(GarageLockTemplate, BuildGarageLock);
        Resources.RegisterTemplate(WeatherTemplates[0], () => Weather("Leaves", "leaf-autumn", speed: 1.2f, size: 0.45f, spin: 90f, rate: 5f));
        Resources.RegisterTemplate(WeatherTemplates[1], () => Weather("Snow", "snowflake", speed: 1f, size: 0.35f, spin: 40f, rate: 10f));
        Resources.RegisterTemplate(WeatherTemplates[2], () => Weather("Rain", "raindrop", speed: 9f, size: 0.3f, spin: 0f, rate: 24f));
        Resources.RegisterTemplate(WeatherTemplates[3], () => Weather("Sparkles", "sparkle", speed: 0.6f, size: 0.4f, spin: 60f, rate: 4f));
    }

    /// <summary>Builds every screen of the game scene over the battle world.</summary>
    public static void Build(BattleScene battle)
    {
        // The popup stack and the session canvas are separate roots with their own sorting order,
        // so they need none of the links made below and their results are not kept.
        BuildPopupStack();
        BuildSessionCanvas();
        var canvas = RootCanvas("ScreenCanvas", ScreensOrder);

        var ingame = BuildIngame(canvas, battle);
        var win = BuildWin(canvas);
        var lose = BuildLose(canvas);
        var boost = BuildBoost(canvas);
        var garage = BuildGarage(canvas);
        var home = BuildHome(canvas);
        var mode = BuildMode(canvas);
        var story = BuildStory();

        // The links form loops, for example home to mode to garage to story to in-game to win and
        // back to home. No building order could hand each screen its finished neighbours, so all
        // of them must exist before the first assignment.
        home.choosePanel = mode.gameObject;
        mode.startPanel = home.gameObject;
        mode.garagePanel = garage.gameObject;
        // The garage leads to the story's tap-taking root, which is the object that the loop below
        // switches off. It is neither the story canvas, which stays active, nor the picture
        // inside, which has its own hidden state.
        garage.image = story.gameObject;
        story.ingamePanel = ingame.gameObject;
        ingame.winPanel = win.gameObject;
        ingame.losePanel = lose.gameObject;
        ingame.garagePanel = garage.gameObject;
        ingame.boostPanel = boost.gameObject;
        // The in-game screen and the boost screen share one lightning transform. BuildBoost has
        // already stored it in its panel, so this line depends on that field being set.
        ingame.boostImage = boost.boostImage;
        win.ingamePanel = ingame.gameObject;
        win.startPanel = home.gameObject;
        lose.ingamePanel = ingame.gameObject;
        lose.startPanel = home.gameObject;

        // Home is left out of the list on purpose of the start state: it is the screen that shows
        // first. A new screen has to be added here, or it starts visible together with Home.
        foreach (var screen in new Behaviour[] { ingame, win, lose, boost, garage, mode, story })
            screen.gameObject.SetActive(false);
    }

    static Canvas RootCanvas(string name, int order)
    {
        var canvas = GameObject.CreateUI(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        return canvas;
    }

    /// <summary>The game's popup stack, in the scene from the start so its popups draw over every screen.</summary>
    static void BuildPopupStack()
    {
        var go = GameObject.CreateUI(nameof(HUDSystem));
        go.AddComponent<HUDSystem>();
        go.AddComponent<Canvas>().sortingOrder = PopupOrder;
    }

    // ------------------------------------------------------------------ home and mode

    static StartPanel BuildHome(Canvas canvas)
    {
        var root = Fill("Home", canvas.transform);
        var backdrop = Picture(Fill("Backdrop", root), "backgrounds/hills", touchable: true);
        backdrop.preserveAspect = false;

        // The holder pops in while the picture inside it pulses. Keeping the two motions on
        // separate transforms stops one from driving the transform of the other; the play button
        // below is nested in the same way.
        var logo = Box("Logo", root, Top, new Vector2(0f, -210f), new Vector2(900f, 306f));
        logo.PopsIn();
        Picture("Picture", logo, "ui/panels/logo", Center, Vector2.Zero, logo.sizeDelta).rectTransform.Pulses(1.03f, 1.2f);

        var panel = root.gameObject.AddComponent<StartPanel>();
        panel.truck = HomeTruck(root, "trucks/ally/0/full", -560f, flip: false);
        panel.truck2 = HomeTruck(root, "trucks/enemy/3/full", 560f, flip: true);

        var play = Box("PlayHolder", root, Center, new Vector2(0f, -60f), new Vector2(300f, 330f));
        play.PopsIn(0.15f);
        var breathe = Box("Breathe", play, Center, Vector2.Zero, play.sizeDelta);
        breathe.Pulses(1.07f, 0.7f);
        panel.startButton = IconButton("Start", breathe, "round-green", "play", Center, Vector2.Zero, 330f, 0.6f);
        panel.settingButton = IconButton("Settings", root, "round-purple", "settings", TopRight, new Vector2(-125f, -125f), 170f);
        return panel;
    }

    /// <summary>A truck standing on the home screen's grass; the holder is what the screen scales.</summary>
    static Transform HomeTruck(RectTransform root, string art, float x, bool flip)
    {
        var holder = Box(flip ? "Truck2" : "Truck", root, Bottom, new Vector2(x, 250f), new Vector2(560f, 420f));
        var picture = Picture("Picture", holder, art, Center, Vector2.Zero, holder.sizeDelta);
        // The mirroring is put on the picture and not on the holder, so a scale that the screen
        // writes to the holder leaves the truck facing the same way.
        if (flip) picture.transform.localScale = new Vector3(-1f, 1f, 1f);
        picture.rectTransform.PopsIn(0.3f);
        return holder;
    }

    /// <summary>
    /// Builds the choice of modes as a shaded layer over the canvas. Battle is the one button left
    /// usable; the other two go through NotYetOpen after they are made, because that method
    /// recolours the finished button.
    /// </summary>
    static ChooseModePanel BuildMode(Canvas canvas)
    {
        var root = Fill("Mode", canvas.transform);
        Shade(root, 0.55f);
        var panel = root.gameObject.AddComponent<ChooseModePanel>();
        panel.fightButton = ModeButton(root, "Battle", "square-red", "battle", -430f, 0f);
        panel.washButton = ModeButton(root, "CarWash", "square-blue", "car-wash", 0f, 0.08f);
        panel.chaseButton = ModeButton(root, "Chase", "square-yellow", "chase", 430f, 0.16f);
        NotYetOpen(panel.washButton);
        NotYetOpen(panel.chaseButton);
        var back = IconButton("Back", root, "round-red", "back", TopLeft, new Vector2(125f, -125f), 160f).WithTouchSound();
        // Back only hides this screen and activates nothing, so whatever should be seen afterwards
        // has to be active underneath already.
        back.onClick.Add(() => root.gameObject.SetActive(false));
        return panel;
    }

    /// <summary>
    /// The car wash and the chase are not in the game yet: their buttons are faded and locked and take no
    /// taps, instead of leading into a garage that cannot start them.
    /// </summary>
    static void NotYetOpen(ButtonBase button)
    {
        button.interactable = false;
        foreach (var image in button.GetComponentsInChildren<Image>(includeInactive: true))
            image.color = new Color(0.62f, 0.62f, 0.66f);
        // The lock is added after the loop has tinted the button's images. Added earlier, it would
        // be found by the loop and greyed along with the face and icon.
        Picture("Lock", button.transform, "ui/buttons/icons/lock", TopRight, new Vector2(-40f, -40f), new Vector2(110f, 110f));
    }

    /// <summary>
    /// The holder carries the pop and the button sits centred in it. The callers pass delays of 0,
    /// 0.08 and 0.16, so the three buttons appear one after another from left to right.
    /// </summary>
    static ButtonBase ModeButton(RectTransform root, string name, string face, string icon, float x, float delay)
    {
        var holder = Box(name + "Holder", root, Center, new Vector2(x, -10f), new Vector2(340f, 380f));
        holder.PopsIn(delay);
        return IconButton(name, holder, face, icon, Center, Vector2.Zero, 380f, 0.62f).WithTouchSound();
    }

    // ------------------------------------------------------------------ battle screens

    static IngamePanel BuildIngame(Canvas canvas, BattleScene battle)
    {
        var root = Fill("Ingame", canvas.transform);
        var panel = root.gameObject.AddComponent<IngamePanel>();
        // At the template's width of 120 with 14 between them, n slots need 134n - 14 pixels: nine
        // take 1192 and fit into the 1240 of the row, ten take 1326 and do not.
        var row = Box("Slots", root, Top, new Vector2(0f, -215f), new Vector2(1240f, 135f));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 14f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        panel.horizontalLayout = layout;
        // Both loads need RegisterTemplates to have run. The panel receives the templates
        // themselves; no slot or card is placed in the row here.
        panel.holderPre = Resources.Load<GameObject>(SlotTemplate);
        panel.imageCautch = Resources.Load<GameObject>(CardTemplate);

        var garageHolder = Box("GarageHolder", root, BottomLeft, new Vector2(135f, 135f), new Vector2(180f, 200f));
        garageHolder.PopsIn(0.2f);
        panel.garageButton = IconButton("Garage", garageHolder, "square-blue", "garage", Center, Vector2.Zero, 200f).WithTouchSound();
        var boostHolder = Box("BoostHolder", root, BottomRight, new Vector2(-145f, 145f), new Vector2(210f, 230f));
        boostHolder.PopsIn(0.3f);
        panel.boostButton = IconButton("Boost", boostHolder, "round-orange", "boost", Center, Vector2.Zero, 230f, 0.66f);

        // The panel keeps references into the battle world, so the player, effects, camera and
        // tutorial hint of the battle must exist before Build is called.
        panel.boostSpawnTrans = battle.Player.transform;
        panel.boostEffect = battle.BoostEffects;
        panel.winEffect = battle.WinEffect;
        var weather = new GameObject("Weather");
        weather.transform.SetParent(battle.Camera.transform, false);
        // The holder is a child of the camera and so moves with it: 0.6 units above the half
        // height of the view, and 10 units along the camera's z axis so that the weather lies away
        // from the camera itself.
        weather.transform.localPosition = new Vector3(0f, BattleWorld.ViewHalfHeight + 0.6f, 10f);
        panel.weatherEffectHolder = weather.transform;
        // OfType drops results that are null, so a template that fails to load makes the array
        // shorter instead of leaving a hole. The indexes then no longer match WeatherTemplates, so
        // do not use one array's index in the other.
        panel.weatherEffect = WeatherTemplates.Select(Resources.Load<GameObject>).OfType<GameObject>().ToArray();

        root.gameObject.AddComponent<FirstBattleHint>().hint = battle.TutorialHint.gameObject;
        return panel;
    }

    /// <summary>
    /// Lays the win screen out as a timed sequence: trophy at once with the fanfare, ribbon at 0.1,
    /// stars from 0.45 to 0.85, buttons from 1.1 to 1.3. When one delay changes, check the later
    /// ones, or the buttons may arrive before the stars.
    /// </summary>
    static WinPanel BuildWin(Canvas canvas)
    {
        var root = Fill("Win", canvas.transform);
        Shade(root, 0.55f);
        var rays = Picture("Rays", root, "effects/win-rays", Center, new Vector2(0f, 110f), new Vector2(900f, 900f));
        rays.rectTransform.Spins(18f);
        rays.color = Color.White.WithAlpha(0.8f);
        var burst = Picture("Trophy", root, "ui/panels/victory-burst", Center, new Vector2(0f, 110f), new Vector2(560f, 560f));
        burst.rectTransform.PopsIn().sound = FanfareSfx;
        Ribbon(root, "ui/panels/ribbon-green", "Super!", new Vector2(0f, 390f)).PopsIn(0.1f);
        // The middle star is larger and lower than its neighbours. For i = 0, 1, 2 the x positions
        // are -190, 0 and 190, the y positions -125, -150 and -125, the sizes 160, 190 and 160,
        // and the delays 0.45, 0.65 and 0.85.
        for (var i = 0; i < 3; i++)
        {
            var star = Picture("Star" + i, root, "ui/panels/star-win", Center,
                new Vector2((i - 1) * 190f, i == 1 ? -150f : -125f), new Vector2(i == 1 ? 190f : 160f, i == 1 ? 190f : 160f));
            star.rectTransform.PopsIn(0.45f + i * 0.2f).sound = ScreenMotion.PopSfx;
        }

        var panel = root.gameObject.AddComponent<WinPanel>();
        panel.homeButton = RowButton(root, "Home", "round-blue", "home", -430f, -390f, 190f, 1.1f);
        panel.nextButton = RowButton(root, "Next", "wide-green", "next", 0f, -390f, 210f, 1.2f, pulse: true);
        panel.restartButton = RowButton(root, "Restart", "round-orange", "restart", 430f, -390f, 190f, 1.3f);
        return panel;
    }

    /// <summary>A button in a popping holder at the bottom of a result screen.</summary>
    static ButtonBase RowButton(RectTransform root, string name, string face, string icon, float x, float y, float height,
        float delay, bool pulse = false)
    {
        // The holder is a square with the button's height as its side, even for the wide faces, so
        // its size must not be read as the button's width.
        var holder = Box(name + "Holder", root, Center, new Vector2(x, y), new Vector2(height, height));
        holder.PopsIn(delay);
        var inner = holder;
        if (pulse)
        {
            // A pulsing button gets one more box, so that the delayed pop on the holder and the
            // pulse act on different transforms.
            inner = Box("Breathe", holder, Center, Vector2.Zero, holder.sizeDelta);
            inner.Pulses(1.06f, 0.6f);
        }
        return IconButton(name, inner, face, icon, Center, Vector2.Zero, height);
    }

    /// <summary>
    /// Builds the lose screen like the win screen, with a ribbon, an animated picture and a row of
    /// buttons, but with two buttons and a reward that starts hidden.
    /// </summary>
    static LosePanel BuildLose(Canvas canvas)
    {
        var root = Fill("Lose", canvas.transform);
        Shade(root, 0.55f);
        Ribbon(root, "ui/panels/ribbon", "Oops!", new Vector2(0f, 380f)).PopsIn(0.1f);
        var cloud = Box("Cloud", root, Center, new Vector2(0f, 70f), new Vector2(600f, 420f));
        cloud.PopsIn();
        Picture("Picture", cloud, "ui/panels/defeat-cloud", Center, Vector2.Zero, cloud.sizeDelta).rectTransform.Pulses(1.04f, 1f);

        var panel = root.gameObject.AddComponent<LosePanel>();
        var reward = Box("Reward", root, Center, new Vector2(520f, 120f), new Vector2(260f, 260f));
        Picture("Rays", reward, "effects/win-rays", Center, Vector2.Zero, new Vector2(340f, 340f)).rectTransform.Spins(30f);
        Picture("Star", reward, "ui/panels/star-win", Center, Vector2.Zero, new Vector2(200f, 200f));
        reward.PopsIn(0.4f);
        // The reward is finished first and then switched off. It stays out of sight when the lose
        // screen opens, until something activates it through the panel's rewardPanel.
        reward.gameObject.SetActive(false);
        panel.rewardPanel = reward.gameObject;

        panel.homeButton = RowButton(root, "Home", "round-blue", "home", -250f, -340f, 190f, 0.3f);
        panel.restartButton = RowButton(root, "Restart", "wide-green", "restart", 130f, -340f, 210f, 0.4f, pulse: true);
        return panel;
    }

    /// <summary>
    /// Builds the boost offer with its cancel and watch buttons. The whole content box pops in, so
    /// the frame, ribbon, rays and buttons, being its children, arrive together.
    /// </summary>
    static BoostPanel BuildBoost(Canvas canvas)
    {
        var root = Fill("Boost", canvas.transform);
        Shade(root, 0.55f);
        var content = Box("Content", root, Center, Vector2.Zero, new Vector2(920f, 640f));
        content.PopsIn();
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon-green", "Boost!", new Vector2(0f, 300f), 640f);
        Picture("Rays", content, "effects/win-rays", Center, new Vector2(0f, 30f), new Vector2(420f, 420f)).rectTransform.Spins(40f);
        var bolt = Box("BoostImage", content, Center, new Vector2(0f, 30f), new Vector2(180f, 300f));
        Picture(bolt, "effects/boost-lightning");
        // At scale zero the lightning is active but cannot be seen. It appears when code holding
        // boostImage scales it up; activating the object alone would show nothing.
        bolt.localScale = Vector3.Zero;

        var panel = root.gameObject.AddComponent<BoostPanel>();
        panel.boostImage = bolt;
        panel.cancelButton = IconButton("Cancel", content, "round-red", "close", Center, new Vector2(410f, 265f), 150f);
        var watchHolder = Box("WatchHolder", content, Center, new Vector2(0f, -205f), new Vector2(420f, 200f));
        watchHolder.Pulses(1.06f, 0.6f);
        panel.watchButton = IconButton("Watch", watchHolder, "wide-green", "advert", Center, Vector2.Zero, 200f);
        return panel;
    }

    // ------------------------------------------------------------------ garage

    static GaragePanel BuildGarage(Canvas canvas)
    {
        var root = Fill("Garage", canvas.transform);
        var backdrop = Picture(Fill("Backdrop", root), "backgrounds/city-park", touchable: true);
        backdrop.preserveAspect = false;
        // The backdrop is already the touch target for the full screen, so the shade in front of
        // it is taken out of hit testing.
        Shade(root, 0.3f).raycastTarget = false;
        Ribbon(root, "ui/panels/ribbon", "Garage", new Vector2(0f, 400f)).PopsIn();

        var sparkle = Picture("Sparkle", root, "effects/win-rays", Center, new Vector2(0f, 20f), new Vector2(640f, 640f));
        sparkle.rectTransform.Spins(25f);

        // With no game manager or no truck data the count is 0. It is read once, here, and the
        // content width below depends on it, so the truck data must be loaded before the screens
        // are built.
        var trucks = GameManager.Instance?.AllyTruckData?.listTruck.Count ?? 0;
        var view = Box("Carousel", root, Center, new Vector2(0f, 20f), new Vector2(GarageViewWidth, 560f));
        var catcher = view.gameObject.AddComponent<Image>();
        catcher.color = Color.White.WithAlpha(0f); // takes drags between the items
        // The padding lets the first and the last truck reach the middle of the view: (1920 - 380)
        // / 2 = 770 on each side. Five trucks give 1540 + 1900 + 240 = 3680, which leaves 1760 to
        // scroll, or four steps of 440. One truck gives exactly 1920 and nothing to scroll.
        // Math.Max keeps an empty list from subtracting a gap.
        var pad = (GarageViewWidth - GarageItemSize) / 2f;
        var content = Box("Trucks", view, new Vector2(0f, 0.5f),
            Vector2.Zero, new Vector2(2f * pad + trucks * GarageItemSize + Math.Max(0, trucks - 1) * GarageItemSpacing, 560f));
        // With the pivot at the left middle, position zero puts the left edge of the content on
        // the left edge of the view. The position is set after the pivot because it is measured to
        // the pivot.
        content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new Padding(pad, pad, 0f, 0f);
        row.spacing = GarageItemSpacing;
        row.childAlignment = TextAnchor.MiddleLeft;

        // Neither the bar nor its handle is given a picture. The scrollbar serves as the shared
        // scroll position: the ScrollRect is tied to it and the Swipe component below gets the
        // same object.
        var scrollbar = Box("Scrollbar", view, Bottom, Vector2.Zero, new Vector2(GarageViewWidth, 10f)).gameObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = Box("Handle", scrollbar.transform, Center, Vector2.Zero, Vector2.Zero);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        // Without inertia the content stops when the drag ends, so no leftover speed works against
        // the component that shares the scrollbar.
        scroll.inertia = false;
        scroll.horizontalScrollbar = scrollbar;

        var confirmHolder = Box("ConfirmHolder", root, Bottom, new Vector2(0f, 150f), new Vector2(440f, 210f));
        confirmHolder.Pulses(1.06f, 0.6f);
        var confirm = IconButton("Confirm", confirmHolder, "wide-green", "check", Center, Vector2.Zero, 210f);

        var carousel = content.gameObject.AddComponent<Swipe>();
        // Applied to an item of 380 pixels, these scales give about 426 and 296 pixels.
        carousel.scaleBig = 1.12f;
        carousel.scaleSmall = 0.78f;
        carousel.colors = [Color.White, new Color(0.72f, 0.74f, 0.82f)];
        carousel.scrollbar = scrollbar;
        carousel.effect = sparkle.gameObject;
        carousel.confirmButton = confirm.gameObject;

        var panel = root.gameObject.AddComponent<GaragePanel>();
        panel.truckHolder = content;
        panel.confirmButton = confirm;
        panel.truck = Resources.Load<GameObject>(GarageItemTemplate);
        // Loading by component type works because BuildGarageLock puts the LockButton on the root
        // object of its template. Keep it there if the lock is rearranged.
        panel.adsLock = Resources.Load<LockButton>(GarageLockTemplate);
        return panel;
    }

    /// <summary>
    /// Template of one truck in the carousel. It has no parent, and its Image is left without a
    /// sprite. The size must stay GarageItemSize, since the content width and the padding in
    /// BuildGarage are worked out from it.
    /// </summary>
    static GameObject BuildGarageItem()
    {
        var rt = Box("Truck", null!, Center, Vector2.Zero, new Vector2(GarageItemSize, GarageItemSize));
        var image = rt.gameObject.AddComponent<Image>();
        image.preserveAspect = true;
        rt.gameObject.AddComponent<Button>().onClick.Add(ScreenMotion.PlayPop);
        rt.gameObject.AddComponent<SwipeItem>();
        return rt.gameObject;
    }

    /// <summary>
    /// Template of the lock with an advert badge at its lower right. The badge is a child of the
    /// root beside the button, so it moves with the lock but not with motions on the button alone.
    /// </summary>
    static GameObject BuildGarageLock()
    {
        var rt = Box("Lock", null!, Center, new Vector2(0f, -10f), new Vector2(190f, 210f));
        var lockButton = rt.gameObject.AddComponent<LockButton>();
        lockButton.button = IconButton("Button", rt, "round-yellow", "lock", Center, Vector2.Zero, 210f, 0.6f).WithTouchSound();
        var badge = Box("Advert", rt, Center, new Vector2(110f, -95f), new Vector2(110f, 121f));
        Picture("Face", badge, "ui/buttons/round-blue", Center, Vector2.Zero, badge.sizeDelta);
        Picture("Icon", badge, "ui/buttons/icons/advert", Center, new Vector2(0f, 5f), new Vector2(70f, 70f));
        return rt.gameObject;
    }

    // ------------------------------------------------------------------ in-game pieces

    static GameObject BuildSlot()
    {
        // The slot is 127 high, which fits into the 135 of the row in BuildIngame, and its width
        // of 120 sets how many slots the row can hold.
        var rt = Box("Slot", null!, Center, Vector2.Zero, new Vector2(120f, 127f));
        Picture(rt, "ui/panels/slot");
        return rt.gameObject;
    }

    /// <summary>The card of a beaten truck: big at first, shrunk to a slot's size by the in-game screen.</summary>
    static GameObject BuildCard()
    {
        var rt = Box("Card", null!, Center, new Vector2(0f, 60f), new Vector2(470f, 400f));
        Picture(Fill("Picture", rt), "trucks/enemy/0/card");
        return rt.gameObject;
    }

    /// <summary>
    /// Builds one kind of weather from a few numbers; the callers differ only in art, speed, size,
    /// spin and rate. Particles live in world space, so those already in the air do not follow the
    /// camera, although the holder does.
    /// </summary>
    static GameObject Weather(string name, string art, float speed, float size, float spin, float rate)
    {
        var ps = new GameObject("Weather" + name).AddComponent<ParticleSystem>();
        ps.sprite = Resources.Load<Sprite>("effects/" + art);
        ps.sortingLayerName = "Effects";
        ps.simulationSpace = ParticleSpace.World;
        ps.shape = ParticleShape.Box;
        ps.boxSize = new Vector2(26f, 0.5f);
        // The negative sign reverses the direction of emission. It also swaps which bound is
        // smaller, so the 1.3 factor comes first: a speed of 9 gives -11.7 to -6.3.
        ps.startSpeed = new FloatRange(-speed * 1.3f, -speed * 0.7f);
        ps.startSize = new FloatRange(size * 0.7f, size * 1.3f);
        // Lifetime is divided by speed, so the distance covered does not depend on it: from 0.7 x
        // 12 = 8.4 units up to 1.3 x 14 = 18.2. Rain at speed 9 lives about 1.3 to 1.6 seconds,
        // sparkles at 0.6 live 20 to 23.
        ps.startLifetime = new FloatRange(12f / speed, 14f / speed);
        ps.startRotation = new FloatRange(0f, 360f);
        ps.rotationOverLifetime = new FloatRange(-spin, spin);
        ps.rateOverTime = rate;
        // Snow comes nearest to this cap, with 10 per second living 12 to 14 seconds, so 120 to
        // 140 at once. A much higher rate or a slower speed would reach 200 and thin the weather
        // out.
        ps.maxParticles = 200;
        // Particles fade in over the first tenth of their life and out from 85 percent on, so none
        // pops into view or vanishes at full strength.
        ps.colorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.1f, Color.White), (0.85f, Color.White), (1f, Color.White.WithAlpha(0f)));
        return ps.gameObject;
    }

    // ------------------------------------------------------------------ story, session canvas, popups

    /// <summary>The story picture between the garage and a battle; a tap on it starts the battle.</summary>
    static ImageInteract BuildStory()
    {
        var canvas = RootCanvas("StoryCanvas", StoryOrder);
        var root = Fill("Story", canvas.transform);
        root.gameObject.AddComponent<Image>().color = Color.White.WithAlpha(0f); // takes the tap everywhere
        var story = Picture(Fill("Picture", root), "story/versus");
        story.preserveAspect = false;
        var hand = Picture("Hand", story.transform, "ui/hand", Center, new Vector2(120f, -200f), new Vector2(200f, 244f));
        hand.rectTransform.Pulses(1.12f, 0.5f);
        // The picture is hidden apart from its root, so activating the story screen does not show
        // it yet. The hand is its child and appears together with it.
        story.gameObject.SetActive(false);
        var black = Fill("Black", root).gameObject.AddComponent<Image>();
        black.color = Color.Black.WithAlpha(0f);
        // The black layer fills the screen and is created after the picture. It must not take
        // touches, or it would catch the tap meant for the root even while it is fully
        // transparent.
        black.raycastTarget = false;

        var interact = root.gameObject.AddComponent<ImageInteract>();
        interact.storyImage = story;
        interact.blackImage = black;
        return interact;
    }

    /// <summary>The session canvas: the ready-and-go intro, the return button and the chase's progress bar.</summary>
    static UICanvas BuildSessionCanvas()
    {
        var canvas = RootCanvas(nameof(UICanvas), SessionOrder);
        var root = canvas.transform;

        var holder = Fill("SessionUI", root);
        var back = IconButton("Return", holder, "round-red", "back", TopLeft, new Vector2(125f, -125f), 160f);
        var gameplay = Fill("Progress", root);
        var slider = ProgressBar(gameplay);

        var intro = Fill("Intro", root);
        var ready = Picture("Ready", intro, "ui/panels/ready", Center, new Vector2(0f, 60f), new Vector2(720f, 320f));
        var go = Picture("Go", intro, "ui/panels/go", Center, new Vector2(0f, 60f), new Vector2(720f, 320f));
        // Both pictures start at scale zero, so activating the intro shows neither until its
        // transform is scaled up.
        ready.transform.localScale = Vector3.Zero;
        go.transform.localScale = Vector3.Zero;

        // The three groups are separate children of the canvas and can be shown independently. The
        // canvas stays active, and with it the UICanvas component, which holds the references for
        // switching them on.
        holder.gameObject.SetActive(false);
        gameplay.gameObject.SetActive(false);
        intro.gameObject.SetActive(false);

        var ui = canvas.gameObject.AddComponent<UICanvas>();
        ui.returnButton = back;
        ui.uiHolder = holder.gameObject;
        ui.gameplayUI = gameplay.gameObject;
        ui.progressSlider = slider;
        ui.intro = intro.gameObject;
        ui.readyTrans = ready.transform;
        ui.goTrans = go.transform;
        return ui;
    }

    /// <summary>
    /// Makes a display-only bar: the slider holds the value, and a listener copies it into the fill
    /// picture. Touch is off, so the player cannot drag it.
    /// </summary>
    static Slider ProgressBar(RectTransform parent)
    {
        var frame = Box("Bar", parent, Top, new Vector2(0f, -90f), new Vector2(1000f, 100f));
        Picture(frame, "ui/panels/progress-frame");
        var area = Box("Fill Area", frame, Center, Vector2.Zero, new Vector2(960f, 56f));
        var fill = Picture(Fill("Fill", area), "ui/panels/progress-fill-blue");
        fill.preserveAspect = false;
        fill.type = ImageType.Filled;
        var slider = frame.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        // The value is passed on unscaled, so it has to run from 0 to 1: 0.25 fills a quarter of
        // the 960 pixels, which is 240.
        slider.onValueChanged.Add(v => fill.fillAmount = v);
        // The listener runs on changes only, so the empty starting state has to be set by hand.
        fill.fillAmount = 0f;
        return slider;
    }

    /// <summary>
    /// Template of the settings popup, built without a parent. The shade belongs to the root and
    /// only the content box pops in, so the darkening does not grow with the frame.
    /// </summary>
    static GameObject BuildSettingPanel()
    {
        var root = Fill(nameof(SettingPanel), null!);
        Shade(root, 0.55f);
        var content = Box("Content", root, Center, Vector2.Zero, new Vector2(900f, 580f));
        content.PopsIn();
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon", "Settings", new Vector2(0f, 270f), 640f);
        var panel = root.gameObject.AddComponent<SettingPanel>();
        panel.bgmButton = IconButton("Music", content, "square-purple", "music", Center, new Vector2(-170f, -30f), 260f).WithTouchSound();
        panel.soundButton = IconButton("Sound", content, "square-pink", "sound", Center, new Vector2(170f, -30f), 260f);
        panel.closeButton = IconButton("Close", content, "round-red", "close", Center, new Vector2(400f, 245f), 150f);
        // The order is music, music off, sound, sound off. The array carries no names, so the
        // panel can tell the icons apart by position alone; keep the order when changing the art.
        panel.sprites = [Art("ui/buttons/icons/music"), Art("ui/buttons/icons/music-off"), Art("ui/buttons/icons/sound"), Art("ui/buttons/icons/sound-off")];
        return root.gameObject;
    }

    /// <summary>
    /// Template of the popup for when no video is available. Its content has no pop of its own,
    /// unlike the settings popup: the root itself starts at scale zero, so the shade grows together
    /// with the content.
    /// </summary>
    static GameObject BuildNoAdsPanel()
    {
        var root = Fill(nameof(NoAdsPanel), null!);
        Shade(root, 0.55f);
        var content = Box("Content", root, Center, Vector2.Zero, new Vector2(820f, 560f));
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon", "No video", new Vector2(0f, 255f), 600f);
        Picture("Cloud", content, "ui/panels/defeat-cloud", Center, new Vector2(0f, 30f), new Vector2(420f, 294f));
        Picture("Advert", content, "ui/buttons/icons/advert", Center, new Vector2(0f, 50f), new Vector2(110f, 110f));
        var panel = root.gameObject.AddComponent<NoAdsPanel>();
        panel.closeButton = IconButton("Close", content, "wide-green", "check", Center, new Vector2(0f, -215f), 170f);
        // Grows in from nothing each time it is shown.
        root.localScale = Vector3.Zero;
        return root.gameObject;
    }
}
