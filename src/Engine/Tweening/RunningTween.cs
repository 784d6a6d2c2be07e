using System.Runtime.CompilerServices;
using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>
/// The engine's slot for one root tween or sequence, kept in the order they were started. A started
/// straight value tween with nothing to call along the way runs from its slot ("fast"): what a frame reads
/// is copied out of its record, so the frame's loop walks one dense array instead of the records (about
/// 290 bytes each) beside their targets. Everything else, and any frame a fast tween cannot play alone (its
/// end, a destroyed target), goes through the record.
/// The slot holds only what every step reads (80 bytes: a frame of 10,000 tweens streams 0.8 MB of slots
/// besides the targets it writes); the setter of a tween without a direct property, and the loop count, stay
/// in the record.
/// </summary>
internal struct RunningTween
{
    internal TweenRecord record;
    /// <summary>
    /// The engine object written (a direct property) or, for a setter, the one whose destruction ends the
    /// tween; null when there is none.
    /// </summary>
    internal EngineObject? target;
    /// <summary>The record's position (delay included) is not current while fast: this one is.</summary>
    internal float position, delay;
    /// <summary>One over the duration: a multiply costs the loop less than a divide.</summary>
    internal float perSecond;
    /// <summary>The local time from which the record plays the frame, its last (endless: infinity).</summary>
    internal float last;
    internal float overshoot, period;
    internal Vector4 start, change;
    internal bool fast;
    internal bool realTime;
    internal LoopType loopType;
    internal Ease ease;
    internal TweenProperty property;

    internal static bool CanRunFast(TweenRecord r, int frame) =>
        r is Tweener { alive: true, parent: null, paused: false, started: true, completed: false, shape: TweenShape.Line,
                onUpdate: null, onStepComplete: null, curve: null } t
            && t.kind != ValueKind.Text && t.duration > 0f
            // The slot watches one engine object for destruction.
            && (t.targetObject == null || t.subjectObject == null || t.targetObject == t.subjectObject)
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
        overshoot = t.overshoot;
        period = t.period;
        target = t.targetObject ?? t.subjectObject;
    }

    /// <summary>Hands the timing back to the record, which runs the tween from now on.</summary>
    internal void Demote()
    {
        fast = false;
        target = null;
        // The record kept its loop count from when the slot took over; the steps since passed the loops
        // that this position lies in (worked out as the step does, so it is the same count).
        if (position == record.position) return;
        record.completedLoops = Math.Max(record.completedLoops, (int)(Local(position) * perSecond));
        record.position = position;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly float Local(float at) => at > delay ? at - delay : 0f;

    /// <summary>
    /// One frame forwards, as <see cref="TweenRecord.Goto"/> plays it for such a tween. False when the record
    /// must play this frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Step(float dt)
    {
        if (target is { IsDestroyed: true }) return false;
        if (dt <= 0f) return true;
        var to = position + dt;
        var local = Local(to);
        if (local >= last) return false;
        position = to;
        var x = local * perSecond;
        // Whole loops and the progress in the current one by rounding in float: the trip through an
        // integer and back is the longest wait of the step.
        var loop = MathF.Floor(x);
        // A yoyo's odd loops run backwards: |1 - progress| there, |0 - progress| otherwise. Without a
        // branch, as tweens side by side are in odd and even loops at random.
        var odd = loopType == LoopType.Yoyo ? loop - 2f * MathF.Floor(loop * 0.5f) : 0f;
        var t = MathF.Abs(odd - (x - loop));
        var eased = Easing.Evaluate(ease, t, overshoot, period);
        var value = start + change * (loopType == LoopType.Incremental ? loop + eased : eased);
        if (property != TweenProperty.None) TweenProperties.Write(property, target!, value);
        else SetThroughRecord(value);
        return true;
    }

    // Out of line: a setter is a delegate call anyway, and the loop stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    readonly void SetThroughRecord(Vector4 value)
    {
        var t = Unsafe.As<Tweener>(record);
        TweenProperties.Set(t.kind, t.subject, t.setter, value);
    }
}
