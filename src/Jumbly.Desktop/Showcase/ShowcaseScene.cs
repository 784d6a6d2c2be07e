/*
 * Builds a demonstration scene entirely in code. Register hands Build to the SceneManager, which
 * runs it when the scene called Name is loaded. Build creates the camera and a ShowcaseDirector
 * first, then lets BuildWorld and BuildCanvas store in that director the trucks, burst, star,
 * panel group and scroll view it drives from then on. The layout code rests on a few builders at
 * the end: Picture and Label create elements, Place and Stretch set their rectangles. Missing art
 * stops the build with an exception, because Art throws instead of returning null.
 */
using Jumbly.Content;
using Jumbly.Engine;

namespace Jumbly.Desktop.Showcase;

/// <summary>
/// A developer's look at everything the engine draws and plays, built in code: two skeletal trucks playing
/// their clips over a background, a star fountain, and on a screen canvas every UI widget (images simple,
/// sliced and filled, texts at several sizes with outline and a colour tag, buttons in a layout row, a
/// slider, a scroll view with its scrollbar, a canvas group). Buttons and taps on the scene make sounds.
/// Opened with --showcase.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    static readonly Color Ink = Color.FromHex("#2B2D42");
    static readonly Color Light = Color.FromHex("#FFF8E7");

    /// <summary>
    /// Has to run before LoadScene is called with Name; Program.Start registers the scene on each
    /// start and loads it only when the showcase option is set.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// The director comes before the world and the canvas, as both write into its fields. Its Start
    /// takes the clip names from rigs[0], so the trucks have to be assigned by the time that runs.
    /// </summary>
    static void Build(Scene scene)
    {
        _ = Jumbly.Content.SoundLibrary.Prepare();
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Half the visible height in world units: 5.4 gives a view 10.8 units high, which the 1080
        // pixel background fills at 100 pixels a unit.
        camera.orthographicSize = 5.4f;
        camera.backgroundColor = Color.FromHex("#8ED1FC");
        var director = new GameObject("Showcase").AddComponent<ShowcaseDirector>();
        director.gameObject.AddComponent<ApplicationEventLog>();
        director.sound = director.gameObject.AddComponent<AudioSource>();
        // The source has no clip of its own; the director plays its sounds through it with
        // PlayOneShot.
        director.sound.playOnAwake = false;

        BuildWorld(director);
        BuildCanvas(director);
    }

    // ------------------------------------------------------------------ world

    static void BuildWorld(ShowcaseDirector director)
    {
        var background = new GameObject("Background").AddComponent<SpriteRenderer>();
        background.sprite = Art("backgrounds/hills");
        background.sortingLayerName = "Background";
        // The art is 1080 reference pixels high: exactly the camera's view.
        background.transform.position = new Vector3(0, 0, 10);

        // The order counts: the director reads the clip names from the first truck and plays them
        // on both, which works because both load the same skeleton. The second truck runs three
        // clips ahead, wrapping round: with 5 clips, when the first plays number 4 the second
        // plays (4 + 3) % 5 = 2.
        director.rigs =
        [
            Truck("Ally truck", "ally0", new Vector3(-5.6f, -4.3f, 0), mirrored: false),
            Truck("Enemy truck", "enemy3", new Vector3(5.6f, -4.3f, 0), mirrored: true),
        ];

        var fountain = Particles.New("Star fountain", null, "star")
            .Spout(rate: 9f, angle: 22f, lifetime: new(1.4f, 1.9f), speed: new(4.5f, 6.5f), size: new(0.35f, 0.6f));
        fountain.transform.position = new Vector3(0, -3.6f, 0);
        fountain.looping = true;
        fountain.rotationOverLifetime = new FloatRange(-120f, 120f);
        fountain.gravity = 5f;
        // Pairs of life fraction and scale: a star starts at 0.3 of its size, is full at 15% of
        // its life and shrinks to 0.6. The gradient below reads the same way, opaque until 80% and
        // then fading out, so stars don't vanish abruptly.
        fountain.sizeOverLifetime = new Curve((0f, 0.3f), (0.15f, 1f), (1f, 0.6f));
        fountain.colorOverLifetime = new Gradient((0f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f)));
        // Room to spare: 9 stars a second living at most 1.9 seconds make about 17 at once.
        fountain.maxParticles = 60;

        var burst = Particles.New("Tap burst", null, "sparkle")
            .Burst(seconds: 0.8f, count: 16, radius: 0.2f, lifetime: new(0.4f, 0.7f), speed: new(2f, 4.5f), size: new(0.3f, 0.55f));
        // Stays silent until ShowcaseDirector.Tapped moves it to the tapped point and plays it.
        burst.playOnAwake = false;
        burst.startColor = Color.FromHex("#FFD166");
        burst.sizeOverLifetime = new Curve((0f, 0.5f), (0.2f, 1f), (1f, 0f));
        // In world space, sparkles already in the air stay where they are when the next tap moves
        // the emitter.
        burst.simulationSpace = ParticleSpace.World;
        director.tapBurst = burst;
    }

    /// <summary>
    /// Mirroring is a negative x scale, so both trucks share one rig and differ only in skin and
    /// direction. The idle clip runs until the director's first change, 2.5 seconds in.
    /// </summary>
    static SkeletonAnimation Truck(string name, string skin, Vector3 position, bool mirrored)
    {
        var rig = new GameObject(name).AddComponent<SkeletonAnimation>();
        rig.skeletonDataName = "rigs/truck";
        rig.initialSkinName = skin;
        rig.startingAnimation = "idle";
        rig.transform.position = position;
        rig.transform.localScale = new Vector3(mirrored ? -0.8f : 0.8f, 0.8f, 1f);
        return rig;
    }

    // ------------------------------------------------------------------ screen canvas (1920x1080 reference)

    static void BuildCanvas(ShowcaseDirector director)
    {
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var root = canvas.rectTransform;

        // Taps that reach no widget land on the scene: a burst of sparkles and a thump.
        var catcher = Stretch(GameObject.CreateUI("Scene taps", root));
        // Invisible, but still a graphic the pointer can hit. It is created before the other
        // widgets, so they lie above it and get their taps first.
        catcher.gameObject.AddComponent<Image>().color = Color.Clear;
        catcher.gameObject.AddComponent<SceneTap>().director = director;

        BuildTitle(root);
        BuildButtonRow(root, director);
        BuildPanel(root, director);
    }

    static void BuildTitle(RectTransform root)
    {
        var ribbon = Place(Picture("Ribbon", root, "ui/panels/ribbon"), new Vector2(0, 1), new Vector2(400, -110), new Vector2(700, 166));
        var title = Label("Title", ribbon.transform, "Showcase", 72, Light, outline: 5f);
        // Stretch zeroes the offsets, so the inset has to follow it: the bottom edge rises by 40,
        // leaving the text the upper 126 of the ribbon's 166 pixels.
        Stretch(title.rectTransform).offsetMin = new Vector2(0, 40);

        (float size, string text)[] lines =
        [
            (56, "Big <color=#FFD166>56 px</color> text"),
            (40, "Middle 40 px with a <color=#EF476F>colour tag</color>"),
            (28, "Small 28 px, Quicksand Bold with a dark outline"),
        ];
        // Runs down the screen as lines are added, each taking 1.5 times its size plus 10: the 56
        // px line sits at -250, the 40 px one at -344, the 28 px one at -414.
        var top = -250f;
        foreach (var (size, text) in lines)
        {
            var label = Label($"Text {size}", root, text, size, Light, outline: size / 10f);
            label.alignment = TextAnchor.MiddleLeft;
            Place(label, new Vector2(0, 1), new Vector2(420, top), new Vector2(760, size * 1.5f));
            top -= size * 1.5f + 10f;
        }
    }

    static void BuildButtonRow(RectTransform root, ShowcaseDirector director)
    {
        var row = Place(GameObject.CreateUI("Button row", root), new Vector2(1, 1), new Vector2(-440, -120), new Vector2(800, 176));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 24f;
        layout.padding = new Padding(10, 10, 0, 0);
        layout.childAlignment = TextAnchor.MiddleRight;
        (string colour, string icon)[] buttons = [("green", "play"), ("blue", "music"), ("yellow", "sound"), ("purple", "settings")];
        foreach (var (colour, icon) in buttons)
        {
            var button = Picture($"Button {icon}", row, $"ui/buttons/round-{colour}");
            button.rectTransform.sizeDelta = new Vector2(160, 176);
            var face = Picture("Icon", button.rectTransform, $"ui/buttons/icons/{icon}");
            // The icon covers the middle of the button; out of the pointer's way, it leaves the
            // hit to the button's own image.
            face.raycastTarget = false;
            Place(face, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(96, 96));
            var b = button.gameObject.AddComponent<Button>();
            b.targetGraphic = button;
            // Each handler captures its own string, so every button reports its icon's name.
            // Pressed compares it with "play" to send the scroll view to its other end.
            var name = icon;
            b.onClick.Add(() => director.Pressed(name));
        }
        // Comes last, once the buttons exist with their sizes. They need 4 * 160 + 3 * 24 + 20 =
        // 732 of the row's 800 pixels.
        layout.Arrange();
    }

    static void BuildPanel(RectTransform root, ShowcaseDirector director)
    {
        // A sliced panel stretched far past its art's size: the corners keep their shape.
        var panel = Place(Picture("Panel", root, "ui/panels/popup", Border(88)), new Vector2(0.5f, 0.5f), new Vector2(360, 60), new Vector2(1000, 560));
        // Slicing uses the 88 pixel borders that Border put on the sprite.
        panel.type = ImageType.Sliced;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        // The director swings this group's alpha between 0.8 and 1, which fades the panel with
        // everything in it.
        director.panelGroup = group;

        var heading = Label("Heading", panel.rectTransform, "Widgets", 52, Light, outline: 4f);
        Place(heading, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 80));

        // Slider: frame, blue fill that stretches to the value, knob at the value.
        var slider = Place(Picture("Slider", panel.rectTransform, "ui/panels/progress-frame"), new Vector2(0.5f, 1), new Vector2(-90, -150), new Vector2(600, 60));
        var fillArea = Stretch(GameObject.CreateUI("Fill area", slider.rectTransform));
        fillArea.offsetMin = new Vector2(12, 12);
        fillArea.offsetMax = new Vector2(-12, -12);
        var fill = Stretch(Picture("Fill", fillArea, "ui/panels/progress-fill-blue").rectTransform);
        var handleArea = Stretch(GameObject.CreateUI("Handle area", slider.rectTransform));
        var knob = Picture("Knob", handleArea, "ui/panels/progress-knob");
        knob.rectTransform.sizeDelta = new Vector2(84, 84);
        var s = slider.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.handleRect = knob.rectTransform;
        s.targetGraphic = knob;
        var readout = Label("Slider value", panel.rectTransform, "", 40, Light, outline: 3f);
        Place(readout, new Vector2(0.5f, 1), new Vector2(330, -150), new Vector2(160, 60));
        // Subscribed before the value is set below, so that first change already writes "60 %"
        // into the empty readout.
        s.onValueChanged.Add(v => readout.text = $"{v * 100:0} %");
        s.value = 0.6f;

        // Filled image: a star that fills round and round.
        var empty = Place(Picture("Star frame", panel.rectTransform, "ui/panels/star-empty"), new Vector2(0, 0), new Vector2(150, 150), new Vector2(170, 170));
        var star = Stretch(Picture("Star fill", empty.rectTransform, "ui/panels/star-win").rectTransform).GetComponent<Image>()!;
        star.type = ImageType.Filled;
        star.fillMethod = FillMethod.Radial360;
        // The director sets fillAmount from the clock, a full turn every 4 seconds.
        director.fillingStar = star;

        BuildScrollView(panel.rectTransform, director);
    }

    static void BuildScrollView(RectTransform panel, ShowcaseDirector director)
    {
        var view = Place(Picture("Scroll view", panel, "ui/panels/slot", Border(40)), new Vector2(0.5f, 0), new Vector2(90, 170), new Vector2(680, 230));
        view.type = ImageType.Sliced;
        var viewport = Stretch(GameObject.CreateUI("Viewport", view.rectTransform));
        viewport.offsetMin = new Vector2(14, 14);
        viewport.offsetMax = new Vector2(-14, -14);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateUI("Content", viewport).rectTransform!;
        // Anchored to the viewport's left edge over its full height, with the pivot on that edge,
        // so the content's width extends to the right only.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16f;
        row.padding = new Padding(8, 8, 6, 6);
        row.childAlignment = TextAnchor.MiddleLeft;
        const int cards = 10;
        for (var i = 0; i < cards; i++)
            Picture($"Card {i}", content, $"trucks/ally/{i}/card").rectTransform.sizeDelta = new Vector2(190, 190);
        // Padding 8 + 8, ten cards of 190 and nine gaps of 16 make 2060 pixels, against a viewport
        // 652 wide. The sum repeats the row's padding, spacing and card size, so change them
        // together. A height of 0 means exactly the viewport's 202, which fits a card plus 6 above
        // and below.
        content.sizeDelta = new Vector2(16 + cards * 190 + (cards - 1) * 16, 0);
        row.Arrange();

        var bar = Place(Picture("Scrollbar", panel, "ui/panels/progress-frame"), new Vector2(0.5f, 0), new Vector2(90, 36), new Vector2(680, 36));
        var handle = Stretch(Picture("Handle", bar.rectTransform, "ui/panels/progress-fill-blue").rectTransform);
        var scrollbar = bar.gameObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle;
        scrollbar.targetGraphic = handle.GetComponent<Image>();

        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.vertical = false;
        scroll.horizontalScrollbar = scrollbar;
        // Pressed moves this view between its two ends.
        director.scroll = scroll;
    }

    // ------------------------------------------------------------------ builders

    static Sprite Art(string name) =>
        Resources.Load<Sprite>(name) ?? throw new InvalidOperationException($"the showcase needs assets/art/{name}.svg");

    /// <summary>The art with nine-slice borders, so it can stretch to any size.</summary>
    static Func<Sprite, Sprite> Border(float px) => art =>
        new Sprite(art.Name, art.Size, art.SourcePath) { Svg = art.Svg, Pivot = art.Pivot, Border = new System.Numerics.Vector4(px) };

    /// <summary>
    /// The element starts at the art's own size; Place, Stretch or a later sizeDelta overrides
    /// that. The adjust function swaps in a changed sprite, such as one with borders.
    /// </summary>
    static Image Picture(string name, Transform parent, string art, Func<Sprite, Sprite>? adjust = null)
    {
        var image = GameObject.CreateUI(name, parent).AddComponent<Image>();
        var sprite = Art(art);
        image.sprite = adjust == null ? sprite : adjust(sprite);
        image.rectTransform.sizeDelta = sprite.Size;
        return image;
    }

    /// <summary>
    /// Labels ignore the pointer, so a tap on a text goes to whatever lies beneath it.
    /// </summary>
    static Text Label(string name, Transform parent, string text, float size, Color colour, float outline)
    {
        var label = GameObject.CreateUI(name, parent).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.outlineWidth = outline;
        label.outlineColor = Ink;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// Both anchors meet in one point, which makes sizeDelta the element's actual size, and
    /// position is measured from that point. Works only on elements with a RectTransform, as those
    /// from CreateUI; the cast throws on others. Returns the element so calls can be nested.
    /// </summary>
    static T Place<T>(T element, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        var rt = (RectTransform)element.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return element;
    }

    static RectTransform Place(GameObject element, Vector2 anchor, Vector2 position, Vector2 size) =>
        Place(element.rectTransform!, anchor, position, size);

    /// <summary>
    /// Makes the element cover its parent and follow its size, discarding any size set earlier.
    /// Callers wanting a margin set offsetMin and offsetMax afterwards.
    /// </summary>
    static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        return rt;
    }

    static RectTransform Stretch(GameObject element) => Stretch(element.rectTransform!);
}
