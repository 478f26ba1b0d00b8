namespace Velmora.Engine.Desktop;

internal sealed partial class Renderer
{
    /// <summary>The frame's immediate-mode controls, over everything else.</summary>
    private void DrawImmediateGui(IReadOnlyList<UIDrawCommand> commands)
    {
        if (commands.Count == 0)
        {
            return;
        }
        _fonts.Prepare(commands);
        DrawCommands(commands);
    }
}
