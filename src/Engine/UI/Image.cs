namespace Jumbly.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture in a rectangle: stretched (Simple), nine-sliced by the sprite's borders (Sliced), or partly
/// shown (Filled) by a fill amount along x, along y or around the centre. Without a sprite it is a flat
/// rectangle of its colour.
/// </summary>
public sealed class Image : Graphic
{
    [Configured] Sprite? spriteValue;
    [Configured] ImageType typeValue = ImageType.Simple;
    [Configured] FillMethod fillMethodValue = FillMethod.Horizontal;
    [Configured] int fillOriginValue;
    [Configured] float fillAmountValue = 1f;
    [Configured] bool fillClockwiseValue = true;
    [Configured] bool preserveAspectValue;
    /// <summary>Touches on parts of the picture less opaque than this pass through (0 tests the rectangle only).</summary>
    public float alphaHitTestMinimumThreshold;

    ITexture? texture;
    Sprite? textureSprite;
    int textureWidth, textureHeight;

    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (spriteValue == value) return;
            spriteValue = value;
            SetMeshDirty();
        }
    }

    public ImageType type
    {
        get => typeValue;
        set { typeValue = value; SetMeshDirty(); }
    }

    public FillMethod fillMethod
    {
        get => fillMethodValue;
        set { fillMethodValue = value; SetMeshDirty(); }
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin
    {
        get => fillOriginValue;
        set { fillOriginValue = value; SetMeshDirty(); }
    }

    public float fillAmount
    {
        get => fillAmountValue;
        set
        {
            var v = Mathf.Clamp01(value);
            if (v == fillAmountValue) return;
            fillAmountValue = v;
            SetMeshDirty();
        }
    }

    public bool fillClockwise
    {
        get => fillClockwiseValue;
        set { fillClockwiseValue = value; SetMeshDirty(); }
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (placed by the pivot), for Simple and Filled.</summary>
    public bool preserveAspect
    {
        get => preserveAspectValue;
        set { preserveAspectValue = value; SetMeshDirty(); }
    }

    /// <summary>Sizes the rectangle to the sprite's own size (reference pixels).</summary>
    public void SetNativeSize()
    {
        if (spriteValue == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = spriteValue.Size;
    }

    /// <summary>The part of the rectangle the picture covers (all of it unless preserveAspect).</summary>
    Rect DrawnRect(Rect rect)
    {
        if (!preserveAspectValue || spriteValue == null || typeValue == ImageType.Sliced) return rect;
        var size = spriteValue.Size;
        if (size.X <= 0 || size.Y <= 0 || rect.width <= 0 || rect.height <= 0) return rect;
        var spriteRatio = size.X / size.Y;
        var pivot = rectTransform.pivot;
        if (rect.width / rect.height > spriteRatio)
        {
            var w = rect.height * spriteRatio;
            return new Rect(rect.x + (rect.width - w) * pivot.X, rect.y, w, rect.height);
        }
        var h = rect.width / spriteRatio;
        return new Rect(rect.x, rect.y + (rect.height - h) * pivot.Y, rect.width, h);
    }

    protected override void BuildMesh(UIMesh mesh, Rect rect)
    {
        var r = DrawnRect(rect);
        switch (typeValue)
        {
            case ImageType.Sliced when spriteValue != null && spriteValue.Border != System.Numerics.Vector4.Zero:
                BuildSliced(mesh, r, spriteValue);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, r);
                break;
            default:
                mesh.AddQuad(r.min, r.max, Vector2.Zero, Vector2.One);
                break;
        }
    }

    static void BuildSliced(UIMesh mesh, Rect r, Sprite sprite)
    {
        var size = sprite.Size;
        var b = sprite.Border; // left, bottom, right, top
        // Borders shrink together when the rectangle is smaller than they are.
        var sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax];
        Span<float> us = [0f, b.X / size.X, 1f - b.Z / size.X, 1f];
        Span<float> vs = [0f, b.Y / size.Y, 1f - b.W / size.Y, 1f];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
    }

    void BuildFilled(UIMesh mesh, Rect r)
    {
        var amount = fillAmountValue;
        if (amount <= 0f) return;
        switch (fillMethodValue)
        {
            case FillMethod.Horizontal:
            {
                var fromRight = fillOriginValue == 1;
                var u0 = fromRight ? 1f - amount : 0f;
                var u1 = fromRight ? 1f : amount;
                mesh.AddQuad(new Vector2(r.xMin + r.width * u0, r.yMin), new Vector2(r.xMin + r.width * u1, r.yMax),
                    new Vector2(u0, 0f), new Vector2(u1, 1f));
                break;
            }
            case FillMethod.Vertical:
            {
                var fromTop = fillOriginValue == 1;
                var v0 = fromTop ? 1f - amount : 0f;
                var v1 = fromTop ? 1f : amount;
                mesh.AddQuad(new Vector2(r.xMin, r.yMin + r.height * v0), new Vector2(r.xMax, r.yMin + r.height * v1),
                    new Vector2(0f, v0), new Vector2(1f, v1));
                break;
            }
            default:
                BuildRadial(mesh, r, amount);
                break;
        }
    }

    /// <summary>
    /// A fan from the centre, swept in the unit square [-1, 1]² (so the corners sit at 45°) and then
    /// stretched to the rectangle: the start edge, every corner passed, the end edge.
    /// </summary>
    void BuildRadial(UIMesh mesh, Rect r, float amount)
    {
        var start = (fillOriginValue & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f } * Mathf.Deg2Rad;
        var direction = fillClockwiseValue ? -1f : 1f;
        var sweep = amount * 2f * MathF.PI;
        var center = mesh.AddVertex(r.center, new Vector2(0.5f, 0.5f));
        var previous = AddEdgePoint(mesh, r, start);
        // Corners lie at odd multiples of 45°; walk to each one the sweep passes.
        var quarter = MathF.PI / 2f;
        var relativeToCorner = direction > 0
            ? MathF.Ceiling((start - quarter / 2f) / quarter + 1e-4f) * quarter + quarter / 2f - start
            : start - (MathF.Floor((start - quarter / 2f) / quarter - 1e-4f) * quarter + quarter / 2f);
        for (var travelled = relativeToCorner; travelled < sweep - 1e-4f; travelled += quarter)
        {
            var corner = AddEdgePoint(mesh, r, start + direction * travelled);
            mesh.AddTriangle(center, previous, corner);
            previous = corner;
        }
        var end = AddEdgePoint(mesh, r, start + direction * sweep);
        mesh.AddTriangle(center, previous, end);
    }

    static int AddEdgePoint(UIMesh mesh, Rect r, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var q = d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)); // on the square's edge
        var uv = (q + Vector2.One) / 2f;
        return mesh.AddVertex(new Vector2(r.xMin + r.width * uv.X, r.yMin + r.height * uv.Y), uv);
    }

    protected override ITexture? AcquireTexture(IGraphics graphics, Vector2 pixelsPerUnit, Rect rect)
    {
        if (spriteValue == null) return null;
        var size = typeValue == ImageType.Sliced ? spriteValue.Size : DrawnRect(rect).size;
        var w = TexturePixels(size.X * pixelsPerUnit.X);
        var h = TexturePixels(size.Y * pixelsPerUnit.Y);
        if (texture == null || textureSprite != spriteValue || w != textureWidth || h != textureHeight)
        {
            texture = graphics.SpriteTexture(spriteValue, w, h);
            textureSprite = spriteValue;
            textureWidth = w;
            textureHeight = h;
        }
        return texture;
    }

    protected override bool IsHitAt(Vector2 local, Rect rect)
    {
        if (alphaHitTestMinimumThreshold <= 0f || spriteValue == null) return true;
        var r = DrawnRect(rect);
        if (!r.Contains(local)) return false;
        var uv = new Vector2((local.X - r.x) / r.width, 1f - (local.Y - r.y) / r.height);
        return !SpriteAlpha.TryGet(spriteValue, uv, out var alpha) || alpha >= alphaHitTestMinimumThreshold;
    }
}
