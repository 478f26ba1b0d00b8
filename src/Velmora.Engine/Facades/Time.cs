/*
 * Exposes the current world's frame clock, which its host advances once per frame; the measured
 * times stay fixed between advances.
 */
namespace Velmora.Engine;

/// <summary>Frame timing of the running world.</summary>
public static class Time
{
    private static FrameClock Clock => World.Running.Clock;

    /// <summary>
    /// Capped before scaling: with the default cap, a 0.5 s stall at TimeScale 2 gives 1/3 × 2,
    /// about 0.67.
    /// </summary>
    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>
    /// Zero or less stops fixed steps.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int FrameCount => Clock.FrameCount;

    public static double SinceStart => Clock.SinceStart;

    public static double RealTimeSinceStartup => Clock.RealTimeSinceStartup;

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
