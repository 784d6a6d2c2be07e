using System.Collections;
using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>
/// Ready-made timed routines. Each call only builds the routine: start it on a component of your own
/// (StartRoutine), which ends it early when the component stops its routines or goes away.
/// Waits follow the game's time scale unless isUsingUnscaleTime is true.
/// </summary>
public static class DelayCallMaster
{
    public static IEnumerator WaitAndDoIE(float time, Action? OnComplete, bool isUsingUnscaleTime)
    {
        yield return Wait(time, isUsingUnscaleTime);
        OnComplete?.Invoke();
    }

    /// <summary>Calls action(0) at once, then action(1), action(2)... every timeRate seconds, until stopped.</summary>
    public static IEnumerator RepeatCall(float timeRate, Action<int>? action, bool isUsingUnscaleTime)
    {
        var wait = Wait(timeRate, isUsingUnscaleTime);
        for (var count = 0; ; count++)
        {
            action?.Invoke(count);
            yield return wait;
        }
    }

    public static IEnumerator RepeatCall(float timeRate, Action? action, bool isUsingUnscaleTime)
    {
        var wait = Wait(timeRate, isUsingUnscaleTime);
        while (true)
        {
            action?.Invoke();
            yield return wait;
        }
    }

    /// <summary>Calls action(0) ... action(callTimes - 1), one every timeRate seconds, then waits once more and ends.</summary>
    public static IEnumerator RepeatCall(float timeRate, int callTimes, Action<int>? action, bool isUsingUnscaleTime)
    {
        var wait = Wait(timeRate, isUsingUnscaleTime);
        for (var count = 0; count < callTimes; count++)
        {
            action?.Invoke(count);
            yield return wait;
        }
    }

    /// <summary>Calls the action at the end of the frame in which the routine was started.</summary>
    public static IEnumerator WaitForEndOfFrame(Action? action)
    {
        yield return WaitEndOfFrame.Instance;
        action?.Invoke();
    }

    /// <summary>Calls the action after the given number of frame steps (at once for 0 or less).</summary>
    public static IEnumerator WaitForFrame(Action? action, int frame)
    {
        for (var i = 0; i < frame; i++) yield return null;
        action?.Invoke();
    }

    static object Wait(float seconds, bool realTime) =>
        realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
}
