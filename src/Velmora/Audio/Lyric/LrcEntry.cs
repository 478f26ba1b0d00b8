using Velmora.Engine;

namespace Lrcview;

/// <summary>Marker component for lyric templates; it has no behaviour of its own.</summary>
public sealed class LrcEntry : Component
{
}
