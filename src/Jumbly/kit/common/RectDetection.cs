using Jumbly.Engine;

namespace Orvik.ActionLib;

/// <summary>A world rectangle centred on a UI element, its size scaled, for point tests and clamping.</summary>
public class RectDetection
{
    Rect rect;
    readonly float canvasScaler;

    public RectDetection(RectTransform rectTrans, float canvasScaler)
    {
        this.canvasScaler = canvasScaler;
        ChangeRect(rectTrans);
    }

    /// <summary>Measures the element again (after it moved or was resized).</summary>
    public void ChangeRect(RectTransform rectTrans)
    {
        var size = rectTrans.rect.size * canvasScaler;
        var centre = rectTrans.position;
        rect = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    public bool CheckIn(RectTransform rectTrans) => CheckIn(rectTrans.position);

    /// <summary>x and y inside; the minimum edges count as inside, the maximum ones do not.</summary>
    public bool CheckIn(Vector3 pos) => rect.Contains(new Vector2(pos.X, pos.Y));

    /// <summary>The nearest point inside the rectangle; z is kept.</summary>
    public Vector3 NearPos(Vector3 pos) =>
        new(Math.Clamp(pos.X, rect.xMin, rect.xMax), Math.Clamp(pos.Y, rect.yMin, rect.yMax), pos.Z);
}
