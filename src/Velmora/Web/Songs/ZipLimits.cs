using Velmora.Engine;

/// <summary>How much one archive may unpack to, in entries and in bytes, before it is refused.</summary>
public sealed record ZipLimits(int MaxEntries, long MaxTotalBytes)
{
    public static ZipLimits Default { get; } = new(RunSettings.DefaultArchiveEntries, RunSettings.DefaultArchiveBytes);

    /// <summary>The limits of the world's run.</summary>
    public static ZipLimits Of(World world) => new(world.Settings.ArchiveEntries, world.Settings.ArchiveBytes);
}
