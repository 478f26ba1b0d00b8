/// <summary>The quality-tier service (placeholder until the quality tiers are built).</summary>
public sealed class PerformanceCascader
{
    public static PerformanceCascader Instance { get; } = new();

    /// <summary>Applies a tier; -1 applies the tier evaluated from the GPU.</summary>
    public void AdjustQualityLevel(int level)
    {
    }
}
