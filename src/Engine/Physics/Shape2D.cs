/*
 * Holds one collider's world-space shape as an immutable value and does the geometry for the
 * physics step and the queries. The constructor works out the extent from Min to Max along the
 * world axes, which the sweep uses to reject pairs before calling Overlap. Box tests take points
 * into the box's own frame with ToLocal, which relies on unit axes; two boxes are compared by
 * looking for a separating axis.
 */
namespace Jumbly.Engine;

/// <summary>A collider's shape in world space: a circle, or a box with unit axes and half extents.</summary>
readonly struct Shape2D
{
    public readonly Vector2 Center;
    public readonly Vector2 AxisX, AxisY;
    public readonly Vector2 HalfExtents;
    public readonly float Radius;
    public readonly bool IsCircle;
    public readonly Vector2 Min, Max;

    Shape2D(Vector2 center, Vector2 axisX, Vector2 axisY, Vector2 halfExtents, float radius, bool isCircle)
    {
        Center = center; AxisX = axisX; AxisY = axisY; HalfExtents = halfExtents; Radius = radius; IsCircle = isCircle;
        // World-axis reach of the turned box: half extents (2, 1) turned by 90 degrees give (1,
        // 2).
        var reach = isCircle
            ? new Vector2(radius)
            : new Vector2(MathF.Abs(axisX.X) * halfExtents.X + MathF.Abs(axisY.X) * halfExtents.Y,
                MathF.Abs(axisX.Y) * halfExtents.X + MathF.Abs(axisY.Y) * halfExtents.Y);
        Min = center - reach;
        Max = center + reach;
    }

    public static Shape2D Circle(Vector2 center, float radius) => new(center, Vector2.UnitX, Vector2.UnitY, default, radius, true);

    public static Shape2D Box(Vector2 center, Vector2 axisX, Vector2 axisY, Vector2 halfExtents) =>
        new(center, axisX, axisY, halfExtents, 0f, false);

    Vector2 ToLocal(Vector2 world)
    {
        var d = world - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    public bool Contains(Vector2 p)
    {
        if (IsCircle) return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= HalfExtents.X && MathF.Abs(l.Y) <= HalfExtents.Y;
    }

    /// <summary>Whether the shapes share area (touching edges do not count).</summary>
    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle) return BoxCircle(b, a);
        if (b.IsCircle) return BoxCircle(a, b);
        var d = b.Center - a.Center;
        // Two boxes are apart when a side direction of either separates them; opposite sides share
        // a direction, so four axes settle it.
        return !Separates(a.AxisX, a, b, d) && !Separates(a.AxisY, a, b, d) &&
            !Separates(b.AxisX, a, b, d) && !Separates(b.AxisY, a, b, d);
    }

    static bool BoxCircle(in Shape2D box, in Shape2D circle)
    {
        var l = box.ToLocal(circle.Center);
        // Clamping gives the box point nearest the circle's centre. For half extents (2, 1), local
        // centre (3, 0) and radius 1.5 it is (2, 0), and 1 < 2.25 means overlap; a centre inside
        // the box is its own nearest point.
        var nearest = Vector2.Clamp(l, -box.HalfExtents, box.HalfExtents);
        return Vector2.DistanceSquared(l, nearest) < circle.Radius * circle.Radius;
    }

    static bool Separates(Vector2 axis, in Shape2D a, in Shape2D b, Vector2 d) =>
        MathF.Abs(Vector2.Dot(d, axis)) >= a.ProjectedRadius(axis) + b.ProjectedRadius(axis);

    float ProjectedRadius(Vector2 axis) =>
        HalfExtents.X * MathF.Abs(Vector2.Dot(AxisX, axis)) + HalfExtents.Y * MathF.Abs(Vector2.Dot(AxisY, axis));

    /// <summary>
    /// Where a ray (unit direction) first enters the shape within maxDistance. A ray that starts inside the
    /// shape does not hit it: rays look outward from the object they are cast from.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        if (Contains(origin)) return false;
        if (IsCircle)
        {
            var m = origin - Center;
            var b = Vector2.Dot(m, direction);
            var c = m.LengthSquared() - Radius * Radius;
            // Discriminant of t² + 2bt + c = 0 for the distance t, which needs a unit direction.
            // From (-5, 0) heading right at a circle of radius 2 around zero, b = -5, c = 21 and
            // disc = 4, so the entry is at 5 - 2 = 3.
            var disc = b * b - c;
            if (b > 0f || disc < 0f) return false;
            distance = -b - MathF.Sqrt(disc);
            if (distance > maxDistance) return false;
            normal = Vector2.Normalize(origin + direction * distance - Center);
            return true;
        }
        var o = ToLocal(origin);
        var dir = new Vector2(Vector2.Dot(direction, AxisX), Vector2.Dot(direction, AxisY));
        // Clips the ray against the two pairs of sides and keeps the stretch inside both. As exit
        // starts at maxDistance, a box too far away fails enter > exit. From local (-3, 0) heading
        // along AxisX at half extents (1, 1), x gives 2 to 4, so the hit is at 2 with normal
        // -AxisX.
        float enter = 0f, exit = maxDistance;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 2; axis++)
        {
            var p = axis == 0 ? o.X : o.Y;
            var v = axis == 0 ? dir.X : dir.Y;
            var h = axis == 0 ? HalfExtents.X : HalfExtents.Y;
            if (MathF.Abs(v) < 1e-9f)
            {
                // Parallel to these sides there is no crossing to divide for: the ray runs between
                // them all the way or misses.
                if (MathF.Abs(p) > h) return false;
                continue;
            }
            var t1 = (-h - p) / v;
            var t2 = (h - p) / v;
            var sign = -MathF.Sign(v);
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; enterAxis = axis; enterSign = sign; }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        if (enterAxis < 0) return false;
        distance = enter;
        normal = (enterAxis == 0 ? AxisX : AxisY) * enterSign;
        return true;
    }
}
