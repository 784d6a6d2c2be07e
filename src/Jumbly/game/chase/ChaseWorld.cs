using Jumbly.Engine;

namespace Jumbly.Content;

/// <summary>
/// The chase template: a bright town road of three lanes made of recycled segments with obstacles on them,
/// two bands of scenery, the child's truck as the police car with its light bar and siren, the thief with
/// his loot, and the camera that follows them. World units are 100 reference pixels; the view is 10.8 high.
/// The chase is made at <see cref="SessionOrigin"/>, far along x from the battle and the car wash and at the
/// camera's height, so none of them ever shows in another's view however far a chase drives.
/// </summary>
public static class ChaseWorld
{
    public const string TemplateName = "Sessions/CatchCarSession";
    /// <summary>Where the chase's road starts; the chase camera keeps its y at 0.</summary>
    public static readonly Vector3 SessionOrigin = new(5000f, 0f, 0f);
    public const float SegmentLength = 28f;
    public const int Segments = 4;
    /// <summary>World y of the lanes, top to bottom (where the wheels stand).</summary>
    public static readonly float[] LaneY = [-0.4f, -2.0f, -3.6f];
    /// <summary>Road art: 640 px high, its top at the sidewalk 1 unit above the road.</summary>
    const float RoadCenterY = 1f - 3.2f;
    const float CarScale = 0.62f;
    const float ThiefLead = 7.5f;

    /// <summary>Obstacle art, the size it is drawn at, and its collider's width.</summary>
    static readonly (string Art, float Width, float Height)[] Kinds =
    [
        ("cone", 0.9f, 1.06f), ("puddle", 1.7f, 0.62f), ("box", 1.2f, 1.12f), ("barrier", 1.7f, 1.16f),
    ];

    /// <summary>Per segment: two obstacles as (x along the segment, lane, kind).</summary>
    static readonly (float X, int Lane, int Kind)[][] Layout =
    [
        [(-7f, 0, 0), (7f, 2, 1)],
        [(-7f, 1, 2), (7f, 0, 3)],
        [(-7f, 2, 0), (7f, 1, 1)],
        [(-7f, 0, 2), (7f, 2, 3)],
    ];

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(TemplateName, Build);
    }

    static GameObject Build()
    {
        var root = new GameObject("CatchCarSession");
        var session = root.AddComponent<CatchCarSession>();
        session.length = SegmentLength;

        var camera = BuildCamera(root.transform);
        session.chaseCamera = camera;
        // Far hills and clouds barely move; the houses and trees by the road move at half the road's pace.
        Scenery(root.transform, camera.transform, "chase/town-far", 2.3f, 0.85f, 0);
        Scenery(root.transform, camera.transform, "chase/town-near", 3.0f, 0.5f, 1);

        var lanes = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            lanes[i] = new GameObject("Lane" + i).transform;
            lanes[i].SetParent(root.transform, false);
            lanes[i].localPosition = new Vector3(0f, LaneY[i], 0f);
        }

        for (var s = 0; s < Segments; s++)
        {
            var segment = new GameObject("Road" + s).transform;
            segment.SetParent(root.transform, false);
            segment.localPosition = new Vector3((s - 1) * SegmentLength, 0f, 0f);
            var road = Sprite("Road", segment, "chase/road", new Vector3(0f, RoadCenterY, 1f), "Background", 5);
            road.transform.localScale = Vector3.One;
            foreach (var (x, lane, kind) in Layout[s % Layout.Length])
                session.obstacleList.Add(Obstacle(segment, x, lane, kind));
            session.listMaps.Add(segment);
        }

        session.cops = BuildCops(root.transform, lanes);
        session.thief = BuildThief(root.transform, lanes);
        return root;
    }

    static CamFollowChase BuildCamera(Transform root)
    {
        var go = new GameObject("ChaseCamera");
        go.transform.SetParent(root, false);
        go.transform.localPosition = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.orthographicSize = 5.4f;
        camera.backgroundColor = ScreenLayout.Palette("sky-top");
        // Over the battle's camera, which the session switching hides anyway.
        camera.depth = 1f;
        return go.AddComponent<CamFollowChase>();
    }

    const float SceneryTile = 20f;

    static void Scenery(Transform root, Transform view, string art, float y, float follow, int order)
    {
        var band = new GameObject("Scenery-" + art[(art.IndexOf('/') + 1)..]);
        band.transform.SetParent(root, false);
        band.transform.localPosition = new Vector3(0f, y, 3f - order);
        var scenery = band.AddComponent<ChaseScenery>();
        scenery.follow = follow;
        scenery.tileWidth = SceneryTile;
        scenery.view = view;
        var tiles = new Transform[3];
        for (var i = 0; i < tiles.Length; i++)
            tiles[i] = Sprite("Tile" + i, band.transform, art, new Vector3((i - 1) * SceneryTile, 0f, 0f), "Background", 1 + order).transform;
        scenery.tiles = tiles;
    }

    static SpriteRenderer Sprite(string name, Transform parent, string art, Vector3 position, string layer, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = Resources.Load<Sprite>(art);
        if (sprite.sprite == null) Log.Error($"Chase art '{art}' is missing");
        sprite.sortingLayerName = layer;
        sprite.sortingOrder = order;
        return sprite;
    }

    /// <summary>An obstacle standing in its lane, and behind it the line across the road that counts it as passed.</summary>
    static GameObject Obstacle(Transform segment, float x, int lane, int kind)
    {
        var (art, width, height) = Kinds[kind];
        var go = new GameObject(art[0..1].ToUpperInvariant() + art[1..]);
        go.transform.SetParent(segment, false);
        go.transform.localPosition = new Vector3(x, LaneY[lane], 0f);
        var obstacle = go.AddComponent<ChaseObstacle>();
        var picture = Sprite("Picture", go.transform, "chase/" + art, new Vector3(0f, height / 2f - 0.12f, 0f), "Default", LaneDepth.OrderAt(LaneY[lane]) - 1);
        obstacle.picture = picture.transform;
        var hit = go.AddComponent<BoxCollider2D>();
        hit.size = new Vector2(width * 0.7f, 0.6f);
        hit.offset = new Vector2(0f, 0.2f);
        go.tag = "Obstacle";
        if (art == "puddle") obstacle.splash = Splash(go.transform, LaneDepth.OrderAt(LaneY[lane]) + 1);

        var dodge = new GameObject("Dodge") { tag = "Dodge", layer = Physics2D.IgnoreRaycastLayer };
        dodge.transform.SetParent(go.transform, false);
        dodge.transform.localPosition = new Vector3(width / 2f + 1.2f, LaneY[1] - LaneY[lane], 0f);
        var line = dodge.AddComponent<BoxCollider2D>();
        line.size = new Vector2(0.2f, 5.4f);
        return go;
    }

    /// <summary>Drops thrown up and falling back around a puddle, in front of the car driving through it.</summary>
    static ParticleSystem Splash(Transform puddle, int order)
    {
        var ps = Particles.New("Splash", puddle, "splash-drop")
            .Burst(seconds: 0.8f, count: 18, radius: 0f, lifetime: new(0.45f, 0.75f), speed: new(3.5f, 6f), size: new(0.4f, 0.7f));
        // Up out of the water, falling back.
        ps.shape = ParticleShape.Cone;
        ps.angle = 55f;
        ps.gravity = 14f;
        ps.sortingLayerName = "Default";
        ps.sortingOrder = order;
        ps.playOnAwake = false;
        ps.useUnscaledTime = true;
        ps.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        ps.sizeOverLifetime = new Curve((0f, 0.6f), (0.2f, 1f), (1f, 0.7f));
        ps.maxParticles = 24;
        return ps;
    }

    static (SkeletonAnimation Rig, CharacterAnimationWorld Character, CharacterMotor2D Motor) Car(Transform root, string name, string side, float x)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.localPosition = new Vector3(x, LaneY[1], 0f);
        go.transform.localScale = new Vector3(CarScale);
        var rig = go.AddComponent<SkeletonAnimation>();
        rig.skeletonDataName = BattleWorld.TruckRig;
        rig.initialSkinName = side + "0";
        rig.startingAnimation = "idle";
        var character = go.AddComponent<CharacterAnimationWorld>();
        character.skeletonAnim = rig;
        character.idleAnim = "idle";
        character.runAnim = "run";
        character.jumpAnim = "jump";
        character.happyAnim = "happy";
        character.specialAnim = "happy2";
        character.sadAnim = "sad";
        character.wavehandAnim = "happy";
        character.skins = [.. Enumerable.Range(0, 10).Select(i => side + i)];
        var motor = go.AddComponent<CharacterMotor2D>();
        motor.groundSpeed = 16f;
        motor.airSpeed = 16f;
        motor.acceleration = 12f;
        motor.deceleration = 24f;
        // The lanes' heights are set by tweens, so nothing pulls the car down.
        motor.gravity = 0f;
        motor.jumpHeight = 1.2f;
        motor.dashSpeed = 22f;
        return (rig, character, motor);
    }

    static PlayerControllerCar BuildCops(Transform root, Transform[] lanes)
    {
        var (rig, character, motor) = Car(root, "PoliceCar", "ally", 0f);
        var go = rig.gameObject;
        var hit = go.AddComponent<BoxCollider2D>();
        hit.size = new Vector2(3.6f, 0.8f);
        hit.offset = new Vector2(0f, 0.5f);
        hit.isTrigger = false;

        // The light bar on the cabin roof: red and blue lamps taking turns, with a soft glow.
        var bar = Sprite("LightBar", go.transform, "chase/lightbar", new Vector3(2.05f, 3.2f, 0f), "Default", 0);
        var red = Sprite("Red", bar.transform, "chase/lamp-red", new Vector3(-0.37f, 0.09f, 0f), "Default", 0);
        var blue = Sprite("Blue", bar.transform, "chase/lamp-blue", new Vector3(0.37f, 0.09f, 0f), "Default", 0);
        red.transform.localScale = blue.transform.localScale = new Vector3(0.78f);
        var glow = Sprite("Glow", bar.transform, "chase/glow", new Vector3(0f, 0.1f, 0f), "Default", 0);
        glow.transform.localScale = new Vector3(1.6f, 1.1f, 1f);
        Ride(rig, bar.transform, "cabin", new Vector2(-10f, 30f));
        var lights = go.AddComponent<FlashingLights>();
        lights.red = red;
        lights.blue = blue;
        lights.glow = glow;
        var depth = go.AddComponent<LaneDepth>();
        depth.body = rig;
        depth.parts = [bar, red, blue, glow];
        depth.offsets = [1, 2, 2, 3];

        var siren = go.AddComponent<AudioSource>();
        siren.clip = Resources.Load<Jumbly.Engine.Audio.AudioClip>(SoundLibrary.SirenName);
        siren.loop = true;
        siren.playOnAwake = false;
        siren.volume = 0.25f;

        var cops = go.AddComponent<PlayerControllerCar>();
        cops.characterAnimation = character;
        cops.motor2D = motor;
        cops.laneList = lanes;
        cops.currentLane = lanes[1];
        cops.siren = siren;
        return cops;
    }

    static void Ride(SkeletonAnimation rig, Transform part, string slot, Vector2 shift)
    {
        var top = rig.gameObject.AddComponent<SlotTop>();
        top.rig = rig;
        top.part = part;
        top.slotName = slot;
        top.shift = shift;
    }

    static AIController BuildThief(Transform root, Transform[] lanes)
    {
        var (rig, character, motor) = Car(root, "ThiefCar", "enemy", ThiefLead);
        var go = rig.gameObject;
        // The loot in the back, half hidden by the body.
        var sack = Sprite("Loot", go.transform, "chase/loot-sack", Vector3.Zero, "Default", 0);
        Ride(rig, sack.transform, "body", new Vector2(-90f, 40f));
        var depth = go.AddComponent<LaneDepth>();
        depth.body = rig;
        depth.parts = [sack];
        depth.offsets = [-1];
        var thief = go.AddComponent<AIController>();
        thief.characterAnimation = character;
        thief.motor2D = motor;
        thief.laneList = lanes;
        thief.isCarMode = true;
        thief.distanceToJump = 5.5f;
        return thief;
    }
}
