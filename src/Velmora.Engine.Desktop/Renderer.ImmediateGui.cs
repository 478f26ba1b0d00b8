using Raylib_cs;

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
        _fonts.Prepare(commands);
        Rect? scissor = null;
        foreach (var command in commands)
        {
            if (command.Clip != scissor)
            {
                Raylib.EndScissorMode();
                scissor = command.Clip;
                if (scissor is { } clip)
                {
                    BeginScissor(clip);
                }
            }
            if (command.Kind == UIDrawKind.Quad)
            {
                DrawQuad(command);
            }
            else
            {
                DrawGlyph(command);
            }
        }
        Raylib.EndScissorMode();
    }
}
