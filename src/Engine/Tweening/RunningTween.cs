using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;
using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>
/// The engine's slot for one root tween or sequence, kept in the order they were started. A started
/// straight value tween with nothing to call along the way runs from its slot ("fast"): what a frame needs
/// is copied out of its record, so the frame's loop walks dense arrays instead of the records (about 290
/// bytes each) beside their targets. Everything else, and any frame a fast tween cannot play alone (its
/// end, a destroyed target), goes through the record.
/// A fast tween's timing is kept apart, in <see cref="TweenTimings"/>; the slot holds what its value and
/// write need (80 bytes). The loop count stays in the record.
/// </summary>
internal struct RunningTween
{
    internal TweenRecord record;
    /// <summary>
    /// The engine object written (a direct property) or, for a setter, the one whose destruction ends the
    /// tween; null when there is none.
    /// </summary>
    internal EngineObject? target;
    /// <summary>Without a direct property: the setter, and the object it is given (null for a closure).</summary>
    internal Delegate? setter;
    internal object? subject;
    internal Vector4 start, change;
    internal float overshoot, period;
    internal Ease ease;
    internal TweenProperty property;
    internal ValueKind kind;
    internal bool incremental;
    /// <summary>The slot and its timing are current; the record's position and completed loops are not.</summary>
    internal bool fast;

    internal static bool CanRunFast(TweenRecord r, int frame) =>
        r is Tweener { alive: true, parent: null, paused: false, started: true, completed: false, shape: TweenShape.Line,
                onUpdate: null, onStepComplete: null, curve: null } t
            && t.kind != ValueKind.Text && t.duration > 0f
            // The slot watches one engine object for destruction (a direct property's subject is always one).
            && (t.targetObject == null || t.subjectObject == null || t.targetObject == t.subjectObject)
            // In its first frame a tween shows its start only (see TweenEngine.Advance).
            && t.createdFrame != frame;

    internal void Promote(Tweener t)
    {
        fast = true;
        property = t.property;
        start = t.start;
        change = t.change;
        ease = t.ease;
        incremental = t.loopType == LoopType.Incremental;
        overshoot = t.overshoot;
        period = t.period;
        target = t.targetObject ?? t.subjectObject;
        kind = t.kind;
        setter = t.setter;
        subject = t.subject;
    }

    internal void Demote()
    {
        fast = false;
        target = null;
        setter = null;
        subject = null;
    }

    /// <summary>
    /// Shows progress <paramref name="t"/> within the loop, yoyo applied, and <paramref name="loops"/> whole
    /// loops further (an incremental tween's, 0 otherwise).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly void Show(float t, float loops)
    {
        var eased = Easing.Evaluate(ease, t, overshoot, period);
        var value = start + change * (loops + eased);
        if (property != TweenProperty.None) TweenProperties.Write(property, target!, value);
        else TweenProperties.Set(kind, subject, setter, value);
    }
}

/// <summary>
/// The timing of the fast tweens by slot, one array per field, so that a frame works it out for several
/// tweens at once (<see cref="Time"/>): a step's timing is a long chain of dependent float operations, and
/// done one tween at a time it was most of the loop's cost.
/// </summary>
internal sealed class TweenTimings
{
    /// <summary>
    /// As many as the machine's vectors hold: 8 where the JIT has 256-bit vectors, 4 in the shipped native
    /// build, whose baseline processor has 128-bit ones only.
    /// </summary>
    internal static int Lanes => Vector<float>.Count;

    /// <summary>Progress values that are no progress: nothing moves this frame, or the record must play it.</summary>
    internal const float Held = -1f, ForRecord = -2f;

    /// <summary>Seconds from the start, delay included (the record's is not current while its slot is fast).</summary>
    float[] position = [];
    float[] delay = [];
    /// <summary>One over the duration: a multiply costs less than a divide.</summary>
    float[] perSecond = [];
    /// <summary>The local time from which the record plays the frame, its last (endless: infinity).</summary>
    float[] last = [];
    // All bits set where the tween runs on real time / is a yoyo: ready-made masks for the vector selects.
    int[] realTime = [], yoyo = [];

    /// <summary>Room for this many slots; the vectors read up to a block beyond the last.</summary>
    internal void Resize(int slots)
    {
        var length = slots + Lanes;
        if (length <= position.Length) return;
        Array.Resize(ref position, length);
        Array.Resize(ref delay, length);
        Array.Resize(ref perSecond, length);
        Array.Resize(ref last, length);
        Array.Resize(ref realTime, length);
        Array.Resize(ref yoyo, length);
    }

    internal void Move(int from, int to)
    {
        position[to] = position[from];
        delay[to] = delay[from];
        perSecond[to] = perSecond[from];
        last[to] = last[from];
        realTime[to] = realTime[from];
        yoyo[to] = yoyo[from];
    }

    internal void Promote(int slot, Tweener t)
    {
        position[slot] = t.position;
        delay[slot] = t.delay;
        perSecond[slot] = 1f / t.duration;
        last[slot] = t.loops >= 0 ? t.duration * t.loops - TweenRecord.Epsilon : float.PositiveInfinity;
        realTime[slot] = t.realTime ? -1 : 0;
        yoyo[slot] = t.loopType == LoopType.Yoyo ? -1 : 0;
    }

    /// <summary>Hands the timing back to the record, which runs the tween from now on.</summary>
    internal void Demote(int slot, TweenRecord r)
    {
        if (position[slot] == r.position) return;
        r.position = position[slot];
        // The record kept its loop count from when the slot took over; the steps since passed the loops
        // this position lies in (worked out as the step does, so it is the same count).
        r.completedLoops = Math.Max(r.completedLoops, (int)Loops(slot));
    }

    internal void MoveTo(int slot, float to) => position[slot] = to;

    /// <summary>The whole loops played at the slot's position.</summary>
    internal float Loops(int slot)
    {
        var at = position[slot];
        var local = at > delay[slot] ? at - delay[slot] : 0f;
        return MathF.Floor(local * perSecond[slot]);
    }

    /// <summary>
    /// One frame forwards for the slots from <paramref name="first"/> on, as <see cref="TweenRecord.Goto"/>
    /// plays it for such tweens: each one's new position, and its progress in the loop, yoyo applied (or
    /// <see cref="Held"/>, <see cref="ForRecord"/>). Changes nothing: a callback of a tween before one of
    /// these may still take it back to its record. Lanes of slots that are not fast hold garbage.
    /// </summary>
    internal void Time(int first, float gameTime, float realTimeStep, Span<float> to, Span<float> progress)
    {
        var at = (nuint)first;
        var zero = Vector<float>.Zero;
        var dt = Vector.ConditionalSelect(Vector.LoadUnsafe(ref realTime[0], at),
            new Vector<float>(realTimeStep), new Vector<float>(gameTime));
        var next = Vector.LoadUnsafe(ref position[0], at) + dt;
        var wait = Vector.LoadUnsafe(ref delay[0], at);
        var local = Vector.ConditionalSelect(Vector.GreaterThan(next, wait), next - wait, zero);
        var x = local * Vector.LoadUnsafe(ref perSecond[0], at);
        var loops = Vector.Floor(x);
        // A yoyo's odd loops run backwards: |1 - progress| there, |0 - progress| otherwise.
        var odd = (loops - Vector.Floor(loops * 0.5f) * 2f) & Vector.AsVectorSingle(Vector.LoadUnsafe(ref yoyo[0], at));
        var t = Vector.Abs(odd - (x - loops));
        t = Vector.ConditionalSelect(Vector.GreaterThanOrEqual(local, Vector.LoadUnsafe(ref last[0], at)),
            new Vector<float>(ForRecord), t);
        t = Vector.ConditionalSelect(Vector.LessThanOrEqual(dt, zero), new Vector<float>(Held), t);
        next.StoreUnsafe(ref MemoryMarshal.GetReference(to));
        t.StoreUnsafe(ref MemoryMarshal.GetReference(progress));
    }
}
