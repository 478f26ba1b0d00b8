namespace Velmora.Engine;

/// <summary>Where the running world's immediate-mode controls may draw, for scripts whose screens keep a bar of their own.</summary>
public static class ImmediateGuiArea
{
    /// <summary>Pixels at the foot of the window that the controls' scroll views stop above.</summary>
    public static float BottomInset
    {
        get => ImmediateGuiFrame.For(World.Running).BottomInset;
        set => ImmediateGuiFrame.For(World.Running).BottomInset = value;
    }
}
