namespace Jumbly.Engine;

/// <summary>
/// A handle to a running tween or sequence. Settings chain (<c>.SetEase(Ease.Linear).OnComplete(done)</c>).
/// When the tween ends (completed or killed) the handle goes inactive and every call on it does nothing,
/// even after its pooled record has been reused; <c>default(Tween)</c> is such an inactive handle.
/// A tween inside a sequence is played by the sequence: Pause, Play, Restart, Complete and Kill through
/// its handle act on the outermost sequence.
/// </summary>
public readonly partial struct Tween
{
    internal readonly TweenRecord? record;
    readonly int version;

    internal Tween(TweenRecord record)
    {
        this.record = record;
        version = record.version;
    }

    TweenRecord? Current => record != null && record.version == version && record.alive ? record : null;

    /// <summary>The record, holding its own timing again, to read or change.</summary>
    TweenRecord? Live
    {
        get
        {
            var r = Current;
            r?.engine.Demote(r);
            return r;
        }
    }

    /// <summary>Created and not yet completed or killed (waiting for its delay and paused count as active).</summary>
    public bool IsActive => Current != null;

    public bool IsPlaying => Current is { } r && !r.Root.paused;

    /// <summary>Seconds played, delay excluded, over all loops so far.</summary>
    public float Elapsed => Live is { } r ? MathF.Max(0f, r.position - r.delay) : 0f;

    /// <summary>Seconds of one loop (for speed-based tweens known once they have started).</summary>
    public float Duration => Live?.duration ?? 0f;

    public int CompletedLoops => Live?.completedLoops ?? 0;

    // ------------------------------------------------------------------ settings

    public Tween SetEase(Ease ease, float overshoot = float.NaN, float period = float.NaN)
    {
        if (Live is { } r)
        {
            r.ease = ease;
            r.curve = null;
            r.overshoot = overshoot;
            r.period = period;
        }
        return this;
    }

    /// <summary>A custom ease curve: progress 0..1 in, eased progress out.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } r) r.curve = curve;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: endless).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "loops are -1 (endless) or at least 1");
        if (Live is not { } r) return this;
        r.RequireTimingEditable("SetLoops");
        if (type == LoopType.Incremental && r is SequenceRecord)
            throw new InvalidOperationException("SetLoops: incremental loops apply to single tweens, not sequences");
        r.loops = count;
        r.loopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        RequireTime(seconds, nameof(seconds));
        if (Live is not { } r) return this;
        r.RequireTimingEditable("SetDelay");
        r.delay = seconds;
        return this;
    }

    /// <summary>The duration given becomes a speed: units (or degrees, letters) per second.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Live is not { } r) return this;
        r.RequireTimingEditable("SetSpeedBased");
        if (speedBased)
        {
            if (r is not Tweener { shape: TweenShape.Line or TweenShape.Jump, kind: not (ValueKind.None or ValueKind.Quaternion) })
                throw new InvalidOperationException("SetSpeedBased: only a tween that travels a distance can be speed-based");
            if (r.duration <= 0f)
                throw new InvalidOperationException($"SetSpeedBased: the speed must be above 0 (was {r.duration})");
        }
        r.speedBased = speedBased;
        return this;
    }

    /// <summary>true: runs on real time, ignoring the time scale; false: game time.</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (Live is { } r) r.Root.realTime = realTime;
        return this;
    }

    /// <summary>The object this tween belongs to, for <see cref="KillTweensOf"/> and the destroyed-target check.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } r) r.SetTarget(target);
        return this;
    }

    /// <summary>The end value given is an amount added to the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is not { } r) return this;
        r.RequireTimingEditable("SetRelative");
        ValueTween(r, "SetRelative").relative = relative;
        return this;
    }

    /// <summary>Runs from the end value given to the current value; shows the given value at once.</summary>
    public Tween From()
    {
        if (Live is not { } r) return this;
        r.RequireTimingEditable("From");
        var t = ValueTween(r, "From");
        if (t.shape != TweenShape.Line || t.kind == ValueKind.Text)
            throw new InvalidOperationException("From: only straight value tweens can run backwards from their end");
        t.MakeFrom();
        return this;
    }

    static Tweener ValueTween(TweenRecord r, string what) =>
        r as Tweener ?? throw new InvalidOperationException($"{what}: a sequence has no value of its own");

    public Tween OnStart(Action? callback) { if (Live is { } r) r.onStart = callback; return this; }
    public Tween OnUpdate(Action? callback) { if (Live is { } r) r.onUpdate = callback; return this; }
    /// <summary>After each completed loop (also the last).</summary>
    public Tween OnStepComplete(Action? callback) { if (Live is { } r) r.onStepComplete = callback; return this; }
    public Tween OnComplete(Action? callback) { if (Live is { } r) r.onComplete = callback; return this; }
    /// <summary>When the tween ends by completing or being killed (not when its target was destroyed).</summary>
    public Tween OnKill(Action? callback) { if (Live is { } r) r.onKill = callback; return this; }

    // ------------------------------------------------------------------ control

    public Tween Pause()
    {
        if (Live is { } r) r.Root.paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } r) r.Root.paused = false;
        return this;
    }

    /// <summary>Back to the start values and the start of the delay, playing.</summary>
    public Tween Restart()
    {
        if (Live is not { } r) return this;
        var root = r.Root;
        root.Rewind();
        root.paused = false;
        return this;
    }

    /// <summary>Jumps to the end (endless loops: the end of the current loop), completes and ends.</summary>
    public void Complete()
    {
        if (Live is { } r) r.engine.End(r.Root, complete: true);
    }

    /// <summary>Ends the tween where it stands; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } r) r.engine.End(r.Root, complete);
    }

    // ------------------------------------------------------------------ sequences

    /// <summary>Adds a tween after everything in the sequence.</summary>
    public Tween Append(Tween tween)
    {
        if (Live is not { } r) return this;
        var s = AsSequence(r, "Append");
        Nest(s, s.duration, tween, "Append");
        return this;
    }

    /// <summary>Adds a tween starting together with the last one added.</summary>
    public Tween Join(Tween tween)
    {
        if (Live is not { } r) return this;
        var s = AsSequence(r, "Join");
        Nest(s, s.lastInsertedAt, tween, "Join");
        return this;
    }

    /// <summary>Adds a tween at a time (seconds from the sequence's start).</summary>
    public Tween Insert(float at, Tween tween)
    {
        RequireTime(at, nameof(at));
        if (Live is { } r) Nest(AsSequence(r, "Insert"), at, tween, "Insert");
        return this;
    }

    public Tween AppendInterval(float seconds)
    {
        RequireTime(seconds, nameof(seconds));
        if (Live is { } r)
        {
            var s = AsSequence(r, "AppendInterval");
            s.duration += seconds;
        }
        return this;
    }

    /// <summary>Moves everything already in the sequence later by the given seconds.</summary>
    public Tween PrependInterval(float seconds)
    {
        RequireTime(seconds, nameof(seconds));
        if (Live is { } r) AsSequence(r, "PrependInterval").Shift(seconds);
        return this;
    }

    public Tween AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } r)
        {
            var s = AsSequence(r, "AppendCallback");
            s.Add(s.duration, null, callback);
        }
        return this;
    }

    public Tween InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireTime(at, nameof(at));
        if (Live is { } r) AsSequence(r, "InsertCallback").Add(at, null, callback);
        return this;
    }

    static SequenceRecord AsSequence(TweenRecord r, string what)
    {
        if (r is not SequenceRecord s) throw new InvalidOperationException($"{what}: this tween is not a sequence");
        s.RequireTimingEditable(what);
        return s;
    }

    static void Nest(SequenceRecord sequence, float at, Tween tween, string what)
    {
        if (tween.Live is not { } child)
            throw new ArgumentException($"{what}: the tween has already ended", nameof(tween));
        if (child == sequence || child.parent != null)
            throw new ArgumentException($"{what}: the tween already belongs to a sequence", nameof(tween));
        if (child.started) throw new ArgumentException($"{what}: the tween has already started", nameof(tween));
        if (child.loops < 0) throw new ArgumentException($"{what}: endless tweens cannot be placed in a sequence", nameof(tween));
        if (child.speedBased)
            throw new ArgumentException($"{what}: speed-based tweens have no duration until they start; give a duration", nameof(tween));
        sequence.Add(at, child, null);
        sequence.engine.Nested();
    }

    static void RequireTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "must be a finite number of seconds, at least 0");
    }
}
