using Jumbly.Engine;

/// <summary>
/// Keeps the battle scene whole on any window: at 16:9 and wider the camera shows its set height, and on
/// narrower or portrait windows it backs off so the scene's 16:9 width still fits, centred, with more sky
/// and ground above and below.
/// </summary>
public class WholeSceneView : Behaviour
{
    const float SceneAspect = 16f / 9f;

    /// <summary>Half the view's height at 16:9, in world units.</summary>
    public float halfHeight = 5f;

    protected override void LateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera != null) camera.orthographicSize = HalfHeightFor(camera.aspect);
    }

    public float HalfHeightFor(float aspect) => halfHeight * MathF.Max(1f, SceneAspect / aspect);
}

/// <summary>
/// Mirrored copies of a background above and below it, so a tall window shows sky and ground continuing
/// instead of an edge. They follow the background's picture when the game changes it.
/// </summary>
public class MirroredEdges : Behaviour
{
    SpriteRenderer? source;
    SpriteRenderer? above, below;

    protected override void Awake()
    {
        source = GetComponent<SpriteRenderer>();
        above = Copy("Above");
        below = Copy("Below");
    }

    SpriteRenderer Copy(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var copy = go.AddComponent<SpriteRenderer>();
        copy.flipY = true;
        return copy;
    }

    protected override void LateUpdate()
    {
        if (source?.sprite is not { } sprite) return;
        Follow(above!, sprite, 1f);
        Follow(below!, sprite, -1f);
    }

    void Follow(SpriteRenderer copy, Sprite sprite, float side)
    {
        copy.sprite = sprite;
        copy.color = source!.color;
        copy.sortingLayerName = source.sortingLayerName;
        copy.sortingOrder = source.sortingOrder;
        copy.transform.localPosition = new Vector3(0f, side * sprite.Size.Y / sprite.PixelsPerUnit, 0f);
    }
}
