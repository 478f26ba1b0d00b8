using System.Diagnostics;

/// <summary>
/// The process's memory in bytes: committed (allocated) and reserved address space from the process,
/// the managed heap's size and its used part from the collector.
/// </summary>
public readonly record struct MemoryFigures(long Allocated, long Reserved, long HeapSize, long HeapUsed)
{
    public long UnusedReserved => Reserved - Allocated;

    public static MemoryFigures Read()
    {
        using var process = Process.GetCurrentProcess();
        return new MemoryFigures(process.PrivateMemorySize64, process.VirtualMemorySize64, GC.GetGCMemoryInfo().HeapSizeBytes, GC.GetTotalMemory(false));
    }
}
