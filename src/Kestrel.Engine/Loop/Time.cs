using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>The engine's clocks, advanced once per frame by the frame loop.</summary>
public static class Time
{
    private static readonly Stopwatch s_Clock = Stopwatch.StartNew();
    private static float s_TimeScale = 1f;
    private static float s_FixedDeltaTime = 0.02f;
    private static bool s_InFixedStep;

    /// <summary>Scaled seconds of the last frame (the fixed step inside fixed-step hooks).</summary>
    public static float deltaTime => s_InFixedStep ? s_FixedDeltaTime : FrameDelta;

    public static float unscaledDeltaTime { get; private set; }

    public static float timeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    public static float fixedDeltaTime
    {
        get => s_FixedDeltaTime;
        set => s_FixedDeltaTime = value <= 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.") : value;
    }

    /// <summary>The longest frame that the game clock and fixed steps will count; longer frames are cut to it.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled game time since the first frame.</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; private set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; private set; }

    public static float fixedTime => (float)fixedTimeAsDouble;

    public static double fixedTimeAsDouble { get; private set; }

    /// <summary>Real seconds since the engine started, read from the clock at every call.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => s_Clock.Elapsed.TotalSeconds;

    public static int frameCount { get; private set; }

    private static float FrameDelta { get; set; }

    internal static bool InFixedStep
    {
        get => s_InFixedStep;
        set => s_InFixedStep = value;
    }

    /// <summary>Starts a frame that lasted <paramref name="unscaledSeconds"/> of real (or simulated) time.</summary>
    internal static void BeginFrame(float unscaledSeconds)
    {
        frameCount++;
        unscaledDeltaTime = unscaledSeconds;
        var counted = Math.Min(unscaledSeconds, maximumDeltaTime);
        FrameDelta = counted * s_TimeScale;
        unscaledTimeAsDouble += unscaledSeconds;
        timeAsDouble += FrameDelta;
    }

    internal static void AdvanceFixed() => fixedTimeAsDouble += s_FixedDeltaTime;

    internal static void Reset()
    {
        s_TimeScale = 1f;
        s_FixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        timeAsDouble = unscaledTimeAsDouble = fixedTimeAsDouble = 0;
        unscaledDeltaTime = FrameDelta = 0;
        frameCount = 0;
        s_InFixedStep = false;
    }
}
