using Velmora.Engine;

public sealed partial class BetterList<T>
{
    // Lists may be used before a world runs; frame 0 stands in for it.
    private static int CurrentFrame => World.Current?.Clock.FrameCount ?? 0;
}
