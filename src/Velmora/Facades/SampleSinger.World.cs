using Velmora.Engine;

namespace Velmora;

public sealed partial class SampleSinger
{
    // The world of the script that made this singer with New.
    private readonly World _world = World.Running;
}
