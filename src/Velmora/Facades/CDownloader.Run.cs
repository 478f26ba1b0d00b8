using Velmora.Engine;

namespace Velmora;

public sealed partial class CDownloader
{
    /// <summary>Every live downloader of the running world's run.</summary>
    public static IReadOnlyList<CDownloader> mCreateTools => ToolsOf(World.Running);
}
