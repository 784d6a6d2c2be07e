namespace Jumbly.Engine;

/// <summary>The frame clock. Game time follows <see cref="timeScale"/>; unscaled (real) time does not.</summary>
public static class Time
{
    static Clock C => Runtime.Require().Clock;

    /// <summary>Seconds of game time this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float time => C.inFixedStep ? C.fixedTime : C.time;
    public static float unscaledTime => C.unscaledTime;
    public static float realtimeSinceStartup => C.unscaledTime;
    public static float fixedDeltaTime => C.fixedDeltaTime;
    public static float fixedTime => C.fixedTime;
    public static int frameCount => C.frameCount;

    /// <summary>0 freezes game time (the pause switch), 0.2 slows it.</summary>
    public static float timeScale
    {
        get => C.timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be >= 0");
            C.timeScale = value;
        }
    }
}

/// <summary>The runtime's clock values; advanced once per frame.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>A long hitch is not replayed as many fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    internal float deltaTime, unscaledDeltaTime, time, unscaledTime, fixedTime;
    internal float fixedDeltaTime = DefaultFixedDeltaTime;
    internal float timeScale = 1f;
    internal int frameCount;
    internal bool inFixedStep;
    internal float fixedAccumulator;

    /// <summary>Real time always passes; game time only when the game runs (not while its frames are held).</summary>
    internal void Advance(float realSeconds, bool gameRuns = true)
    {
        unscaledDeltaTime = realSeconds;
        unscaledTime += realSeconds;
        deltaTime = gameRuns ? MathF.Min(realSeconds, MaximumDeltaTime) * timeScale : 0f;
        time += deltaTime;
        fixedAccumulator += deltaTime;
        frameCount++;
    }
}
