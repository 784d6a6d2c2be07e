namespace Jumbly.Engine;

/// <summary>
/// Where an object is on the screen, as it was last drawn: a UI element's rectangle through its canvas, a
/// world object's collider (else its sprite) through the main camera. Screen pixels, origin lower left.
/// Reads only; for tools that look at the game from outside (automation, play scripts).
/// </summary>
public static class ScreenRects
{
    /// <summary>The box around the object on the screen; false when it has none (no rectangle, collider or sprite).</summary>
    public static bool TryGet(GameObject go, out Rect rect)
    {
        rect = default;
        if (go.transform is RectTransform rt)
        {
            if (Canvas.RootOf(rt) is not { } canvas) return false;
            rect = Of(rt, canvas.CanvasToScreen);
            return true;
        }
        if (Camera.main is not { } camera) return false;
        Bounds bounds;
        if (go.GetComponent<Collider2D>() is { } collider) bounds = collider.bounds;
        else if (go.GetComponent<SpriteRenderer>() is { } sprite) bounds = sprite.bounds;
        else return false;
        var toScreen = camera.worldToScreenMatrix;
        var (min, max) = (bounds.min, bounds.max);
        rect = Around(toScreen, new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), new Vector2(max.X, min.Y));
        return true;
    }

    /// <summary>An element's rectangle through a mapping from its canvas to the screen.</summary>
    internal static Rect Of(RectTransform rt, in Matrix4x4 toScreen)
    {
        var r = rt.rect;
        return Around(rt.WorldMatrix * toScreen, r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin));
    }

    /// <summary>The product of the canvas groups' alpha above a UI element (1 for world objects).</summary>
    public static float GroupAlpha(GameObject go)
    {
        var alpha = 1f;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } group) alpha *= Mathf.Clamp01(group.alpha);
        return alpha;
    }

    static Rect Around(in Matrix4x4 toScreen, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        a = Vector2.Transform(a, toScreen);
        b = Vector2.Transform(b, toScreen);
        c = Vector2.Transform(c, toScreen);
        d = Vector2.Transform(d, toScreen);
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
