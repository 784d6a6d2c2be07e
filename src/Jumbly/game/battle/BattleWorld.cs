using Jumbly.Engine;

namespace Jumbly.Content;

/// <summary>What the battle world hands to the screens: the pieces their editor references point at.</summary>
public sealed record BattleScene(
    Camera Camera, GameController Controller, PlayerController Player, EnemyController Enemy, Slider ProgressBar,
    TutorialInteract TutorialHint, ParticleSystem WinEffect, GameObject[] BoostEffects);

/// <summary>
/// The truck battle in the game scene: the camera that follows the child's truck, the background riding with
/// it, two bystanders, the two skeletal trucks, the duel controller with its push bar, the first-battle hint
/// and the battle's effects. World units are 100 reference pixels; the view is 10.8 units high.
/// </summary>
public static class BattleWorld
{
    public const string TruckRig = "rigs/truck";
    public const float ViewHalfHeight = 5.4f;
    /// <summary>How much larger than the view the background is drawn.</summary>
    const float BackgroundScale = 1.25f;
    /// <summary>Where the wheels stand: on the grass just above the backgrounds' ground line (780 px of 1080).</summary>
    public const float RoadY = -(780f - 540f) / 100f * BackgroundScale + 0.2f;
    const float TruckScale = 1.1f;
    const float BystanderScale = 0.55f;

    static readonly string[] AttackClips = ["attack", "attack2"];
    static readonly string[] HappyClips = ["happy", "happy2"];

    public static BattleScene Build(GameManager manager)
    {
        var camera = BuildCamera();
        if (manager.background != null) PlaceBackground(manager, camera.transform);
        var player = BuildTruck<PlayerController>("PlayerTruck", "ally", new Vector3(-0.75f, RoadY, 0f));
        player.characterAnimation = player.GetComponent<CharacterAnimation>();
        player.particle = TapEffect(player.transform);
        // Far enough from the child's truck that the longest opponent, lunging, stops short of the longest truck.
        var enemy = BuildTruck<EnemyController>("EnemyTruck", "enemy", new Vector3(6.85f, RoadY, 0f));
        enemy.characterAnimation = enemy.GetComponent<CharacterAnimation>();
        camera.GetComponent<CamFollow>()!.player = player.gameObject;

        var bar = BuildProgressBar();
        var controller = new GameObject("GameController").AddComponent<GameController>();
        controller.progressBar = bar;
        controller.player = player;
        controller.enemy = enemy;

        return new BattleScene(camera, controller, player, enemy, bar, BuildTutorialHint(controller.transform, player.transform),
            WinEffect(camera.transform), [BoostFlames(player.transform)]);
    }

    static Camera BuildCamera()
    {
        var go = new GameObject("BattleCamera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(2f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.orthographicSize = ViewHalfHeight;
        camera.backgroundColor = Color.FromHex("#8ED1FC");
        go.AddComponent<CamFollow>();
        go.AddComponent<WholeSceneView>().halfHeight = ViewHalfHeight;
        return camera;
    }

    /// <summary>
    /// The background hangs under the camera, so it stays in view until the first defeat pins it; it is drawn a
    /// little larger than the view so the widest screens and the camera's drift show no edge.
    /// </summary>
    static void PlaceBackground(GameManager manager, Transform camera)
    {
        var background = manager.background!;
        background.transform.SetParent(camera, false);
        background.transform.localPosition = new Vector3(0f, 0f, 10f);
        background.transform.localScale = new Vector3(BackgroundScale);
        if (background.sprite == null && manager.backgroundList.Length > 0) background.sprite = manager.backgroundList[0];
        background.gameObject.AddComponent<BackgroundStatic>();
        background.gameObject.AddComponent<BackgroundExtensions>();
        Bystander("Cone", AnimationSheet.Character.Brambo, background.transform, -7.6f);
        Bystander("Pump", AnimationSheet.Character.BramboSwat, background.transform, 7.9f);
    }

    static void Bystander(string name, AnimationSheet.Character character, Transform background, float x)
    {
        var go = new GameObject(name);
        go.transform.SetParent(background, false);
        // Local to the enlarged background: undo its scale so the bystander stands on the road at its own size.
        var inverse = 1f / background.localScale.X;
        go.transform.localScale = new Vector3(BystanderScale * inverse);
        go.transform.localPosition = new Vector3(x * inverse, (RoadY + 1.9f * BystanderScale - 0.15f) * inverse, -0.1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sortingLayerName = "Background";
        sprite.sortingOrder = 1;
        var side = go.AddComponent<SideCharacterController>();
        side.playerImage = sprite;
        side.indexChar = (int)character;
    }

    static T BuildTruck<T>(string name, string side, Vector3 position) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = new Vector3(TruckScale);
        var rig = go.AddComponent<SkeletonAnimation>();
        rig.skeletonDataName = TruckRig;
        rig.initialSkinName = side + "0";
        rig.startingAnimation = "idle";
        var animation = go.AddComponent<CharacterAnimation>();
        animation.skeletonAnim = rig;
        animation.idleAnim = "idle";
        animation.attackAnim = AttackClips;
        animation.defendAnim = "defend";
        animation.jumpAnim = "jump";
        animation.happyAnim = HappyClips;
        animation.sadAnim = "sad";
        animation.enterAnim = "enter";
        animation.skins = [.. Enumerable.Range(0, 10).Select(i => side + i)];
        // Taps land on the whole truck and a margin around it, so a small finger slightly off still counts.
        var hit = go.AddComponent<BoxCollider2D>();
        hit.size = new Vector2(5.8f, 4.4f);
        hit.offset = new Vector2(0.3f, 1.75f);
        return go.AddComponent<T>();
    }

    /// <summary>The push bar across the top of the screen: blue is the child's share, red the opponent's.</summary>
    static Slider BuildProgressBar()
    {
        var canvas = GameObject.CreateUI("BattleCanvas").AddComponent<Canvas>();
        var frame = Element("ProgressBar", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1000f, 100f));
        Picture(frame, "ui/panels/progress-frame", raycast: false);
        var area = Element("Fill Area", frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 56f));
        Picture(area, "ui/panels/progress-fill-red", raycast: false);
        var fill = Stretched("Fill", area);
        var fillImage = Picture(fill, "ui/panels/progress-fill-blue", raycast: false);
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        var knob = Element("Handle", area, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        Picture(knob, "ui/panels/progress-knob", raycast: false);
        var slider = frame.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.handleRect = knob;
        slider.onValueChanged.Add(v => fillImage.fillAmount = v);
        slider.value = 0.5f;
        fillImage.fillAmount = 0.5f;
        return slider;
    }

    static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    static RectTransform Stretched(string name, Transform parent)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    static Image Picture(RectTransform rt, string sprite, bool raycast)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(sprite);
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// The pointing hand over the child's truck, kept under the controller as "TutorialHint". Inactive: the
    /// in-game screen switches it on when it opens, so the hint is created at the first battle.
    /// </summary>
    static TutorialInteract BuildTutorialHint(Transform controller, Transform truck)
    {
        var go = new GameObject("TutorialHint");
        go.SetActive(false);
        go.transform.SetParent(controller, false);
        var hand = new GameObject("Hand");
        hand.transform.SetParent(go.transform, false);
        // On the truck's cab, fingertip down: where the child should tap.
        hand.transform.position = truck.position + new Vector3(1.1f, 3.4f, -1f);
        hand.transform.localEulerAngles = new Vector3(0f, 0f, 20f);
        var sprite = hand.AddComponent<SpriteRenderer>();
        sprite.sprite = Resources.Load<Sprite>("ui/hand");
        sprite.sortingLayerName = "Foreground";
        // Real time: the hint freezes game time while it shows.
        hand.transform.TweenLocalMoveY(hand.transform.localPosition.Y - 0.4f, 0.45f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        var hint = go.AddComponent<TutorialInteract>();
        hint.hand = hand;
        hint.truck = truck;
        return hint;
    }

    /// <summary>Battle effects are fired by code and stay where they were emitted.</summary>
    static ParticleSystem Effect(string name, Transform parent, string sprite)
    {
        var ps = Particles.New(name, parent, sprite);
        ps.playOnAwake = false;
        ps.simulationSpace = ParticleSpace.World;
        return ps;
    }

    /// <summary>A ring and a few stars where a finger hits the truck.</summary>
    static ParticleSystem TapEffect(Transform truck)
    {
        var ps = Effect("TapEffect", truck, "star")
            .Burst(seconds: 0.4f, count: 8, radius: 0.2f, lifetime: new(0.35f, 0.6f), speed: new(3f, 6f), size: new(0.3f, 0.55f));
        ps.rotationOverLifetime = new FloatRange(-240f, 240f);
        ps.sizeOverLifetime = new Curve((0f, 0.5f), (0.2f, 1f), (1f, 0f));
        ps.maxParticles = 48;
        var ring = Effect("TapRing", ps.transform, "tap-ring");
        ring.simulationSpace = ParticleSpace.Local;
        ring.playOnAwake = false;
        ring.duration = 0.3f;
        ring.rateOverTime = 0f;
        ring.bursts = [new ParticleBurst(0f, 1)];
        ring.shape = ParticleShape.Point;
        ring.startSpeed = 0f;
        ring.startLifetime = 0.3f;
        ring.startSize = 1.4f;
        ring.sizeOverLifetime = new Curve((0f, 0.3f), (1f, 1f));
        ring.colorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ring.maxParticles = 4;
        return ps;
    }

    /// <summary>Rays and stars over the battle when the level is won (played by the in-game screen).</summary>
    static ParticleSystem WinEffect(Transform camera)
    {
        var ps = Effect("WinEffect", camera, "sparkle");
        ps.transform.localPosition = new Vector3(0f, 0f, 9f);
        ps.useUnscaledTime = true; // the win flourish slows game time down
        ps.Burst(seconds: 2f, count: 30, radius: 1.5f, lifetime: new(0.8f, 1.6f), speed: new(3f, 8f), size: new(0.35f, 0.8f));
        ps.rateOverTime = 25f;
        ps.rotationOverLifetime = new FloatRange(-180f, 180f);
        ps.sizeOverLifetime = new Curve((0f, 0.4f), (0.2f, 1f), (1f, 0f));
        ps.maxParticles = 160;
        return ps;
    }

    /// <summary>Flames trailing the boosted truck: a template the in-game screen copies for 12 s.</summary>
    static GameObject BoostFlames(Transform truck)
    {
        var ps = Effect("BoostFlames", truck, "boost-flame");
        ps.gameObject.SetActive(false);
        ps.playOnAwake = true;
        ps.looping = true;
        ps.transform.localPosition = new Vector3(-2.2f, 0.9f, 0f);
        ps.transform.localEulerAngles = new Vector3(0f, 0f, 180f); // out of the back
        ps.simulationSpace = ParticleSpace.World;
        ps.Spout(rate: 18f, angle: 15f, lifetime: new(0.3f, 0.5f), speed: new(3f, 5f), size: new(0.5f, 0.9f));
        ps.duration = 1f;
        ps.sizeOverLifetime = new Curve((0f, 1f), (1f, 0.2f));
        ps.colorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.maxParticles = 30;
        return ps.gameObject;
    }
}
