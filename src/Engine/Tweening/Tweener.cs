using System.Runtime.CompilerServices;
using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>The kind of value a tween reads and writes; every kind is carried in a Vector4.</summary>
// A byte: the engine's slots carry it.
internal enum ValueKind : byte { None, Float, Vector2, Vector3, Color, Quaternion, Text }

/// <summary>The path a value takes from start to end.</summary>
internal enum TweenShape
{
    /// <summary>Straight from start to end (Euler angles optionally the short way round).</summary>
    Line,
    /// <summary>Straight, plus arcs of a height along y.</summary>
    Jump,
    /// <summary>Random offsets around the start, back at the start at the end.</summary>
    Shake,
    /// <summary>A decaying swing towards an offset and back to the start.</summary>
    Punch,
    /// <summary>A rotation turned further by Euler angles about its own or its parent's axes.</summary>
    RotateAdd,
}

/// <summary>
/// One value tween. The value is read and written through closures (Func&lt;T&gt;/Action&lt;T&gt;), through
/// static accessors taking the subject (Func&lt;object, T&gt;/Action&lt;object, T&gt;), or, for the common
/// engine targets, directly (<see cref="TweenProperty"/>).
/// </summary>
internal sealed class Tweener : TweenRecord
{
    internal ValueKind kind;
    internal TweenShape shape;
    internal TweenProperty property;
    internal object? subject;
    internal EngineObject? subjectObject;
    internal Delegate? getter, setter;

    /// <summary>Before the start: the target given (or the amount, when relative).</summary>
    internal Vector4 start, end, change;
    internal bool startFixed, relative, shortestAngles, worldAxes;

    internal float jumpHeight;
    internal int jumpCount;

    /// <summary>Shake strength or punch offset.</summary>
    internal Vector3 strength;
    internal float vibrato, randomness, elasticity;
    internal bool snapping, fadeOut;
    internal uint seed;
    int shakePoints;

    internal string[]? textSteps;
    int shownText;

    public Tweener(TweenEngine engine) : base(engine) { }

    internal override void Reset(Ease defaultEase, int frame)
    {
        base.Reset(defaultEase, frame);
        kind = ValueKind.None;
        shape = TweenShape.Line;
        property = TweenProperty.None;
        start = end = change = default;
        startFixed = relative = shortestAngles = worldAxes = false;
        jumpHeight = 0f;
        jumpCount = 0;
        strength = default;
        vibrato = randomness = elasticity = 0f;
        snapping = fadeOut = false;
        seed = 0;
        shownText = -1;
    }

    internal override void Clear()
    {
        base.Clear();
        subject = null;
        subjectObject = null;
        getter = setter = null;
        textSteps = null;
    }

    internal override bool HasDeadTarget() =>
        targetObject is { IsDestroyed: true } || subjectObject is { IsDestroyed: true };

    internal override bool Involves(object obj) => ReferenceEquals(target, obj) || ReferenceEquals(subject, obj);

    /// <summary>Makes the tween run from the given value to the current one, showing the given value now.</summary>
    internal void MakeFrom()
    {
        var current = Read();
        start = relative ? current + end : end;
        end = current;
        relative = false;
        startFixed = true;
        Write(start);
    }

    protected override void Begin()
    {
        if (!startFixed) start = Read();
        if (relative) end = start + end;
        change = end - start;
        if (shortestAngles) change = new Vector4(ShortAngle(change.X), ShortAngle(change.Y), ShortAngle(change.Z), 0f);
        if (speedBased) duration = change.Length() / duration;
        if (shape == TweenShape.Shake) shakePoints = Math.Max(1, (int)MathF.Round(vibrato * duration));
    }

    static float ShortAngle(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    protected override void Render(float t, int loop)
    {
        var along = loopType == LoopType.Incremental ? loop + t : t;
        var value = start + change * along;
        switch (shape)
        {
            case TweenShape.Jump:
                var arc = t * jumpCount;
                arc -= MathF.Floor(arc);
                value.Y += jumpHeight * 4f * arc * (1f - arc);
                break;
            case TweenShape.Shake:
                value = start + new Vector4(ShakeOffset(t), 0f);
                if (snapping) value = Vector4.Round(value);
                break;
            case TweenShape.Punch:
                var swing = MathF.Sin(t * vibrato * MathF.PI) * (1f - t);
                if (swing < 0f) swing *= elasticity;
                value = start + new Vector4(strength * swing, 0f);
                break;
            case TweenShape.RotateAdd:
                var from = new Quaternion(start.X, start.Y, start.Z, start.W);
                var turn = Transform.EulerToQuaternion(new Vector3(end.X, end.Y, end.Z) * along);
                var q = worldAxes ? turn * from : from * turn;
                value = new Vector4(q.X, q.Y, q.Z, q.W);
                break;
        }
        Write(value);
    }

    /// <summary>
    /// The shake visits shakePoints random offsets at even intervals, starting and ending at the start.
    /// Each offset is derived from the seed alone, so no state is kept while it runs.
    /// </summary>
    Vector3 ShakeOffset(float t)
    {
        var segments = shakePoints + 1;
        var x = Mathf.Clamp01(t) * segments;
        var i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(ShakePoint(i, segments), ShakePoint(i + 1, segments), x - i);
    }

    Vector3 ShakePoint(int k, int segments)
    {
        if (k == 0 || k == segments) return Vector3.Zero;
        var amount = fadeOut ? 1f - (float)k / segments : 1f;
        // Each offset points roughly opposite the last one; randomness (degrees) turns it aside.
        var angle = (Random01(0) * 360f + k * 180f + Random11(k) * randomness) * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(angle) * strength.X, MathF.Sin(angle) * strength.Y, Random11(k + 7919) * strength.Z) * amount;
    }

    float Random11(int k) => Random01(k) * 2f - 1f;

    float Random01(int k)
    {
        var h = seed ^ ((uint)k * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h / (float)uint.MaxValue;
    }

    Vector4 Read() => property != TweenProperty.None ? TweenProperties.Read(property, subject!) : kind switch
    {
        ValueKind.Float => new Vector4(Get<float>(), 0f, 0f, 0f),
        ValueKind.Vector2 => new Vector4(Get<Vector2>(), 0f, 0f),
        ValueKind.Vector3 => new Vector4(Get<Vector3>(), 0f),
        ValueKind.Color => TweenProperties.ToVector(Get<Color>()),
        ValueKind.Quaternion => TweenProperties.ToVector(Get<Quaternion>()),
        _ => start,
    };

    void Write(Vector4 v)
    {
        if (property != TweenProperty.None) TweenProperties.Write(property, subject!, v);
        else if (kind != ValueKind.Text) TweenProperties.Set(kind, subject, setter, v);
        else
        {
            var steps = textSteps!;
            var shown = Math.Clamp((int)MathF.Floor(v.X + Epsilon), 0, steps.Length - 1);
            if (shown == shownText) return;
            shownText = shown;
            TweenProperties.Set(subject, setter!, steps[shown]);
        }
    }

    // The kind fixes the accessors' types (the makers pair them), so the casts are unchecked.
    T Get<T>() => subject != null ? Unsafe.As<Func<object, T>>(getter!)(subject) : Unsafe.As<Func<T>>(getter!)();
}
