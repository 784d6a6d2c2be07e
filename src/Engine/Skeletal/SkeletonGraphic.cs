namespace Jumbly.Engine;

/// <summary>
/// A skeletal rig drawn on a canvas, in the canvas's order among the other graphics. Rig reference pixels
/// are canvas units, so a rig made for 1080p keeps its size on a screen canvas.
/// </summary>
public class SkeletonGraphic : Graphic, ISkeletonRig
{
    public string skeletonDataName = "";
    public string initialSkinName = "";
    public string startingAnimation = "";
    public bool loop = true;
    public float timeScale = 1f;
    /// <summary>Keep animating while the game is paused (time scale 0), as menus do.</summary>
    public bool unscaledTime;

    readonly SkeletonPlayer player = new();

    public SkeletonData? SkeletonData => player.Data;
    public Skeleton? Skeleton => player.Skeleton;
    public AnimationState? AnimationState => player.State;
    public int LastQuadCount => player.Drawer.LastQuadCount;

    public void Initialize() => player.Initialize(Name, skeletonDataName, initialSkinName, startingAnimation, loop);

    protected internal override void Awake() => Initialize();

    protected internal override void LateUpdate() =>
        player.Advance((unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * timeScale);

    // The rig draws its own quads; the graphic's rectangle only places it and catches touches.
    protected override void BuildMesh(UIMesh mesh, Rect rect) { }

    protected override ITexture? AcquireTexture(IGraphics graphics, Vector2 pixelsPerUnit, Rect rect) => null;

    internal override void Draw(IGraphics graphics, in Matrix4x4 canvasToScreen, float groupAlpha)
    {
        if (player.Skeleton == null) return;
        var tint = color * stateTint;
        tint.a *= groupAlpha;
        if (tint.a <= 0f) return;
        player.Drawer.Draw(graphics, player.Skeleton, rectTransform.WorldMatrix * canvasToScreen, tint);
    }
}
