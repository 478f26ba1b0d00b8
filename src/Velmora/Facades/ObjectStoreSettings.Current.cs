using Velmora.Engine;

public sealed partial class ObjectStoreSettings
{
    /// <summary>The settings of the running world's run.</summary>
    public static ObjectStoreSettings Current => Of(World.Running);
}
