using System.Collections;
using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>A whole-second countdown on real or game time, run as a routine on its owner component.</summary>
public class Timer
{
    public Action? OnStart;
    public Action<int>? OnTimeChange;
    public Action? OnDone;
    public bool PauseClock;
    public bool IsRunning;

#pragma warning disable IDE1006 // established names of this class, kept
    readonly Behaviour _mono;
    Routine? _corou;
#pragma warning restore IDE1006
    int currentTime;
    bool onRealTime;
    // Steps are due at whole seconds after the start or the last resume, so a late frame never delays the next step.
    float runStartedAt;
    int stepsInRun;
    readonly WaitUntil stepDue;
    readonly WaitWhile paused;

    public Timer(Behaviour owner)
    {
        _mono = owner ?? throw new ArgumentNullException(nameof(owner));
        PauseClock = false;
        IsRunning = false;
        stepDue = new WaitUntil(() => Now >= runStartedAt + stepsInRun + 1);
        paused = new WaitWhile(() => PauseClock);
    }

    float Now => onRealTime ? Time.unscaledTime : Time.time;

    public int CurrentTime => currentTime;

    /// <summary>Restarts from the given seconds (a running countdown ends without OnDone).</summary>
    public void Start(int _time, bool isUsingUnScaleTime)
    {
        _corou?.Stop();
        onRealTime = isUsingUnScaleTime;
        var routine = _mono.StartRoutine(Countdown(_time));
        // A countdown of 0 is over before it is kept; its OnDone may already have started the next one.
        if (!routine.IsDone) _corou = routine;
    }

    public void Stop(bool callDone)
    {
        IsRunning = false;
        currentTime = 0;
        if (_corou != null && EngineObject.IsAlive(_mono)) _corou.Stop();
        _corou = null;
        if (callDone) OnDone?.Invoke();
    }

    IEnumerator Countdown(int seconds)
    {
        PauseClock = false;
        IsRunning = true;
        OnStart?.Invoke();
        runStartedAt = Now;
        stepsInRun = 0;
        currentTime = seconds;
        OnTimeChange?.Invoke(currentTime);
        while (currentTime > 0)
        {
            yield return stepDue;
            if (PauseClock)
            {
                // A pause lets the current second finish; the next step comes a full second after the resume.
                yield return paused;
                runStartedAt = Now;
                stepsInRun = 0;
                yield return stepDue;
            }
            stepsInRun++;
            currentTime--;
            OnTimeChange?.Invoke(currentTime);
        }
        IsRunning = false;
        OnDone?.Invoke();
    }
}
