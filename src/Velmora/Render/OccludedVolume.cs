using Velmora.Engine;

namespace Velmora;

/// <summary>Volume settings of the occluded-object pass: whether it draws at all.</summary>
public sealed class OccludedVolume : VolumeComponent
{
    public BoolParameter enableOccludedPass = new(false, true);
}
