namespace Jumbly.Engine;

/// <summary>
/// Base of the 2D colliders. Shapes live in the world's x-y plane through the object's transform (position,
/// rotation about z, scale); z is ignored. A collider takes part in the physics step while it is enabled on an
/// active object; the step reports trigger contacts to both objects (see <see cref="PhysicsWorld2D"/>).
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger = true;
    /// <summary>Shape centre in the object's local space.</summary>
    public Vector2 offset;

    /// <summary>The body that moves this collider: on its object or a parent.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>The shape in world space now.</summary>
    internal abstract Shape2D WorldShape();

    /// <summary>The world box around the shape (z at the object's depth, no thickness).</summary>
    public Bounds bounds
    {
        get
        {
            var s = WorldShape();
            var z = transform.position.Z;
            return Bounds.MinMax(s.Min.ToVector3(z), s.Max.ToVector3(z));
        }
    }

    /// <summary>Whether the world point lies in the shape (edges included).</summary>
    public bool OverlapPoint(Vector2 point) => WorldShape().Contains(point);

    /// <summary>The world centre of the shape's local offset, with the transform's axes (unit) and scale.</summary>
    private protected void WorldFrame(out Vector2 center, out Vector2 axisX, out Vector2 axisY, out Vector2 scale)
    {
        var m = transform.WorldMatrix;
        var p = Vector3.Transform(new Vector3(offset, 0), m);
        center = new Vector2(p.X, p.Y);
        var x = new Vector2(m.M11, m.M12);
        var y = new Vector2(m.M21, m.M22);
        scale = new Vector2(x.Length(), y.Length());
        axisX = scale.X > 0 ? x / scale.X : Vector2.UnitX;
        axisY = scale.Y > 0 ? y / scale.Y : new Vector2(-axisX.Y, axisX.X);
    }

    protected internal override void OnEnable() => Runtime.Require().Physics.Add(this);

    protected internal override void OnDisable() => Runtime.Current?.Physics.Remove(this);
}
