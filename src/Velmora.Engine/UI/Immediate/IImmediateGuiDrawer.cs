namespace Velmora.Engine;

/// <summary>A component that lays out immediate-mode controls once per drawn frame.</summary>
public interface IImmediateGuiDrawer
{
    void OnGui(ImmediateGui gui);
}
