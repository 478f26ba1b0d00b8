namespace Velmora.Engine;

/// <summary>The running world's quality values (<see cref="GraphicsState.Quality"/>). The target frame rate is the frame clock's, shared with the root's.</summary>
public static class QualitySettings
{
    private static QualityValues Values => World.Running.Graphics.Quality;

    /// <summary>0 = off, 1 = every blank, 2 = every second blank.</summary>
    public static int vSyncCount
    {
        get => Values.VSyncCount;
        set => Values.VSyncCount = value;
    }

    public static SkinWeights skinWeights
    {
        get => Values.SkinWeights;
        set => Values.SkinWeights = value;
    }

    public static float lodBias
    {
        get => Values.LodBias;
        set => Values.LodBias = value;
    }

    public static bool softParticles
    {
        get => Values.SoftParticles;
        set => Values.SoftParticles = value;
    }

    public static int particleRaycastBudget
    {
        get => Values.ParticleRaycastBudget;
        set => Values.ParticleRaycastBudget = value;
    }

    public static int targetFrameRate
    {
        get => Time.TargetFrameRate;
        set => Time.TargetFrameRate = value;
    }
}
