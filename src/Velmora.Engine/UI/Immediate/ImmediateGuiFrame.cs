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
    private static readonly ConditionalWeakTable<World, State> _states = [];

    /// <summary>The world's GUI state: focus, pressed control, scroll extents.</summary>
    public static ImmediateGui For(World world) => StateOf(world).Gui;

    public static IReadOnlyList<UIDrawCommand> Build(World world)
    {
        var state = StateOf(world);
        var gui = state.Gui;
        gui.Begin(world.Screen.Width, world.Screen.Height, world.UI.Input);
        // A copy: a drawer may turn components on or off while it draws.
        var drawers = state.Drawers;
        drawers.Clear();
        drawers.AddRange(world.Tracked.ImmediateGuiDrawers.InSceneOrder());
        foreach (var component in drawers)
        {
            // Like the other notices, controls start after the component's first run.
            if (!component.IsActiveAndEnabled || !component.Started)
            {
                continue;
            }
            try
            {
                ((IImmediateGuiDrawer)component).OnGui(gui);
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

    private static State StateOf(World world) => _states.GetValue(world, static _ => new State());

    private sealed class State
    {
        public ImmediateGui Gui { get; } = new();

        public List<Component> Drawers { get; } = [];
    }
}
