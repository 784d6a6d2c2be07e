namespace Jumbly.Engine;

/// <summary>The first collider a ray met; converts to false when it met none.</summary>
public readonly struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance)
{
    public Collider2D? collider { get; } = collider;
    public Vector2 point { get; } = point;
    /// <summary>The surface normal where the ray entered.</summary>
    public Vector2 normal { get; } = normal;
    public float distance { get; } = distance;
    public Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

/// <summary>
/// Queries against the enabled colliders of the running world. Triggers are hit too. Layer masks select
/// objects by <see cref="GameObject.layer"/> (bit 1 &lt;&lt; layer); by default the "Ignore Raycast" layer is skipped.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    static PhysicsWorld2D World => Runtime.Require().Physics;

    /// <summary>World gravity for dynamic bodies, in units per second squared.</summary>
    public static Vector2 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest collider along the ray; a collider holding the origin is not hit.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => World.Raycast(origin, direction, distance, layerMask);

    /// <summary>The front-most collider holding the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        World.OverlapPoint(point, layerMask);

    /// <summary>
    /// Fills results (cleared first) with every collider holding the point, front to back: by the drawing
    /// order of the drawable on the collider's object or its parents (layer, then order), then nearer z first.
    /// </summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = DefaultRaycastLayers) =>
        World.OverlapPointAll(point, results, layerMask);

    /// <summary>
    /// The colliders under a screen point (pixels, origin lower left) through the main camera, front to back,
    /// and the world point they were hit at. Without a main camera: none, and the point is zero.
    /// </summary>
    public static int OverlapScreenPointAll(Vector2 screenPoint, List<Collider2D> results, out Vector3 worldPoint,
        int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        worldPoint = default;
        var camera = Camera.main;
        if (camera == null) return 0;
        worldPoint = camera.ScreenToWorldPoint(new Vector3(screenPoint, -camera.transform.position.Z));
        return OverlapPointAll(worldPoint.ToVector2(), results, layerMask);
    }
}
