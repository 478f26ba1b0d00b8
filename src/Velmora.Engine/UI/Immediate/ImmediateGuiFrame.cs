using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Builds a world's immediate-mode controls for the frame: every live, started component that draws them
/// runs its <see cref="IImmediateGuiDrawer.OnGui"/> on the world's one <see cref="ImmediateGui"/>,
/// which reads the frame's input and collects what to draw over everything else. The renderer calls
/// it once per drawn frame; a headless test calls it in place of the renderer.
/// </summary>
public static class ImmediateGuiFrame
{
    private static readonly ConditionalWeakTable<World, ImmediateGui> _guis = [];

    /// <summary>The world's GUI state: focus, pressed control, scroll extents.</summary>
    public static ImmediateGui For(World world) => _guis.GetValue(world, _ => new ImmediateGui());

    public static IReadOnlyList<UIDrawCommand> Build(World world)
    {
        var gui = For(world);
        gui.Begin(world.Screen.Width, world.Screen.Height, world.UI.Input);
        foreach (var drawer in world.FindComponents<IImmediateGuiDrawer>())
        {
            // Like the other notices, controls start after the component's first run.
            if (drawer is Component component && (!component.IsActiveAndEnabled || !component.Started))
            {
                continue;
            }
            try
            {
                drawer.OnGui(gui);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            gui.ResetLayout();
        }
        gui.End();
        return gui.Commands;
    }
}
