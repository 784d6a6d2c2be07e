namespace Jumbly.Engine;

public enum RenderMode
{
    /// <summary>Over the whole window, after the world, scaled from the reference resolution.</summary>
    ScreenSpace,
    /// <summary>Placed in the world like a sprite and drawn by the camera in its sorting order.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI hierarchy. A screen canvas fills the window: its rectangle is the screen size divided by
/// the scale factor, so layouts are made in reference pixels (1920x1080) and scale with the window, matching
/// width and height halfway in log space by default. A world canvas keeps the placement its transform gives it.
/// Canvases inside another canvas draw as part of it, unless they override its sorting: those draw (and
/// take touches) by their own sorting order, apart from the canvas they are in, which keeps their layout.
/// </summary>
public sealed class Canvas : Behaviour, IWorldDrawable
{
    [Configured] RenderMode mode = RenderMode.ScreenSpace;
    /// <summary>Screen canvases draw (and take touches) by this, higher on top; world canvases sort with sprites.</summary>
    public int sortingOrder;
    /// <summary>Inside another canvas: draws by its own <see cref="sortingOrder"/> instead of as part of that one.</summary>
    public bool overrideSorting;
    public string sortingLayerName = "UI";
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 scales with the width only, 1 with the height only.</summary>
    public float matchWidthOrHeight = 0.5f;

    internal readonly CanvasBatch batch = new();
    // What own space maps to in screen pixels: identity for screen canvases, the camera's for world ones.
    Matrix4x4 toScreen = Matrix4x4.Identity;
    bool everDrawn;

    public RenderMode renderMode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            mode = value;
            if (!isActiveAndEnabled) return;
            Leave();
            Join();
        }
    }

    public RectTransform rectTransform => transform as RectTransform ??
        throw new InvalidOperationException($"Canvas on '{Name}' needs a UI object (GameObject.CreateUI)");

    /// <summary>Draws and takes touches on its own: the outermost canvas, or one that overrides the sorting.</summary>
    public bool isRootCanvas => overrideSorting || IsOutermost;

    bool IsOutermost => transform.parent == null || RootOf(transform.parent) == null;

    /// <summary>Whether the walk of the canvas above leaves this object to a canvas of its own.</summary>
    internal static bool DrawsApart(GameObject go) => go.GetComponent<Canvas>() is { overrideSorting: true, enabled: true };

    /// <summary>Reference pixels to screen pixels; 1 for world canvases.</summary>
    public float scaleFactor
    {
        get
        {
            if (mode == RenderMode.WorldSpace) return 1f;
            var rt = Runtime.Require();
            return ScaleFor(rt.ScreenWidth, rt.ScreenHeight);
        }
    }

    float ScaleFor(int width, int height)
    {
        if (!(referenceResolution.X > 0 && referenceResolution.Y > 0))
            throw new InvalidOperationException($"Canvas '{Name}' has reference resolution {referenceResolution}; both sides must be above 0");
        var logWidth = MathF.Log2(width / referenceResolution.X);
        var logHeight = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(logWidth, logHeight, Mathf.Clamp01(matchWidthOrHeight)));
    }

    /// <summary>The mapping from this canvas's own space to screen pixels (for world canvases: as last drawn).</summary>
    public Matrix4x4 CanvasToScreen => toScreen;

    /// <summary>A screen point in the canvas's own units (origin at its pivot).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        ScreenToLocal(rectTransform.WorldMatrix * toScreen, screen, out var local) ? local : Vector2.Zero;

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint) =>
        Vector2.Transform(canvasPoint, rectTransform.WorldMatrix * toScreen);

    /// <summary>Screen pixels to an element's own space (through the canvas it is on); false when it is on none.</summary>
    public static bool ScreenToLocal(RectTransform element, Vector2 screen, out Vector2 local)
    {
        var c = RootOf(element);
        if (c == null)
        {
            local = Vector2.Zero;
            return false;
        }
        return ScreenToLocal(element.WorldMatrix * c.toScreen, screen, out local);
    }

    /// <summary>Inverts the flat part of a mapping from an element's space to screen pixels.</summary>
    internal static bool ScreenToLocal(in Matrix4x4 localToScreen, Vector2 screen, out Vector2 local)
    {
        var flat = new System.Numerics.Matrix3x2(localToScreen.M11, localToScreen.M12, localToScreen.M21, localToScreen.M22,
            localToScreen.M41, localToScreen.M42);
        if (!System.Numerics.Matrix3x2.Invert(flat, out var inverse))
        {
            local = Vector2.Zero;
            return false;
        }
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>The outermost enabled canvas on the transform or above it.</summary>
    internal static Canvas? RootOf(Transform? t)
    {
        Canvas? found = null;
        for (; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) found = c;
        }
        return found;
    }

    protected internal override void OnEnable() => Join();

    protected internal override void OnDisable() => Leave();

    void Join()
    {
        _ = rectTransform;
        if (mode == RenderMode.ScreenSpace)
        {
            var rt = Runtime.Require();
            FitToScreen(rt.ScreenWidth, rt.ScreenHeight);
            rt.UI.Add(this);
        }
        else
        {
            toScreen = Matrix4x4.Identity;
            everDrawn = false;
            WorldDrawables.Add(this);
        }
    }

    void Leave()
    {
        Runtime.Current?.UI.Remove(this);
        WorldDrawables.Remove(this);
    }

    /// <summary>Sizes and places the root rectangle over the screen (screen canvases only).</summary>
    internal void FitToScreen(int width, int height)
    {
        if (!IsOutermost) return;
        var s = ScaleFor(width, height);
        var rt = rectTransform;
        var scale = new Vector3(s, s, 1f);
        if (rt.localScale != scale) rt.localScale = scale;
        var center = new Vector3(width / 2f, height / 2f, 0f);
        if (rt.position != center) rt.position = center;
        rt.sizeDelta = new Vector2(width / s, height / s);
    }

    /// <summary>Collects what to draw this frame (in the drawing order) for the given mapping to the screen.</summary>
    internal void Prepare(in Matrix4x4 canvasToScreen)
    {
        toScreen = canvasToScreen;
        batch.Build(this, canvasToScreen);
    }

    internal void DrawPrepared(IGraphics graphics) => batch.Draw(graphics, toScreen);

    /// <summary>The front-most graphic under a screen point, from what was prepared last.</summary>
    internal bool Raycast(Vector2 screen, out Graphic? graphic, out Vector3 worldPoint)
    {
        worldPoint = default;
        graphic = null;
        if (mode == RenderMode.WorldSpace && !everDrawn) return false;
        if (!batch.Raycast(screen, toScreen, out graphic, out var local)) return false;
        worldPoint = graphic!.rectTransform.TransformPoint(new Vector3(local, 0f));
        return true;
    }

    // ------------------------------------------------------------------ drawn by the camera (world canvases)

    int IWorldDrawable.SortingLayerIndex => SortingLayers.IndexOf(sortingLayerName);
    int IWorldDrawable.SortingOrder => sortingOrder;
    float IWorldDrawable.Depth => transform.position.Z;
    bool IWorldDrawable.IsVisible => mode == RenderMode.WorldSpace && isActiveAndEnabled && isRootCanvas;

    void IWorldDrawable.Draw(in WorldDrawContext context)
    {
        Prepare(context.WorldToScreen);
        everDrawn = true;
        DrawPrepared(context.Graphics);
    }
}
