using Velmora.Engine;

namespace Velmora;

public sealed partial class CDownloader
{
    private static RunValues Run => World.Running.RunState.Get<RunValues>();
}
