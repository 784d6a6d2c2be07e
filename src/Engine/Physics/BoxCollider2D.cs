namespace Jumbly.Engine;

/// <summary>A rectangle of <see cref="size"/> around the offset, turned and scaled with the object (an oriented box).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override Shape2D WorldShape()
    {
        WorldFrame(out var center, out var axisX, out var axisY, out var scale);
        return Shape2D.Box(center, axisX, axisY, Vector2.Abs(size) * scale / 2f);
    }
}
