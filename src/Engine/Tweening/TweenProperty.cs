using System.Runtime.CompilerServices;
using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>
/// Engine properties a tween reads and writes itself. These are the targets that run by the thousand
/// (transforms, rects, colours), so they skip a delegate call per tween and frame.
/// </summary>
internal enum TweenProperty : byte
{
    /// <summary>Through the tween's getter and setter.</summary>
    None,
    Position, LocalPosition, LocalScale, EulerAngles, LocalEulerAngles, Rotation, LocalRotation,
    PositionX, PositionY, PositionZ, LocalPositionX, LocalPositionY, LocalPositionZ, ScaleX, ScaleY, ScaleZ,
    AnchoredPosition, AnchoredPositionX, AnchoredPositionY, SizeDelta,
    GraphicColor, GraphicAlpha, SpriteColor, SpriteAlpha, GroupAlpha,
}

/// <summary>Reading and writing a <see cref="TweenProperty"/> of its subject, every value carried in a Vector4.</summary>
internal static class TweenProperties
{
    /// <summary>The kind of value the property holds.</summary>
    internal static ValueKind KindOf(TweenProperty property) => property switch
    {
        TweenProperty.Position or TweenProperty.LocalPosition or TweenProperty.LocalScale
            or TweenProperty.EulerAngles or TweenProperty.LocalEulerAngles => ValueKind.Vector3,
        TweenProperty.Rotation or TweenProperty.LocalRotation => ValueKind.Quaternion,
        TweenProperty.AnchoredPosition or TweenProperty.SizeDelta => ValueKind.Vector2,
        TweenProperty.GraphicColor or TweenProperty.SpriteColor => ValueKind.Color,
        TweenProperty.None => ValueKind.None,
        _ => ValueKind.Float,
    };

    // The subject's type is fixed by the extension method that made the tween, so the casts are unchecked.
    static Transform T(object o) => Unsafe.As<Transform>(o);
    static RectTransform R(object o) => Unsafe.As<RectTransform>(o);

    internal static Vector4 Read(TweenProperty property, object subject) => property switch
    {
        TweenProperty.Position => new Vector4(T(subject).position, 0f),
        TweenProperty.LocalPosition => new Vector4(T(subject).localPosition, 0f),
        TweenProperty.LocalScale => new Vector4(T(subject).localScale, 0f),
        TweenProperty.EulerAngles => new Vector4(T(subject).eulerAngles, 0f),
        TweenProperty.LocalEulerAngles => new Vector4(T(subject).localEulerAngles, 0f),
        TweenProperty.Rotation => ToVector(T(subject).rotation),
        TweenProperty.LocalRotation => ToVector(T(subject).localRotation),
        TweenProperty.PositionX => Scalar(T(subject).position.X),
        TweenProperty.PositionY => Scalar(T(subject).position.Y),
        TweenProperty.PositionZ => Scalar(T(subject).position.Z),
        TweenProperty.LocalPositionX => Scalar(T(subject).localPosition.X),
        TweenProperty.LocalPositionY => Scalar(T(subject).localPosition.Y),
        TweenProperty.LocalPositionZ => Scalar(T(subject).localPosition.Z),
        TweenProperty.ScaleX => Scalar(T(subject).localScale.X),
        TweenProperty.ScaleY => Scalar(T(subject).localScale.Y),
        TweenProperty.ScaleZ => Scalar(T(subject).localScale.Z),
        TweenProperty.AnchoredPosition => new Vector4(R(subject).anchoredPosition, 0f, 0f),
        TweenProperty.AnchoredPositionX => Scalar(R(subject).anchoredPosition.X),
        TweenProperty.AnchoredPositionY => Scalar(R(subject).anchoredPosition.Y),
        TweenProperty.SizeDelta => new Vector4(R(subject).sizeDelta, 0f, 0f),
        TweenProperty.GraphicColor => ToVector(Unsafe.As<Graphic>(subject).color),
        TweenProperty.GraphicAlpha => Scalar(Unsafe.As<Graphic>(subject).color.a),
        TweenProperty.SpriteColor => ToVector(Unsafe.As<SpriteRenderer>(subject).color),
        TweenProperty.SpriteAlpha => Scalar(Unsafe.As<SpriteRenderer>(subject).color.a),
        TweenProperty.GroupAlpha => Scalar(Unsafe.As<CanvasGroup>(subject).alpha),
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "not a direct property"),
    };

    // Inlined into the tween loop: the call, and the value's trip through the stack, cost more than the switch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Write(TweenProperty property, object subject, Vector4 v)
    {
        // Plain field writes here (a parentless transform's world position is one); those worked out through
        // matrices or the rect apart, so that this switch, run for every tween in every frame, needs no large
        // stack frame to clear.
        switch (property)
        {
            case TweenProperty.Position: T(subject).position = ToVector3(v); break;
            case TweenProperty.LocalPosition: T(subject).localPosition = ToVector3(v); break;
            case TweenProperty.LocalScale: T(subject).localScale = ToVector3(v); break;
            case TweenProperty.LocalEulerAngles: T(subject).localEulerAngles = ToVector3(v); break;
            case TweenProperty.LocalPositionX: SetLocalPosition(T(subject), 0, v.X); break;
            case TweenProperty.LocalPositionY: SetLocalPosition(T(subject), 1, v.X); break;
            case TweenProperty.LocalPositionZ: SetLocalPosition(T(subject), 2, v.X); break;
            case TweenProperty.ScaleX: SetScale(T(subject), 0, v.X); break;
            case TweenProperty.ScaleY: SetScale(T(subject), 1, v.X); break;
            case TweenProperty.ScaleZ: SetScale(T(subject), 2, v.X); break;
            case TweenProperty.GraphicColor: Unsafe.As<Graphic>(subject).color = ToColor(v); break;
            case TweenProperty.GraphicAlpha: Unsafe.As<Graphic>(subject).color = Unsafe.As<Graphic>(subject).color.WithAlpha(v.X); break;
            case TweenProperty.SpriteColor: Unsafe.As<SpriteRenderer>(subject).color = ToColor(v); break;
            case TweenProperty.SpriteAlpha: Unsafe.As<SpriteRenderer>(subject).color.a = v.X; break;
            case TweenProperty.GroupAlpha: Unsafe.As<CanvasGroup>(subject).alpha = v.X; break;
            default: WriteDerived(property, subject, v); break;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void WriteDerived(TweenProperty property, object subject, Vector4 v)
    {
        switch (property)
        {
            case TweenProperty.EulerAngles: T(subject).eulerAngles = ToVector3(v); break;
            case TweenProperty.Rotation: T(subject).rotation = ToRotation(v); break;
            case TweenProperty.LocalRotation: T(subject).localRotation = ToRotation(v); break;
            case TweenProperty.PositionX: SetPosition(T(subject), 0, v.X); break;
            case TweenProperty.PositionY: SetPosition(T(subject), 1, v.X); break;
            case TweenProperty.PositionZ: SetPosition(T(subject), 2, v.X); break;
            case TweenProperty.AnchoredPosition: R(subject).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.AnchoredPositionX: SetAnchored(R(subject), 0, v.X); break;
            case TweenProperty.AnchoredPositionY: SetAnchored(R(subject), 1, v.X); break;
            case TweenProperty.SizeDelta: R(subject).sizeDelta = new Vector2(v.X, v.Y); break;
            default: throw new ArgumentOutOfRangeException(nameof(property), property, "not a direct property");
        }
    }

    /// <summary>Writes a value of the kind through its setter: a closure, or a static accessor taking the subject.</summary>
    // Out of the tween loop: a setter is a delegate call anyway, and the loop stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void Set(ValueKind kind, object? subject, Delegate? setter, Vector4 v)
    {
        switch (kind)
        {
            case ValueKind.Float: Set(subject, setter!, v.X); break;
            case ValueKind.Vector2: Set(subject, setter!, new Vector2(v.X, v.Y)); break;
            case ValueKind.Vector3: Set(subject, setter!, ToVector3(v)); break;
            case ValueKind.Color: Set(subject, setter!, ToColor(v)); break;
            case ValueKind.Quaternion: Set(subject, setter!, ToRotation(v)); break;
        }
    }

    // The kind fixes the setter's type (the makers pair them), so the casts are unchecked.
    internal static void Set<T>(object? subject, Delegate setter, T value)
    {
        if (subject != null) Unsafe.As<Action<object, T>>(setter)(subject, value);
        else Unsafe.As<Action<T>>(setter)(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector4 Scalar(float x) => new(x, 0f, 0f, 0f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 ToVector3(Vector4 v) => System.Numerics.Vector.AsVector3(v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quaternion ToRotation(Vector4 v) => Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));

    static void SetPosition(Transform t, int axis, float value)
    {
        var p = t.position;
        p[axis] = value;
        t.position = p;
    }

    static void SetLocalPosition(Transform t, int axis, float value)
    {
        var p = t.localPosition;
        p[axis] = value;
        t.localPosition = p;
    }

    static void SetScale(Transform t, int axis, float value)
    {
        var s = t.localScale;
        s[axis] = value;
        t.localScale = s;
    }

    static void SetAnchored(RectTransform rt, int axis, float value)
    {
        var p = rt.anchoredPosition;
        p[axis] = value;
        rt.anchoredPosition = p;
    }
}
