namespace Jumbly.Engine;

/// <summary>
/// Draws a sprite in the world as one quad: its size in world units is the sprite's reference size over its
/// pixels per unit, through the object's transform (position, rotation, scale), tinted and optionally flipped.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IWorldDrawable
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    public int sortingOrder;
    public string sortingLayerName = "Default";
    readonly Vertex[] quad = new Vertex[4];

    public int SortingLayerIndex => SortingLayers.IndexOf(sortingLayerName);
    public int SortingOrder => sortingOrder;
    public float Depth => transform.position.Z;
    public bool IsVisible => sprite != null && color.a > 0f && isActiveAndEnabled;

    /// <summary>The world box around the drawn quad (empty at the object's position without a sprite).</summary>
    public Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.Zero);
            Corners(sprite, out var a, out var b, out var c, out var d);
            return Bounds.MinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)),
                Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    /// <summary>World corners: lower left, lower right, upper right, upper left.</summary>
    void Corners(Sprite s, out Vector3 ll, out Vector3 lr, out Vector3 ur, out Vector3 ul)
    {
        var size = s.Size / s.PixelsPerUnit;
        var min = -s.Pivot * size;
        var max = min + size;
        var m = transform.WorldMatrix;
        ll = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        lr = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        ur = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        ul = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
    }

    static readonly ushort[] QuadIndices = [0, 1, 2, 0, 2, 3];

    public void Draw(in WorldDrawContext context)
    {
        var s = sprite;
        if (s == null) return;
        Corners(s, out var ll, out var lr, out var ur, out var ul);
        var pll = context.ToScreen(ll);
        var plr = context.ToScreen(lr);
        var pur = context.ToScreen(ur);
        var pul = context.ToScreen(ul);
        var g = context.Graphics;
        if (OffScreen(pll, plr, pur, pul, g.Width, g.Height)) return;

        var texture = g.SpriteTexture(s, RasterSize(Vector2.Distance(pll, plr)), RasterSize(Vector2.Distance(pll, pul)));
        float u0 = flipX ? 1 : 0, u1 = 1 - u0, v0 = flipY ? 0 : 1, v1 = 1 - v0;
        quad[0] = new Vertex(pll, new Vector2(u0, v0), color);
        quad[1] = new Vertex(plr, new Vector2(u1, v0), color);
        quad[2] = new Vertex(pur, new Vector2(u1, v1), color);
        quad[3] = new Vertex(pul, new Vector2(u0, v1), color);
        g.DrawMesh(texture, quad, QuadIndices);
    }

    static bool OffScreen(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int width, int height)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X < 0 || max.Y < 0 || min.X > width || min.Y > height;
    }

    /// <summary>
    /// The pixel size to rasterize at, rounded up to steps of an eighth of an octave, so that a scale being
    /// tweened asks for a new texture once per 9 % of growth instead of every frame.
    /// </summary>
    public static int RasterSize(float pixels)
    {
        if (!(pixels > 1f)) return 1;
        var steps = MathF.Ceiling(MathF.Log2(pixels) * 8f - 1e-4f);
        return Math.Min(8192, (int)MathF.Ceiling(MathF.Pow(2f, steps / 8f)));
    }

    protected internal override void OnEnable() => WorldDrawables.Add(this);

    protected internal override void OnDisable() => WorldDrawables.Remove(this);

    internal override void OnRemoved() => WorldDrawables.Remove(this);
}
