namespace Jumbly.Engine;

/// <summary>
/// Triangles in an element's own space (canvas units, y up), with texture coordinates given y up as well
/// (0 at the bottom of the picture); stored for the backend with v down. Arrays are kept and only grown.
/// Triangles are stored counter-clockwise on screen, whichever way they were added.
/// </summary>
public sealed class UIMesh
{
    Vertex[] vertices = new Vertex[8];
    ushort[] indices = new ushort[12];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public int AddVertex(Vector2 position, Vector2 uvFromBottom)
    {
        if (VertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        if (VertexCount == ushort.MaxValue) throw new InvalidOperationException("A UI mesh holds at most 65535 vertices");
        vertices[VertexCount] = new Vertex(position, new Vector2(uvFromBottom.X, 1f - uvFromBottom.Y), Color.White);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        var pa = vertices[a].position;
        var cross = (vertices[b].position.X - pa.X) * (vertices[c].position.Y - pa.Y) -
            (vertices[b].position.Y - pa.Y) * (vertices[c].position.X - pa.X);
        if (cross < 0) (b, c) = (c, b);
        indices[IndexCount++] = (ushort)a;
        indices[IndexCount++] = (ushort)b;
        indices[IndexCount++] = (ushort)c;
    }

    /// <summary>An axis-aligned quad; uvMin is the picture coordinate at the lower-left corner.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var bl = AddVertex(min, uvMin);
        var tl = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y));
        var tr = AddVertex(max, uvMax);
        var br = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(bl, br, tr);
        AddTriangle(tr, tl, bl);
    }

    /// <summary>Twice the summed area of the triangles (tests and fill checks).</summary>
    public float Area()
    {
        var sum = 0f;
        for (var i = 0; i < IndexCount; i += 3)
        {
            var a = vertices[indices[i]].position;
            var b = vertices[indices[i + 1]].position;
            var c = vertices[indices[i + 2]].position;
            sum += ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
        }
        return sum;
    }
}

/// <summary>
/// Something a canvas draws: a mesh built in the element's rectangle, tinted by its colour and the canvas
/// groups above it. The mesh is rebuilt only when the graphic or its rectangle changes; each frame it is
/// only moved to screen pixels, into a kept array.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Configured] Color colorValue = Color.White;
    /// <summary>Whether touches stop at this graphic; off lets them through to what is behind.</summary>
    public bool raycastTarget = true;

    // Pressed and disabled looks of a selectable, multiplied in at drawing.
    internal Color stateTint = Color.White;

    readonly UIMesh mesh = new();
    Vertex[] screenVertices = new Vertex[8];
    bool meshDirty = true;
    Rect meshRect;

    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    public RectTransform rectTransform => transform as RectTransform ??
        throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a UI object (GameObject.CreateUI)");

    /// <summary>The outermost canvas above this graphic, or null when it is not on one.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>The mesh as last built (own space), for tools and tests.</summary>
    public UIMesh Mesh => mesh;

    protected void SetMeshDirty() => meshDirty = true;

    /// <summary>Fills the mesh for the given rectangle (own space).</summary>
    protected abstract void BuildMesh(UIMesh mesh, Rect rect);

    /// <summary>
    /// The texture to draw with at this size (screen pixels per own unit along x and y); may mark the mesh
    /// dirty when the texture's shape changed. Null draws flat colour.
    /// </summary>
    protected abstract ITexture? AcquireTexture(IGraphics graphics, Vector2 pixelsPerUnit, Rect rect);

    /// <summary>The colour the vertices are multiplied by (a text has its colour baked in and only fades).</summary>
    protected virtual Color VertexTint => colorValue;

    /// <summary>Whether a touch at this point of the rectangle counts (pictures with transparent parts refine it).</summary>
    protected virtual bool IsHitAt(Vector2 local, Rect rect) => true;

    /// <summary>Builds the mesh now if it is out of date (drawing does this by itself).</summary>
    public void RebuildMeshIfNeeded()
    {
        var r = rectTransform.rect;
        if (!meshDirty && r == meshRect) return;
        mesh.Clear();
        BuildMesh(mesh, r);
        meshRect = r;
        meshDirty = false;
    }

    internal virtual void Draw(IGraphics graphics, in Matrix4x4 canvasToScreen, float groupAlpha)
    {
        var tint = VertexTint * stateTint;
        tint.a *= groupAlpha;
        if (tint.a <= 0f) return;
        var rt = rectTransform;
        var m = rt.WorldMatrix * canvasToScreen;
        // Wholly off the screen: neither drawn nor rasterized (a tall window's extra scenery, say, on a wide one).
        var onScreen = ScreenRects.Of(rt, canvasToScreen);
        if (onScreen.xMax < 0f || onScreen.yMax < 0f || onScreen.xMin > graphics.Width || onScreen.yMin > graphics.Height) return;
        var pixelsPerUnit = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var texture = AcquireTexture(graphics, pixelsPerUnit, rt.rect);
        RebuildMeshIfNeeded();
        var count = mesh.VertexCount;
        if (count == 0) return;
        if (screenVertices.Length < count) screenVertices = new Vertex[Math.Max(count, screenVertices.Length * 2)];
        var source = mesh.Vertices;
        for (var i = 0; i < count; i++)
        {
            var v = source[i];
            screenVertices[i] = new Vertex(Vector2.Transform(v.position, m), v.uv, v.color * tint);
        }
        graphics.DrawMesh(texture, screenVertices.AsSpan(0, count), mesh.Indices);
    }

    /// <summary>Whether the screen point lies on this graphic; the point in its own space when it does.</summary>
    internal bool HitTest(Vector2 screen, in Matrix4x4 canvasToScreen, out Vector2 local)
    {
        var rt = rectTransform;
        if (!Canvas.ScreenToLocal(rt.WorldMatrix * canvasToScreen, screen, out local)) return false;
        var r = rt.rect;
        return r.Contains(local) && IsHitAt(local, r);
    }

    /// <summary>
    /// Texture sizes go up in steps of an eighth of an octave, so a size animation re-rasterizes a picture a
    /// handful of times instead of every frame.
    /// </summary>
    protected static int TexturePixels(float pixels)
    {
        if (!(pixels > 1f)) return 1;
        var steps = MathF.Ceiling(MathF.Log2(pixels) * 8f - 1e-3f);
        return (int)MathF.Ceiling(MathF.Pow(2f, steps / 8f));
    }
}
