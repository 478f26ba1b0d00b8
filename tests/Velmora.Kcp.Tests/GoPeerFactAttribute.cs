namespace Velmora.Kcp.Tests;

/// <summary>A test against the Go KCP echo peer; skipped where bench/kcp-go/setup.sh has not built it.</summary>
public sealed class GoPeerFactAttribute : FactAttribute
{
    public GoPeerFactAttribute()
    {
        if (GoPeer.ProgramPath is null)
        {
            Skip = "needs the Go KCP peer: run bench/kcp-go/setup.sh (root, apt)";
        }
    }
}
