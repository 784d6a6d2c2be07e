using Jumbly.Engine;
using Orvik.Tutorial;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

/// <summary>
/// The car wash session template, built in code: a wash bay on a world canvas seen by the session's own
/// camera, the child's truck on the skeletal truck rig with mud, foam, water and polish spots riding on its
/// body, the six tools on the shelf to the right, the sparkle and air-blow effects, the return button on a
/// screen canvas, and the first-wash tutorial. Canvas units are reference pixels, 100 to a world unit, like
/// the battle; the tools' distances and bounds are in world units.
/// </summary>
public static class CarWashWorld
{
    public const string Template = "Sessions/CarWash";
    public const string BubbleTemplate = "Sessions/CarWash/Bubble";
    /// <summary>Far from the battle, so the session camera sees only the wash.</summary>
    public static readonly Vector3 SessionOrigin = new(1000f, 0f, 0f);

    const float ViewHalfHeight = 5.4f, ViewHalfWidth = 9.6f;
    const int HudOrder = 12;
    /// <summary>
    /// The longest truck reaches 240 rig pixels behind its middle: at this scale 2.4 units, inside the spray's and
    /// the dryer's bound 2.5 units left of the truck, so a tool held over any part of it stays in its area.
    /// </summary>
    const float TruckScale = 1f;
    static readonly Vector2 TruckAt = new(-380f, -365f);
    /// <summary>The suspension bone's resting height in the truck rig.</summary>
    const float SuspensionRest = 140f;
    /// <summary>Where the body's middle sits above the suspension bone, in rig pixels.</summary>
    const float BodyAboveBone = 40f;
    /// <summary>The truck body's middle on the bay, where the hints point and the celebration bursts.</summary>
    static readonly Vector2 BodyMiddle = TruckAt + new Vector2(0f, (SuspensionRest + BodyAboveBone) * TruckScale);

    static readonly Vector2 BaySize = new(2800f, 1600f), BayEndSize = new(2800f, 1000f);
    static readonly Vector2 ShelfHome = new(600f, 60f);
    static readonly Vector2 TapHome = new(600f, 170f);
    /// <summary>Level with the truck's body: the roller slides sideways over it.</summary>
    static readonly Vector2 RollerHome = new(600f, -170f);
    static readonly Vector2[] SpotPlaces = [new(-190f, 25f), new(-95f, 80f), new(0f, 25f), new(95f, 80f), new(190f, 25f)];

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(Template, BuildSession);
        Resources.RegisterTemplate(TutorialManager.TemplateName, BuildTutorialCanvas);
    }

    static GameObject BuildSession()
    {
        var root = new GameObject("CarWashSession");
        var session = root.AddComponent<CarWashSession>();
        var controller = root.AddComponent<CarWashController>();
        BuildCamera(root.transform);

        var canvas = GameObject.CreateUI("Bay", root.transform).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var bay = canvas.rectTransform;
        bay.sizeDelta = new Vector2(1920f, 1080f);
        bay.localScale = new Vector3(0.01f);
        var backdrop = Picture("Backdrop", bay, "carwash/bay", Center, Vector2.Zero, BaySize);
        backdrop.preserveAspect = false;
        // More wall above and floor below, for windows taller than the bay.
        Picture("WallAbove", bay, "carwash/bay-above", Center, new Vector2(0f, (BaySize.Y + BayEndSize.Y) / 2f), BayEndSize);
        Picture("FloorBelow", bay, "carwash/bay-below", Center, new Vector2(0f, -(BaySize.Y + BayEndSize.Y) / 2f), BayEndSize);
        var pad = Picture("Pad", bay, "carwash/pad", Center, ShelfHome + new Vector2(0f, -20f), new Vector2(400f, 400f));
        pad.color = Color.White.WithAlpha(0.9f);

        // The truck, and what rides on its body.
        Picture("Shadow", bay, "trucks/shadow", Center, TruckAt + new Vector2(0f, -6f), new Vector2(500f, 60f));
        var truckRt = Box("Truck", bay, Center, TruckAt, new Vector2(480f, 360f));
        truckRt.localScale = new Vector3(TruckScale);
        var rig = truckRt.gameObject.AddComponent<SkeletonGraphic>();
        rig.skeletonDataName = BattleWorld.TruckRig;
        rig.initialSkinName = "ally0";
        rig.startingAnimation = "idle";
        rig.raycastTarget = false;
        controller.characterAnimation = TruckCharacter(truckRt.gameObject, rig);

        var dirt = Box("Dirt", truckRt, Center, Vector2.Zero, Vector2.Zero);
        var body = Rider("Body", truckRt, rig);
        var bodyMud = Rider("BodyMud", dirt, rig);
        Mud(bodyMud, "mud-0", new Vector2(-130f, 10f), 120f, -8f);
        Mud(bodyMud, "mud-1", new Vector2(60f, 35f), 85f, 12f);
        Mud(bodyMud, "mud-2", new Vector2(175f, 5f), 75f, -20f);
        Mud(bodyMud, "mud-2", new Vector2(-200f, 45f), 60f, 25f);
        Mud(bodyMud, "mud-3", new Vector2(-20f, -15f), 60f, 0f);
        Mud(bodyMud, "mud-3", new Vector2(120f, -20f), 45f, 40f);
        Mud(dirt, "mud-3", new Vector2(-130f, 62f), 55f, 10f);
        Mud(dirt, "mud-3", new Vector2(130f, 62f), 55f, -30f);

        var car = Box("CarCentre", body, Center, new Vector2(0f, BodyAboveBone), Vector2.Zero);
        var water = Picture("Water", body, "carwash/water", Center, new Vector2(0f, 70f), new Vector2(600f, 420f));
        water.preserveAspect = false;
        water.gameObject.SetActive(false);
        var foam = Box("Foam", body, Center, Vector2.Zero, Vector2.Zero);
        var air = AirBlow(body);
        var spots = PolishSpots(body);

        var limits = Limits(bay);
        var spray = Tool("BubbleSpray", bay, "carwash/spray", ShelfHome, new Vector2(240f, 300f), CarWashInteract.ToolType.BubbleSpray, car, limits);
        spray.lines = Guide(spray.transform, "carwash/mist", new Vector2(-265f, 90f), new Vector2(320f, 220f));
        var roller = Tool("Roller", bay, "carwash/roller", RollerHome, new Vector2(300f, 245f), CarWashInteract.ToolType.Roller, car, limits);
        var tap = Tool("WaterTap", bay, "carwash/tap-0", TapHome, new Vector2(240f, 317f), CarWashInteract.ToolType.WaterTap, car, limits);
        tap.waterTapSpriteList = [.. Enumerable.Range(0, 4).Select(i => Art("carwash/tap-" + i)!)];
        tap.limitLeft = Marker(bay, "TapLeft", TapHome + new Vector2(-180f, 0f));
        tap.limitRight = Marker(bay, "TapRight", TapHome + new Vector2(180f, 0f));
        var dryer = Tool("Dryer", bay, "carwash/dryer", ShelfHome, new Vector2(300f, 280f), CarWashInteract.ToolType.Dryer, car, limits);
        dryer.lines = Guide(dryer.transform, "carwash/air-lines", new Vector2(-320f, 40f), new Vector2(340f, 200f));
        var wax = Tool("WaxBottle", bay, "carwash/wax", ShelfHome, new Vector2(220f, 275f), CarWashInteract.ToolType.Wax, car, limits);
        var cloth = Tool("CleaningCloth", bay, "carwash/cloth", ShelfHome, new Vector2(280f, 230f), CarWashInteract.ToolType.CleanCloth, car, limits);
        cloth.waxedTrans = [.. spots.Select(s => s.image!)];
        var sparkle = Sparkle(bay);

        session.returnButton = BuildHud(root.transform);
        session.bubble = BuildBubble(root.transform);
        session.bubbleSpawnTrans = foam;
        session.waterLayer = water.gameObject;
        session.dirtLayer = dirt.gameObject;
        session.bubbleSpray = spray.gameObject;
        session.roller = roller.gameObject;
        session.waterTap = tap.gameObject;
        session.dryer = dryer.gameObject;
        session.waxBottle = wax.gameObject;
        session.cleaningCloth = cloth.gameObject;
        session.polishSpot = [.. spots.Select(s => s.gameObject)];
        session.sparkleEffect = sparkle;
        session.effect = air;
        controller.effect = Celebration(root.transform, car);
        foreach (var hidden in new GameObject[] { roller.gameObject, tap.gameObject, dryer.gameObject, wax.gameObject, cloth.gameObject })
            hidden.SetActive(false);

        BuildTutorial(root.transform, bay, car, spots);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Placed 10 units in front of the bay as a child of the session root, so camera and bay move
    /// together wherever the session is put.
    /// </summary>
    static void BuildCamera(Transform root)
    {
        var go = new GameObject("WashCamera");
        go.transform.SetParent(root, false);
        go.transform.localPosition = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.orthographicSize = ViewHalfHeight;
        camera.depth = 1f;
        camera.backgroundColor = Palette("sky-bottom");
        var fit = go.AddComponent<FitViewWidth>();
        fit.halfHeight = ViewHalfHeight;
        fit.halfWidth = ViewHalfWidth;
    }

    static CharacterAnimation TruckCharacter(GameObject go, SkeletonGraphic rig)
    {
        var animation = go.AddComponent<CharacterAnimation>();
        animation.skeletonAnim = rig;
        animation.idleAnim = "idle";
        animation.jumpAnim = "jump";
        animation.happyAnim = ["happy", "happy2"];
        animation.sadAnim = "sad";
        // Gives ally0 to ally9; the first is also the rig's initial skin, and each name has to
        // exist in the rig's data.
        animation.skins = [.. Enumerable.Range(0, 10).Select(i => "ally" + i)];
        return animation;
    }

    /// <summary>A group on the rig's body, in rig pixels from the suspension bone.</summary>
    static RectTransform Rider(string name, RectTransform parent, SkeletonGraphic rig)
    {
        var rt = Box(name, parent, Center, Vector2.Zero, Vector2.Zero);
        var follower = rt.gameObject.AddComponent<BoneFollower>();
        follower.rig = rig;
        follower.boneName = "suspension";
        return rt;
    }

    /// <summary>
    /// The height follows from the sprite's own proportions: a 200 by 100 sprite asked for at width
    /// 120 becomes 60 high. When the art is not found the patch falls back to a square. The angle
    /// is in degrees around z.
    /// </summary>
    static void Mud(RectTransform parent, string art, Vector2 at, float width, float angle)
    {
        var sprite = Art("carwash/" + art);
        var height = sprite == null ? width : width * sprite.Size.Y / sprite.Size.X;
        var image = Picture(art, parent, "carwash/" + art, Center, at, new Vector2(width, height));
        image.transform.localEulerAngles = new Vector3(0f, 0f, angle);
    }

    static WaxSpot[] PolishSpots(RectTransform body)
    {
        var spots = new WaxSpot[SpotPlaces.Length];
        var waxed = Art("carwash/spot-waxed");
        for (var i = 0; i < spots.Length; i++)
        {
            // The breathing is on a holder: the spot's own scale is for its grow when waxed.
            var holder = Box("SpotHolder" + i, body, Center, SpotPlaces[i], new Vector2(90f, 90f));
            holder.Pulses(1.1f, 0.5f);
            var image = Picture("Spot" + i, holder, "carwash/spot", Center, Vector2.Zero, new Vector2(90f, 90f));
            image.raycastTarget = true;
            var spot = image.gameObject.AddComponent<WaxSpot>();
            spot.id = i;
            spot.image = image;
            spot.waxedSprite = waxed;
            image.gameObject.SetActive(false);
            spots[i] = spot;
        }
        return spots;
    }

    /// <summary>Swirls of air over the wet truck while the dryer works on it.</summary>
    static GameObject AirBlow(RectTransform body)
    {
        var group = Box("AirBlow", body, Center, new Vector2(0f, 60f), Vector2.Zero);
        Vector2[] places = [new(-150f, 40f), new(20f, 110f), new(160f, 20f)];
        for (var i = 0; i < places.Length; i++)
        {
            var swirl = Picture("Swirl" + i, group, "carwash/air", Center, places[i], new Vector2(110f, 110f));
            // Neighbouring swirls turn in opposite directions, and each pulses with a slightly
            // different value (0.3, 0.35, 0.4), so that they do not move in step.
            swirl.rectTransform.Spins(i % 2 == 0 ? -240f : 200f);
            swirl.rectTransform.Pulses(1.2f, 0.3f + 0.05f * i);
        }
        group.gameObject.SetActive(false);
        return group.gameObject;
    }

    /// <summary>Stars twinkling around the clean truck, and a big star on the empty tool board.</summary>
    static GameObject Sparkle(RectTransform bay)
    {
        var group = Box("Sparkle", bay, Center, Vector2.Zero, Vector2.Zero);
        Vector2[] places = [new(-240f, 60f), new(-110f, 220f), new(40f, 20f), new(170f, 190f), new(270f, 40f), new(-20f, 290f), new(-190f, -60f), new(220f, -80f)];
        for (var i = 0; i < places.Length; i++)
        {
            var size = 80f + 20f * (i % 3);
            var star = Picture("Star" + i, group, "effects/sparkle", Center, BodyMiddle + places[i], new Vector2(size, size));
            star.rectTransform.PopsIn(0.08f * i);
            star.rectTransform.Spins(i % 2 == 0 ? 90f : -70f);
            var twinkle = Box("Twinkle", star.rectTransform, Center, Vector2.Zero, Vector2.Zero);
            twinkle.Pulses(1.2f, 0.4f + 0.07f * i);
        }
        var rays = Picture("Rays", group, "effects/win-rays", Center, ShelfHome + new Vector2(0f, -20f), new Vector2(520f, 520f));
        rays.rectTransform.Spins(30f);
        rays.color = Color.White.WithAlpha(0.8f);
        var trophy = Picture("Trophy", group, "ui/panels/star-win", Center, ShelfHome + new Vector2(0f, -20f), new Vector2(300f, 300f));
        trophy.rectTransform.PopsIn(0.2f).sound = ScreenMotion.PopSfx;
        trophy.rectTransform.Pulses(1.08f, 0.6f);
        group.gameObject.SetActive(false);
        return group.gameObject;
    }

    /// <summary>Confetti and stars over the bay when the wash is complete.</summary>
    static GameObject Celebration(Transform root, Transform car)
    {
        var holder = new GameObject("Celebration");
        holder.transform.SetParent(root, false);
        holder.transform.localPosition = new Vector3(BodyMiddle.X / 100f, BodyMiddle.Y / 100f + 1f, -1f);
        foreach (var (art, colour) in new[] { ("star", "yellow"), ("confetti-pink", "light"), ("confetti-blue", "light"), ("sparkle", "light") })
        {
            var ps = Particles.New("Burst-" + art, holder.transform, art);
            ps.sortingLayerName = "UI";
            ps.sortingOrder = 5;
            ps.playOnAwake = true;
            ps.simulationSpace = ParticleSpace.World;
            ps.useUnscaledTime = true;
            ps.Burst(seconds: 4f, count: 14, radius: 1.5f, lifetime: new(1.6f, 2.6f), speed: new(1.5f, 4f), size: new(0.35f, 0.7f));
            ps.rateOverTime = 5f;
            ps.startColor = Palette(colour);
            ps.rotationOverLifetime = new FloatRange(-200f, 200f);
            ps.sizeOverLifetime = new Curve((0f, 0.4f), (0.2f, 1f), (1f, 0.2f));
            ps.maxParticles = 60;
        }
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Bounds held as transforms on the bay, so they scale with it and can be read as world
    /// positions. The same four are given to all the tools.
    /// </summary>
    sealed record ToolLimits(Transform Left, Transform Right, Transform Up, Transform Down);

    /// <summary>
    /// The area the tools' middles may roam: the bay seen at 16:9 (the camera shows at least that much at every
    /// window shape), less half of the biggest tool (300 wide and pulsing 5 % bigger, 300 high), so no tool is
    /// drawn past the window's edge; the bottom one still takes in the truck's wheels on the floor.
    /// </summary>
    static ToolLimits Limits(RectTransform bay) => new(
        Marker(bay, "LimitLeft", new Vector2(-800f, 0f)), Marker(bay, "LimitRight", new Vector2(800f, 0f)),
        Marker(bay, "LimitUp", new Vector2(0f, 385f)), Marker(bay, "LimitDown", new Vector2(0f, -385f)));

    static RectTransform Marker(RectTransform parent, string name, Vector2 at) => Box(name, parent, Center, at, Vector2.Zero);

    /// <summary>
    /// A tool: the dragged element holds the picture, which pops in when the tool appears; the picture is
    /// what the finger catches (its whole box, not only the painted part, so a small finger finds it).
    /// </summary>
    static CarWashInteract Tool(string name, RectTransform bay, string art, Vector2 home, Vector2 size,
        CarWashInteract.ToolType type, Transform car, ToolLimits limits)
    {
        // The picture is a child, so its pop-in scales only the picture and leaves the dragged
        // element, and any guide lines attached to it, at full size.
        var rt = Box(name, bay, Center, home, size);
        var picture = Picture("Picture", rt, art, Center, Vector2.Zero, size);
        // The wax bottle is not meant to be dragged: in its stage the finger slides over the spots
        // themselves, so the bottle's picture lets touches pass.
        picture.raycastTarget = type != CarWashInteract.ToolType.Wax;
        picture.rectTransform.PopsIn(0.1f);
        var tool = rt.gameObject.AddComponent<CarWashInteract>();
        tool.toolType = type;
        tool.image = picture;
        tool.carTrans = car;
        tool.limitLeft = limits.Left;
        tool.limitRight = limits.Right;
        tool.limitUp = limits.Up;
        tool.limitDown = limits.Down;
        return tool;
    }

    /// <summary>
    /// Attached to the tool and not to its picture, so the lines travel with a drag. They start
    /// hidden, and the returned object is the tool's handle for showing them.
    /// </summary>
    static GameObject Guide(Transform tool, string art, Vector2 at, Vector2 size)
    {
        var image = Picture("Lines", tool, art, Center, at, size);
        image.gameObject.SetActive(false);
        return image.gameObject;
    }

    /// <summary>
    /// The model for the session's bubbles, kept inactive under the root. Placed under Foam, a copy
    /// would measure 100 * 0.75 * 1.55 = about 116 canvas units across.
    /// </summary>
    static Bubble BuildBubble(Transform root)
    {
        var rt = Box("Bubble", null!, Center, Vector2.Zero, new Vector2(100f, 100f));
        rt.SetParent(root, false);
        Picture(rt, "effects/bubble");
        rt.localScale = new Vector3(0.75f);
        rt.gameObject.SetActive(false);
        return rt.gameObject.AddComponent<Bubble>();
    }

    static ButtonBase BuildHud(Transform root)
    {
        var canvas = GameObject.CreateUI("Hud", root).AddComponent<Canvas>();
        canvas.sortingOrder = HudOrder;
        var holder = Box("ReturnHolder", canvas.transform, TopLeft, new Vector2(125f, -125f), new Vector2(160f, 176f));
        holder.PopsIn(0.3f);
        return IconButton("Return", holder, "round-red", "back", Center, Vector2.Zero, 160f).PressedByEscape();
    }

    static void BuildTutorial(Transform root, RectTransform bay, Transform car, WaxSpot[] spots)
    {
        var go = new GameObject("Tutorial");
        go.transform.SetParent(root, false);
        var tutorial = go.AddComponent<CarWashTutorial>();
        tutorial.sprayPos = Marker(bay, "SprayHome", ShelfHome);
        tutorial.rollerPos = Marker(bay, "RollerHome", RollerHome);
        tutorial.waterTapPos = Marker(bay, "TapHome", TapHome);
        tutorial.dryerPos = Marker(bay, "DryerHome", ShelfHome);
        tutorial.clothPos = Marker(bay, "ClothHome", ShelfHome);
        var centre = BodyMiddle;
        tutorial.posToMove =
        [
            Marker(bay, "SprayTarget", centre + new Vector2(250f, 40f)),
            Marker(bay, "RollerTarget", new Vector2(centre.X - 60f, RollerHome.Y)),
            Marker(bay, "TapTarget", TapHome + new Vector2(-150f, 0f)),
            Marker(bay, "ClothTarget", centre + new Vector2(120f, 20f)),
        ];
        // The spots ride on the bouncing body: the hand points where each rests.
        tutorial.posWax = [.. spots.Select(s => Marker(bay, "SpotRest" + s.id, TruckAt + (SpotPlaces[s.id] + new Vector2(0f, SuspensionRest)) * TruckScale))];
        tutorial.waxId = [.. spots.Select(s => s.id)];
    }

    /// <summary>The pointing hand's canvas: in the world, over everything, taking no touches.</summary>
    static GameObject BuildTutorialCanvas()
    {
        var canvas = GameObject.CreateUI(TutorialManager.TemplateName).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.localScale = new Vector3(0.01f);
        var pointer = Box("Pointer", canvas.transform, Center, Vector2.Zero, new Vector2(200f, 244f));
        var hand = Picture("Hand", pointer, "ui/hand", Center, Vector2.Zero, new Vector2(200f, 244f));
        // The fingertip is the point shown.
        hand.rectTransform.pivot = new Vector2(0.39f, 0.97f);
        // With the pivot moved to the fingertip, zero puts the tip, not the picture's middle, on
        // the pointer's centre. Code that moves the pointer can thus use a target's position as it
        // is.
        hand.rectTransform.anchoredPosition = Vector2.Zero;
        var manager = canvas.gameObject.AddComponent<TutorialManager>();
        manager.pointerTrans = pointer;
        manager.imageTrans = hand.rectTransform;
        manager.sortingLayer = "UI";
        // Above the celebration's particles, which use order 5 in the same sorting layer.
        manager.orderInLayer = 100;
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }
}

/// <summary>Widens the camera's view on narrow windows so the whole width of the scene always shows.</summary>
public sealed class FitViewWidth : Behaviour
{
    public float halfHeight = 5.4f;
    public float halfWidth = 9.6f;

    /// <summary>
    /// Half the view's width is size times aspect, so halfWidth / aspect is the least size that
    /// shows the full width. At 4:3 that is 9.6 / 1.333 = 7.2, which wins over 5.4; at 16:9 or
    /// wider 5.4 stays. Checking each frame picks up a resized window, and without a camera on the
    /// object nothing happens.
    /// </summary>
    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        var size = MathF.Max(halfHeight, halfWidth / camera.aspect);
        if (camera.orthographicSize != size) camera.orthographicSize = size;
    }
}
