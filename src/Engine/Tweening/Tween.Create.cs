using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>Making tweens. Each runs on the current runtime's <see cref="TweenEngine"/>.</summary>
public readonly partial struct Tween
{
    static TweenEngine Engine => Runtime.Require().Tweens;

    /// <summary>Pre-allocates room for this many tweens and sequences (see <see cref="TweenEngine.SetCapacity"/>).</summary>
    public static void SetCapacity(int tweens, int sequences) => Engine.SetCapacity(tweens, sequences);

    // Through closures: simple to write; the closures are the caller's allocation.
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Value(ValueKind.Float, null, getter, setter, new Vector4(to, 0f, 0f, 0f), duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Value(ValueKind.Vector2, null, getter, setter, new Vector4(to, 0f, 0f), duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Value(ValueKind.Vector3, null, getter, setter, new Vector4(to, 0f), duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Value(ValueKind.Color, null, getter, setter, new Vector4(to.r, to.g, to.b, to.a), duration);

    // Through static accessors of a target (e.g. static t => ((Image)t).fillAmount): nothing is allocated.
    // The target also becomes the tween's target.
    public static Tween To(object target, Func<object, float> getter, Action<object, float> setter, float to, float duration) =>
        Value(ValueKind.Float, NotNull(target), getter, setter, new Vector4(to, 0f, 0f, 0f), duration);
    public static Tween To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 to, float duration) =>
        Value(ValueKind.Vector2, NotNull(target), getter, setter, new Vector4(to, 0f, 0f), duration);
    public static Tween To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 to, float duration) =>
        Value(ValueKind.Vector3, NotNull(target), getter, setter, new Vector4(to, 0f), duration);
    public static Tween To(object target, Func<object, Color> getter, Action<object, Color> setter, Color to, float duration) =>
        Value(ValueKind.Color, NotNull(target), getter, setter, new Vector4(to.r, to.g, to.b, to.a), duration);

    /// <summary>A free float from one value to another, handed to <paramref name="onUpdate"/> on every update.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        var t = NewValue(ValueKind.Float, null, null, onUpdate, new Vector4(to, 0f, 0f, 0f), duration);
        t.start = new Vector4(from, 0f, 0f, 0f);
        t.startFixed = true;
        return new Tween(t);
    }

    /// <summary>Calls <paramref name="callback"/> after the delay (game time; SetUpdate(true) for real time).</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = NewValue(ValueKind.None, null, null, null, default, delay);
        t.onComplete = callback;
        return new Tween(t);
    }

    /// <summary>An empty sequence: add tweens with Append, Join and Insert, pauses and callbacks.</summary>
    public static Tween Sequence() => new(Engine.NewSequence());

    /// <summary>
    /// Types <paramref name="text"/> letter by letter, from empty to whole, linearly. Rich-text tags count as
    /// no letters: they appear together with the letter before them (or the first letter).
    /// </summary>
    public static Tween Typewrite(string text, float duration, Action<string> setter) => Typing(null, setter, text, duration);

    public static Tween Typewrite(object target, Action<object, string> setter, string text, float duration) =>
        Typing(NotNull(target), setter, text, duration);

    static Tween Typing(object? target, Delegate setter, string text, float duration)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = TypingSteps(text);
        var t = NewValue(ValueKind.Text, target, null, setter, new Vector4(steps.Length - 1, 0f, 0f, 0f), duration);
        t.textSteps = steps;
        t.startFixed = true;
        t.ease = Ease.Linear;
        return new Tween(t);
    }

    /// <summary>Step k is the text up to its k-th letter and the tags right after it; the last is the whole text.</summary>
    internal static string[] TypingSteps(string text)
    {
        var steps = new List<string> { "" };
        var i = SkipTags(text, 0);
        while (i < text.Length)
        {
            i += char.IsSurrogatePair(text, i) ? 2 : 1;
            i = SkipTags(text, i);
            steps.Add(text[..i]);
        }
        return steps.ToArray();
    }

    static int SkipTags(string text, int i)
    {
        while (i < text.Length && text[i] == '<')
        {
            var close = text.IndexOf('>', i + 1);
            if (close < 0 || text.IndexOf('<', i + 1, close - i - 1) >= 0) break;
            i = close + 1;
        }
        return i;
    }

    public static int KillTweensOf(object target, bool complete = false) => Engine.KillTweensOf(target, complete);
    public static int KillAll(bool complete = false) => Engine.KillAll(complete);
    public static bool IsTweening(object target) => Engine.IsTweening(target);

    static object NotNull(object target) => target ?? throw new ArgumentNullException(nameof(target));

    static Tween Value(ValueKind kind, object? target, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return new Tween(NewValue(kind, target, getter, setter, end, duration));
    }

    internal static Tweener NewValue(ValueKind kind, object? target, Delegate? getter, Delegate? setter, Vector4 end, float duration)
    {
        if (kind != ValueKind.None) ArgumentNullException.ThrowIfNull(setter);
        return NewTweener(kind, target, getter, setter, end, duration);
    }

    /// <summary>A tween of one of the engine properties the tweens write themselves; the subject is also the target.</summary>
    internal static Tween Of(EngineObject subject, TweenProperty property, Vector4 end, float duration) =>
        new(NewOf(subject, property, end, duration));

    internal static Tweener NewOf(EngineObject subject, TweenProperty property, Vector4 end, float duration)
    {
        var t = NewTweener(TweenProperties.KindOf(property), NotNull(subject), null, null, end, duration);
        t.property = property;
        return t;
    }

    static Tweener NewTweener(ValueKind kind, object? target, Delegate? getter, Delegate? setter, Vector4 end, float duration)
    {
        RequireTime(duration, nameof(duration));
        var t = Engine.NewTweener();
        t.kind = kind;
        t.subject = target;
        t.subjectObject = target as EngineObject;
        t.SetTarget(target);
        t.getter = getter;
        t.setter = setter;
        t.end = end;
        t.duration = duration;
        return t;
    }
}
