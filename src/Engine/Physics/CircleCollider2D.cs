namespace Jumbly.Engine;

/// <summary>A circle around the offset; a scaled object scales the radius by its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override Shape2D WorldShape()
    {
        WorldFrame(out var center, out _, out _, out var scale);
        return Shape2D.Circle(center, MathF.Abs(radius) * MathF.Max(scale.X, scale.Y));
    }
}
