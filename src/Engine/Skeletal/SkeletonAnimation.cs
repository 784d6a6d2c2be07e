namespace Jumbly.Engine;

/// <summary>
/// A skeletal rig in the world: plays its clips on game time and is drawn by the cameras. The rig's
/// reference pixels become world units through <see cref="pixelsPerUnit"/> (100, like sprites).
/// </summary>
public class SkeletonAnimation : Behaviour, IWorldDrawable, ISkeletonRig
{
    public string skeletonDataName = "";
    public string initialSkinName = "";
    public string startingAnimation = "";
    public bool loop = true;
    public float timeScale = 1f;
    public Color color = Color.White;
    public float pixelsPerUnit = 100f;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    readonly SkeletonPlayer player = new();

    public SkeletonData? SkeletonData => player.Data;
    public Skeleton? Skeleton => player.Skeleton;
    public AnimationState? AnimationState => player.State;
    /// <summary>Quads drawn in the last frame (for tests and benchmarks).</summary>
    public int LastQuadCount => player.Drawer.LastQuadCount;

    /// <summary>Loads the rig named by <see cref="skeletonDataName"/> and applies the initial skin and clip.</summary>
    public void Initialize() => player.Initialize(Name, skeletonDataName, initialSkinName, startingAnimation, loop);

    protected internal override void Awake() => Initialize();

    protected internal override void OnEnable() => WorldDrawables.Add(this);

    protected internal override void OnDisable() => WorldDrawables.Remove(this);

    internal override void OnRemoved() => WorldDrawables.Remove(this);

    protected internal override void LateUpdate() => player.Advance(Time.deltaTime * timeScale);

    public int SortingLayerIndex => SortingLayers.IndexOf(sortingLayerName);
    public int SortingOrder => sortingOrder;
    public float Depth => transform.position.Z;
    public bool IsVisible => isActiveAndEnabled && player.Skeleton != null;

    public void Draw(in WorldDrawContext context)
    {
        if (player.Skeleton == null) return;
        var toScreen = Matrix4x4.CreateScale(1f / pixelsPerUnit) * transform.WorldMatrix * context.WorldToScreen;
        player.Drawer.Draw(context.Graphics, player.Skeleton, toScreen, color);
    }
}
