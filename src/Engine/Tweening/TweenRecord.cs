namespace Jumbly.Engine;

/// <summary>How a tween with several loops plays each next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last one ended (single tweens only).</summary>
    Incremental,
}

/// <summary>
/// The pooled state of one tween or sequence: timing, loops, easing, callbacks. Handles (<see cref="Tween"/>)
/// refer to a record together with its version; the version changes when the record dies, so an old handle
/// never reaches the record's next use.
/// </summary>
internal abstract class TweenRecord
{
    /// <summary>Positions this close to a boundary count as on it (float clocks add up unevenly).</summary>
    internal const float Epsilon = 1e-5f;

    internal readonly TweenEngine engine;
    internal int version;
    internal bool alive;
    internal SequenceRecord? parent;
    internal int createdFrame;
    /// <summary>Index of the engine's slot while this is a root that runs (-1 otherwise).</summary>
    internal int slot = -1;

    internal float duration, delay;
    internal int loops;
    internal LoopType loopType;
    internal Ease ease;
    internal float overshoot, period;
    internal Func<float, float>? curve;
    internal bool realTime, paused, speedBased;
    internal object? target;
    // The target as an engine object, so the destroyed check each frame needs no type test.
    internal EngineObject? targetObject;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Seconds from the start, delay included.</summary>
    internal float position;
    internal int completedLoops;
    internal bool started, completed;

    protected TweenRecord(TweenEngine engine) => this.engine = engine;

    internal TweenRecord Root
    {
        get
        {
            var r = this;
            while (r.parent != null) r = r.parent;
            return r;
        }
    }

    internal float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    /// <summary>Fresh settings for a new use of a pooled record.</summary>
    internal virtual void Reset(Ease defaultEase, int frame)
    {
        alive = true;
        parent = null;
        createdFrame = frame;
        duration = delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = defaultEase;
        overshoot = period = float.NaN;
        curve = null;
        realTime = paused = speedBased = false;
        SetTarget(null);
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        position = 0f;
        completedLoops = 0;
        started = completed = false;
    }

    /// <summary>Drops every reference so a pooled record keeps nothing alive.</summary>
    internal virtual void Clear()
    {
        SetTarget(null);
        curve = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        parent = null;
    }

    internal void SetTarget(object? value)
    {
        target = value;
        targetObject = value as EngineObject;
    }

    /// <summary>Captures start values when the tween first starts (after its delay).</summary>
    protected abstract void Begin();

    /// <summary>Shows the state at eased progress <paramref name="t"/> within loop number <paramref name="loop"/>.</summary>
    protected abstract void Render(float t, int loop);

    /// <summary>True when an engine object this tween writes to is destroyed.</summary>
    internal abstract bool HasDeadTarget();

    /// <summary>True when this tween (or one nested in it) animates or belongs to <paramref name="obj"/>.</summary>
    internal abstract bool Involves(object obj);

    /// <summary>Back to the start of its first loop, values included (a restarting sequence rewinds its children).</summary>
    internal void Rewind()
    {
        RewindValues();
        position = 0f;
        completedLoops = 0;
        completed = false;
    }

    protected virtual void RewindValues()
    {
        if (started) Goto(0f);
    }

    /// <summary>
    /// Moves to <paramref name="to"/> seconds (delay included) and renders it, firing start, update,
    /// step-complete and complete callbacks as their moments are passed moving forwards.
    /// </summary>
    internal void Goto(float to)
    {
        to = Math.Clamp(to, 0f, FullDuration);
        var forward = to >= position;
        position = to;
        if (!started)
        {
            if (to < delay - Epsilon) return;
            started = true;
            Begin();
            onStart?.Invoke();
            if (!alive) return;
        }

        var local = MathF.Max(0f, to - delay);
        int loop;
        float progress;
        bool end;
        if (duration <= 0f)
        {
            loop = Math.Max(loops, 1) - 1;
            progress = 1f;
            end = true;
        }
        else if (loops >= 0 && local >= duration * loops - Epsilon)
        {
            loop = loops - 1;
            progress = 1f;
            end = true;
        }
        else
        {
            loop = (int)(local / duration);
            progress = local / duration - loop;
            end = false;
        }
        RenderLoop(progress, loop);
        if (!alive) return;
        onUpdate?.Invoke();
        if (!alive || !forward) return;

        var done = end ? loop + 1 : loop;
        while (completedLoops < done)
        {
            completedLoops++;
            onStepComplete?.Invoke();
            if (!alive) return;
        }
        if (end && !completed)
        {
            completed = true;
            onComplete?.Invoke();
        }
    }

    /// <summary>Ends an endless tween at the end of its current loop.</summary>
    internal void CompleteEndless()
    {
        if (!started) Goto(delay);
        if (!alive) return;
        RenderLoop(1f, completedLoops);
        if (!alive) return;
        completed = true;
        onComplete?.Invoke();
    }

    void RenderLoop(float progress, int loop)
    {
        var t = loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - progress : progress;
        Render(curve != null ? curve(t) : Easing.Evaluate(ease, t, overshoot, period), loop);
    }

    internal void RequireTimingEditable(string what)
    {
        if (parent != null) throw new InvalidOperationException($"{what}: set it before the tween is added to a sequence");
        if (started) throw new InvalidOperationException($"{what}: the tween has already started");
    }
}
