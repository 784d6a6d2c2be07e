namespace Jumbly.Engine;

/// <summary>
/// The screen canvases of a runtime: fits them to the window, collects and draws them after the world,
/// lowest sorting order first (equal orders in the order they were switched on). World canvases are drawn by
/// the cameras instead (they are world drawables).
/// </summary>
public sealed class UISystem
{
    readonly Runtime runtime;
    readonly List<Canvas> screenCanvases = new();

    public UISystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Enabled screen canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> ScreenCanvases
    {
        get
        {
            SortByOrder();
            return screenCanvases;
        }
    }

    internal void Add(Canvas canvas)
    {
        if (!screenCanvases.Contains(canvas)) screenCanvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => screenCanvases.Remove(canvas);

    /// <summary>Fits every screen canvas to the window and collects what it shows now.</summary>
    internal void PrepareScreenCanvases()
    {
        SortByOrder();
        // All fitted first: a canvas drawn apart inside another is placed by that one.
        for (var i = 0; i < screenCanvases.Count; i++)
        {
            try { screenCanvases[i].FitToScreen(runtime.ScreenWidth, runtime.ScreenHeight); }
            catch (Exception e) { runtime.ReportException(e); }
        }
        for (var i = 0; i < screenCanvases.Count; i++)
        {
            var canvas = screenCanvases[i];
            if (!canvas.isRootCanvas) continue;
            try { canvas.Prepare(Matrix4x4.Identity); }
            catch (Exception e) { runtime.ReportException(e); }
        }
    }

    /// <summary>The Draw hook (after the world pass).</summary>
    public void Draw()
    {
        PrepareScreenCanvases();
        var graphics = runtime.Graphics;
        for (var i = 0; i < screenCanvases.Count; i++)
            if (screenCanvases[i].isRootCanvas) screenCanvases[i].DrawPrepared(graphics);
    }

    // Insertion sort: stable and allocation-free, and the list is nearly always sorted already.
    void SortByOrder()
    {
        for (var i = 1; i < screenCanvases.Count; i++)
        {
            var c = screenCanvases[i];
            var j = i;
            while (j > 0 && screenCanvases[j - 1].sortingOrder > c.sortingOrder)
            {
                screenCanvases[j] = screenCanvases[j - 1];
                j--;
            }
            screenCanvases[j] = c;
        }
    }
}

/// <summary>
/// One canvas's drawing list, collected each frame by walking its hierarchy in order (an object's own
/// graphics, then its children by sibling index): graphics with their group alpha, whether touches may stop
/// at them, and the clip of the masks above them. Layout rows arrange their children as they are reached.
/// Touches are tested against the same list from the end, so what is drawn on top is hit first.
/// </summary>
internal sealed class CanvasBatch
{
    enum Kind : byte { Draw, PushClip, PopClip }

    struct Command
    {
        public Kind kind;
        public Graphic? graphic;
        public float alpha;
        public bool visible;
        public bool blocksRaycasts;
        public bool clipped;
        public Rect clip;
    }

    Command[] commands = new Command[64];
    int count;
    int previousCount;

    public void Build(Canvas canvas, in Matrix4x4 toScreen)
    {
        count = 0;
        Walk(canvas.transform, 1f, true, false, default, toScreen);
        // Forget graphics that dropped out, so the list holds no destroyed objects.
        for (var i = count; i < previousCount; i++) commands[i].graphic = null;
        previousCount = count;
    }

    void Walk(Transform t, float alpha, bool blocks, bool clipped, Rect clip, in Matrix4x4 toScreen)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var components = go.components;
        RectMask2D? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.enabled && !group.IsDestroyed:
                    alpha *= Mathf.Clamp01(group.alpha);
                    blocks &= group.blocksRaycasts;
                    break;
                case HorizontalLayoutGroup row when row.enabled && !row.IsDestroyed:
                    row.Arrange();
                    break;
                case AspectFitter fitter when fitter.enabled && !fitter.IsDestroyed:
                    fitter.Fit();
                    break;
                case WidthFitter fitter when fitter.enabled && !fitter.IsDestroyed:
                    fitter.Fit();
                    break;
                case RectMask2D m when m.enabled && !m.IsDestroyed:
                    mask = m;
                    break;
            }
        }
        var hideOwnGraphic = mask is Mask { showMaskGraphic: false };
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.enabled && !g.IsDestroyed)
                Add(new Command
                {
                    kind = Kind.Draw, graphic = g, alpha = alpha, visible = !hideOwnGraphic, blocksRaycasts = blocks,
                    clipped = clipped, clip = clip,
                });
        }
        if (mask != null && t is RectTransform rt)
        {
            var own = ScreenRects.Of(rt, toScreen);
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
            Add(new Command { kind = Kind.PushClip, clip = clip });
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (!Canvas.DrawsApart(children[i].gameObject)) Walk(children[i], alpha, blocks, clipped, clip, toScreen);
        if (mask != null && t is RectTransform) Add(new Command { kind = Kind.PopClip });
    }

    void Add(in Command command)
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[count++] = command;
    }

    public void Draw(IGraphics graphics, in Matrix4x4 toScreen)
    {
        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.kind)
            {
                case Kind.PushClip: graphics.PushClip(c.clip); break;
                case Kind.PopClip: graphics.PopClip(); break;
                default:
                    if (!c.visible) break;
                    try { c.graphic!.Draw(graphics, toScreen, c.alpha); }
                    catch (Exception e) { Runtime.Current?.ReportException(e); }
                    break;
            }
        }
    }

    public bool Raycast(Vector2 screen, in Matrix4x4 toScreen, out Graphic? hit, out Vector2 local)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            ref readonly var c = ref commands[i];
            if (c.kind != Kind.Draw || !c.blocksRaycasts) continue;
            var g = c.graphic!;
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (c.clipped && !c.clip.Contains(screen)) continue;
            if (!g.HitTest(screen, toScreen, out local)) continue;
            hit = g;
            return true;
        }
        hit = null;
        local = default;
        return false;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.min, b.min);
        var max = Vector2.Max(min, Vector2.Min(a.max, b.max));
        return Rect.MinMax(min, max);
    }
}
