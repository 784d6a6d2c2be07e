using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Jumbly.Engine;

/// <summary>
/// Runs every tween of one runtime in the frame's Tweens phase. Records are pooled: after
/// <see cref="SetCapacity"/> no tween or sequence is allocated until more than that many live at once, and
/// running tweens are updated without allocating.
///
/// Timing: a tween made during a frame before the Tweens phase shows its start in that frame and advances
/// from the next one; made later (or between frames) it advances from the next frame. Game-time tweens
/// follow the time scale (frozen at 0); real-time ones (SetUpdate(true)) do not. A tween whose target
/// engine object is destroyed ends quietly, without callbacks; a callback that throws is reported and ends
/// its tween.
/// </summary>
public sealed class TweenEngine
{
    readonly Runtime runtime;
    // Root tweens and sequences in the order they started (nested ones until the next sweep).
    RunningTween[] running = new RunningTween[64];
    readonly TweenTimings timings = new();
    // Where the loop's few tweens at a time go this frame, and their progress (see Run).
    readonly float[] stepTo = new float[TweenTimings.Lanes], stepProgress = new float[TweenTimings.Lanes];
    int count;
    // Used as a stack: the last one is handed out next.
    readonly List<Tweener> freeTweens = new();
    readonly Stack<SequenceRecord> freeSequences = new();
    int tweensMade, sequencesMade;
    // The slot being advanced, for the report when its tween throws.
    int stepping;
    bool hasDead;

    public TweenEngine(Runtime runtime)
    {
        this.runtime = runtime;
        timings.Resize(running.Length);
    }

    /// <summary>The ease of new tweens that set none (sequences default to linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and sequences that are playing, paused or waiting for their delay (nested ones not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++)
                if (running[i].record is { alive: true, parent: null }) n++;
            return n;
        }
    }

    /// <summary>Makes room for this many tweens and sequences up front; more still work, by growing the pools.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        Grow(tweens + sequences);
        var made = freeTweens.Count;
        while (tweensMade < tweens)
        {
            freeTweens.Add(new Tweener(this));
            tweensMade++;
        }
        // Handed out in the order they were made, so tweens started one after another lie in memory in the
        // order the update walks them.
        freeTweens.Reverse(made, freeTweens.Count - made);
        while (sequencesMade < sequences)
        {
            freeSequences.Push(new SequenceRecord(this));
            sequencesMade++;
        }
    }

    internal Tweener NewTweener()
    {
        Tweener t;
        if (freeTweens.Count > 0)
        {
            t = freeTweens[^1];
            freeTweens.RemoveAt(freeTweens.Count - 1);
        }
        else
        {
            t = new Tweener(this);
            tweensMade++;
        }
        Start(t);
        return t;
    }

    internal SequenceRecord NewSequence()
    {
        if (!freeSequences.TryPop(out var s))
        {
            s = new SequenceRecord(this);
            sequencesMade++;
        }
        Start(s);
        return s;
    }

    void Start(TweenRecord r)
    {
        r.Reset(DefaultEase, runtime.Clock.frameCount);
        Grow(count + 1);
        running[count] = new RunningTween { record = r };
        r.slot = count++;
    }

    void Grow(int capacity)
    {
        if (capacity <= running.Length) return;
        Array.Resize(ref running, Math.Max(capacity, 2 * running.Length));
        timings.Resize(running.Length);
    }

    /// <summary>Before the record is read or changed outside the frame's loop: it takes back its timing.</summary>
    internal void Demote(TweenRecord r)
    {
        if (r.slot >= 0 && running[r.slot].fast) Demote(r.slot);
    }

    void Demote(int slot)
    {
        running[slot].Demote();
        timings.Demote(slot, running[slot].record);
    }

    /// <summary>Advances every running tween by this frame's game or real time.</summary>
    public void Update()
    {
        var clock = runtime.Clock;
        // Tweens started from callbacks in this loop advance from the next frame.
        var end = count;
        var i = 0;
        // One try around the whole loop rather than one per tween, and outside the loop's method, which
        // keeps the loop's locals in registers.
        while (i < end)
        {
            try
            {
                Run(i, end, clock);
                i = end;
            }
            catch (Exception e)
            {
                i = stepping;
                var r = running[i++].record;
                if (r.alive) Kill(r, quietly: true);
                runtime.ReportException(e);
            }
        }
        if (hasDead) Sweep();
    }

    // A few tweens at a time: their timing worked out together, then each shown or played by its record in
    // start order, so callbacks keep that order and one may still change a later tween of the few before it
    // moves. Never inlined into Update, whose try would keep the loop's locals on the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Run(int from, int end, Clock clock)
    {
        float gameTime = clock.deltaTime, realTime = clock.unscaledDeltaTime;
        var to = stepTo;
        var progress = stepProgress;
        for (var first = from; first < end; first += TweenTimings.Lanes)
        {
            timings.Time(first, gameTime, realTime, to, progress);
            var block = Math.Min(TweenTimings.Lanes, end - first);
            for (var k = 0; k < block; k++)
            {
                var i = first + k;
                stepping = i;
                if (i + PrefetchAhead < end) Prefetch(running[i + PrefetchAhead].target);
                if (!running[i].fast || !Step(i, to[k], progress[k])) AdvanceRecord(i, clock);
            }
        }
    }

    /// <summary>A fast tween's frame, its timing worked out: false when the record must play it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Step(int i, float to, float progress)
    {
        // Found afresh: callbacks of the tweens before may have grown the array.
        ref var slot = ref running[i];
        if (slot.target is { IsDestroyed: true }) return false;
        if (progress < 0f) return progress == TweenTimings.Held;
        timings.MoveTo(i, to);
        slot.Show(progress, slot.incremental ? timings.Loops(i) : 0f);
        return true;
    }

    // The targets lie scattered over the heap, and 100,000 of them do not fit in the cache: fetching one
    // some slots ahead lets its memory arrive while the tweens before it run.
    const int PrefetchAhead = 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Prefetch(object? subject)
    {
        if (!Sse.IsSupported || subject == null) return;
        // The reference is the object's address; should the collector move it meanwhile, a prefetch of the
        // old place does no harm.
        var address = (byte*)Unsafe.As<object, nint>(ref subject);
        Sse.Prefetch0(address);
        Sse.Prefetch0(address + 64);
    }

    /// <summary>The frame played by the record; a tween that can go on alone runs from its slot afterwards.</summary>
    // Out of the loop's method: inlined, its calls and checks cost the fast steps registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void AdvanceRecord(int i, Clock clock)
    {
        var r = running[i].record;
        if (running[i].fast) Demote(i);
        Advance(r, clock);
        if (!RunningTween.CanRunFast(r, clock.frameCount)) return;
        running[i].Promote((Tweener)r);
        timings.Promote(i, (Tweener)r);
    }

    void Advance(TweenRecord r, Clock clock)
    {
        if (!r.alive || r.parent != null || r.paused) return;
        if (r.HasDeadTarget())
        {
            Kill(r, quietly: true);
            return;
        }
        var dt = r.createdFrame == clock.frameCount ? 0f : r.realTime ? clock.unscaledDeltaTime : clock.deltaTime;
        if (dt <= 0f && r.started) return;
        r.Goto(r.position + dt);
        if (r.completed && r.alive) Kill(r, quietly: false);
    }

    /// <summary>Ends a root tween: it and its nested tweens die at once; the records are pooled at the next sweep.</summary>
    internal void Kill(TweenRecord root, bool quietly)
    {
        var onKill = root.onKill;
        Demote(root);
        MarkDead(root);
        hasDead = true;
        if (!quietly) onKill?.Invoke();
    }

    static void MarkDead(TweenRecord r)
    {
        r.alive = false;
        r.version++;
        if (r is SequenceRecord s)
            foreach (var e in s.entries)
                if (e.tween != null) MarkDead(e.tween);
    }

    /// <summary>Drops dead and nested records from the running list, keeping the order of the rest.</summary>
    void Sweep()
    {
        hasDead = false;
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var r = running[i].record;
            if (r.alive && r.parent == null)
            {
                if (w != i)
                {
                    running[w] = running[i];
                    timings.Move(i, w);
                    r.slot = w;
                }
                w++;
                continue;
            }
            r.slot = -1;
            if (!r.alive && r.parent == null) Recycle(r);
        }
        Array.Clear(running, w, count - w);
        count = w;
    }

    void Recycle(TweenRecord r)
    {
        if (r is SequenceRecord s)
        {
            foreach (var e in s.entries)
                if (e.tween != null) Recycle(e.tween);
            s.Clear();
            freeSequences.Push(s);
            return;
        }
        r.Clear();
        freeTweens.Add((Tweener)r);
    }

    /// <summary>A tween that was running became part of a sequence: it no longer runs on its own.</summary>
    internal void Nested() => hasDead = true;

    /// <summary>Kills every tween and sequence that animates or belongs to the target; returns how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        for (var i = 0; i < count; i++)
        {
            var r = running[i].record;
            if (!r.alive || r.parent != null || !r.Involves(target)) continue;
            End(r, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var killed = 0;
        for (var i = 0; i < count; i++)
        {
            var r = running[i].record;
            if (!r.alive || r.parent != null) continue;
            End(r, complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        for (var i = 0; i < count; i++)
            if (running[i].record is { alive: true, parent: null } r && r.Involves(target)) return true;
        return false;
    }

    /// <summary>Kills a root tween, first jumping to its end (complete callback included) when asked to.</summary>
    internal void End(TweenRecord root, bool complete)
    {
        Demote(root);
        if (complete && !root.completed)
        {
            if (root.loops < 0) root.CompleteEndless();
            else root.Goto(root.FullDuration);
        }
        if (root.alive) Kill(root, quietly: false);
    }
}
