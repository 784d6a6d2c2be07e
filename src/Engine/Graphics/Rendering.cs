namespace Jumbly.Engine;

/// <summary>
/// Something a camera draws in the world: sprite renderers, particle effects, skeletal rigs, canvases placed
/// in the world. Drawn back to front by sorting layer, then order, then distance along the view.
/// </summary>
public interface IWorldDrawable
{
    /// <summary>Position in the sorting-layer list (see <see cref="SortingLayers"/>).</summary>
    int SortingLayerIndex { get; }
    int SortingOrder { get; }
    /// <summary>World z, used last: larger z is farther and drawn first.</summary>
    float Depth { get; }
    bool IsVisible { get; }
    void Draw(in WorldDrawContext context);
}

/// <summary>What a world drawable needs to turn its world positions into screen pixels.</summary>
public readonly struct WorldDrawContext(IGraphics graphics, Matrix4x4 worldToScreen, float screenPixelsPerUnit)
{
    public IGraphics Graphics { get; } = graphics;
    /// <summary>World position to screen pixels (origin lower left, y up).</summary>
    public Matrix4x4 WorldToScreen { get; } = worldToScreen;
    /// <summary>Screen pixels per world unit: the size to rasterize sprites at.</summary>
    public float ScreenPixelsPerUnit { get; } = screenPixelsPerUnit;

    public Vector2 ToScreen(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToScreen);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>The named sorting layers, back to front.</summary>
public static class SortingLayers
{
    static readonly List<string> Names = ["Background", "Default", "Foreground", "Effects", "UI"];

    public static IReadOnlyList<string> All => Names;

    /// <summary>Index of a layer; unknown names sort with "Default".</summary>
    public static int IndexOf(string name)
    {
        var i = Names.IndexOf(name);
        return i < 0 ? 1 : i;
    }
}
