using System.Diagnostics;

namespace Engine.Core;

/// <summary>Where real time comes from: the wall clock in the Player, a manual one in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double now { get; }

    /// <summary>Called by the loop at the start of each frame with the frame's real delta.</summary>
    void Tick(double dt);
}

public sealed class RealClock : IClock
{
    readonly Stopwatch m_watch = Stopwatch.StartNew();
    public double now => m_watch.Elapsed.TotalSeconds;
    public void Tick(double dt) { }
}

/// <summary>A clock that advances only when the loop steps it.</summary>
public sealed class ManualClock : IClock
{
    public double now { get; private set; }
    public void Tick(double dt) => now += dt;
    public void Advance(double dt) => now += dt;
}

/// <summary>Frame timing. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    static double g_time, g_fixedTime, g_unscaledTime;
    static float g_deltaTime, g_unscaledDeltaTime;
    static bool g_inFixedStep;

    [ScriptHidden]
    public static IClock clock { get; set; } = new RealClock();

    public static float time => (float)(g_inFixedStep ? g_fixedTime : g_time);
    public static double timeAsDouble => g_inFixedStep ? g_fixedTime : g_time;
    public static float unscaledTime => (float)g_unscaledTime;
    public static float deltaTime => g_inFixedStep ? fixedDeltaTime : g_deltaTime;
    public static float unscaledDeltaTime => g_unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)clock.now;
    public static double realtimeSinceStartupAsDouble => clock.now;
    public static float fixedTime => (float)g_fixedTime;
    public static int frameCount { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The most game time one frame may carry, so a stall does not run hundreds of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static bool inFixedTimeStep => g_inFixedStep;

    internal static void BeginFrame(float unscaledDt)
    {
        frameCount++;
        g_unscaledDeltaTime = unscaledDt;
        g_unscaledTime += unscaledDt;
        g_deltaTime = Math.Min(unscaledDt, maximumDeltaTime) * timeScale;
        g_time += g_deltaTime;
    }

    internal static bool NextFixedStep()
    {
        if (g_fixedTime + fixedDeltaTime > g_time + 1e-9) return false;
        g_fixedTime += fixedDeltaTime;
        return true;
    }

    internal static void EnterFixed(bool inside) => g_inFixedStep = inside;

    internal static void Reset()
    {
        g_time = g_fixedTime = g_unscaledTime = 0;
        g_deltaTime = g_unscaledDeltaTime = 0;
        g_inFixedStep = false;
        frameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }
}
