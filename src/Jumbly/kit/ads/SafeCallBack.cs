using System.Collections;
using Jumbly.Engine;

namespace Orvik.Ads;

/// <summary>
/// Brings callbacks from other threads onto the main thread: they queue under a lock and the component
/// runs them in order each frame, as many as fit in a small budget. The queue is the only state other
/// threads touch.
/// </summary>
public abstract class SafeCallBack : Behaviour
{
    readonly Queue<Action> safeCallback = new();

    /// <summary>Queues the callback (from any thread) for the next drain on the main thread.</summary>
    protected void SafeCallback(Action? callback)
    {
        if (callback == null) return;
        lock (safeCallback) safeCallback.Enqueue(callback);
    }

    /// <summary>Calls back after the given seconds of real time; 0 means at the next drain.</summary>
    public void DelayCallback(float delayTime, Action? callback)
    {
        if (callback == null) return;
        if (delayTime == 0f) SafeCallback(callback);
        else StartRoutine(IEDelayCallback(delayTime, callback));
    }

    IEnumerator IEDelayCallback(float delayTime, Action callback)
    {
        yield return new WaitRealSeconds(delayTime);
        callback();
    }

    /// <summary>The most callbacks one frame runs; the rest wait, in order, for the next frames.</summary>
    public const int MaxCallbacksPerFrame = 1000;

    /// <summary>
    /// Callbacks a frame always runs before it looks at the clock, so a slow first callback (or a busy
    /// machine) never pushes the few that usually wait into a later frame.
    /// </summary>
    const int CallbacksBeforeBudget = 64;

    /// <summary>The most real time one frame spends on callbacks, so a burst never freezes the picture.</summary>
    static readonly long FrameBudgetTicks = System.Diagnostics.Stopwatch.Frequency * 4 / 1000;

    protected override void Update()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Taken under the lock, called outside it, so a callback may queue more without blocking.
        for (var ran = 0; ran < MaxCallbacksPerFrame; ran++)
        {
            if (ran >= CallbacksBeforeBudget && System.Diagnostics.Stopwatch.GetTimestamp() - start > FrameBudgetTicks) return;
            Action next;
            lock (safeCallback)
            {
                if (safeCallback.Count == 0) return;
                next = safeCallback.Dequeue();
            }
            next();
        }
    }
}
