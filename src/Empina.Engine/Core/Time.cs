namespace Empina.Engine.Core;

/// <summary>Clock state of one world.</summary>
public sealed class TimeState
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public float timeScale = 1f;
    public double time;
    public double unscaledTime;
    public double fixedTime;
    public double realtimeSinceStartup;
    public int frameCount;
    public int fixedStepCount;
    public bool inFixedStep;
    internal double accumulator;

    /// <summary>
    /// Slack when a wait's end is compared with the clock: wait lengths are floats, and their rounding
    /// (0.1f is a hair over 0.1) must not push a resume one frame late.
    /// </summary>
    internal const double WaitSlack = 1e-5;
}

/// <summary>Game clock of the current world. Inside a fixed update, deltaTime is the fixed step.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float smoothDeltaTime => S.deltaTime;
    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = Math.Max(0.0001f, value);
    }
    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = Math.Max(S.fixedDeltaTime, value);
    }
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = Math.Max(0f, value);
    }
    public static float time => (float)(S.inFixedStep ? S.fixedTime : S.time);
    public static double timeAsDouble => S.inFixedStep ? S.fixedTime : S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float fixedTime => (float)S.fixedTime;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedStep;
}
