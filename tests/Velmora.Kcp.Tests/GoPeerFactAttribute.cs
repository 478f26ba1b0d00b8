using Velmora.Peers;

namespace Velmora.Kcp.Tests;

/// <summary>A test against the Go KCP echo peer; skipped where the set-up has not built it.</summary>
public sealed class GoPeerFactAttribute : FactAttribute
{
    public GoPeerFactAttribute()
    {
        if (GoKcpPeer.ProgramPath is null)
        {
            Skip = "needs the Go KCP peer, which scripts/setup.sh builds (through bench/kcp-go/setup.sh): run the tests through ./test.sh";
        }
    }
}
