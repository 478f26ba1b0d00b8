namespace Velmora.Engine;

/// <summary>
/// Placed on a canvas's object, it lets the pointer hit the graphics of that canvas and of the
/// canvases inside it. Graphics of a canvas with no raycaster at or above it ignore the pointer.
/// </summary>
public class GraphicRaycaster : Component
{
    /// <summary>The layers (a bit each) whose scene objects may stand in front of the graphics; every layer by default.</summary>
    public int BlockingMask { get; set; } = -1;
}
