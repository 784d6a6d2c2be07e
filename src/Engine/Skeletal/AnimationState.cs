namespace Jumbly.Engine;

/// <summary>The clip playing on a track and how far it has got.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonClip clip, bool loop)
    {
        Animation = clip;
        Loop = loop;
    }

    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds since the clip started (keeps growing over loops).</summary>
    public float TrackTime { get; internal set; }
    /// <summary>A one-shot clip reached its end (it then holds its last pose).</summary>
    public bool IsComplete { get; internal set; }
    public int CompletedLoops { get; internal set; }

    /// <summary>The time inside the clip that poses the skeleton.</summary>
    public float ClipTime
    {
        get
        {
            var d = Animation.Duration;
            if (!Loop) return MathF.Min(TrackTime, d);
            return d > 0f ? TrackTime - d * CompletedLoops : 0f;
        }
    }
}

/// <summary>
/// Plays clips of a rig on track 0: setting a clip replaces whatever plays there. Reports the rig's events
/// as the clip passes them and each completed pass of the clip.
/// </summary>
public sealed class AnimationState
{
    SkeletonClip? lastApplied;

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>What plays on track 0, or null.</summary>
    public TrackEntry? Current { get; private set; }
    public string? CurrentName => Current?.Animation.Name;
    public bool IsLooping => Current?.Loop ?? false;

    /// <summary>An event of the playing clip was passed.</summary>
    public event Action<TrackEntry, SkeletonEvent>? OnEvent;
    /// <summary>A pass of the playing clip ended (every loop, or the end of a one-shot).</summary>
    public event Action<TrackEntry>? OnComplete;

    /// <summary>
    /// Plays the named clip on track 0 from its start, replacing the current one. An unknown name is logged
    /// and leaves the current clip playing.
    /// </summary>
    public TrackEntry? SetAnimation(string name, bool loop)
    {
        var clip = Data.FindAnimation(name);
        if (clip == null)
        {
            Log.Error($"Skeleton '{Data.Name}' has no clip '{name}'");
            return null;
        }
        return Current = new TrackEntry(clip, loop);
    }

    /// <summary>Nothing plays on track 0; the skeleton keeps its last pose.</summary>
    public void ClearTrack() => Current = null;

    /// <summary>Advances the clip by scaled seconds, raising the events and completions passed on the way.</summary>
    public void Update(float deltaSeconds)
    {
        var entry = Current;
        if (entry == null || entry.IsComplete) return;
        var from = entry.ClipTime;
        entry.TrackTime += deltaSeconds * TimeScale;
        var duration = entry.Animation.Duration;
        if (!entry.Loop)
        {
            var to = MathF.Min(entry.TrackTime, duration);
            var ended = entry.TrackTime >= duration;
            RaiseEvents(entry, from, to, ended);
            if (!ended || Current != entry) return;
            entry.IsComplete = true;
            entry.CompletedLoops = 1;
            OnComplete?.Invoke(entry);
            return;
        }
        if (duration <= 0f)
        {
            entry.CompletedLoops++;
            OnComplete?.Invoke(entry);
            return;
        }
        // A long step may pass the end several times: each pass raises its events, then its completion.
        while (Current == entry && entry.TrackTime - duration * entry.CompletedLoops >= duration)
        {
            RaiseEvents(entry, from, duration, includeEnd: true);
            if (Current != entry) return;
            entry.CompletedLoops++;
            OnComplete?.Invoke(entry);
            from = 0f;
        }
        if (Current == entry) RaiseEvents(entry, from, entry.ClipTime, includeEnd: false);
    }

    /// <summary>Events in [from, to), or [from, to] at the end of a pass. A listener may replace the clip.</summary>
    void RaiseEvents(TrackEntry entry, float from, float to, bool includeEnd)
    {
        var events = entry.Animation.Events;
        for (var i = 0; i < events.Count && Current == entry; i++)
        {
            var t = events[i].Time;
            if (t < from) continue;
            if (t > to || (t == to && !includeEnd)) break;
            OnEvent?.Invoke(entry, events[i]);
        }
    }

    /// <summary>
    /// Poses the skeleton: bones from the setup pose plus the clip. When the clip changed, slots go back to
    /// the setup pose first so attachments and colours of the previous clip do not linger.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        var clip = Current?.Animation;
        if (clip != lastApplied)
        {
            skeleton.SetSlotsToSetupPose();
            lastApplied = clip;
        }
        if (clip == null) return;
        skeleton.SetBonesToSetupPose();
        clip.Apply(skeleton, Current!.ClipTime);
    }
}
