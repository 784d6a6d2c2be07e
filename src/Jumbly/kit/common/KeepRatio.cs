using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>Sizes a picture element to a frame while keeping the content's own proportions.</summary>
public class KeepRatio : Behaviour
{
    public enum Mode
    {
        /// <summary>Covers the whole frame: one side equals the frame's, the other overflows.</summary>
        FullSample = 0,
        /// <summary>Fits inside the frame: one side equals the frame's, the other is shorter.</summary>
        FullObject = 1,
        FullWidth = 2,
        FullHeight = 3,
    }

    public RectTransform? sampleRect;
    public Mode mode;
    /// <summary>The content's own width and height, the source of its proportions.</summary>
    public Vector2 size;
    public bool playAwake = true;
    RectTransform? rectTrans;

    public RectTransform? SampleRect { get => sampleRect; set => sampleRect = value; }
    public Mode Mode1 { get => mode; set => mode = value; }
    public Vector2 Size { get => size; set => size = value; }
    public bool PlayAwake { get => playAwake; set => playAwake = value; }

    protected override void Start()
    {
        if (playAwake) Resize();
    }

    /// <summary>Centres the element on its parent and sizes it to the frame by the mode.</summary>
    public void Resize()
    {
        rectTrans ??= transform as RectTransform;
        if (rectTrans == null || sampleRect == null || !(size.X > 0 && size.Y > 0))
        {
            Log.Error($"KeepRatio on '{Name}' cannot resize: it needs a UI element, a frame and a content size above 0 (size {size})");
            return;
        }
        var centre = new Vector2(0.5f, 0.5f);
        rectTrans.anchorMin = centre;
        rectTrans.anchorMax = centre;
        var frame = sampleRect.rect;
        float W = frame.width, H = frame.height, w = size.X, h = size.Y;
        var fitWidth = mode switch
        {
            Mode.FullWidth => true,
            Mode.FullHeight => false,
            Mode.FullSample => h / w > H / W,
            _ => w / h > W / H,
        };
        rectTrans.sizeDelta = fitWidth ? new Vector2(W, W / w * h) : new Vector2(H / h * w, H);
    }
}
