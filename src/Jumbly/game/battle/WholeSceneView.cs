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

/// <summary>Keeps a child of the camera just above the top of its view, however tall the window makes it.</summary>
public class AboveTheView : Behaviour
{
    public float margin = 0.6f;

    protected override void LateUpdate()
    {
        if (transform.parent?.gameObject.GetComponent<Camera>() is not { } camera) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, camera.orthographicSize + margin, p.Z);
    }
}

/// <summary>
/// The sky above a background and the ground below it, so a tall window shows the scene going on instead of
/// an edge: each background has its own pair of pictures, named after it with "-above" and "-below". Beside
/// it, the picture turned left for right, for the camera's drift past the picture's side edges on the widest
/// windows once the background is pinned. All follow the background's picture when the game changes it.
/// </summary>
public class BackgroundExtensions : Behaviour
{
    public const string AboveSuffix = "-above", BelowSuffix = "-below";

    SpriteRenderer? source;
    SpriteRenderer? above, below, left, right;
    Sprite? extended;

    protected override void Awake()
    {
        source = GetComponent<SpriteRenderer>();
        above = Piece("Above");
        below = Piece("Below");
        left = Piece("Left");
        right = Piece("Right");
        left.flipX = right.flipX = true;
    }

    SpriteRenderer Piece(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        return go.AddComponent<SpriteRenderer>();
    }

    protected override void LateUpdate()
    {
        if (source?.sprite is not { } sprite) return;
        if (sprite != extended)
        {
            extended = sprite;
            above!.sprite = Resources.Load<Sprite>(sprite.Name + AboveSuffix);
            below!.sprite = Resources.Load<Sprite>(sprite.Name + BelowSuffix);
            left!.sprite = right!.sprite = sprite;
        }
        var size = sprite.Size / sprite.PixelsPerUnit;
        Follow(above!, new Vector2(0f, size.Y / 2f), Vector2.UnitY);
        Follow(below!, new Vector2(0f, -size.Y / 2f), -Vector2.UnitY);
        Follow(left!, new Vector2(-size.X / 2f, 0f), -Vector2.UnitX);
        Follow(right!, new Vector2(size.X / 2f, 0f), Vector2.UnitX);
    }

    /// <summary>Puts a piece against the background's edge at <paramref name="edge"/>, on the side it faces.</summary>
    void Follow(SpriteRenderer piece, Vector2 edge, Vector2 outwards)
    {
        piece.color = source!.color;
        piece.sortingLayerName = source.sortingLayerName;
        piece.sortingOrder = source.sortingOrder;
        if (piece.sprite is not { } art) return;
        var at = edge + outwards * art.Size / art.PixelsPerUnit / 2f;
        piece.transform.localPosition = new Vector3(at.X, at.Y, 0f);
    }
}
