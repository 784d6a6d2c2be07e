namespace Jumbly.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. The nested tweens have no clock of their own: the sequence
/// moves each to its local time, in time order forwards and in reverse order backwards (yoyo loops).
/// </summary>
internal sealed class SequenceRecord : TweenRecord
{
    internal struct Entry
    {
        public float at;
        public TweenRecord? tween;
        public Action? callback;
    }

    /// <summary>Sorted by start time; entries at the same time keep the order they were added in.</summary>
    internal readonly List<Entry> entries = new(8);
    internal float lastInsertedAt;
    float lastTime;
    int lastLoop;
    bool atLoopStart;

    public SequenceRecord(TweenEngine engine) : base(engine) { }

    internal override void Reset(Ease defaultEase, int frame)
    {
        base.Reset(Ease.Linear, frame);
        entries.Clear();
        lastInsertedAt = 0f;
        lastTime = 0f;
        lastLoop = 0;
        atLoopStart = true;
    }

    internal override void Clear()
    {
        base.Clear();
        entries.Clear();
    }

    internal void Add(float at, TweenRecord? tween, Action? callback)
    {
        var i = entries.Count;
        while (i > 0 && entries[i - 1].at > at) i--;
        entries.Insert(i, new Entry { at = at, tween = tween, callback = callback });
        lastInsertedAt = at;
        if (tween != null)
        {
            tween.parent = this;
            duration = MathF.Max(duration, at + tween.FullDuration);
        }
        else duration = MathF.Max(duration, at);
    }

    internal void Shift(float seconds)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (var i = 0; i < span.Length; i++) span[i].at += seconds;
        lastInsertedAt += seconds;
        duration += seconds;
    }

    internal override bool HasDeadTarget()
    {
        if (targetObject is { IsDestroyed: true }) return true;
        foreach (var e in entries)
            if (e.tween != null && e.tween.HasDeadTarget()) return true;
        return false;
    }

    internal override bool Involves(object obj)
    {
        if (ReferenceEquals(target, obj)) return true;
        foreach (var e in entries)
            if (e.tween != null && e.tween.Involves(obj)) return true;
        return false;
    }

    protected override void Begin() { }

    protected override void Render(float t, int loop)
    {
        // A loop boundary passed since the last render: finish that loop's pass first.
        while (lastLoop < loop)
        {
            var forwardPass = loopType != LoopType.Yoyo || (lastLoop & 1) == 0;
            RenderSpan(lastTime, forwardPass ? duration : 0f);
            if (!alive) return;
            lastLoop++;
            if (forwardPass && loopType == LoopType.Yoyo)
            {
                lastTime = duration;
                continue;
            }
            // Back at the start (a restart, or the end of a backward pass): the children play afresh.
            RewindEntries();
            lastTime = 0f;
            atLoopStart = true;
        }
        var time = Math.Clamp(t, 0f, 1f) * duration;
        RenderSpan(lastTime, time);
        lastTime = time;
    }

    void RenderSpan(float from, float to)
    {
        var includeFrom = atLoopStart;
        atLoopStart = false;
        if (to >= from)
        {
            for (var i = 0; i < entries.Count && alive; i++)
            {
                var e = entries[i];
                if (e.at > to + Epsilon) break;
                if (e.tween == null)
                {
                    if (e.at > from + Epsilon || (includeFrom && e.at >= from - Epsilon)) e.callback?.Invoke();
                }
                else if (!e.tween.completed) e.tween.Goto(to - e.at);
            }
        }
        else
        {
            for (var i = entries.Count - 1; i >= 0 && alive; i--)
            {
                var e = entries[i];
                if (e.at > from + Epsilon) continue;
                if (e.tween == null)
                {
                    if (e.at >= to - Epsilon && e.at < from - Epsilon) e.callback?.Invoke();
                }
                else if (e.at + e.tween.FullDuration >= to) e.tween.Goto(to - e.at);
            }
        }
    }

    void RewindEntries()
    {
        for (var i = entries.Count - 1; i >= 0; i--) entries[i].tween?.Rewind();
    }

    protected override void RewindValues()
    {
        RewindEntries();
        lastTime = 0f;
        lastLoop = 0;
        atLoopStart = true;
    }
}
