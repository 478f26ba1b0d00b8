namespace Velmora.Engine;

/// <summary>
/// The run's default time-outs and in-memory body limit for web requests, so a silent, slow or
/// endless peer ends a request with an error instead of holding it (or memory) for ever.
/// </summary>
public sealed record WebLimits
{
    public static WebLimits Default { get; } = new();

    /// <summary>Time to open the connection.</summary>
    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Time from sending until the answer's head is in.</summary>
    public TimeSpan FirstByte { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest silence between two blocks of the body.</summary>
    public TimeSpan Stall { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body (after decompression) kept in memory by a request that sets no limit of its own.</summary>
    public long MemoryBody { get; init; } = 64L * 1024 * 1024;
}
