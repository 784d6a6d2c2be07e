using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>
/// The engine's slot for one root tween or sequence, kept in the order they were started. A started
/// straight value tween with nothing to call along the way runs from its slot ("fast"): its timing and
/// values are copied out of its record, so the frame's loop walks one dense array instead of the records
/// (about 290 bytes each) beside their targets. Everything else, and any frame a fast tween cannot play
/// alone (its end, a destroyed target), goes through the record.
/// </summary>
internal struct RunningTween
{
    internal TweenRecord record;
    /// <summary>The fields below are current; the record's position and completed loops are not.</summary>
    internal bool fast;
    internal bool realTime;
    internal TweenProperty property;
    internal float position, delay;
    /// <summary>One over the duration: a multiply costs the loop less than a divide.</summary>
    internal float perSecond;
    /// <summary>The local time from which the record plays the frame, its last (endless: infinity).</summary>
    internal float last;
    internal Vector4 start, change;
    internal Ease ease;
    internal LoopType loopType;
    internal ValueKind kind;
    internal int completedLoops;
    internal float overshoot, period;
    internal object? subject;
    internal Delegate? setter;
    internal EngineObject? target, subjectObject;

    internal static bool CanRunFast(TweenRecord r, int frame) =>
        r is Tweener { alive: true, parent: null, paused: false, started: true, completed: false, shape: TweenShape.Line,
                onUpdate: null, onStepComplete: null, curve: null } t
            && t.kind != ValueKind.Text && t.duration > 0f
            // In its first frame a tween shows its start only (see TweenEngine.Advance).
            && t.createdFrame != frame;

    internal void Promote(Tweener t)
    {
        fast = true;
        realTime = t.realTime;
        property = t.property;
        position = t.position;
        delay = t.delay;
        perSecond = 1f / t.duration;
        last = t.loops >= 0 ? t.duration * t.loops - TweenRecord.Epsilon : float.PositiveInfinity;
        start = t.start;
        change = t.change;
        ease = t.ease;
        loopType = t.loopType;
        kind = t.kind;
        completedLoops = t.completedLoops;
        overshoot = t.overshoot;
        period = t.period;
        subject = t.subject;
        setter = t.setter;
        target = t.targetObject;
        subjectObject = ReferenceEquals(t.subjectObject, t.targetObject) ? null : t.subjectObject;
    }

    /// <summary>Hands the timing back to the record, which runs the tween from now on.</summary>
    internal void Demote()
    {
        fast = false;
        record.position = position;
        record.completedLoops = completedLoops;
        subject = setter = null;
        target = subjectObject = null;
    }

    /// <summary>
    /// One frame forwards, as <see cref="TweenRecord.Goto"/> plays it for such a tween. False when the record
    /// must play this frame.
    /// </summary>
    internal bool Step(float dt)
    {
        if (target is { IsDestroyed: true } || subjectObject is { IsDestroyed: true }) return false;
        if (dt <= 0f) return true;
        var to = position + dt;
        var local = to > delay ? to - delay : 0f;
        if (local >= last) return false;
        position = to;
        var x = local * perSecond;
        var loop = (int)x;
        var progress = x - loop;
        var t = loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - progress : progress;
        var eased = Easing.Evaluate(ease, t, overshoot, period);
        var value = start + change * (loopType == LoopType.Incremental ? loop + eased : eased);
        if (property != TweenProperty.None) TweenProperties.Write(property, subject!, value);
        else TweenProperties.Set(kind, subject, setter, value);
        if (completedLoops < loop) completedLoops = loop;
        return true;
    }
}
