using System.Collections;

namespace Jumbly.Engine;

/// <summary>Resume after the given seconds of game time (frozen while the time scale is 0). Reusable.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the given seconds of real time, whatever the time scale. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume on the first frame the condition holds (checked once per frame, in the routine phase).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume at the end of this frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>
/// A running iterator owned by a behaviour. Yield null (next frame), a wait object, another iterator
/// (runs nested, at once) or a Routine (waits for it to finish).
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Behaviour? owner;
    internal WaitKind wait;
    internal float resumeAt;
    internal int resumeFrame;
    internal Func<bool>? condition;
    internal Routine? awaited;

    public bool IsDone { get; internal set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
    }

    internal enum WaitKind { NextFrame, GameTime, RealTime, Until, While, EndOfFrame, Other }
}

/// <summary>Steps every routine of the runtime in the routine and end-of-frame phases.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime runtime;
    readonly List<Routine> running = new();

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine { owner = owner };
        if (!owner.isActiveAndEnabled)
        {
            Log.Error($"Routine cannot be started because '{owner.Name}' ({owner.GetType().Name}) is inactive or disabled");
            routine.IsDone = true;
            return routine;
        }
        routine.stack.Push(body);
        Advance(routine);
        if (!routine.IsDone) running.Add(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.owner == owner) r.Stop();
    }

    /// <summary>The main routine phase, after Update.</summary>
    internal void StepFrame() => Step(endOfFrame: false);

    internal void StepEndOfFrame() => Step(endOfFrame: true);

    void Step(bool endOfFrame)
    {
        var clock = runtime.Clock;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.owner is { } o && (o.IsDestroyed || !o.isActiveAndEnabled)) { r.Stop(); continue; }
            if (IsReady(r, clock, endOfFrame)) Advance(r);
        }
        running.RemoveAll(static r => r.IsDone);
    }

    static bool IsReady(Routine r, Clock clock, bool endOfFrame)
    {
        if (endOfFrame) return r.wait == Routine.WaitKind.EndOfFrame;
        switch (r.wait)
        {
            case Routine.WaitKind.NextFrame: return clock.frameCount >= r.resumeFrame;
            case Routine.WaitKind.GameTime: return clock.time >= r.resumeAt;
            case Routine.WaitKind.RealTime: return clock.unscaledTime >= r.resumeAt;
            case Routine.WaitKind.Until: return r.condition!();
            case Routine.WaitKind.While: return !r.condition!();
            case Routine.WaitKind.Other: return r.awaited!.IsDone;
            default: return false;
        }
    }

    void Advance(Routine r)
    {
        var clock = runtime.Clock;
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.ReportException(e);
                r.Stop();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame;
                    r.resumeFrame = clock.frameCount + 1;
                    return;
                case WaitSeconds w:
                    r.wait = Routine.WaitKind.GameTime;
                    r.resumeAt = clock.time + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    r.wait = Routine.WaitKind.RealTime;
                    r.resumeAt = clock.unscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    r.wait = Routine.WaitKind.Until;
                    r.condition = w.Condition;
                    return;
                case WaitWhile w:
                    r.wait = Routine.WaitKind.While;
                    r.condition = w.Condition;
                    return;
                case WaitEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.wait = Routine.WaitKind.Other;
                    r.awaited = other;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    // Anything else (a number, a string) waits one frame, which is what iterator code expects.
                    r.wait = Routine.WaitKind.NextFrame;
                    r.resumeFrame = clock.frameCount + 1;
                    return;
            }
        }
        r.IsDone = true;
    }
}
