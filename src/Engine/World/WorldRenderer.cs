namespace Jumbly.Engine;

/// <summary>
/// The world pass of the frame: for each enabled camera by depth, clear with its background and draw the
/// visible world drawables back to front (sorting layer, then order, then farther z first). Screen canvases
/// draw after this pass. Steady frames allocate nothing: the sort buffer is kept and grown only.
/// </summary>
public sealed class WorldRenderer
{
    readonly Runtime runtime;
    readonly List<Camera> cameras = new(4);
    Camera?[] cameraOrder = new Camera?[4];
    Entry[] sortBuffer = new Entry[128];

    struct Entry
    {
        public int layer, order, sequence;
        public float depth;
        public IWorldDrawable drawable;
    }

    // A cached delegate: sorting a span with it allocates nothing.
    static readonly Comparison<Entry> BackToFront = static (a, b) =>
    {
        if (a.layer != b.layer) return a.layer.CompareTo(b.layer);
        if (a.order != b.order) return a.order.CompareTo(b.order);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        return a.sequence.CompareTo(b.sequence);
    };

    public WorldRenderer(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    /// <summary>The Draw hook.</summary>
    public void Draw()
    {
        var graphics = runtime.Graphics;
        if (cameras.Count == 0)
        {
            graphics.Clear(Color.Black);
            return;
        }
        var count = SortCameras();
        for (var i = 0; i < count; i++)
        {
            var camera = cameraOrder[i]!;
            cameraOrder[i] = null;
            DrawCamera(camera, graphics);
        }
    }

    int SortCameras()
    {
        var count = cameras.Count;
        if (cameraOrder.Length < count) cameraOrder = new Camera?[count * 2];
        // Insertion sort: stable, so cameras of equal depth draw in the order they were switched on.
        for (var i = 0; i < count; i++)
        {
            var c = cameras[i];
            var j = i;
            while (j > 0 && cameraOrder[j - 1]!.depth > c.depth)
            {
                cameraOrder[j] = cameraOrder[j - 1];
                j--;
            }
            cameraOrder[j] = c;
        }
        return count;
    }

    void DrawCamera(Camera camera, IGraphics graphics)
    {
        if (camera.clearBackground) graphics.Clear(camera.backgroundColor);
        var drawables = runtime.WorldDrawables;
        if (sortBuffer.Length < drawables.Count) sortBuffer = new Entry[drawables.Count * 2];
        var n = 0;
        for (var i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            if (!d.IsVisible) continue;
            sortBuffer[n++] = new Entry
            {
                layer = d.SortingLayerIndex, order = d.SortingOrder, depth = d.Depth, sequence = i, drawable = d,
            };
        }
        sortBuffer.AsSpan(0, n).Sort(BackToFront);
        var context = new WorldDrawContext(graphics, camera.worldToScreenMatrix, camera.pixelsPerUnit);
        for (var i = 0; i < n; i++)
        {
            var d = sortBuffer[i].drawable;
            sortBuffer[i].drawable = null!;
            try { d.Draw(context); }
            catch (Exception e) { runtime.ReportException(e); }
        }
    }
}
