using Velmora.Engine;

public sealed partial class Click3DObjMgr
{
    /// <summary>The running world's touch slots, three free ones made on first use.</summary>
    public static List<Finger> Fingers => SlotsOf(World.Running);
}
