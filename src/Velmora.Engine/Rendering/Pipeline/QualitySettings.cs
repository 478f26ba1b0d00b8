namespace Velmora.Engine;

/// <summary>Bones per vertex used for skinning.</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
    Unlimited = 255,
}

/// <summary>The run's engine quality settings. The target frame rate is the frame clock's, shared with the root's.</summary>
public static class QualitySettings
{
    private sealed class State
    {
        public int VSyncCount;
        public SkinWeights SkinWeights = SkinWeights.FourBones;
        public float LodBias = 1f;
        public bool SoftParticles;
        public int ParticleRaycastBudget = 256;
    }

    private static State Values => World.CurrentRunState.Get<State>();

    /// <summary>0 = off, 1 = every blank, 2 = every second blank.</summary>
    public static int vSyncCount
    {
        get => Values.VSyncCount;
        set => Values.VSyncCount = Math.Clamp(value, 0, 4);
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
