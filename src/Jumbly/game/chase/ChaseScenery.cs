using Jumbly.Engine;

/// <summary>
/// A band of scenery that trails the camera by a share of its motion, so farther bands seem to move slower;
/// its tiles are laid out again around the camera every frame, so the band never ends.
/// </summary>
public class ChaseScenery : Behaviour
{
    /// <summary>Share of the camera's motion the band follows: 1 stays with the camera, 0 stands still.</summary>
    public float follow = 0.5f;
    public float tileWidth = 20f;
    public Transform? view;
    public Transform[] tiles = [];

    protected override void LateUpdate()
    {
        if (!IsAlive(view)) return;
        var cameraX = view.position.X;
        var p = transform.position;
        transform.position = new Vector3(cameraX * follow, p.Y, p.Z);
        // The tile under the camera and its neighbours, in band coordinates.
        var first = MathF.Floor((cameraX - cameraX * follow) / tileWidth) - (tiles.Length - 1) / 2;
        for (var i = 0; i < tiles.Length; i++)
        {
            var local = tiles[i].localPosition;
            tiles[i].localPosition = new Vector3((first + i) * tileWidth, local.Y, local.Z);
        }
    }
}

/// <summary>Lower lanes are nearer the viewer: what stands there draws over what stands above.</summary>
public class LaneDepth : Behaviour
{
    public SkeletonAnimation? body;
    /// <summary>Drawn with the body, each at its own offset from the body's order.</summary>
    public SpriteRenderer[] parts = [];
    public int[] offsets = [];

    public static int OrderAt(float y) => 100 - (int)MathF.Round(y * 10f);

    protected override void LateUpdate()
    {
        var order = OrderAt(transform.position.Y);
        if (body != null) body.sortingOrder = order;
        for (var i = 0; i < parts.Length; i++) parts[i].sortingOrder = order + (i < offsets.Length ? offsets[i] : 1);
    }
}

/// <summary>The police car's light bar: red and blue take turns, in real time.</summary>
public class FlashingLights : Behaviour
{
    public SpriteRenderer? red;
    public SpriteRenderer? blue;
    public SpriteRenderer? glow;
    public float period = 0.5f;

    protected override void Update()
    {
        var redOn = Time.unscaledTime % period < period / 2f;
        if (red != null) red.color = Color.White.WithAlpha(redOn ? 1f : 0.15f);
        if (blue != null) blue.color = Color.White.WithAlpha(redOn ? 0.15f : 1f);
        if (glow != null) glow.color = (redOn ? new Color(1f, 0.35f, 0.45f) : new Color(0.3f, 0.6f, 1f)).WithAlpha(0.55f);
    }
}

/// <summary>
/// An obstacle on the road: its picture is knocked aside when the police car drives into it (the obstacle and
/// its dodge line stay put, so a hit one still counts as passed), and is back in place when its segment comes
/// round again.
/// </summary>
public class ChaseObstacle : Behaviour
{
    static readonly Vector3 SplashSquash = new(0.45f, -0.35f, 0f);
    const float SplashSeconds = 0.5f;

    public Transform? picture;
    /// <summary>Drops thrown up when the car drives through: an obstacle with them (a puddle) splashes instead of tipping over.</summary>
    public ParticleSystem? splash;
    Vector3 home;

    protected override void Awake()
    {
        if (picture != null) home = picture.localPosition;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var car = other.GetComponent<PlayerControllerCar>();
        if (car == null || !car.CanMove || picture == null) return;
        Tween.KillTweensOf(this);
        if (splash != null)
        {
            picture.localScale = Vector3.One;
            picture.TweenPunchScale(SplashSquash, SplashSeconds, 4).SetUpdate(true).SetTarget(this);
            splash.Play();
            return;
        }
        picture.TweenLocalJump(home + new Vector3(1.2f, 0f, 0f), 0.6f, 1, 0.45f).SetUpdate(true).SetTarget(this);
        picture.TweenLocalRotate(new Vector3(0f, 0f, -75f), 0.45f).SetUpdate(true).SetTarget(this);
    }

    public void Rearm()
    {
        Tween.KillTweensOf(this);
        if (picture == null) return;
        picture.localPosition = home;
        picture.localEulerAngles = Vector3.Zero;
        picture.localScale = Vector3.One;
    }
}

/// <summary>
/// Keeps a part on top of one of the car's pictures (the light bar on the cabin, the loot on the body),
/// wherever that truck's skin puts it.
/// </summary>
public class SlotTop : Behaviour
{
    public SkeletonAnimation? rig;
    public Transform? part;
    public string slotName = "cabin";
    /// <summary>Shift from the top middle of the slot's picture, in the rig's pixels.</summary>
    public Vector2 shift;

    protected override void LateUpdate()
    {
        if (rig?.Skeleton?.FindSlot(slotName) is not { Attachment: { } cabin } slot || part == null) return;
        var top = slot.Bone.LocalToWorld(new Vector2(cabin.X, cabin.Y + cabin.Height / 2f)) + shift;
        part.localPosition = new Vector3(top.X / rig.pixelsPerUnit, top.Y / rig.pixelsPerUnit, part.localPosition.Z);
    }
}
