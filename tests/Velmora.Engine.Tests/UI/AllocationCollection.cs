namespace Velmora.Engine.Tests.UI;

/// <summary>
/// Tests that count what a frame allocates run with no other test beside them: collections running
/// side by side share the engine's pools, and a contended pool or a cache filled by another test
/// shows up in the count as if the frame had allocated.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
