/*
 * Builds a list of draw commands from the world and draws it.
 */
namespace Velmora.Engine.Desktop;

internal sealed partial class Renderer
{
    /// <summary>The frame's immediate-mode controls, over everything else.</summary>
    private void DrawImmediateGui(World world)
    {
        var commands = ImmediateGuiFrame.Build(world);
        if (commands.Count == 0)
        {
            return;
        }
        // Must precede drawing: a new character unloads its font and loads a replacement.
        _fonts.Prepare(commands);
        DrawCommands(commands);
    }
}
